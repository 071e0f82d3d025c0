using Solune.Engine;

namespace Solune.Game;

/// The walkthrough window: numbered steps, each opening its solution picture,
/// which is loaded when asked for and released when it closes.
public sealed class Walkthrough : Component
{
    Sprite? sprite;
    [Content] Image img = null!;

    public Text[] labels = [];
    public string[] labels_jpn = [];
    public string[] labels_eng = [];
    readonly BilingualLabels written = new();

    protected override void FirstFrame() => img.Node.SetActive(false);

    protected override void UiPass() => written.Write(labels, labels_jpn, labels_eng, Global.instance.jpn);

    public void OnBtn(int num)
    {
        var next = World.Resources.LoadSprite("Walkthrough/walkthrough" + num);
        // The picture it replaces is let go too, so only the one on screen is held.
        if (sprite != null && sprite != next) World.Resources.Release(sprite);
        sprite = next;
        img.sprite = sprite;
        img.Node.SetActive(true);
        AudioManager.instance.PlaySE(SoundEffect.Tap);
    }

    public void OnClose()
    {
        img.Node.SetActive(false);
        World.Resources.Release(sprite);
        sprite = null;
    }

    public void OnCloseWT()
    {
        Node.SetActive(false);
        AudioManager.instance.PlaySE(SoundEffect.Tap);
    }

    protected override void Destroyed()
    {
        World.Resources.Release(sprite);
        sprite = null;
    }
}
