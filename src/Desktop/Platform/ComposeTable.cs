using System.Runtime.InteropServices;

namespace Solune.Desktop;

/// When the window library opens its input method, Xlib reads the locale's table of
/// compose sequences (thousands of lines, a character at a time): 25 to 40 ms of the
/// window's opening. The game reads keys and never typed text, so it has no use for
/// the table: while the window opens, XCOMPOSEFILE names an empty file. It is set in
/// the C library's environment, where Xlib reads it, only where the player has not
/// named a file of their own, and taken out again once the window is up; programs the
/// game starts (the browser) get the environment the game was started with.
static partial class ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";
    const string Empty = "/dev/null";

    [LibraryImport(LinuxPlatform.CLibrary, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport(LinuxPlatform.CLibrary, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport(LinuxPlatform.CLibrary, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getenv(string name);

    /// What Xlib would read now, from the C library's environment.
    public static string? Current()
    {
        try { return Marshal.PtrToStringUTF8(getenv(Variable)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// Leaves the table out until the result is disposed; null where the player named a
    /// file (or the C library cannot be asked), and nothing changes.
    public static IDisposable? LeaveOut()
    {
        try
        {
            if (getenv(Variable) != 0 || !File.Exists(Empty)) return null;
            // The runtime's own copy of the environment, which the programs the game starts
            // are given, is taken first: the variable never reaches it.
            _ = Environment.GetEnvironmentVariables();
            return setenv(Variable, Empty, 0) == 0 ? new Restore() : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    sealed class Restore : IDisposable
    {
        int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) unsetenv(Variable);
        }
    }
}
