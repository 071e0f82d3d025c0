using System.Runtime.InteropServices;

namespace Solune.Desktop;

/// Tells when the window has lost its picture: uncovered, mapped again, or
/// reconfigured. The graphics library has no way to say so, so this listens on
/// a second connection to the X server; events are per client, so the window
/// library's own connection sees everything it saw before. It also tells when
/// the window was destroyed from outside, which the window library never reports.
public sealed partial class ExposeWatcher : IDisposable
{
    const long ExposureMask = 1L << 15, VisibilityChangeMask = 1L << 16, StructureNotifyMask = 1L << 17;
    const int Expose = 12, GraphicsExpose = 13, VisibilityNotify = 15, DestroyNotify = 17, MapNotify = 19, ConfigureNotify = 22;

    nint display;
    readonly nuint window;
    readonly byte[] xevent = new byte[192];   // Xlib's XEvent union, 64-bit

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, [Out] byte[] xevent);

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
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    // Xlib's own handler ends the process; a window that goes away while the
    // tree is searched is no reason to.
    [UnmanagedCallersOnly]
    static int IgnoreError(nint display, nint error) => 0;

    ExposeWatcher(nint display, nuint window) => (this.display, this.window) = (display, window);

    /// Watches this process's window; null where there is no X server to ask
    /// or the window is not found (the caller then redraws now and then instead).
    public static unsafe ExposeWatcher? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        nint display;
        try { display = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (display == 0) return null;
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            // The window library does not give its window's X id; the window carries the process id.
            nuint window = Find(display, XDefaultRootWindow(display), XInternAtom(display, "_NET_WM_PID", 0), (uint)Environment.ProcessId, 0);
            if (window != 0)
            {
                XSelectInput(display, window, (nint)(ExposureMask | VisibilityChangeMask | StructureNotifyMask));
                XSync(display, 0);
                return new ExposeWatcher(display, window);
            }
        }
        finally { XSetErrorHandler((delegate* unmanaged<nint, nint, int>)previous); }
        XCloseDisplay(display);
        return null;
    }

    static unsafe nuint Find(nint display, nuint window, nuint pidAtom, uint pid, int depth)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out nint data) == 0 && data != 0)
        {
            bool mine = format == 32 && items == 1 && (uint)*(nint*)data == pid;
            XFree(data);
            if (mine) return window;
        }
        // Top-level windows sit under the root, or one or two frames down under a window manager.
        if (depth >= 3 || XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0) return 0;
        nuint found = 0;
        for (uint i = 0; i < count && found == 0; i++) found = Find(display, ((nuint*)children)[i], pidAtom, pid, depth + 1);
        if (children != 0) XFree(children);
        return found;
    }

    /// The window was destroyed (seen by the last Exposed call): nothing will draw in it again.
    public bool WindowGone { get; private set; }

    /// Whether anything since the last call means the window's picture must be drawn again.
    public bool Exposed()
    {
        if (display == 0) return false;
        bool exposed = false;
        while (XPending(display) > 0)
        {
            XNextEvent(display, xevent);
            int type = BitConverter.ToInt32(xevent, 0);
            // XDestroyWindowEvent: the destroyed window sits after type, serial, send_event, display and event.
            if (type == DestroyNotify && BitConverter.ToUInt64(xevent, 40) == window && !WindowGone) Gone();
            if (type is Expose or GraphicsExpose or VisibilityNotify or MapNotify or ConfigureNotify) exposed = true;
        }
        return exposed;
    }

    // From now on the window library's requests on the window fail, and Xlib's
    // default handler would end the process before the game has saved and left.
    unsafe void Gone()
    {
        WindowGone = true;
        XSetErrorHandler(&IgnoreError);
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }
}
