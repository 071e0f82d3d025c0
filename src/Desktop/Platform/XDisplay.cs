using Solune.Engine;

namespace Solune.Desktop;

/// The X display, asked before the window opens: whether there is one at all
/// (the window library crashes without one) and how big its screen is (a window
/// asked for larger than that is shrunk before it opens). The connection is held
/// until the game's window is up: an X server with no client left resets, and a
/// window opened during the reset fails.
public sealed class XDisplay : IScreen
{
    nint display;

    /// The screen in pixels (all monitors together).
    public int Width { get; }
    public int Height { get; }

    XDisplay(nint display)
    {
        this.display = display;
        int screen = X11.XDefaultScreen(display);
        (Width, Height) = (X11.XDisplayWidth(display, screen), X11.XDisplayHeight(display, screen));
    }

    /// The display named by DISPLAY, or null when there is none to open a window
    /// on; then `problem` says why in a line a player can act on.
    public static XDisplay? Open(out string? problem)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        problem = null;
        if (string.IsNullOrEmpty(name))
        {
            problem = "no display: DISPLAY is not set; start the game in a desktop session, or under xvfb-run";
            return null;
        }
        nint d;
        try { d = X11.XOpenDisplay(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "no display: the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        if (d == 0)
        {
            problem = $"no display: cannot connect to the X server at DISPLAY={name}";
            return null;
        }
        return new XDisplay(d);
    }

    /// Open, or the reason in one line of the log.
    public static XDisplay? Open(ILog log)
    {
        var d = Open(out var problem);
        if (d == null) log.Error(problem!);
        return d;
    }

    public void Dispose()
    {
        if (display == 0) return;
        X11.XCloseDisplay(display);
        display = 0;
    }
}
