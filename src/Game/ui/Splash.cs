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
        // A zero duration is a cut, not a division by zero that never ends.
        variationIN = secondsIN > 0 ? 1 / secondsIN : 0;
        variationOUT = secondsOUT > 0 ? 1 / secondsOUT : 0;
        Invoke(nameof(FadeOut), secondsIN + delay);
        World.VSync = false;
        World.TargetFrameRate = 30;
    }

    public void FadeOut() => fadeIn = false;

    protected override void EveryFrame()
    {
        if (fadeIn)
        {
            color.A = secondsIN > 0 ? color.A + variationIN * DeltaTime : Math.Max(color.A, 1);
            return;
        }
        color.A = secondsOUT > 0 ? color.A - variationOUT * DeltaTime : 0;
        if (color.A <= 0 && !loading)
        {
            loading = true;
            World.LoadScene(sceneName);
        }
    }

    protected override void UiPass() => image.color = color;
}
