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
        variation = 1 / speed;
    }

    public void OnStart()
    {
        Node.BringToFront();
        goFade = true;
    }

    protected override void EveryFrame()
    {
        if (goFade) color.A += variation * DeltaTime;
    }

    protected override void UiPass()
    {
        img.color = color;
        if (color.A >= 1 && !loading)
        {
            loading = true;
            World.LoadScene(sceneName);
        }
    }
}
