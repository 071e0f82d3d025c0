using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;
using Xunit.Abstractions;

namespace Solune.Desktop.Tests;

/// The whole game in the real window: the playthrough script runs in a headless
/// twin, and every gesture the twin takes is made again in the window with
/// xdotool, at the same canvas point mapped to window pixels. After each one
/// the real save must come to hold what the twin's holds.
public partial class PlaythroughWindowTests
{
    readonly ITestOutputHelper output;

    // The X server resets when its last client leaves, and the game started
    // again after the kill would meet the reset. One connection held for the
    // run keeps the server up; a server still starting is waited for.
    static nint heldDisplay;

    static void HoldDisplay()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display: run under xvfb-run -a");
        var sw = Stopwatch.StartNew();
        while (heldDisplay == 0 && sw.Elapsed.TotalSeconds < 20)
        {
            heldDisplay = X11.XOpenDisplay(null);
            if (heldDisplay == 0) Thread.Sleep(200);
        }
        Assert.True(heldDisplay != 0, "cannot connect to the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
    }

    public PlaythroughWindowTests(ITestOutputHelper output)
    {
        this.output = output;
        GameModule.Register();
    }

    static string F(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// The built game in its own process, on its own save, in a system language.
    internal sealed class RealGame : IDisposable
    {
        public readonly Process Process;
        public readonly string Window;
        readonly System.Text.StringBuilder log = new();
        Vector2 offset, size;
        float scale;

        public RealGame(string dir, string locale) : this(Started(dir, locale), GameWindowTests.WindowOf, 60) { }

        static ProcessStartInfo Started(string dir, string locale)
        {
            var psi = GameWindowTests.RunningGame.StartInfo(dir, "--size", "540x960");
            // The language comes from the locale, as on a player's machine.
            foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANGUAGE" }) psi.Environment.Remove(v);
            psi.Environment["LANG"] = locale;
            return psi;
        }

        /// Any build of the game, its window found from its process id.
        public RealGame(ProcessStartInfo psi, Func<int, string?> windowOf, double windowSeconds)
        {
            psi.RedirectStandardError = psi.RedirectStandardOutput = true;
            Process = Process.Start(psi)!;
            Process.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            Process.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            Process.BeginErrorReadLine();
            Process.BeginOutputReadLine();
            Window = WaitFor(() => windowOf(Process.Id), "the window", windowSeconds);
            Layout();
        }

        public string Log
        {
            get { lock (log) return log.ToString(); }
        }

        public T WaitFor<T>(Func<T?> probe, string what, double seconds = 30) =>
            WindowFixture.WaitFor(probe, what, seconds,
                check: () => Assert.False(Process.HasExited, $"the game quit while waiting for {what}:\n{Log}"),
                context: () => Log);

        /// The letterbox of the window, as the game draws into it.
        void Layout()
        {
            var info = GameWindowTests.Tool("xwininfo", "-id", Window);
            int Read(string label) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(label)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
            float w = Read("Width"), h = Read("Height");
            size = new Vector2(w, h);
            scale = MathF.Min(w / Camera.Width, h / Camera.Height);
            offset = new Vector2(MathF.Floor((w - Camera.Width * scale) / 2), MathF.Floor((h - Camera.Height * scale) / 2));
        }

        public Vector2 ToWindow(Vector2 canvas) => offset + canvas * scale;

        /// Makes the gesture with the real pointer: every press is held a moment
        /// and every move given a frame, so the game's poll sees each change.
        public void Make(Gesture g)
        {
            var args = new List<string>();
            foreach (var e in g.Events)
            {
                var at = ToWindow(e.Canvas);
                Assert.True(at.X >= 0 && at.Y >= 0 && at.X < size.X && at.Y < size.Y, $"'{g.What}' points outside the window at {at}");
                args.AddRange(["mousemove", "--window", Window, F(at.X), F(at.Y)]);
                double pause = e.Kind switch
                {
                    PointerKind.Down => Math.Max(0.15, e.FramesAfter / 30.0),
                    PointerKind.Move => 0.04,
                    _ => 0.05,
                };
                if (e.Kind == PointerKind.Down) args.AddRange(["sleep", "0.03", "mousedown", "1"]);
                if (e.Kind == PointerKind.Up) args.AddRange(["mouseup", "1"]);
                args.AddRange(["sleep", pause.ToString("0.00", CultureInfo.InvariantCulture)]);
            }
            WindowFixture.Xdotool(TimeSpan.FromSeconds(30), [.. args]);
        }

        /// The screen's picture cut to the window.
        public string Shot(string path)
        {
            File.Delete(path);
            var g = GameWindowTests.Tool("xdotool", "getwindowgeometry", "--shell", Window).Split('\n')
                .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1].Trim());
            GameWindowTests.Tool("import", "-window", "root", "-crop", $"{g["WIDTH"]}x{g["HEIGHT"]}+{g["X"]}+{g["Y"]}", "+repage", path);
            return path;
        }

