using Solune.Engine;

namespace Solune.Game;

/// The crack beside the high shelf: the gecko let out of its jar here climbs up
/// and knocks the moon piece down (a cut-scene).
public sealed class Scene3_Gecko : Component
{
    public Message message = null!;

    public void OnUseItem8()
    {
        var item = World.Find("Item")!.GetComponent<Item>()!;
        if (item.selected != 8)
        {
            message.OnView(2, "壁に小さなひびがある", "There's a small crack in the wall.");
            return;
        }
        item.OnUse(8);
        CutScene.Insert(World, "Scene3_GackoMovie");
    }
}
