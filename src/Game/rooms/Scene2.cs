using Solune.Engine;

namespace Solune.Game;

/// The room door: it gives under a press, and once unlocked opens on release.
public sealed class Scene2 : Component
{
    public Node door_down = null!;
    public Node door_open = null!;
    public Message message = null!;

    protected override void FirstFrame()
    {
        door_down.SetActive(false);
        door_open.SetActive(false);
    }

    public void OnDown()
    {
        door_down.SetActive(true);
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
    }

    public void OnUp()
    {
        door_down.SetActive(false);
        if (Global.instance.scene2_door) door_open.SetActive(true);
        // the push alone is gone by the release: without a word the locked door would answer nothing
        else message.OnView(2, "鍵がかかっている", "It's locked.");
    }

    public void OnClose()
    {
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        door_open.SetActive(false);
    }
}
