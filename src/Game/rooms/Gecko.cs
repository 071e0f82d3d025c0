using Solune.Engine;

namespace Solune.Game;

/// The gecko on the wall of room B: the jar catches it, anything else scares it
/// off until the view is shown again.
public sealed class Gecko : Component
{
    [NotContent] public Item item = null!;
    public Message message = null!;

    protected override void FirstFrame()
    {
        if (Global.instance.status[8] != "")
        {
            World.Destroy(Node);
            return;
        }
        item = World.Find("Item")!.GetComponent<Item>()!;
    }

    public void OnGet()
    {
        if (item.selected == 7)
        {
            item.OnUse(7);
            item.OnGet(8);
        }
        else message.OnView(2, "逃げられてしまった", "It got away from me.");
        World.Destroy(Node);
    }
}
