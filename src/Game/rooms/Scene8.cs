using Solune.Engine;

namespace Solune.Game;

/// The exit door. Locked it only gives under a press; open, it lets the night in
/// and the ending plays.
public sealed class Scene8 : Component
{
    public Node sun_light = null!;
    public Node door_down = null!;
    public Message message = null!;

    protected override void FirstFrame()
    {
        sun_light.SetActive(Global.instance.times == "day");
        door_down.SetActive(false);
    }

    public void OnDown()
    {
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        var g = Global.instance;
        if (!g.scene5_lock)
        {
            door_down.SetActive(true);
            return;
        }
        // Only for the ending: a continue resumes with the last time of day saved.
        g.times = "night";
        World.Find("Move")?.GetComponent<Move>()?.OnMove("Ending");
    }

    public void OnUp()
    {
        door_down.SetActive(false);
        if (!Global.instance.scene5_lock) message.OnView(2, "鍵がかかっている", "It's locked.");
    }
}
