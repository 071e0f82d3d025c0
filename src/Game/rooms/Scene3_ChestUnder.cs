using Solune.Engine;

namespace Solune.Game;

/// The gap under the chest, where the moon piece lands after the gecko's climb.
public sealed class Scene3_ChestUnder : Component
{
    public Node item10 = null!;

    protected override void FirstFrame()
    {
        var status = Global.instance.status;
        if (!(status[10] == "" && status[8] == "used")) World.Destroy(item10);
    }

    public void OnGetItem10()
    {
        World.Find("Item")!.GetComponent<Item>()!.OnGet(10);
        World.Destroy(item10);
    }
}
