using Solune.Engine;
using System.Runtime.InteropServices;

namespace Solune.Desktop;

/// The Xlib calls, constants and event layout the desktop layer uses on its
/// own connections to the X server, beside the window library's.
internal static unsafe partial class X11
{
    public const int Expose = 12, GraphicsExpose = 13, VisibilityNotify = 15, DestroyNotify = 17, MapNotify = 19,
        ConfigureNotify = 22, ClientMessage = 33;
    public const long ExposureMask = 1L << 15, VisibilityChangeMask = 1L << 16, StructureNotifyMask = 1L << 17,
        SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;
    public const int RevertToParent = 2;
    public const nuint Cardinal = 6;

    /// Xlib's XEvent union (64-bit layout, 192 bytes) with the fields read or written here.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public nuint Window;            // ClientMessage: the window it is about
        [FieldOffset(40)] public nuint MessageType;       // ClientMessage
        [FieldOffset(40)] public nuint DestroyedWindow;   // DestroyNotify: after the window told
        [FieldOffset(48)] public int Format;              // ClientMessage: then data as longs
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
    }

    const string Lib = "libX11.so.6";

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);
    [LibraryImport(Lib)]
    public static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)]
    public static partial int XDefaultScreen(nint display);
    [LibraryImport(Lib)]
    public static partial int XDisplayWidth(nint display, int screen);
    [LibraryImport(Lib)]
    public static partial int XDisplayHeight(nint display, int screen);
    [LibraryImport(Lib)]
    public static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Lib)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [LibraryImport(Lib)]
    public static partial int XFree(nint data);
    [LibraryImport(Lib)]
    public static partial int XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(Lib)]
    public static partial int XPending(nint display);
    [LibraryImport(Lib)]
    public static partial int XNextEvent(nint display, out XEvent xevent);
    [LibraryImport(Lib)]
    public static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XEvent xevent);
    [LibraryImport(Lib)]
    public static partial int XMapRaised(nint display, nuint window);
    [LibraryImport(Lib)]
    public static partial int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);
    [LibraryImport(Lib)]
    public static partial int XSync(nint display, int discard);
    [LibraryImport(Lib)]
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [LibraryImport(Lib)]
    public static partial nint XSetIOErrorHandler(delegate* unmanaged<nint, int> handler);

    /// The display named by DISPLAY; 0 where there is no X server or no Xlib here.
    public static nint OpenDisplay()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try { return XOpenDisplay(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    // Xlib's own handler ends the process; a window that goes away while we
    // look at it, or focus refused, is no reason to.
    [UnmanagedCallersOnly]
    static int IgnoreError(nint display, nint error) => 0;

    /// Ignores X errors from now on.
    public static void IgnoreErrors() => XSetErrorHandler(&IgnoreError);

    static ILog? errorLog;
    static int errorsLogged;

    /// From now on an X error is a warning line (the first few), not the end of the game:
    /// a window destroyed from outside fails the frame being shown before the game can notice.
    public static void LogErrors(ILog log)
    {
        if (!OperatingSystem.IsLinux()) return;
        errorLog = log;
        try { XSetErrorHandler(&LogError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // Xlib's XErrorEvent: error, request and minor codes sit after type, display, resource and serial.
    [UnmanagedCallersOnly]
    static int LogError(nint display, nint error)
    {
        if (Interlocked.Increment(ref errorsLogged) <= 5)
        {
            byte code = Marshal.ReadByte(error, 32), request = Marshal.ReadByte(error, 33), minor = Marshal.ReadByte(error, 34);
            try { errorLog?.Warning($"X error {code} on request {request}.{minor}, ignored"); }
            catch (Exception) { }   // nothing may escape into Xlib
        }
        return 0;
    }

    /// Runs `work` with X errors ignored, then puts back the handler that was there.
    public static T IgnoringErrors<T>(Func<T> work)
    {
        var previous = XSetErrorHandler(&IgnoreError);
        try { return work(); }
        finally { XSetErrorHandler((delegate* unmanaged<nint, nint, int>)previous); }
    }

    public static void IgnoringErrors(Action work) => IgnoringErrors(() => { work(); return 0; });
}
