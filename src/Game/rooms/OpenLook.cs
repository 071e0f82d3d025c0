using Solune.Engine;

namespace Solune.Game;

/// Draws a door or drawer open once its lock is: shows `open` over the closed
/// picture while the progress flag named `flag` is set, so a view shows what
/// has happened when the player comes back to it.
public sealed class OpenLook : Component
{
    public Node open = null!;
    public string flag = "";

    /// The locks whose open look a view may show.
    public static readonly string[] Flags =
        [Progress.scene3_drawerL.Key, Progress.scene3_drawerR.Key, Progress.scene4_doorL.Key, Progress.scene4_doorR.Key];

    protected override void FirstFrame()
    {
        if (!Flags.Contains(flag)) World.Log.Error($"{Node.PathName}: no lock is called '{flag}'");
        open.SetActive(IsOpen(flag));
    }

    public static bool IsOpen(string flag) =>
        Flags.Contains(flag) && Progress.FlagNamed(flag) is { } f && f.In(Global.instance);
}
