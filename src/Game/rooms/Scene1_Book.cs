using Solune.Engine;

namespace Solune.Game;

/// The book on the desk: a cover and pages turned one at a time. The view offers
/// each turn only where a page lies that way, so neither turn checks its end.
public sealed class Scene1_Book : Component
{
    public Node[] page = [];
    [NotContent] public int now;

    protected override void Created() => now = 0;

    // The book always opens closed: the page turned to is not kept.
    protected override void FirstFrame()
    {
        for (int i = 1; i < page.Length; i++) page[i].SetActive(false);
    }

    public void Next()
    {
        // opening the cover clunks, turning a leaf swishes
        AudioManager.instance.PlaySE(now == 0 ? SoundEffect.Mechanism : SoundEffect.Page);
        page[now].SetActive(false);
        now++;
        page[now].SetActive(true);
    }

    public void Prev()
    {
        AudioManager.instance.PlaySE(now == 1 ? SoundEffect.Mechanism : SoundEffect.Page);
        page[now].SetActive(false);
        now--;
        page[now].SetActive(true);
    }
}
