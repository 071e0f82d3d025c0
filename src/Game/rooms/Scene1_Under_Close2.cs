using Solune.Engine;

namespace Solune.Game;

/// The four-digit lock under the lid. It opens on the right reading of its
/// dials, but only once the note (item 3) has been found.
public sealed class Scene1_Under_Close2 : Component
{
    public Node input = null!;
    public NumberButton NB = null!;
    /// The lock drawn shut, and what stands in its place once it is open.
    public Node shut = null!;
    public Node opened = null!;
    public Message message = null!;

    protected override void FirstFrame()
    {
        input.SetActive(false);
        bool open = Global.instance.scene1_under_close2;
        shut.SetActive(!open);
        opened.SetActive(open);
    }

    public void OnOpenLock() => message.OnView(2, "この錠はもう開いている", "This lock is already open.");

    public void OnView() => input.SetActive(true);

    public void OnClose()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        input.SetActive(false);
    }

    public void OnEnter()
    {
        var g = Global.instance;
        if (!NB.OnEnter() || g.status[3] == "")
        {
            AudioManager.instance.PlaySE(SoundEffect.Tap);
            // the panel and its wheels shake together; the dim behind them stays put
            foreach (var part in input.Children)
                if (part.Name != "dim") Shake.No(part);
            return;
        }
        g.Set(Progress.scene1_under_close2, true);
        // The note serves this lock and the right cabinet door: the later of the two to open uses it up.
        if (g.scene4_doorR) World.Find("Item")!.GetComponent<Item>()!.OnUse(3);
        CutScene.Insert(World, "Scene1Close2Movie");
        World.Find("Move")!.GetComponent<Move>()!.OnMove("Scene1_Under_Open");
    }
}
