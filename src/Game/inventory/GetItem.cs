using Solune.Engine;

namespace Solune.Game;

/// A pick-up spot in a view: gives its item once, and is gone for good after.
public sealed class GetItem : Component
{
    public int itemNumber;

    protected override void FirstFrame()
    {
        var status = Global.instance.status;
        if ((uint)itemNumber < (uint)status.Length && status[itemNumber] != "") World.Destroy(Node);
    }

    public void OnGet()
    {
        World.Find("Item")?.GetComponent<Item>()?.OnGet(itemNumber);
        World.Destroy(Node);
    }
}
