using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The real game in a real window under Xvfb, driven by X pointer events.
public class GameWindowTests
{
    internal sealed class RunningGame : IDisposable
    {
        public readonly string Dir;
        readonly bool ownDir;
        public readonly Process Process;
        public readonly string Window;
        public string Db => Path.Combine(Dir, "data", "prefs.db");
        public readonly System.Text.StringBuilder Output = new();

        public RunningGame(params string[] args) : this(null, args) { }

        /// The game as a player starts it, with its files in `dir`, output captured.
        public static ProcessStartInfo StartInfo(string dir, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "solune.dll"));
            GameStart.Folders(psi, dir);
            foreach (var a in args) psi.ArgumentList.Add(a);
            // The real audio path runs here too.
            GameStart.Quiet(psi, dir, GameStart.Sound.NullDevice);
            // What the log file keeps is the command line's to say, not the tester's shell.
            psi.Environment.Remove(RaylibLog.InformationVariable);
            return psi;
        }

        /// A run in a folder that outlives it, for a second run to find what the first left.
        public static RunningGame In(string dir, params string[] args) => new(dir, args);

        RunningGame(string? dir, string[] args)
        {
            ownDir = dir == null;
            Dir = dir ?? Paths.NewTempDir();
            Process = Process.Start(StartInfo(Dir, args))!;
            Process.ErrorDataReceived += (_, e) => { lock (Output) Output.AppendLine(e.Data); };
            Process.OutputDataReceived += (_, e) => { lock (Output) Output.AppendLine(e.Data); };
            Process.BeginErrorReadLine();
            Process.BeginOutputReadLine();
            Window = WaitFor(() => WindowOf(Process.Id), "window");
        }

        public T WaitFor<T>(Func<T?> probe, string what, double seconds = 30) =>
            WindowFixture.WaitFor(probe, what, seconds,
                check: () => Assert.False(Process.HasExited, $"the game quit while waiting for {what}:\n{Log}"),
                context: () => Log);

        /// What the game wrote to its terminal so far.
        public string Log
        {
            get { lock (Output) return Output.ToString(); }
        }

        public string LogFile => Path.Combine(Dir, "state", "solune.log");

        public string? Saved(string key)
        {
            if (!File.Exists(Db)) return null;
            using var c = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            try { return cmd.ExecuteScalar()?.ToString(); }
            catch (SqliteException) { return null; }   // not created yet
        }

        public void Click(int x, int y) => WindowFixture.Click(Window, x, y);

        public void Press(string keys) => WindowFixture.Press(Window, keys);

        /// A screenshot once the window shows a picture (not a blank) that has
        /// held still: no fade running.
        public string SteadyShot(string name)
        {
            string last = Shot(name + "-0.png");
            int i = 0;
            return WaitFor(() =>
            {
                Thread.Sleep(150);
                string next = Shot($"{name}-{++i}.png");
                bool still = WindowFixture.Difference(last, next) < 0.002 && Spread(next) > 0.1;
                last = next;
                return still ? next : null;
            }, "a still picture of " + name, 20);
        }

        public string Shot(string name)
        {
            var path = Path.Combine(Dir, name);
            File.Delete(path);
            Tool("import", "-window", Window, path);
            return path;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill();
            Process.WaitForExit();
            if (ownDir) try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    internal static string? WindowOf(int pid) => XTool.WindowOf(pid);

    internal static string Tool(string program, params string[] args) => XTool.Run(program, args);

    /// How much a picture's pixels vary, 0 for a blank; 0 for a missing shot too.
    internal static double Spread(string picture) =>
        File.Exists(picture) && double.TryParse(Tool("convert", picture, "-format", "%[fx:standard_deviation]", "info:"),
            System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    [Fact]
    public void ANavigationArrowPressedInTheRealWindowChangesTheViewAndSavesIt()
    {
        using var game = new RunningGame("--scene", "GameScene", "--size", "540x960");
        game.WaitFor(() => game.Saved("presentScene"), "the first view");
        Assert.Equal("Scene1", game.Saved("presentScene"));
        // Past the fade-in the window shows a picture, not a blank.
        var before = game.SteadyShot("before");

        // The right arrow: view (318, 0) is world (318, 48), canvas (678, 592); the window is at 0.75 scale.
        game.Click((int)(678 * 0.75), (int)(592 * 0.75));
        game.WaitFor(() => game.Saved("presentScene") == "Scene2" ? "yes" : null, "Scene2 saved", 10);
        game.WaitFor(() => WindowFixture.Difference(before, game.Shot("after.png")) > 0.03 ? "yes" : null, "the view on screen to change", 10);
        Assert.DoesNotContain("no audio device", game.Log);
        Assert.DoesNotContain("[E]", game.Log);
    }

    static (int w, int h) Size(string window)
    {
        var info = Tool("xwininfo", "-id", window);
        int Read(string label) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(label)).Split(':')[1].Trim());
        return (Read("Width"), Read("Height"));
    }

    [Theory]
    [InlineData("Title")]
    [InlineData("GameScene")]
    public void OneCloseRequestEndsTheGame(string scene)
    {
        using var game = new RunningGame("--scene", scene, "--size", "540x960");
        game.SteadyShot("running");
        WindowFixture.RequestClose(game.Window);
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), "one close request did not end the game:\n" + game.Log);
        Assert.Equal(0, game.Process.ExitCode);
    }

    static string ReadShared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    [Fact]
    public void TheGraphicsLibrarysInformationLinesGoToTheLogFileOnly()
    {
        using var game = new RunningGame("--scene", "GameScene", "--size", "540x960", "--graphics-log");
        game.WaitFor(() => game.Saved("presentScene"), "the first view");
        game.WaitFor(() => File.Exists(game.LogFile) && ReadShared(game.LogFile).Contains("[I] raylib: TEXTURE:") ? "yes" : null,
            "texture lines in the log file");
        Assert.Contains("[I] raylib: Initializing raylib", ReadShared(game.LogFile));
        Assert.DoesNotContain("raylib: TEXTURE:", game.Log);
        Assert.DoesNotContain("[I] raylib:", game.Log);
    }

    [Fact]
    public void WithoutBeingAskedTheGraphicsLibrarysInformationLinesGoNowhere()
    {
        using var game = new RunningGame("--scene", "GameScene", "--size", "540x960");
        game.WaitFor(() => game.Saved("presentScene"), "the first view");
        // The start line comes once the first picture is up: textures were made by then.
        var file = game.WaitFor(() => File.Exists(game.LogFile) && ReadShared(game.LogFile) is var text && text.Contains("[I] start:") ? text : null,
            "the start line");
        Assert.DoesNotContain("[I] raylib:", file);
        Assert.DoesNotContain("[I] raylib:", game.Log);
    }

    [Theory]
    [InlineData("Splash")]
    [InlineData("GameScene")]
    public void EachStartTellsTheLogFileWhereItsTimeWentAndTheFirstPicturesShow(string scene)
    {
        using var game = new RunningGame("--scene", scene, "--size", "540x960");
        var line = game.WaitFor(() => File.Exists(game.LogFile) ? ReadShared(game.LogFile).Split('\n').FirstOrDefault(l => l.Contains("[I] start:")) : null,
            "the start line");
        var (phases, moments) = StartTimes.Parse(line)!.Value;
        // Every step of start-up, in the order it runs.
        Assert.Equal(["runtime", "options", "log", "background", "window", "scene files", "prefs", "audio", "scene", "first frame"], phases.Keys);
        Assert.True(moments["first picture"] >= moments["first frame"], line);
        Assert.True(phases.Values.All(ms => ms >= 0), line);
        Assert.DoesNotContain("start:", game.Log);
        // The text and pictures of the first screen come, though none was made on the way to its first frame.
        game.SteadyShot("first screen");
        Assert.Single(ReadShared(game.LogFile).Split('\n'), l => l.Contains("[I] start:"));
    }

    [Fact]
    public void TheEraseShortcutAsksInTheWindowAndYesErasesTheSave()
    {
        using var game = new RunningGame("--scene", "GameScene", "--size", "540x960", "--lang", "en");
        game.WaitFor(() => game.Saved("presentScene"), "the first view");
        var before = game.SteadyShot("before");
        game.Press("shift+c");
        game.WaitFor(() => WindowFixture.Difference(before, game.Shot("asked.png")) > 0.05 ? "yes" : null, "the question on screen", 10);
        Assert.Equal("Scene1", game.Saved("presentScene"));   // asking erases nothing

        // Yes: box centre at world (0, 48), the button at (-135, -70) in it: canvas (225, 662) at 0.75 scale.
        game.Click((int)(225 * 0.75), (int)(662 * 0.75));
        game.WaitFor(() => game.Log.Contains("保存データ消去") && game.Saved("presentScene") == null ? "yes" : null, "the erase");
    }

    [Fact]
    public void F11AndAltEnterToggleFullScreenAndEscapeDoesNotQuit()
    {
        using var game = new RunningGame("--scene", "GameScene", "--size", "540x960");
        game.WaitFor(() => game.Saved("presentScene"), "the first view");
        Assert.Equal((540, 960), Size(game.Window));
        game.Press("F11");
        game.WaitFor(() => Size(game.Window).w > 540 ? "yes" : null, "full screen", 10);
        game.Press("Escape");
        // Keys are handled in order: had Escape quit, the wait below would see the game gone.
        game.Press("alt+Return");
        game.WaitFor(() => Size(game.Window) == (540, 960) ? "yes" : null, "the window back", 10);
        Assert.False(game.Process.HasExited);
    }

    [Fact]
    public void AFramesRunPacesAtThirtyFromTheFirstFrameAndSavesItsLastFrameThoughTheViewIsStill()
    {
        var shot = Path.Combine(Paths.NewTempDir(), "last.png");
        // Long past the fade-in: the last frames draw nothing new, but the last one is still saved.
        using var game = new RunningGame("--scene", "GameScene", "--size", "540x960", "--frames", "150", "--screenshot", shot);
        // The first frame shows the first view and saves it.
        game.WaitFor(() => game.Saved("presentScene"), "the first view");
        var clock = Stopwatch.StartNew();
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not stop after its frames:\n" + game.Log);
        // The other 149 frames at 30 a second take 4.97 s at the least; at 60, half that.
        Assert.True(clock.Elapsed.TotalSeconds >= 4.9, $"150 frames took only {clock.Elapsed.TotalSeconds:0.0} s after the first");
        Assert.Equal(0, game.Process.ExitCode);
        Assert.True(Spread(shot) > 0.1, "the saved frame is blank or missing");
    }

    [Fact]
    public void TheFullscreenFlagOpensTheGameFullScreen()
    {
        using var game = new RunningGame("--scene", "GameScene", "--size", "540x960", "--fullscreen");
        game.WaitFor(() => game.Saved("presentScene"), "the first view");
        game.WaitFor(() => Size(game.Window).w > 540 ? "yes" : null, "full screen", 10);
    }

    [Fact]
    public void TheWindowComesBackAsTheLastRunLeftIt()
    {
        var dir = Paths.NewTempDir();
        try
        {
            void Quit(RunningGame game)
            {
                WindowFixture.RequestClose(game.Window);
                Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not quit:\n" + game.Log);
            }
            using (var game = RunningGame.In(dir, "--scene", "Title"))
            {
                game.WaitFor(() => Size(game.Window) == (540, 960) ? "yes" : null, "the first window", 10);
                Tool("xdotool", "windowsize", game.Window, "600", "800");
                game.WaitFor(() => Size(game.Window) == (600, 800) ? "yes" : null, "the resize", 10);
                // Written while running once it has settled: a killed game keeps it.
                var file = Path.Combine(dir, "data", "window.json");
                game.WaitFor(() => File.Exists(file) && File.ReadAllText(file).Contains("800") ? "yes" : null, "the settled size written", 10);
                game.Process.Kill();
            }
            using (var game = RunningGame.In(dir, "--scene", "Title"))
            {
                game.WaitFor(() => Size(game.Window) == (600, 800) ? "yes" : null, "the remembered size", 10);
                game.Press("F11");
                game.WaitFor(() => Size(game.Window).w > 600 ? "yes" : null, "full screen", 10);
                Quit(game);
            }
            using (var game = RunningGame.In(dir, "--scene", "Title"))
            {
                game.WaitFor(() => Size(game.Window).w > 600 ? "yes" : null, "full screen remembered", 10);
                // Leaving it gives back the window the player had.
                game.Press("F11");
                game.WaitFor(() => Size(game.Window) == (600, 800) ? "yes" : null, "the remembered window", 10);
                Assert.DoesNotContain("[E]", game.Log);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ARememberedWindowTooBigForTheScreenOpensInsideItWithItsShape()
    {
        var dir = Paths.NewTempDir();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            // Saved on a taller monitor than this 1280 x 1024 one.
            File.WriteAllText(Path.Combine(dir, "data", "window.json"), "{ \"width\": 1215, \"height\": 2160, \"fullscreen\": false }");
            using var game = RunningGame.In(dir, "--scene", "Title");
            game.WaitFor(() => Size(game.Window) == (576, 1024) ? "yes" : null, "the window fitted to the screen", 10);
        }
        finally { Directory.Delete(dir, true); }
    }
}
