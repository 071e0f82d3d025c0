using Solune.Engine;

namespace Solune.Game;

/// Draws a door or drawer open once its lock is: shows `open` over the closed
/// picture while the progress flag named `flag` is set, so a view shows what
/// has happened when the player comes back to it.
public sealed class OpenLook : Component
{
    public Node open = null!;
    public string flag = "";

    public static readonly string[] Flags = ["scene3_drawerL", "scene3_drawerR", "scene4_doorL", "scene4_doorR"];

    protected override void FirstFrame()
    {
        if (!Flags.Contains(flag)) World.Log.Error($"{Node.PathName}: no lock is called '{flag}'");
        open.SetActive(IsOpen(flag));
    }

    public static bool IsOpen(string flag)
    {
        var g = Global.instance;
        return flag switch
        {
            "scene3_drawerL" => g.scene3_drawerL,
            "scene3_drawerR" => g.scene3_drawerR,
            "scene4_doorL" => g.scene4_doorL,
            "scene4_doorR" => g.scene4_doorR,
            _ => false,
        };
    }
}
