using Solune.Engine;

namespace Solune.Game;

/// The first room's lower area as seen in the room: the sun or moon on its lid,
/// and the two locks while they are closed.
public sealed class Scene1_Under : Component
{
    public Node close1 = null!;
    public Node close2 = null!;
    public Node moon = null!;
    public Node sun = null!;
    public Node item2 = null!;

    protected override void FirstFrame()
    {
        var g = Global.instance;
        switch (g.times)
        {
            case "zero": moon.SetActive(false); sun.SetActive(false); break;
            case "day": moon.SetActive(false); sun.SetActive(true); break;
            case "night": moon.SetActive(true); sun.SetActive(false); break;
            default: World.Log.Info(SwitchTimes.UnsetLine); break;
        }
        if (!g.scene1_under_close1)
        {
            close1.SetActive(true);
            item2.SetActive(g.status[2] == "used");
        }
        else close1.SetActive(false);
        close2.SetActive(!g.scene1_under_close2);
    }
}
