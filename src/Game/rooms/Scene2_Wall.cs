using Solune.Engine;

namespace Solune.Game;

/// The wall hatch: open once the switch box unlocked it, with the day stone
/// inside until it is taken.
public sealed class Scene2_Wall : Component
{
    public Node open = null!;
    public Node item6 = null!;

    protected override void FirstFrame()
    {
        if (!Global.instance.scene2_wall)
        {
            open.SetActive(false);
            return;
        }
        open.SetActive(true);
        if (item6 is { Destroyed: false } && Global.instance.status[6] == "") item6.SetActive(true);
        else if (item6 is { Destroyed: false }) World.Destroy(item6);
    }
}
