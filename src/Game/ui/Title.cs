using Solune.Engine;

namespace Solune.Game;

/// The title screen: start a new game, or continue the saved one.
public sealed class Title : Component
{
    public FadeOutScreen fadeout = null!;
    public Node ContinueBtn = null!;

    protected override void Created()
    {
        // Any saved view, even one of the wrong type or naming no view, means a
        // saved game: the continue then starts at the first view.
        if (!World.Prefs.HasKey("presentScene")) ContinueBtn.SetActive(false);
    }

    protected override void FirstFrame() => AudioManager.instance.StopBGM();

    public void OnStartBtn()
    {
        AudioManager.instance.PlaySE(1);
        fadeout.OnStart();
    }

    public void OnLoadBtn()
    {
        Global.instance.load = true;
        AudioManager.instance.PlaySE(1);
        fadeout.OnStart();
    }
}
