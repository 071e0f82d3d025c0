using System.Diagnostics;
using System.Globalization;
using Solune.Desktop;
using Solune.Tests.Support;

namespace Solune.Bench;

/// Process start to first frame, the game as ./run.sh starts it (published by run.sh itself
/// into artifacts/game) against the tiny bare program (bench/Bare, published the
/// same way), run pair by pair. Each child gets the launch moment (CLOCK_MONOTONIC) and
/// reads the same clock at its first frame; the CPU of all its threads up to that moment is
/// read from /proc while it runs. Needs a window (run under xvfb-run).
static class StartBench
{
    const int Width = 540, Height = 960;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    sealed record StartRun(double FirstFrame, double Cpu, double Llvmpipe, Dictionary<string, double> Phases);

    public static List<Goal> Run(TextWriter output)
    {
        var root = RepoRoot();
        if (root == null) { output.WriteLine("start: no source tree found to publish the game from"); return []; }
        var game = PublishGame(root, output);
        if (game == null) return [];
        var bare = PublishBare(root, IsNative(game), output);
        return bare == null ? [] : Run(output, game, bare);
    }

    /// The same with the game and the bare program published already (the goals publish them once for all their parts).
    public static List<Goal> Run(TextWriter output, string game, string bare)
    {
        int runs = Math.Max(1, int.Parse(Environment.GetEnvironmentVariable("START_RUNS") ?? "5", Inv));
        bool native = IsNative(game);
        using var scratch = new Scratch("solune-start-");
        // A start on a machine the game has run on before: its save, window and sounds are there.
        var dirs = Path.Combine(scratch.Path, "game");
        RunGame(game, dirs, frames: 150);
        RunBare(bare, scratch.Path);
        var games = new List<StartRun>();
        var bares = new List<StartRun>();
        var plain = new List<(StartRun game, StartRun bare)>();
        for (int i = 0; i < runs; i++)
        {
            // Pair by pair: a moment the machine is busy weighs on both of the pair.
            var g = RunGame(game, dirs, frames: 1);
            var b = RunBare(bare, scratch.Path);
            if (g == null || b == null) { output.WriteLine($"start: run {i + 1} failed ({(g == null ? "the game" : "the bare program")})"); continue; }
            games.Add(g);
            bares.Add(b);
            // The game leaves Xlib's compose table out of its window (it reads no typed
            // text); a bare window that does the same shows what the rest of the start costs.
            if (RunBare(bare, scratch.Path, withoutCompose: true) is { } nc) plain.Add((g, nc));
        }
        var load = Goal.LoadAverage();
        if (games.Count == 0) { output.WriteLine("start: no run finished"); return []; }
        string kind = native ? "native ahead-of-time build" : "ready-to-run build on the shared runtime";
        output.WriteLine($"start: process start to the first frame presented, {Width} x {Height} window, first frame only (no frame rate); " +
            $"the game as ./run.sh starts it (artifacts/game, {kind}, a later start: save, window, sounds and the window's list of libraries left by an earlier run) " +
            $"against bench/Bare published the same way, {games.Count} pairs run alternately; no audio device (ALSA given no device), so no audio thread runs; load average {load}");
        static List<double> Of(List<StartRun> rs, Func<StartRun, double> f) => rs.Select(f).ToList();
        var (gf, bf) = (Of(games, r => r.FirstFrame), Of(bares, r => r.FirstFrame));
        var (gc, bc) = (Of(games, r => r.Cpu), Of(bares, r => r.Cpu));
        var (go, bo) = (Of(games, r => r.Cpu - r.Llvmpipe), Of(bares, r => r.Cpu - r.Llvmpipe));
        output.WriteLine($"  first frame, wall ms: game {Spread.Of(gf).Format("0")}, bare {Spread.Of(bf).Format("0")}; ratio {Spread.Ratios(gf, bf).Format("0.00")}");
        output.WriteLine($"  CPU to the first frame, all threads, ms: game {Spread.Of(gc).Format("0")}, bare {Spread.Of(bc).Format("0")}; ratio {Spread.Ratios(gc, bc).Format("0.00")}");
        output.WriteLine($"    of it software GL (llvmpipe threads): game {Spread.Of(Of(games, r => r.Llvmpipe)).Format("0")}, bare {Spread.Of(Of(bares, r => r.Llvmpipe)).Format("0")}");
        output.WriteLine($"    the rest, the program's own threads: game {Spread.Of(go).Format("0")}, bare {Spread.Of(bo).Format("0")}; ratio {Spread.Ratios(go, bo).Format("0.00")}");
        if (plain.Count > 0)
            output.WriteLine($"  against a bare window that also leaves the compose table out ({ComposeTable.Variable}=/dev/null): bare {Spread.Of(plain.Select(p => p.bare.FirstFrame).ToList()).Format("0")} ms; " +
                $"ratio {Spread.Ratios(plain.Select(p => p.game.FirstFrame).ToList(), plain.Select(p => p.bare.FirstFrame).ToList()).Format("0.00")}");
        var mid = games.OrderBy(r => r.FirstFrame).ElementAt(games.Count / 2);
        output.WriteLine("  the game's median run: " + string.Join(", ", mid.Phases.Select(p => $"{p.Key} {p.Value:F0}")) + " ms");
        var bareMid = bares.OrderBy(r => r.FirstFrame).ElementAt(bares.Count / 2);
        if (bareMid.Phases.Count > 0)
            output.WriteLine("  the bare's median run: " + string.Join(", ", bareMid.Phases.Select(p => $"{p.Key} {p.Value:F0}")) + " ms");
        string where = $"{Width} x {Height}, first frame";
        return
        [
            new("start.first_frame", "wall time from process start to the first frame presented", where,
                $"bare window {Spread.Of(bf).Median:0} ms", Spread.Ratios(gf, bf), 1.15, load),
            new("start.cpu", "process CPU over all threads to the first frame (no audio device)", where,
                $"bare window {Spread.Of(bc).Median:0} ms", Spread.Ratios(gc, bc), 1.5, load),
        ];
    }

