using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Bench;

/// The whole game played in the real window by the published build, as the window tests
/// play it: the playthrough script runs in a headless twin and every gesture it takes is made
/// again in the window with xdotool; after each one the window's save must come to hold what
/// the twin's holds. At the end (the title after the ending) the game process's resident
/// memory is read from /proc as it stands: no collection is asked for.
static class PlaythroughBench
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public sealed record Reading(long Rss, long RssAnon, long RssFile, long Peak, int Gestures, double Seconds);

    /// One playthrough of the program at exe in a window of the given size; the figures at its end.
    public static Reading Play(string exe, int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("solune-play-").FullName;
        GameModule.Register();
        using var twin = new Harness(language: "en");
        var p = new Player(twin);
        var clock = Stopwatch.StartNew();
        var game = new WindowGame(exe, dir, width, height);
        string db = Path.Combine(dir, "data", "prefs.db");
        int gestures = 0;
        try
        {
            p.Gestured += g =>
            {
                gestures++;
                var before = Save(db);
                game.Make(g);
                var want = Save(twin.PrefsFile);
                if (want.SequenceEqual(before)) { Thread.Sleep(250); return; }
                // A gesture the window did not take (a cut-scene still playing there) is made again.
                for (int attempt = 1; ; attempt++)
                {
                    var sw = Stopwatch.StartNew();
                    while (sw.Elapsed.TotalSeconds < 6 && !Save(db).SequenceEqual(want)) Thread.Sleep(50);
                    var have = Save(db);
                    if (have.SequenceEqual(want)) return;
                    if (game.Exited) throw new InvalidOperationException("the game quit:\n" + game.Log);
                    if (!have.SequenceEqual(before) || attempt >= 3)
                        throw new InvalidOperationException($"the window's save after '{g.What}' in step '{p.StepName}' differs from the twin's\n{game.Log}");
                    game.Make(g);
                }
            };
            // A wait of the twin is waited in the window too, until its picture holds still.
            p.Waited += (_, frames) =>
            {
                Thread.Sleep(TimeSpan.FromSeconds(frames / 15.0 + 0.3));
                var last = game.Shot(Path.Combine(dir, "wait-0.png"));
                var sw = Stopwatch.StartNew();
                for (int i = 1, still = 0; still < 2 && sw.Elapsed.TotalSeconds < 20; i++)
                {
                    Thread.Sleep(400);
                    var next = game.Shot(Path.Combine(dir, $"wait-{i % 2}.png"));
                    still = Difference(last, next) < 0.002 ? still + 1 : 0;
                    last = next;
                }
            };
            foreach (var step in PlayScript.All)
            {
                p.StepName = step.Name;
                step.Play(p);
            }
            var want = Save(twin.PrefsFile);
            if (!want.SequenceEqual(Save(db))) throw new InvalidOperationException("the window's save differs from the twin's at the end");
            // A moment on the title, as a player who has just finished.
            Thread.Sleep(2000);
            var status = game.Status();
            return new Reading(status["VmRSS"], status["RssAnon"], status["RssFile"] + status.GetValueOrDefault("RssShmem"), status["VmHWM"], gestures, clock.Elapsed.TotalSeconds);
        }
        finally
        {
            game.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// Every key of a save with its type and value, but the time played.
    static SortedDictionary<string, string> Save(string db)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(db)) return all;
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        try
        {
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (r.GetString(0) != "playTime")
                    all[r.GetString(0)] = r.GetString(1) + ":" + Convert.ToString(r.GetValue(2), Inv);
        }
        catch (SqliteException) { }   // the table is not made yet
        return all;
    }

    /// Mean absolute difference of two pictures, 0..1 (1 when they cannot be compared).
    static double Difference(string a, string b)
    {
        if (!File.Exists(a) || !File.Exists(b)) return 1;
        var text = Tool("compare", true, "-metric", "MAE", a, b, "null:");
        int open = text.IndexOf('('), close = text.IndexOf(')');
        return open < 0 || close < open ? 1 : double.Parse(text[(open + 1)..close], Inv);
    }

    static string Tool(string program, bool stderr, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (stderr ? err.Result : output).Trim();
    }

    /// The published game in its own process and save, with the sound device of the tests
    /// (it swallows everything, so the real audio path and its clips are there).
    sealed class WindowGame : IDisposable
    {
        readonly Process process;
        readonly System.Text.StringBuilder log = new();
        readonly string window;
        Vector2 offset, size;
        float scale;

        public WindowGame(string exe, string dir, int width, int height)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var (k, v) in new[] { ("--data-dir", "data"), ("--state-dir", "state"), ("--cache-dir", "cache") })
            {
                psi.ArgumentList.Add(k);
                psi.ArgumentList.Add(Path.Combine(dir, v));
            }
            psi.ArgumentList.Add("--size");
            psi.ArgumentList.Add($"{width}x{height}");
            File.WriteAllText(Path.Combine(dir, "asound.conf"), "pcm.!default { type null }\n");
            psi.Environment["ALSA_CONFIG_PATH"] = Path.Combine(dir, "asound.conf");
            psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-such-socket");
            foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANGUAGE", Solune.Desktop.RaylibLog.InformationVariable }) psi.Environment.Remove(v);
            psi.Environment["LANG"] = "en_US.UTF-8";
            process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            process.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            string? found = null;
            while (sw.Elapsed.TotalSeconds < 60 && !process.HasExited &&
                   (found = Tool("xdotool", false, "search", "--pid", process.Id.ToString(Inv)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()) == null)
                Thread.Sleep(100);
            if (found == null)
            {
                Dispose();
                throw new InvalidOperationException("the game's window did not show:\n" + Log);
            }
            window = found;
            var info = Tool("xwininfo", false, "-id", window);
            int Read(string label) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(label, StringComparison.Ordinal)).Split(':')[1].Trim(), Inv);
            float w = Read("Width"), h = Read("Height");
            size = new Vector2(w, h);
            scale = MathF.Min(w / Camera.Width, h / Camera.Height);
            offset = new Vector2(MathF.Floor((w - Camera.Width * scale) / 2), MathF.Floor((h - Camera.Height * scale) / 2));
        }

        public string Log { get { lock (log) return log.ToString(); } }
        public bool Exited => process.HasExited;

        static string F(float v) => ((int)MathF.Round(v)).ToString(Inv);

        /// The gesture with the real pointer: every press held a moment, every move given a frame.
        public void Make(Gesture g)
        {
            var args = new List<string>();
            foreach (var e in g.Events)
            {
                var at = offset + e.Canvas * scale;
                if (at.X < 0 || at.Y < 0 || at.X >= size.X || at.Y >= size.Y) throw new InvalidOperationException($"'{g.What}' points outside the window at {at}");
                args.AddRange(["mousemove", "--window", window, F(at.X), F(at.Y)]);
                double pause = e.Kind switch
                {
                    PointerKind.Down => Math.Max(0.15, e.FramesAfter / 30.0),
                    PointerKind.Move => 0.04,
                    _ => 0.05,
                };
                if (e.Kind == PointerKind.Down) args.AddRange(["sleep", "0.03", "mousedown", "1"]);
                if (e.Kind == PointerKind.Up) args.AddRange(["mouseup", "1"]);
                args.AddRange(["sleep", pause.ToString("0.00", Inv)]);
            }
            Tool("xdotool", false, [.. args]);
        }

        public string Shot(string path)
        {
            File.Delete(path);
            var g = Tool("xdotool", false, "getwindowgeometry", "--shell", window).Split('\n')
                .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1].Trim());
            Tool("import", false, "-window", "root", "-crop", $"{g["WIDTH"]}x{g["HEIGHT"]}+{g["X"]}+{g["Y"]}", "+repage", path);
            return path;
        }

        /// The kB figures of /proc/PID/status, in bytes.
        public Dictionary<string, long> Status()
        {
            var d = new Dictionary<string, long>();
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                var parts = line.Split(':', 2);
                var words = parts.Length == 2 ? parts[1].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries) : [];
                if (words is [var n, "kB"] && long.TryParse(n, NumberStyles.None, Inv, out var kb)) d[parts[0]] = kb * 1024;
            }
            return d;
        }

        bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            if (!process.HasExited) { process.Kill(); process.WaitForExit(); }
            process.Dispose();
        }
    }
}

