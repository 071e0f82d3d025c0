using Solune.Engine;

namespace Solune.Game;

/// The mark card's panel: two faces, and seven marks the player toggles. The
/// marks live in the progress record, so the seven-mark lock can read them.
public sealed class Item2 : Component
{
    public Node step0 = null!;
    public Node step1 = null!;
    public Node[] image = [];

    protected override void FirstFrame()
    {
        step0.SetActive(true);
        step1.SetActive(false);
        var marks = Global.instance.item2_toggle_btns;
        for (int m = 0; m < image.Length; m++) image[m].SetActive(m < marks.Length && marks[m]);
    }

    public void OnTurn()
    {
        bool front = step0.ActiveSelf;
        step0.SetActive(!front);
        step1.SetActive(front);
        AudioManager.instance.PlaySE(SoundEffect.Tap);
    }

    public void OnBtn(int num)
    {
        bool on = !image[num].ActiveSelf;
        image[num].SetActive(on);
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        Global.instance.Set(Progress.item2_toggle_btns, num, on);
    }
}
