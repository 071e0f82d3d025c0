using Solune.Engine;

namespace Solune.Game;

/// Fades the studio logo in and out, fixes the frame rate, then loads the title.
public sealed class Splash : Component
{
    public float secondsIN = 1;
    public float secondsOUT = 1;
    public float delay = 1;
    public string sceneName = "";
    Color color;
    Image image = null!;
    float variationIN, variationOUT;
    bool fadeIn = true;
    bool loading;

    protected override void Created()
    {
        image = Node.GetComponent<Image>()!;
        color = image.color.WithAlpha(0);
        image.color = color;
    }

    protected override void FirstFrame()
    {
        variationIN = 1 / secondsIN;
        variationOUT = 1 / secondsOUT;
        Invoke(nameof(FadeOut), secondsIN + delay);
        World.VSync = false;
        World.TargetFrameRate = 30;
    }

    public void FadeOut() => fadeIn = false;

    protected override void EveryFrame()
    {
        if (fadeIn)
        {
            color.A += variationIN * DeltaTime;
            return;
        }
        color.A -= variationOUT * DeltaTime;
        if (color.A <= 0 && !loading)
        {
            loading = true;
            World.LoadScene(sceneName);
        }
    }

    protected override void UiPass() => image.color = color;
}
