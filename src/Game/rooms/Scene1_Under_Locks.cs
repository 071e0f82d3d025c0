using Solune.Engine;

namespace Solune.Game;

/// The seven-mark lock on the lid: the mark card goes into its socket, and the
/// lid opens when the marks set on the card match the lamp shade's holes.
public sealed class Scene1_Under_Close1 : Component
{
    [NotContent] public Item item = null!;
    public Node item2 = null!;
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
        if (item.selected != 2) return;

        item.OnUse(2);
        item2.SetActive(true);
        AudioManager.instance.PlaySE(2);
        var marks = string.Concat(g.item2_toggle_btns.Select(on => on ? "1" : "0"));
        if (marks != answer) return;     // the card stays in the socket until taken back

        g.scene1_under_close1 = true;
        World.Prefs.SetInt("scene1_under_close1", 1);
        CutScene.Insert(World, "Scene1Close1Movie");
        World.Find("Move")!.GetComponent<Move>()!.OnMove("Scene1_Under_Close2");
    }
}

/// The mark card as it lies in the socket: shows the marks the player set on it,
/// so what was placed can be read at a glance.
public sealed class MarkCardFace : Component
{
    public Node[] marks = [];

    protected override void UiPass()
    {
        var set = Global.instance.item2_toggle_btns;
        for (int m = 0; m < marks.Length; m++) marks[m].SetActive(m < set.Length && set[m]);
    }
}

/// The four-digit lock under the lid. It opens on the right reading of its
/// dials, but only once the note (item 3) has been found.
public sealed class Scene1_Under_Close2 : Component
{
    public Node input = null!;
    public NumberButton NB = null!;

    protected override void FirstFrame() => input.SetActive(false);

    public void OnView() => input.SetActive(true);

    public void OnClose()
    {
        AudioManager.instance.PlaySE(0);
        input.SetActive(false);
    }

    public void OnEnter()
    {
        var g = Global.instance;
        if (!NB.OnEnter() || g.status[3] == "")
        {
            AudioManager.instance.PlaySE(0);
            return;
        }
        g.scene1_under_close2 = true;
        World.Prefs.SetInt("scene1_under_close2", 1);
        // The note serves this lock and the right cabinet door: the later of the two to open uses it up.
        if (g.scene4_doorR) World.Find("Item")!.GetComponent<Item>()!.OnUse(3);
        CutScene.Insert(World, "Scene1Close2Movie");
        World.Find("Move")!.GetComponent<Move>()!.OnMove("Scene1_Under_Open");
    }
}
