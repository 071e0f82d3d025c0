using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The real game in a real window under Xvfb, driven by X pointer events.
public class GameWindowTests
{
    sealed class RunningGame : IDisposable
    {
        public readonly string Dir = Paths.NewTempDir();
        public readonly Process Process;
        public readonly string Window;
        public string Db => Path.Combine(Dir, "data", "prefs.db");
        public readonly System.Text.StringBuilder Output = new();

        public RunningGame(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "solune.dll"));
            foreach (var (k, v) in new[] { ("--data-dir", "data"), ("--state-dir", "state"), ("--cache-dir", "cache") })
            {
                psi.ArgumentList.Add(k);
                psi.ArgumentList.Add(Path.Combine(Dir, v));
            }
            foreach (var a in args) psi.ArgumentList.Add(a);
            // A sound device that swallows everything, so the real audio path runs here too.
            File.WriteAllText(Path.Combine(Dir, "asound.conf"), "pcm.!default { type null }\n");
            psi.Environment["ALSA_CONFIG_PATH"] = Path.Combine(Dir, "asound.conf");
            psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(Dir, "no-such-socket");
            Process = Process.Start(psi)!;
            Process.ErrorDataReceived += (_, e) => { lock (Output) Output.AppendLine(e.Data); };
            Process.OutputDataReceived += (_, e) => { lock (Output) Output.AppendLine(e.Data); };
            Process.BeginErrorReadLine();
            Process.BeginOutputReadLine();
            Window = WaitFor(() => Tool("xdotool", "search", "--pid", Process.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(), "window");
        }

        public T WaitFor<T>(Func<T?> probe, string what, double seconds = 30)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                Assert.False(Process.HasExited, $"the game quit while waiting for {what}:\n{Output}");
                var v = probe();
                if (v is not null && !(v is string s && s.Length == 0)) return v;
                Thread.Sleep(100);
            }
            throw new Xunit.Sdk.XunitException($"timed out waiting for {what}:\n{Output}");
        }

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

        /// A press, a short hold and a release at window pixels.
        public void Click(int x, int y)
        {
            Tool("xdotool", "mousemove", "--window", Window, x.ToString(), y.ToString());
            Tool("xdotool", "mousedown", "1");
            Thread.Sleep(100);
            Tool("xdotool", "mouseup", "1");
        }

        public string Shot(string name)
        {
            var path = Path.Combine(Dir, name);
            Tool("import", "-window", Window, path);
            return path;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill();
            Process.WaitForExit();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    internal static string Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// Mean absolute difference of two pictures' pixels, 0..1, by ImageMagick.
    static double Difference(string a, string b)
    {
        var psi = new ProcessStartInfo("compare") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var x in new[] { "-metric", "MAE", a, b, "null:" }) psi.ArgumentList.Add(x);
        using var p = Process.Start(psi)!;
        var text = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var open = text.IndexOf('(');
        return double.Parse(text[(open + 1)..text.IndexOf(')')], System.Globalization.CultureInfo.InvariantCulture);
    }

    static double Spread(string picture) =>
        double.Parse(Tool("convert", picture, "-format", "%[fx:standard_deviation]", "info:"), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void ANavigationArrowPressedInTheRealWindowChangesTheViewAndSavesIt()
    {
        using var game = new RunningGame("--scene", "GameScene", "--size", "540x960");
        game.WaitFor(() => game.Saved("presentScene"), "the first view");
        Assert.Equal("Scene1", game.Saved("presentScene"));
        // Past the fade-in the window shows a picture, not a blank.
        var before = game.WaitFor(() => game.Shot("before.png") is var s && Spread(s) > 0.1 ? s : null, "a picture", 20);
        Thread.Sleep(300);
        before = game.Shot("before.png");

        // The right arrow: view (318, 0) is world (318, 48), canvas (678, 592); the window is at 0.75 scale.
        game.Click((int)(678 * 0.75), (int)(592 * 0.75));
        game.WaitFor(() => game.Saved("presentScene") == "Scene2" ? "yes" : null, "Scene2 saved", 10);
        Thread.Sleep(300);
        var after = game.Shot("after.png");
        Assert.True(Difference(before, after) > 0.03, "the view on screen changed");
        string log;
        lock (game.Output) log = game.Output.ToString();
        Assert.DoesNotContain("no audio device", log);
        Assert.DoesNotContain("[E]", log);
    }

    static (int w, int h) Size(string window)
    {
        var info = Tool("xwininfo", "-id", window);
        int Read(string label) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(label)).Split(':')[1].Trim());
        return (Read("Width"), Read("Height"));
    }

    [Fact]
    public void F11AndAltEnterToggleFullScreenAndEscapeDoesNotQuit()
    {
        using var game = new RunningGame("--scene", "GameScene", "--size", "540x960");
        game.WaitFor(() => game.Saved("presentScene"), "the first view");
        Assert.Equal((540, 960), Size(game.Window));
        Tool("xdotool", "key", "--window", game.Window, "F11");
        game.WaitFor(() => Size(game.Window).w > 540 ? "yes" : null, "full screen", 10);
        Tool("xdotool", "key", "--window", game.Window, "Escape");
        Thread.Sleep(500);
        Assert.False(game.Process.HasExited);
        Tool("xdotool", "key", "--window", game.Window, "alt+Return");
        game.WaitFor(() => Size(game.Window) == (540, 960) ? "yes" : null, "the window back", 10);
    }

    [Fact]
    public void TheFullscreenFlagOpensTheGameFullScreen()
    {
        using var game = new RunningGame("--scene", "GameScene", "--size", "540x960", "--fullscreen");
        game.WaitFor(() => game.Saved("presentScene"), "the first view");
        game.WaitFor(() => Size(game.Window).w > 540 ? "yes" : null, "full screen", 10);
    }
}
