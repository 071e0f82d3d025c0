using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Solune.Engine;

namespace Solune.Desktop;

/// Linux: the XDG folders, fontconfig, xdg-open, the kernel's clocks, X11 and ALSA.
public sealed partial class LinuxPlatform : DesktopPlatform
{
    public override DefaultFolders Folders(Func<string, string?> env)
    {
        var home = Env(env, "HOME") is { Length: > 0 } h && Path.IsPathRooted(h) ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var v = Env(env, variable);
            return Path.Combine(v.Length > 0 && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback), "solune");
        }
        return new DefaultFolders(Xdg("XDG_DATA_HOME", ".local/share"), Xdg("XDG_STATE_HOME", ".local/state"),
            Xdg("XDG_CACHE_HOME", ".cache"), Xdg("XDG_CONFIG_HOME", ".config"));
    }

    public override DefaultFolders FoldersAsWritten { get; } =
        new("$XDG_DATA_HOME/solune", "$XDG_STATE_HOME/solune", "$XDG_CACHE_HOME/solune", "$XDG_CONFIG_HOME/solune");

    public override string SystemLanguage() => Options.SystemLanguage(Environment.GetEnvironmentVariable);

    internal override List<FontLocator.FontFace> JapaneseFaces(out string problem)
    {
        var candidates = new List<FontLocator.FontFace>();
        problem = "fontconfig lists none";
        try
        {
            // fontconfig's own pick comes first; the full list gives us plain files when the pick is a collection.
            const string format = "%{file}\t%{index}\t%{family[0]}\t%{style[0]}\n";
            candidates.AddRange(FontLocator.ParseFaces(RunFontconfig("fc-match", "-f", format, ":lang=ja")).Take(1));
            candidates.AddRange(FontLocator.Rank(FontLocator.ParseFaces(RunFontconfig("fc-list", "-f", format, ":lang=ja"))));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or TimeoutException)
        {
            problem = $"fontconfig could not be run ({e.Message})";
        }
        return candidates;
    }

    internal override string FontAdvice =>
        "install a Japanese font (for example fonts-ipaexfont-gothic or fonts-noto-cjk) or start the game with --font FILE";

    static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(15);

    static string RunFontconfig(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ToolTimeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} took longer than {ToolTimeout.TotalSeconds:0} s");
        }
        // Exit codes are not checked: fc-list exits 1 when nothing matches, which is just an empty answer.
        _ = stderr.GetAwaiter().GetResult();
        return stdout.GetAwaiter().GetResult();
    }

    public override IBrowser Browser(ILog log) => new LinkOpener(log);

    /// CLOCK_MONOTONIC: the same clock in every process of the machine.
    public override long Now() => Clock(ClockMonotonic);

    /// From the process's start time in /proc (clock ticks after boot) against the boot-time clock.
    public override long SinceProcessStart()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The command name may hold spaces and brackets; the fields resume after the last ')'.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            long perSecond = sysconf(ScClkTck);
            if (perSecond <= 0) perSecond = 100;
            long started = ticks * (1_000_000_000L / perSecond);
            return Math.Max(0, Clock(ClockBoottime) - started);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException
                                      or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// The C library, named as its file is: the one name every import of it uses.
    internal const string CLibrary = "libc.so.6";

    const int ClockMonotonic = 1, ClockBoottime = 7, ScClkTck = 2;

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Seconds, Nanoseconds; }

    [LibraryImport(CLibrary, EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out Timespec time);

    [LibraryImport(CLibrary)]
    private static partial long sysconf(int name);

    static long Clock(int id) =>
        clock_gettime(id, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : 0;

    public override IScreen? OpenScreen(ILog log) => XDisplay.Open(log);

    // The window library and Xlib first: the main thread asks for them while the rest loads.
    internal override WindowLibraries.Ahead? LoadAhead(string stateDir, Action then) =>
        WindowLibraries.Start([Path.Combine(AppContext.BaseDirectory, "libraylib.so"), "libX11.so.6"],
            Path.Combine(stateDir, WindowLibraries.FileName), then);

    internal override IDisposable? WhileTheWindowOpens() => ComposeTable.LeaveOut();

    public override void QuietSound() => AlsaQuiet.Install();

    public override void WatchWindowSystem(ILog log, Action lastWords)
    {
        X11.LogErrors(log);
        XConnectionLoss.OnLost(lastWords);
    }

    public override bool BringForward(int pid) => RunningCopy.RaiseOnX(pid);

    public override bool UsesX11 => true;

    const int MmapThreshold = -3;

    [LibraryImport(CLibrary)]
    private static partial int mallopt(int param, int value);

    [LibraryImport(CLibrary)]
    private static partial int malloc_trim(nuint pad);

    // A C library other than glibc's (musl) has neither call: its heap is left as it is.
    public override void TrimNativeHeap()
    {
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    // Left to itself glibc's heap raises the threshold after the first large free,
    // and a texture freed for room then leaves its memory held by the process.
    public override void MapLargeBlocks()
    {
        try { mallopt(MmapThreshold, 1 << 20); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [LibraryImport(CLibrary, SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);

    [LibraryImport(CLibrary)]
    private static partial int gettid();

    // The runtime's thread priorities do nothing on Linux: a thread's nice value does.
    public override void LowerThisThread(int niceness)
    {
        try { setpriority(0, gettid(), niceness); }           // PRIO_PROCESS, this thread
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }
}
