using System.Diagnostics;
using Solune.Desktop;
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
    public sealed record Reading(long Rss, long RssAnon, long RssFile, long Peak, int Gestures, double Seconds);

    /// One playthrough of the program at exe in a window of the given size; the figures at its end.
    public static Reading Play(string exe, int width, int height)
    {
        using var scratch = new Scratch("solune-play-");
        var dir = scratch.Path;
        GameModule.Register();
        using var twin = new Harness(language: "en");
        var p = new Player(twin);
        var clock = Stopwatch.StartNew();
        var game = new WindowGame(exe, dir, width, height);
        string db = Path.Combine(dir, "data", "prefs.db");
        try
        {
            var mirror = new WindowMirror(p, () => game, db, dir);
            foreach (var step in PlayScript.All)
            {
                p.StepName = step.Name;
                step.Play(p);
            }
            var want = WindowMirror.Save(twin.PrefsFile);
            if (!want.SequenceEqual(WindowMirror.Save(db))) throw new InvalidOperationException("the window's save differs from the twin's at the end");
            // A moment on the title, as a player who has just finished.
            Thread.Sleep(2000);
            var status = game.Status();
            return new Reading(status["VmRSS"], status["RssAnon"], status["RssFile"] + status.GetValueOrDefault("RssShmem"), status["VmHWM"], mirror.Gestures, clock.Elapsed.TotalSeconds);
        }
        finally
        {
            game.Dispose();
        }
    }

    /// The published game in its own process and save, with the sound device of the tests
    /// (it swallows everything, so the real audio path and its clips are there).
    sealed class WindowGame : IGameWindow, IDisposable
    {
        readonly Process process;
        readonly System.Text.StringBuilder log = new();
        readonly string window;
        readonly Letterbox box;

        public WindowGame(string exe, string dir, int width, int height)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
            GameStart.Folders(psi, dir);
            psi.ArgumentList.Add("--size");
            psi.ArgumentList.Add($"{width}x{height}");
            GameStart.Quiet(psi, dir, GameStart.Sound.NullDevice);
            psi.Environment.Remove(RaylibLog.InformationVariable);
            GameStart.Locale(psi, "en_US.UTF-8");
            process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            process.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            string? found = null;
            while (sw.Elapsed.TotalSeconds < 60 && !process.HasExited &&
                   (found = XTool.WindowOf(process.Id)) == null)
                Thread.Sleep(100);
            if (found == null)
            {
                Dispose();
                throw new InvalidOperationException("the game's window did not show:\n" + Log);
            }
            window = found;
            box = Letterbox.FromXwininfo(XTool.Run("xwininfo", "-id", window));
        }

        public string Log { get { lock (log) return log.ToString(); } }
        public bool Exited => process.HasExited;

        /// The gesture with the real pointer, as the window tests make it.
        public void Make(Gesture g) => XTool.Run("xdotool", [.. box.Xdotool(g, window)]);

        public string Shot(string path) => XTool.Shot(window, path);

        /// The game process's memory as it stands; it must be running still.
        public Dictionary<string, long> Status() =>
            ProcessStatus.Read(process.Id) is { Count: > 0 } status ? status : throw new InvalidOperationException("the game's process is gone:\n" + Log);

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
    /// `published` is this bench published (its in-process visit gives the textures' sizes); null runs it as it is.
    public static List<Goal> Run(TextWriter output, string game, string bare, string? published, string content, int runs)
    {
        // The textures the game holds at 540 x 960 once settled: every picture at the window's
        // scale (the budget holds them all there), listed by the bench's own visit of every view,
        // whose resident size after a forced collection is the figure this bench gave before.
        using var scratch = new Scratch("solune-memory-");
        var sizes = Path.Combine(scratch.Path, "sizes.txt");
        var visits = published ?? Environment.ProcessPath!;
        var forced = VisitBench.Child(visits, (540, 960), "visit-child", "game", "540", "960", content, sizes);
        var played = new List<PlaythroughBench.Reading>();
        var held = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            played.Add(PlaythroughBench.Play(game, 540, 960));
            held.Add(VisitBench.Child(bare, (540, 960), "hold", sizes, "540x960")["rss"]);
        }
        int textures = File.ReadAllLines(sizes).Length;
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
