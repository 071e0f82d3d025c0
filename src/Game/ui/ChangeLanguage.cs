using Solune.Engine;

namespace Solune.Game;

/// Shows the Japanese or the English variant of a piece of UI, following the
/// language from the next frame on.
public sealed class ChangeLanguage : Component
{
    public Node jpn = null!;
    public Node eng = null!;

    protected override void FirstFrame() => Apply();

    protected override void EveryFrame() => Apply();

    void Apply()
    {
        if (Global.instance.jpn)
        {
            jpn.SetActive(true);
            eng.SetActive(false);
        }
        else
        {
            jpn.SetActive(false);
            eng.SetActive(true);
        }
    }
}
