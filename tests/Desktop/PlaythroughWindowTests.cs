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

    /// The built game in its own process, on its own save, in a system language.
    internal sealed class RealGame : IGameWindow, IDisposable
    {
        public readonly Process Process;
        public readonly string Window;
        readonly System.Text.StringBuilder log = new();
        Letterbox box;

        public RealGame(string dir, string locale) : this(Started(dir, locale), GameWindowTests.WindowOf, 60) { }

        static ProcessStartInfo Started(string dir, string locale)
        {
            var psi = GameWindowTests.RunningGame.StartInfo(dir, "--size", "540x960");
            GameStart.Locale(psi, locale);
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

        public bool Exited => Process.HasExited;

        /// The letterbox of the window, as the game draws into it.
        void Layout() => box = Letterbox.FromXwininfo(GameWindowTests.Tool("xwininfo", "-id", Window));

        /// Makes the gesture with the real pointer.
        public void Make(Gesture g) => WindowFixture.Xdotool(TimeSpan.FromSeconds(30), [.. box.Xdotool(g, Window)]);

        /// The screen's picture cut to the window.
        public string Shot(string path) => XTool.Shot(Window, path);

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

    /// Every key of a save file with its type and value, but the time played.
    internal static SortedDictionary<string, string> Save(string db) => WindowMirror.Save(db);

    static double PlayTime(string db)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'playTime'";
        return Convert.ToDouble(cmd.ExecuteScalar() ?? -1, CultureInfo.InvariantCulture);
    }

    internal static string Diff(SortedDictionary<string, string> want, SortedDictionary<string, string> have) => WindowMirror.Diff(want, have);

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
        var run = Stopwatch.StartNew();
        try
        {
            game = new RealGame(dir, locale);

            // After every gesture the real save must come to what the twin's holds; the
            // twin's waits are waited in the window until its picture holds still.
            var mirror = new WindowMirror(p, () => game!, db, dir);
            mirror.MadeAgain += g => output.WriteLine($"{lang}: the window did not take '{g.What}' in step '{p.StepName}'; again");
            mirror.Settled += (what, last) =>
            {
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
            output.WriteLine($"{lang}: {mirror.Gestures} gestures, {mirror.Retries} made again; last picture {end}");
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
