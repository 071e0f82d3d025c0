using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Solune.Engine;

namespace Solune.Desktop;

/// Windows: the save under %APPDATA%, the log and caches under %LOCALAPPDATA%,
/// the system's Japanese fonts (else the one shipped beside the game), the
/// shell's default browser, and user32 for the screen and the other copy's window.
public sealed unsafe partial class WindowsPlatform : DesktopPlatform
{
    public const string Folder = "Solune";

    public override DefaultFolders Folders(Func<string, string?> env)
    {
        var profile = Env(env, "USERPROFILE");
        string Base(string variable, string underProfile, Environment.SpecialFolder known)
        {
            var v = Env(env, variable);
            if (IsRooted(v)) return v;
            if (IsRooted(profile)) return Join(profile, "AppData", underProfile);
            return Environment.GetFolderPath(known);
        }
        var roaming = Join(Base("APPDATA", "Roaming", Environment.SpecialFolder.ApplicationData), Folder);
        var local = Join(Base("LOCALAPPDATA", "Local", Environment.SpecialFolder.LocalApplicationData), Folder);
        return new DefaultFolders(Data: roaming, State: local, Cache: Join(local, "cache"), Config: roaming);
    }

    public override DefaultFolders FoldersAsWritten { get; } =
        new(@"%APPDATA%\Solune", @"%LOCALAPPDATA%\Solune", @"%LOCALAPPDATA%\Solune\cache", @"%APPDATA%\Solune");

    /// "C:\..." or "\\server\share\...": a full path as Windows writes one (read the same on any system, for the tests).
    internal static bool IsRooted(string path) =>
        (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') ||
        path.StartsWith(@"\\", StringComparison.Ordinal);

    /// Joins with the separator the base path uses.
    internal static string Join(string root, params string[] parts)
    {
        char separator = root.Contains('\\') ? '\\' : Path.DirectorySeparatorChar;
        return string.Join(separator, [root.TrimEnd('\\', '/'), .. parts]);
    }

    public override string SystemLanguage()
    {
        var code = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return code is { Length: 2 } and not "iv" ? code.ToLowerInvariant() : "en";
    }

    /// Japanese system fonts, regular weights, in the order a player would rather read them;
    /// the Windows folder first, then the player's own fonts.
    internal static readonly string[] SystemFonts = ["YuGothM.ttc", "YuGothR.ttc", "meiryo.ttc", "msgothic.ttc", "BIZ-UDGothicR.ttc"];

    /// The font shipped with the game, for systems without a Japanese one (a Windows without its Japanese pack, Wine).
    internal const string ShippedFont = "fonts/ipaexg.ttf";

    /// Where a Japanese font may be, best first: system fonts, then the shipped one.
    internal static List<string> FontFiles(Func<string, string?> env, string programDir)
    {
        var windows = IsRooted(Env(env, "WINDIR")) ? Env(env, "WINDIR") : IsRooted(Env(env, "SystemRoot")) ? Env(env, "SystemRoot") : @"C:\Windows";
        var folders = new List<string> { Join(windows, "Fonts") };
        if (IsRooted(Env(env, "LOCALAPPDATA"))) folders.Add(Join(Env(env, "LOCALAPPDATA"), "Microsoft", "Windows", "Fonts"));
        var files = folders.SelectMany(d => SystemFonts.Select(f => Join(d, f))).ToList();
        files.Add(Join(programDir, ShippedFont.Split('/')));
        return files;
    }

    internal override List<FontLocator.FontFace> JapaneseFaces(out string problem)
    {
        var files = FontFiles(Environment.GetEnvironmentVariable, AppContext.BaseDirectory);
        problem = $"none of {string.Join(", ", files)} is there";
        return [.. files.Where(File.Exists).Select(f => new FontLocator.FontFace(f, 0, Path.GetFileNameWithoutExtension(f), ""))];
    }

    internal override string FontAdvice =>
        "add the Japanese language's fonts in Windows' settings (Optional features), keep the game's fonts folder beside it, or start the game with --font FILE";

    public override IBrowser Browser(ILog log) => LinkOpener.ThroughShell(log);

    /// The system's wall clock (UTC, nanoseconds since 1970), precise to 100 ns: the clock
    /// the process's start is told in, and one a launcher on any system can read.
    public override long Now() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) * 100;

    public override long SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            long started = (self.StartTime.ToUniversalTime().Ticks - DateTime.UnixEpoch.Ticks) * 100;
            return Math.Max(0, Now() - started);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or NotSupportedException) { return 0; }
    }

    public override IScreen? OpenScreen(ILog log) => new Screen();

    internal override IDisposable? WhileTheWindowOpens() => null;

    // The system's own libraries load quickly enough here; the drawing library's warm-up goes to the pool.
    internal override WindowLibraries.Ahead? LoadAhead(string stateDir, Action then)
    {
        Task.Run(then);
        return null;
    }

    /// The virtual screen (all monitors); 0 where user32 cannot say, which leaves the window's size as asked.
    sealed class Screen : IScreen
    {
        const int VirtualWidth = 78, VirtualHeight = 79;
        public int Width { get; } = Metric(VirtualWidth);
        public int Height { get; } = Metric(VirtualHeight);
        public void Dispose() { }
    }

    static int Metric(int index)
    {
        try { return Math.Max(0, GetSystemMetrics(index)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    // The sound system prints nothing to a terminal here; a window's errors reach the game through the window library.
    public override void QuietSound() { }
    public override void WatchWindowSystem(ILog log, Action lastWords) { }

    public override bool UsesX11 => false;

    // The system heap maps large blocks from the system and frees them back by itself.
    public override void TrimNativeHeap() { }
    public override void MapLargeBlocks() { }
    public override void LowerThisThread(int niceness) { }

    public override bool BringForward(int pid) => RunningCopy.WaitForWindow(pid, () => TopWindow(pid), window =>
    {
        const int Restore = 9;
        if (IsIconic(window) != 0) ShowWindow(window, Restore);
        SetForegroundWindow(window);
    });

    struct Search { public uint Pid; public nint Found; }

    /// The process's visible, unowned top-level window; 0 while it has none.
    static nint TopWindow(int pid)
    {
        var search = new Search { Pid = (uint)pid };
        try { EnumWindows(&Visit, (nint)(&search)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
        return search.Found;
    }

    [UnmanagedCallersOnly]
    static int Visit(nint window, nint state)
    {
        const uint Owner = 4;
        var search = (Search*)state;
        GetWindowThreadProcessId(window, out uint pid);
        if (pid != search->Pid || IsWindowVisible(window) == 0 || GetWindow(window, Owner) != 0) return 1;
        search->Found = window;
        return 0;
    }

    const string User32 = "user32.dll";
    [LibraryImport(User32)] private static partial int GetSystemMetrics(int index);
    [LibraryImport(User32)] private static partial int EnumWindows(delegate* unmanaged<nint, nint, int> visit, nint state);
    [LibraryImport(User32)] private static partial uint GetWindowThreadProcessId(nint window, out uint pid);
    [LibraryImport(User32)] private static partial int IsWindowVisible(nint window);
    [LibraryImport(User32)] private static partial nint GetWindow(nint window, uint relation);
    [LibraryImport(User32)] private static partial int IsIconic(nint window);
    [LibraryImport(User32)] private static partial int ShowWindow(nint window, int command);
    [LibraryImport(User32)] private static partial int SetForegroundWindow(nint window);
}
