using System.Collections;
using Solune.Engine;

namespace Solune.Game;

/// The nine-switch box by the door. Its mode picks which door a confirmed
/// pattern works on; each door unlocks once, for good.
public sealed class Scene2_Switch : Component
{
    public Node[] btns = [];
    public Node wall = null!;
    public Node door = null!;
    public Message message = null!;
    /// The lit lamps of the two doors: a door once unlocked shows so on the box.
    public Node doorLamp = null!;
    public Node wallLamp = null!;
    // The framed drawing in the room: a plus under nothing, an X under the circle.
    [NotContent] public string answer_wall = "010111010";
    [NotContent] public string answer_door = "101010101";

    const float BlinkStep = 0.3f;
    // Made once: the blink waits and writes every switch key again at each step.
    static readonly Wait blinkWait = Wait.For(BlinkStep);

    protected override void FirstFrame()
    {
        var g = Global.instance;
        for (int i = 0; i < btns.Length; i++) btns[i].SetActive(g.scene2_switch_btns[i]);
        bool wallMode = g.scene2_switch == "wall";
        wall.SetActive(wallMode);
        door.SetActive(!wallMode);
        doorLamp.SetActive(g.scene2_door);
        wallLamp.SetActive(g.scene2_wall);
    }

    public void OnBtn(int num)
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        if ((uint)num >= (uint)btns.Length) return;
        bool on = !btns[num].ActiveSelf;
        btns[num].SetActive(on);
        Global.instance.Set(Progress.scene2_switch_btns, num, on);
    }

    public void OnSwitch()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        var g = Global.instance;
        if (wall.ActiveSelf)
        {
            door.SetActive(true);
            wall.SetActive(false);
            g.Set(Progress.scene2_switch, "door");
        }
        else
        {
            door.SetActive(false);
            wall.SetActive(true);
            g.Set(Progress.scene2_switch, "wall");
        }
    }

    public void OnEnter()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        var g = Global.instance;
        var pattern = string.Concat(Enumerable.Range(0, btns.Length).Select(i => g.scene2_switch_btns[i] ? "1" : "0"));
        bool wallMode = wall.ActiveSelf;
        if (pattern != (wallMode ? answer_wall : answer_door))
        {
            if (Grid is Node grid) Shake.No(grid);
            return;
        }
        // The right pattern for a door already open: said, not shaken, as it is no mistake.
        if (wallMode ? g.scene2_wall : g.scene2_door)
        {
            message.OnView(2.0f, "そのロックはもう解除されている", "That lock is already open.");
            return;
        }
        Unlock(wallMode ? Progress.scene2_wall : Progress.scene2_door);
    }

    /// The box of switches: what shakes at a wrong pattern and hops at a right one.
    Node? Grid => btns.Length > 0 ? btns[0].Parent?.Parent : null;

    // The flag and the cleared switches go into the store in the same tap, so a
    // kill during the blink leaves the door unlocked and the panel off.
    void Unlock(Flag door)
    {
        ClearSwitches();
        Global.instance.Set(door, true);
        if (Grid is Node grid) Shake.Yes(grid);
        (door == Progress.scene2_wall ? wallLamp : doorLamp).SetActive(true);
        StartRoutine(RightAnswer());
    }

    void ClearSwitches()
    {
        var g = Global.instance;
        for (int i = 0; i < g.scene2_switch_btns.Length; i++) g.Set(Progress.scene2_switch_btns, i, false);
    }

    void ShowAll(bool on)
    {
        foreach (var b in btns) b.SetActive(on);
    }

    IEnumerator RightAnswer()
    {
        int counter = 0;
        ShowAll(true);
        yield return blinkWait;
        while (true)
        {
            ShowAll(false);
            ClearSwitches();
            counter++;
            yield return blinkWait;
            if (counter > 1) break;
            ShowAll(true);
            yield return blinkWait;
        }
        if (wall.ActiveSelf) message.OnView(2.0f, "壁の扉のロックが解除されたようだ", "The door in the wall is unlocked.");
        else message.OnView(2.0f, "ドアのロックが解除されたようだ", "The door is unlocked.");
    }
}