        public void Kill()
        {
            Process.Kill();        // SIGKILL: no chance to tidy up
            Process.WaitForExit();
        }

        public void Dispose()
        {
            if (!Process.HasExited) Kill();
            Process.Dispose();
        }
    }

    /// Every key of a save file with its type and value, but the time played:
    /// the window counts its own seconds, the twin its frames.
    internal static SortedDictionary<string, string> Save(string db)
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
                    all[r.GetString(0)] = r.GetString(1) + ":" + Convert.ToString(r.GetValue(2), CultureInfo.InvariantCulture);
        }
        catch (SqliteException) { }   // the table is not made yet
        return all;
    }

    static double PlayTime(string db)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'playTime'";
        return Convert.ToDouble(cmd.ExecuteScalar() ?? -1, CultureInfo.InvariantCulture);
    }

    internal static string Diff(SortedDictionary<string, string> want, SortedDictionary<string, string> have) =>
        string.Join(", ", want.Keys.Union(have.Keys).Where(k => want.GetValueOrDefault(k) != have.GetValueOrDefault(k))
            .Select(k => $"{k}: want {want.GetValueOrDefault(k) ?? "none"}, have {have.GetValueOrDefault(k) ?? "none"}"));


    [Fact]
    public void TheWholeGamePlaysInTheRealWindowInJapaneseAndThenEnglish()
    {
        HoldDisplay();
        var clock = Stopwatch.StartNew();
        var shots = Path.Combine(AppContext.BaseDirectory, "playthrough-shots");
        var titles = new List<string>();
        foreach (var (lang, locale) in new[] { ("ja", "ja_JP.UTF-8"), ("en", "en_US.UTF-8") })
        {
            Directory.CreateDirectory(Path.Combine(shots, lang));
            titles.Add(PlayIn(lang, locale, Path.Combine(shots, lang)));
            output.WriteLine($"{lang}: done at {clock.Elapsed.TotalSeconds:0} s");
        }
        // the two runs showed the title in their own language
        Assert.True(WindowFixture.Difference(titles[0], titles[1]) > 0.001, "the Japanese and English titles look the same");
    }

    /// Plays every step in one language; returns the first title's picture.
    string PlayIn(string lang, string locale, string shots)
    {
        var dir = Paths.NewTempDir();
        using var twin = new Harness(language: lang);
        var p = new Player(twin);
        RealGame? game = null;
        string db = Path.Combine(dir, "data", "prefs.db");
        string? title = null;
        int gestures = 0, retries = 0;
        var run = Stopwatch.StartNew();
        try
        {
            game = new RealGame(dir, locale);

            // After every gesture the real save must come to what the twin's holds;
            // a gesture that saves nothing gets a moment to be taken. A gesture the
            // window did not take at all (a cut-scene there still playing) leaves
            // the save as it was and is made again, as a player taps again.
            p.Gestured += g =>
            {
                gestures++;
                var before = Save(db);
                game.Make(g);
                var want = Save(twin.PrefsFile);
                if (want.SequenceEqual(before))
                {
                    Thread.Sleep(250);
                    return;
                }
                for (int attempt = 1; ; attempt++)
                {
                    var sw = Stopwatch.StartNew();
                    while (sw.Elapsed.TotalSeconds < 6 && !Save(db).SequenceEqual(want)) Thread.Sleep(50);
                    var have = Save(db);
                    if (have.SequenceEqual(want)) return;
                    Assert.False(game.Process.HasExited, "the game quit:\n" + game.Log);
                    Assert.True(have.SequenceEqual(before) && attempt < 3,
                        $"the save after '{g.What}' in step '{p.StepName}' (attempt {attempt}): {Diff(want, have)}\n{game.Log}");
                    retries++;
                    output.WriteLine($"{lang}: the window did not take '{g.What}' in step '{p.StepName}'; again");
                    game.Make(g);
                }
            };
            // A wait of the twin is waited in the window too, with room to spare
            // (the window shows a cut-scene at its own frame rate), until its
            // picture holds still; an animated view gives up after a while.
            p.Waited += (what, frames) =>
            {
                Thread.Sleep(TimeSpan.FromSeconds(frames / 15.0 + 0.3));
                var last = game.Shot(Path.Combine(dir, "wait-0.png"));
                var sw = Stopwatch.StartNew();
                for (int i = 1, still = 0; still < 2 && sw.Elapsed.TotalSeconds < 20; i++)
                {
                    Thread.Sleep(400);
                    var next = game.Shot(Path.Combine(dir, $"wait-{i % 2}.png"));
                    still = WindowFixture.Difference(last, next) < 0.002 ? still + 1 : 0;
                    last = next;
                }
                if (what == "the title" && title == null)
                {
                    title = Path.Combine(shots, "00-title.png");
                    File.Copy(last, title, overwrite: true);
                    output.WriteLine($"{lang}: title: {title}");
                }
            };

            int pictures = 0;
            p.Snapped += name =>
            {
                Thread.Sleep(300);
                var path = game.Shot(Path.Combine(shots, $"{++pictures:00}-{name}.png"));
                output.WriteLine($"{lang}: {p.StepName}: {path}");
            };

            var steps = PlayScript.All;
            int killAt = steps.Count / 2;
            for (int i = 0; i < steps.Count; i++)
            {
                if (i == killAt)
                {
                    game.Kill();
                    output.WriteLine($"{lang}: killed before '{steps[i].Name}'; continuing from the title");
                    twin.Restart(lang);
                    game.Dispose();
                    game = new RealGame(dir, locale);
                    p.StepName = "continue after the kill";
                    PlayScript.Continue(p);
                }
                p.StepName = steps[i].Name;
                steps[i].Play(p);
            }
            // back on the title after the ending
            var end = game.Shot(Path.Combine(shots, "99-last.png"));
            output.WriteLine($"{lang}: {gestures} gestures, {retries} made again; last picture {end}");
            // the home button led back to the title
            Assert.True(WindowFixture.Difference(title!, end) < 0.05, $"the last picture {end} is not the title {title}");

            var want = Save(twin.PrefsFile);
            var have = Save(db);
            Assert.True(want.SequenceEqual(have), "the real save differs from the twin's: " + Diff(want, have));
            // every lock open, every item found, the last view the exit wall
            foreach (var flag in new[] { "scene1_under_close1", "scene1_under_close2", "scene2_door", "scene2_wall",
                         "scene3_drawerL", "scene3_drawerR", "scene4_doorL", "scene4_doorR", "scene5_lock" })
                Assert.Equal((flag, "int:1"), (flag, have.GetValueOrDefault(flag)));
            for (int n = 0; n < 11; n++) Assert.NotEqual("string:", have["status" + n]);
            Assert.Equal("string:Scene8", have["presentScene"]);
            // The window's own clock: it ran while the game was played, never longer than the run.
            Assert.InRange(PlayTime(db), 30, run.Elapsed.TotalSeconds);
            Assert.DoesNotContain("[E]", game.Log);
            return title!;
        }
        finally
        {
            game?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
