using System.Diagnostics;
using Solune.Engine;

namespace Solune.Desktop;

/// One game per save, at start: this process takes the save's lock, or, where
/// another copy of the game already holds it, brings that copy's window
/// forward so that this one can quit without opening anything. Where the
/// window cannot be found (no X server, another display, not open yet after a
/// few seconds) this copy runs on, and the store reads the save without
/// writing it.
public static class RunningCopy
{
    /// How long the other copy's window may take to appear: it may have been
    /// started a moment before this one and still be opening it.
    static readonly TimeSpan WindowWait = TimeSpan.FromSeconds(4);

    /// True when another copy has this save and its window was brought
    /// forward: the caller quits. Otherwise `held` is the lock for the store
    /// to own; null where it is another copy's or could not be taken, and the
    /// store then finds out for itself and says why.
    public static bool HandOver(string savePath, ILog log, out SaveLock? held)
    {
        held = null;
        int owner;
        try
        {
            held = SaveLock.TryTake(savePath, out owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (held is not null) return false;
        if (owner > 0 && DesktopPlatform.Current.BringForward(owner))
        {
            log.Info($"the game is already running on this save (process {owner}); brought its window forward");
            return true;
        }
        log.Warning($"the game is already running on this save ({(owner > 0 ? "process " + owner : "another process")}) and its window cannot be brought forward here; this copy will not save");
        return false;
    }

    /// Finds the window of process `pid` on this X display and raises it, asking
    /// a window manager (where there is one) to make it the active window.
    internal static bool RaiseOnX(int pid)
    {
        nint display = X11.OpenDisplay();
        if (display == 0) return false;
        try
        {
            return WaitForWindow(pid, () => WindowSearch.Find(display, pid),
                window => X11.IgnoringErrors(() => BringForward(display, window)));
        }
        finally { X11.XCloseDisplay(display); }
    }

    /// Looks for the window until it is found, the wait is over or the process is gone; then brings it forward.
    internal static bool WaitForWindow<TWindow>(int pid, Func<TWindow> find, Action<TWindow> bringForward) where TWindow : struct, IEquatable<TWindow>
    {
        var waited = Stopwatch.StartNew();
        TWindow window;
        while ((window = find()).Equals(default))
        {
            if (waited.Elapsed > WindowWait || !Alive(pid)) return false;
            Thread.Sleep(100);
        }
        bringForward(window);
        return true;
    }

    static void BringForward(nint display, nuint window)
    {
        X11.XMapRaised(display, window);
        // What a pager sends: a window manager raises, de-iconifies and focuses it.
        var message = new X11.XEvent
        {
            Type = X11.ClientMessage,
            Window = window,
            MessageType = X11.XInternAtom(display, "_NET_ACTIVE_WINDOW", 0),
            Format = 32,
            Data0 = 1,   // from an application
        };
        X11.XSendEvent(display, X11.XDefaultRootWindow(display), 0, (nint)(X11.SubstructureRedirectMask | X11.SubstructureNotifyMask), ref message);
        // Without a window manager nobody else moves the focus.
        X11.XSetInputFocus(display, window, X11.RevertToParent, 0);
        X11.XSync(display, 0);
    }

    static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
