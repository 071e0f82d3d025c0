using Solune.Engine;

namespace Solune.Game;

/// The room door: it gives under a press, and once unlocked opens on release.
public sealed class Scene2 : Component
{
    public Node door_down = null!;
    public Node door_open = null!;

    protected override void FirstFrame()
    {
        door_down.SetActive(false);
        door_open.SetActive(false);
    }

    public void OnDown()
    {
        door_down.SetActive(true);
        AudioManager.instance.PlaySE(2);
    }

    public void OnUp()
    {
        door_down.SetActive(false);
        if (Global.instance.scene2_door) door_open.SetActive(true);
    }

    public void OnClose()
    {
        AudioManager.instance.PlaySE(2);
        door_open.SetActive(false);
    }
}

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