    /// The game's program as ./run.sh makes it: run.sh itself is run (to `--version`, which the
    /// program answers without a window), so a change of how the game is published reaches this
    /// bench too; null when that fails.
    internal static string? PublishGame(string root, TextWriter output)
    {
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(root, "run.sh"));
        psi.ArgumentList.Add("--version");
        var (code, text) = Start(psi, TimeSpan.FromMinutes(10));
        var exe = Path.Combine(root, "artifacts", "game", "solune");
        if (code == 0 && File.Exists(exe)) return exe;
        output.WriteLine($"start: ./run.sh --version (which publishes the game) failed: {text.Trim()}");
        return null;
    }

    /// A native build is the whole program in one file; on the shared runtime the program is a
    /// launcher of some 70 KB. (A publish does not clear its folder, so an assembly left beside
    /// it by an earlier build says nothing.)
    internal static bool IsNative(string exe) => new FileInfo(exe).Length > (1L << 20);

    /// The bare program, published as the game is: native when the game is.
    internal static string? PublishBare(string root, bool native, TextWriter output) =>
        Publish(Path.Combine(root, "bench", "Bare", "Solune.Bare.csproj"), Path.Combine(root, "artifacts", native ? "bench-bare-native" : "bench-bare"), "bare",
            native ? ["-p:PublishAot=true", "-p:SelfContained=true", "-p:PublishReadyToRun=false"] : [], "start: publishing the bare program failed: ", output);

    static StartRun? RunGame(string exe, string dir, int frames)
    {
        var psi = Child(exe, dir);
        GameStart.Folders(psi, dir);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add(frames.ToString(Inv));
        var logFile = Path.Combine(dir, "state", "solune.log");
        // Each run's line is its own: the log is read from where this run began.
        long from = File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
        var (code, _, launched, cpu) = StartWatched(psi);
        if (code != 0 || !File.Exists(logFile)) return null;
        using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(from, SeekOrigin.Begin);
        using var reader = new StreamReader(stream);
        for (string? line; (line = reader.ReadLine()) != null;)
            if (StartTimes.Parse(line) is var (phases, moments) && moments.TryGetValue("first frame", out var first) &&
                cpu.At(launched + (long)(first * 1e6)) is (double total, double gl))
                return new StartRun(first, total, gl, phases);
        return null;
    }

    static StartRun? RunBare(string exe, string scratch, bool withoutCompose = false)
    {
        var psi = Child(exe, scratch);
        psi.ArgumentList.Add("start");
        if (withoutCompose) psi.Environment[ComposeTable.Variable] = "/dev/null";
        var (code, stdout, launched, cpu) = StartWatched(psi);
        const string tag = "first_frame_ms ";
        var line = stdout.Split('\n', StringSplitOptions.TrimEntries).FirstOrDefault(l => l.StartsWith(tag, StringComparison.Ordinal));
        if (code != 0 || !double.TryParse(line?[tag.Length..], NumberStyles.Float, Inv, out var ms)) return null;
        return cpu.At(launched + (long)(ms * 1e6)) is (double total, double gl) ? new StartRun(ms, total, gl, BarePhases(stdout)) : null;
    }

    /// "phases_ms runtime 9.1 window 160.2 frame 4.3": the bare's own split, to set beside the game's.
    internal static Dictionary<string, double> BarePhases(string stdout)
    {
        var phases = new Dictionary<string, double>();
        const string tag = "phases_ms ";
        var line = stdout.Split('\n', StringSplitOptions.TrimEntries).FirstOrDefault(l => l.StartsWith(tag, StringComparison.Ordinal));
        var words = line?[tag.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [];
        for (int i = 0; i + 1 < words.Length; i += 2)
            if (double.TryParse(words[i + 1], NumberStyles.Float, Inv, out var ms)) phases[words[i]] = ms;
        return phases;
    }

    /// No sound device at all (an ALSA configuration naming none, no sound server): the null
    /// device's thread would spin a core and cloud the CPU figures.
    static ProcessStartInfo Child(string exe, string dir)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        GameStart.Quiet(psi, dir, GameStart.Sound.None);
        // As a player starts it: no request for the graphics library's lines in the log.
        psi.Environment.Remove(RaylibLog.InformationVariable);
        // Nor a compose file of the tester's: each program reads the table it would read for a player.
        psi.Environment.Remove(ComposeTable.Variable);
        return psi;
    }

    static (int code, string stdout, long launched, ChildCpu cpu) StartWatched(ProcessStartInfo psi)
    {
        // Stamped as late as can be: the child counts from here.
        long launched = StartTimes.Now();
        psi.Environment[StartTimes.LaunchedAtVariable] = launched.ToString(Inv);
        using var p = Process.Start(psi)!;
        var cpu = ChildCpu.Watch(p.Id);
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(true);
        p.WaitForExit();
        cpu.Stop();
        _ = stderr.Result;
        return (p.ExitCode, stdout.Result, launched, cpu);
    }

    static (int code, string stdout) Start(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeout)) { p.Kill(true); return (-1, ""); }
        return (p.ExitCode, stdout + stderr.Result);
    }

    /// Publishes a project into DIR (incremental: only what changed is made again) and
    /// returns its program there; null, with the reason printed, when that fails.
    internal static string? Publish(string project, string dir, string program, string[] extra, string failure, TextWriter output)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-nologo", "-v", "quiet", "-o", dir }.Concat(extra))
            psi.ArgumentList.Add(a);
        var (code, stdout) = Start(psi, TimeSpan.FromMinutes(10));
        var exe = Path.Combine(dir, program);
        if (code == 0 && File.Exists(exe)) return exe;
        output.WriteLine(failure + stdout.Trim());
        return null;
    }

    internal static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Solune.sln"))) return d.FullName;
        return null;
    }
}