/// The memory goal: the published game after the whole game played in the window, against the
/// bare program holding textures of the sizes the game holds there, pair by pair.
static class MemoryGoals
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static List<Goal> Run(TextWriter output, string game, string bare, string content, int runs)
    {
        // The textures the game holds at 540 x 960 once settled: every picture at the window's
        // scale (the budget holds them all there), listed by the bench's own visit of every view,
        // whose resident size after a forced collection is the figure this bench gave before.
        var dir = Directory.CreateTempSubdirectory("solune-memory-").FullName;
        var sizes = Path.Combine(dir, "sizes.txt");
        var visits = VisitBench.PublishSelf(output) ?? Environment.ProcessPath!;
        var forced = VisitBench.Child(visits, (540, 960), "visit-child", "game", "540", "960", content, sizes);
        var played = new List<PlaythroughBench.Reading>();
        var held = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            played.Add(PlaythroughBench.Play(game, 540, 960));
            held.Add(VisitBench.Child(bare, (540, 960), "hold", sizes, "540x960")["rss"]);
        }
        int textures = File.ReadAllLines(sizes).Length;
        Directory.Delete(dir, true);
        var load = Goal.LoadAverage();
        static string M(IEnumerable<double> bytes) => Spread.Of(bytes.Select(b => b / 1048576)).Format("0");
        var rss = played.Select(r => (double)r.Rss).ToList();
        output.WriteLine($"memory: the published game (artifacts/game) played through the whole game in its 540 x 960 window, 30 fps, sound through the tests' null device; " +
            $"VmRSS read from /proc at the end on the title, no collection asked for; {runs} runs, each beside the bare program holding the same {textures} textures; load average {load}");
        output.WriteLine($"  game: resident {M(rss)} MiB (anonymous {M(played.Select(r => (double)r.RssAnon))}, files and shared {M(played.Select(r => (double)r.RssFile))}), peak {M(played.Select(r => (double)r.Peak))} MiB; " +
            $"{played[0].Gestures} gestures in {Spread.Of(played.Select(r => r.Seconds)).Format("0")} s");
        output.WriteLine($"  bare program holding the same textures: {M(held)} MiB; ratio {Spread.Ratios(rss, held).Format("0.00")}");
        output.WriteLine($"  beside it, the figure this bench gave before: the bench's own visit of every view (no audio, no banner) after a forced compacting collection, " +
            $"{forced["rss"] / 1048576:0} MiB (1 run), {forced["rss"] / Spread.Of(held).Median:0.00} x the bare program's median");
        return
        [
            new("memory.540x960.rss", "RSS of the game after the whole game played, no forced collection", "30 fps, 540 x 960",
                $"bare program holding the same {textures} textures, {Spread.Of(held).Median / 1048576:0} MiB", Spread.Ratios(rss, held), 1.5, load),
        ];
    }
}
