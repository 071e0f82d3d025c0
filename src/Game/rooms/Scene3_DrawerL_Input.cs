using Solune.Engine;

namespace Solune.Game;

/// The left drawer's lock: L and R presses, opened by the plant's eight leaves
/// read bottom to top anywhere in what was pressed since the last failure.
public sealed class Scene3_DrawerL_Input : Component
{
    [NotContent] public Move move = null!;
    [NotContent] public string drawerL_input = "";
    public const string drawerL_answer = "LRRLRLLR";
    /// The strip's places over the buttons, left to right: the last letters pressed.
    public Text[] display = [];

    protected override void FirstFrame()
    {
        move = World.Find("Move")!.GetComponent<Move>()!;
        Show();
    }

    public void OnBtn(string LR)
    {
        drawerL_input += LR;
        Show();
        AudioManager.instance.PlaySE(SoundEffect.Tap);
    }

    public void OnEnter()
    {
        if (drawerL_input.Contains(drawerL_answer, StringComparison.Ordinal))
        {
            Global.instance.Set(Progress.scene3_drawerL, true);
            move.OnMove("Scene3_DrawerL_Open");
            AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        }
        else
        {
            AudioManager.instance.PlaySE(SoundEffect.Tap);
            drawerL_input = "";
            Show();
            // the strip shakes, so a wrong row shows even when nothing was pressed
            if (display.Length > 0 && display[0].Node.Parent is Node strip) Shake.No(strip);
        }
    }

    public void OnClose()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        move.OnMove("Scene3_Chest");
    }

    // The newest letter sits in the last place once the strip is full.
    void Show()
    {
        var s = drawerL_input;
        int from = Math.Max(0, s.Length - display.Length);
        for (int i = 0; i < display.Length; i++)
            display[i].text = from + i < s.Length ? s[from + i].ToString() : "";
    }
}
