using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Solune.Desktop;

namespace Solune.Bench;

/// Wall time from a process's start to its first frame on screen (after the
/// first EndDrawing returns), at 540 x 960: the game, published ahead-of-time
/// compiled and plainly, against a bare Raylib-cs window started the same way.
/// Each child gets the launch moment (CLOCK_MONOTONIC) and reads the same clock
/// at its first frame, so the figure covers exec and runtime start-up too.
/// Needs a window (run under xvfb-run).
static class StartBench
{
    const string BareMode = "start-bare", FrameTag = "first frame at ";

    public static void Run(TextWriter output)
    {
        int runs = int.Parse(Environment.GetEnvironmentVariable("START_RUNS") ?? "9", CultureInfo.InvariantCulture);
        var root = RepoRoot();
        var builds = new (string name, string? exe)[]
        {
            ("ahead-of-time", Publish(root, "r2r", readyToRun: true, output)),
            ("plain", Publish(root, "plain", readyToRun: false, output)),
        };
        var scratch = Directory.CreateTempSubdirectory("solune-start-");
        try
        {
            var bare = new List<double>();
            var games = builds.ToDictionary(b => b.name, _ => new List<GameRun>());
            // Interleaved, so a machine busy for a moment weighs on every kind alike.
            for (int i = 0; i < runs; i++)
            {
                if (RunBare(scratch.FullName) is double b) bare.Add(b);
                foreach (var (name, exe) in builds)
                    if (exe != null && RunGame(exe, Path.Combine(scratch.FullName, $"{name}-{i}")) is { } r) games[name].Add(r);
            }
            if (bare.Count == 0) { output.WriteLine("start: the bare window did not start"); return; }
            double bareMedian = Median(bare);
            output.WriteLine($"start: wall time from process start to the first frame presented, 540 x 960, median of {runs} runs each, interleaved");
            output.WriteLine($"  bare Raylib-cs window: {bareMedian:F0} ms ({Spread(bare)})");
            foreach (var (name, _) in builds)
            {
                var list = games[name];
                if (list.Count == 0) { output.WriteLine($"  game, {name}: did not start"); continue; }
                var first = list.Select(r => r.FirstFrame).ToList();
                double median = Median(first);
                output.WriteLine($"  game, {name}: {median:F0} ms ({Spread(first)}), ratio {median / bareMedian:F2} (goal <= 1.5)");
                var logo = list.Where(r => r.FirstPicture != null).Select(r => r.FirstPicture!.Value).ToList();
                if (logo.Count > 0)
                    output.WriteLine($"    splash logo drawn at {Median(logo):F0} ms ({Spread(logo)}), {logo.Count} of {list.Count} runs");
                var mid = list.OrderBy(r => r.FirstFrame).ElementAt(list.Count / 2);
                output.WriteLine("    its median run: " + string.Join(", ", mid.Phases.Select(p => $"{p.Key} {p.Value:F0}")) + " ms");
            }
        }
        finally
        {
            try { scratch.Delete(true); } catch (IOException) { }
        }
    }

    /// The bench itself as the bare program: one window, one frame, the time printed.
    public static bool IsBareMode(string[] args) => args.Length > 0 && args[0] == BareMode;

    public static int RunBare()
    {
        var times = new StartTimes();
        // Raylib's own lines to standard output, as any plain program has them.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(FrameTag + times.Elapsed.ToString("F1", CultureInfo.InvariantCulture));
        Raylib.CloseWindow();
        return 0;
    }

    sealed record GameRun(double FirstFrame, double? FirstPicture, Dictionary<string, double> Phases);

    static double? RunBare(string scratch)
    {
        var self = Path.Combine(AppContext.BaseDirectory, "Solune.Bench");
        var psi = Child(File.Exists(self) ? self : "dotnet", scratch);
        if (!File.Exists(self)) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Solune.Bench.dll"));
        psi.ArgumentList.Add(BareMode);
        var (code, stdout) = Start(psi);
        var line = stdout.Split('\n', StringSplitOptions.TrimEntries).FirstOrDefault(l => l.StartsWith(FrameTag, StringComparison.Ordinal));
        return code == 0 && double.TryParse(line?[FrameTag.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : null;
    }

    static GameRun? RunGame(string exe, string dir)
    {
        var psi = Child(exe, dir);
        foreach (var (k, v) in new[] { ("--data-dir", "data"), ("--state-dir", "state"), ("--cache-dir", "cache") })
        {
            psi.ArgumentList.Add(k);
            psi.ArgumentList.Add(Path.Combine(dir, v));
        }
        // A second of the splash: enough for its logo to show.
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("30");
        var (code, _) = Start(psi);
        var logFile = Path.Combine(dir, "state", "solune.log");
        if (code != 0 || !File.Exists(logFile)) return null;
        foreach (var line in File.ReadLines(logFile))
            if (StartTimes.Parse(line) is var (phases, moments) && moments.TryGetValue("first frame", out var first))
                return new GameRun(first, moments.TryGetValue("first picture", out var p) ? p : null, phases);
        return null;
    }

    static ProcessStartInfo Child(string exe, string dir)
    {
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The sound device swallows everything, as in the tests, so the real audio path runs.
        var alsa = Path.Combine(dir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-such-socket");
        psi.Environment[StartTimes.LaunchedAtVariable] = "";
        return psi;
    }

    static (int code, string stdout) Start(ProcessStartInfo psi)
    {
        // Stamped as late as can be: the child counts from here.
        if (psi.Environment.ContainsKey(StartTimes.LaunchedAtVariable))
            psi.Environment[StartTimes.LaunchedAtVariable] = StartTimes.Now().ToString(CultureInfo.InvariantCulture);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(true); return (-1, ""); }
        _ = stderr.Result;
        return (p.ExitCode, stdout);
    }

    /// The game published into artifacts/bench-start/NAME, as run.sh publishes it
    /// (with or without ahead-of-time code); null when that fails.
    static string? Publish(string? root, string name, bool readyToRun, TextWriter output) =>
        root == null ? Fail(output, "start: no source tree found to publish the game from")
            : Publish(Path.Combine(root, "src", "Desktop", "Solune.Desktop.csproj"), Path.Combine(root, "artifacts", "bench-start", name), "solune",
                [$"-p:PublishReadyToRun={(readyToRun ? "true" : "false")}"], $"start: publishing the {name} build failed: ", output);

    /// Publishes a project into DIR (incremental: only what changed is made again) and
    /// returns its program there; null, with the reason printed, when that fails.
    internal static string? Publish(string project, string dir, string program, string[] extra, string failure, TextWriter output)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-nologo", "-v", "quiet", "-o", dir }.Concat(extra))
            psi.ArgumentList.Add(a);
        var (code, stdout) = Start(psi);
        var exe = Path.Combine(dir, program);
        if (code == 0 && File.Exists(exe)) return exe;
        return Fail(output, failure + stdout.Trim());
    }

    static string? Fail(TextWriter output, string line)
    {
        output.WriteLine(line);
        return null;
    }

    internal static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Solune.sln"))) return d.FullName;
        return null;
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    static string Spread(List<double> xs) => $"{xs.Min():F0} to {xs.Max():F0}";
}
