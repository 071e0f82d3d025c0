namespace Solune.Desktop;

/// Finds a process's window on an X display by the process id it carries
/// (_NET_WM_PID): the window library never gives its window's X id.
internal static class WindowSearch
{
    /// The window of process `pid`, or 0 where it has none (yet).
    public static nuint Find(nint display, int pid) => X11.IgnoringErrors(() =>
        Find(display, X11.XDefaultRootWindow(display), X11.XInternAtom(display, "_NET_WM_PID", 0), (uint)pid, 0));

    static unsafe nuint Find(nint display, nuint window, nuint pidAtom, uint pid, int depth)
    {
        if (X11.XGetWindowProperty(display, window, pidAtom, 0, 1, 0, X11.Cardinal, out _, out int format, out nuint items, out _, out nint data) == 0 && data != 0)
        {
            bool match = format == 32 && items == 1 && (uint)*(nint*)data == pid;
            X11.XFree(data);
            if (match) return window;
        }
        // Top-level windows sit under the root, or one or two frames down under a window manager.
        if (depth >= 3 || X11.XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0) return 0;
        nuint found = 0;
        for (uint i = 0; i < count && found == 0; i++) found = Find(display, ((nuint*)children)[i], pidAtom, pid, depth + 1);
        if (children != 0) X11.XFree(children);
        return found;
    }
}
