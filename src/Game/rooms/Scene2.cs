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
