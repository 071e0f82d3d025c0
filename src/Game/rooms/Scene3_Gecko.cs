using Solune.Engine;

namespace Solune.Game;

/// The crack beside the high shelf: the gecko let out of its jar here climbs up
/// and knocks the moon piece down (a cut-scene).
public sealed class Scene3_Gecko : Component
{
    public void OnUseItem8()
    {
        var item = World.Find("Item")!.GetComponent<Item>()!;
        if (item.selected != 8) return;
        item.OnUse(8);
        CutScene.Insert(World, "Scene3_GackoMovie");
    }
}
