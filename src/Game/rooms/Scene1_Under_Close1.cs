using Solune.Engine;

namespace Solune.Game;

/// The seven-mark lock on the lid: the mark card goes into its socket, and the
/// lid opens when the marks set on the card match the lamp shade's holes.
public sealed class Scene1_Under_Close1 : Component
{
    [NotContent] public Item item = null!;
    public Node item2 = null!;
    public Message message = null!;
    const string answer = "1010011";

    protected override void FirstFrame()
    {
        item = World.Find("Item")!.GetComponent<Item>()!;
        // the card lies in the socket exactly while it counts as used
        if (Global.instance.status[2] != "used") item2.SetActive(false);
    }

    public void OnUseItem2()
    {
        var g = Global.instance;
        if (g.status[2] == "used")
        {
            item.OnGet(2);
            item2.SetActive(false);
            return;
        }
        if (item.selected != 2)
        {
            message.OnView(2, "カードが入りそうな差し込み口がある", "There's a slot a card might fit into.");
            return;
        }

        item.OnUse(2);
        item2.SetActive(true);
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        var marks = string.Concat(g.item2_toggle_btns.Select(on => on ? "1" : "0"));
        if (marks != answer)
        {
            // the card stays in the socket until taken back; it shakes there, the lock's "no"
            Shake.No(item2);
            return;
        }

        g.Set(Progress.scene1_under_close1, true);
        CutScene.Insert(World, "Scene1Close1Movie");
        World.Find("Move")!.GetComponent<Move>()!.OnMove("Scene1_Under_Close2");
    }
}
