/*
 * Once OnStart is called, EveryFrame raises the alpha from 0, and UiPass copies it to the image
 * and requests the scene when it reaches 1.
 */
using Solune.Engine;

namespace Solune.Game;

/// A full-screen image that, once started, fades to opaque and loads a scene.
public sealed class FadeOutScreen : Component
{
    public float speed = 1;
    public string sceneName = "";
    float variation;
    Image img = null!;
    Color color;
    bool goFade;
    bool loading;

    protected override void Created()
    {
        img = Node.GetComponent<Image>()!;
        color = img.color.WithAlpha(0);
        img.color = color;
    }

    protected override void FirstFrame()
    {
        goFade = false;
        // Alpha gained per second, so speed is really a duration: 2 gives 0.5 per second, a
        // two-second fade.
        variation = speed > 0 ? 1 / speed : 0;
    }

    public void OnStart()
    {
        Node.BringToFront();
        goFade = true;
    }

    protected override void EveryFrame()
    {
        // A zero duration turns opaque at once.
        if (goFade) color.A = speed > 0 ? color.A + variation * DeltaTime : Math.Max(color.A, 1);
    }

    protected override void UiPass()
    {
        img.color = color;
        // Alpha stays at 1 or more on later passes, so the flag keeps the load to one request.
        if (color.A >= 1 && !loading)
        {
            loading = true;
            // The name is read only here, so callers may set it until the screen is opaque.
            World.LoadScene(sceneName);
        }
    }
}
