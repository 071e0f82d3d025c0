namespace Solune.Desktop;

/// Tells when the window has lost its picture: uncovered, mapped again, or
/// reconfigured. The graphics library has no way to say so, so this listens on
/// a second connection to the X server; events are per client, so the window
/// library's own connection sees everything it saw before. It also tells when
/// the window was destroyed from outside, which the window library never reports.
public sealed class ExposeWatcher : IDisposable
{
    nint display;
    readonly nuint window;

    ExposeWatcher(nint display, nuint window) => (this.display, this.window) = (display, window);

    /// Watches this process's window; null where there is no X server to ask
    /// or the window is not found (the caller then redraws now and then instead).
    public static ExposeWatcher? Open()
    {
        nint display = X11.OpenDisplay();
        if (display == 0) return null;
        nuint window = WindowSearch.Find(display, Environment.ProcessId);
        if (window == 0)
        {
            X11.XCloseDisplay(display);
            return null;
        }
        X11.IgnoringErrors(() =>
        {
            X11.XSelectInput(display, window, (nint)(X11.ExposureMask | X11.VisibilityChangeMask | X11.StructureNotifyMask));
            X11.XSync(display, 0);
        });
        return new ExposeWatcher(display, window);
    }

    /// The window was destroyed (seen by the last Exposed call): nothing will draw in it again.
    public bool WindowGone { get; private set; }

    /// Whether anything since the last call means the window's picture must be drawn again.
    public bool Exposed()
    {
        if (display == 0) return false;
        bool exposed = false;
        while (X11.XPending(display) > 0)
        {
            X11.XNextEvent(display, out var e);
            if (e.Type == X11.DestroyNotify && e.DestroyedWindow == window && !WindowGone) Gone();
            if (e.Type is X11.Expose or X11.GraphicsExpose or X11.VisibilityNotify or X11.MapNotify or X11.ConfigureNotify) exposed = true;
        }
        return exposed;
    }

    // From now on the window library's requests on the window fail, and Xlib's
    // default handler would end the process before the game has saved and left.
    void Gone()
    {
        WindowGone = true;
        X11.IgnoreErrors();
    }

    public void Dispose()
    {
        if (display == 0) return;
        X11.XCloseDisplay(display);
        display = 0;
    }
}
