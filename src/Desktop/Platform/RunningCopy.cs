using System.Diagnostics;
using System.Runtime.InteropServices;
using Solune.Engine;

namespace Solune.Desktop;

/// One game per save, at start: this process takes the save's lock, or, where
/// another copy of the game already holds it, brings that copy's window
/// forward so that this one can quit without opening anything. Where the
/// window cannot be found (no X server, another display, not open yet after a
/// few seconds) this copy runs on, and the store reads the save without
/// writing it.
public static partial class RunningCopy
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
        if (owner > 0 && Raise(owner))
        {
            log.Info($"the game is already running on this save (process {owner}); brought its window forward");
            return true;
        }
        log.Warning($"the game is already running on this save ({(owner > 0 ? "process " + owner : "another process")}) and its window cannot be brought forward here; this copy will not save");
        return false;
    }

    const int ClientMessage = 33;
    const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;
    const int RevertToParent = 2;

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapRaised(nint display, nuint window);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, byte[] xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    // Xlib's own handler ends the process; a window that goes away meanwhile,
    // or focus refused, is no reason to.
    [UnmanagedCallersOnly]
    static int IgnoreError(nint display, nint error) => 0;

    /// Finds the window of process `pid` on this display and raises it, asking
    /// a window manager (where there is one) to make it the active window.
    static unsafe bool Raise(int pid)
    {
        if (!OperatingSystem.IsLinux()) return false;
        nint display;
        try { display = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        if (display == 0) return false;
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            nuint root = XDefaultRootWindow(display);
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
            var waited = Stopwatch.StartNew();
            nuint window;
            while ((window = Find(display, root, pidAtom, (uint)pid, 0)) == 0)
            {
                if (waited.Elapsed > WindowWait || !Alive(pid)) return false;
                Thread.Sleep(100);
            }

            XMapRaised(display, window);
            // What a pager sends: a window manager raises, de-iconifies and focuses it.
            var message = new byte[192];   // Xlib's XEvent union, 64-bit
            BitConverter.TryWriteBytes(message.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(message.AsSpan(32), (ulong)window);
            BitConverter.TryWriteBytes(message.AsSpan(40), (ulong)XInternAtom(display, "_NET_ACTIVE_WINDOW", 0));
            BitConverter.TryWriteBytes(message.AsSpan(48), 32);
            BitConverter.TryWriteBytes(message.AsSpan(56), 1L);   // from an application
            XSendEvent(display, root, 0, (nint)(SubstructureRedirectMask | SubstructureNotifyMask), message);
            // Without a window manager nobody else moves the focus.
            XSetInputFocus(display, window, RevertToParent, 0);
            XSync(display, 0);
            return true;
        }
        finally
        {
            XSetErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
            XCloseDisplay(display);
        }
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

    static unsafe nuint Find(nint display, nuint window, nuint pidAtom, uint pid, int depth)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out nint data) == 0 && data != 0)
        {
            bool theirs = format == 32 && items == 1 && (uint)*(nint*)data == pid;
            XFree(data);
            if (theirs) return window;
        }
        // Top-level windows sit under the root, or one or two frames down under a window manager.
        if (depth >= 3 || XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0) return 0;
        nuint found = 0;
        for (uint i = 0; i < count && found == 0; i++) found = Find(display, ((nuint*)children)[i], pidAtom, pid, depth + 1);
        if (children != 0) XFree(children);
        return found;
    }
}
