using System.Runtime.InteropServices;

namespace Solune.Desktop;

/// The game's connection to the X server dropped: the server went away, or the
/// window's client was killed (`xkill`, `xdotool windowkill`). Xlib calls this
/// from inside whatever X call failed and ends the process when it returns, so
/// there is no way back to the loop: the game's last words (log line, window
/// settings, save) are said here, and it exits as a closed window does.
public static unsafe class XConnectionLoss
{
    static Action? lastWords;
    static int lost;

    /// Says `words` (once) and exits 0 when any of the process's X connections is lost.
    public static void OnLost(Action words)
    {
        if (!OperatingSystem.IsLinux()) return;
        lastWords = words;
        try { X11.XSetIOErrorHandler(&Lost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    static int Lost(nint display)
    {
        if (Interlocked.Exchange(ref lost, 1) == 0)
        {
            int code = 0;
            // Nothing may escape into Xlib: whatever the last words throw, the process ends here.
            try { lastWords?.Invoke(); }
            catch (Exception) { code = 1; }
            Environment.Exit(code);
        }
        // Another connection lost while the first is being answered: wait for the exit.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
