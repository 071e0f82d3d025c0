using System.Diagnostics;
using System.Runtime.InteropServices;
using Solune.Tests.Support;
using RunningGame = Solune.Desktop.Tests.GameWindowTests.RunningGame;

namespace Solune.Desktop.Tests;

/// How the real game process starts and ends: every way of closing it takes the
/// one way out, and no display or window size keeps it from starting or stopping.
public partial class LifecycleTests
{
    static (int w, int h) Size(string window)
    {
        var info = GameWindowTests.Tool("xwininfo", "-id", window);
        int Read(string label) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(label)).Split(':')[1].Trim());
        return (Read("Width"), Read("Height"));
    }

    static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    static void Signal(Process p, string name) => GameWindowTests.Tool("kill", "-s", name, p.Id.ToString());

    // Each line: how the game is told to go, and the reason it logs.
    [Theory]
    [InlineData("close request", "the window was closed")]
    [InlineData("windowclose", "the window was destroyed")]   // destroyed from outside: no request, the window is just gone
    [InlineData("windowkill", "the connection to the X server was lost")]   // the game's X client killed, as xkill does
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    [InlineData("HUP", "SIGHUP")]
    public void EveryWayOfClosingTheGameTakesTheSameWayOut(string how, string reason)
    {
        using var game = new RunningGame("--scene", "Title", "--size", "540x960");
        game.SteadyShot("running");
        // A resize just before the end, too recent to have been written while running
        // (that waits for it to hold half a second).
        GameWindowTests.Tool("xdotool", "windowsize", "--sync", game.Window, "500", "900");
        // The game is given a moment to read the resize first (well inside the half second before
        // it is written): a killed connection loses what the server still holds for it, and a
        // signal can stop the loop before the event has reached the game.
        Thread.Sleep(200);
        var windowFile = Path.Combine(game.Dir, "data", "window.json");
        Assert.False(File.Exists(windowFile), "the resize was written before the end; the test shows nothing");
        switch (how)
        {
            case "close request": WindowFixture.RequestClose(game.Window); break;
            case "windowclose": GameWindowTests.Tool("xdotool", "windowclose", game.Window); break;
            case "windowkill": GameWindowTests.Tool("xdotool", "windowkill", game.Window); break;
            default: Signal(game.Process, how); break;
        }
        // Gone soon, not left running (or spinning) without a window.
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), $"the game did not quit after {how}:\n{game.Log}");
        game.Process.WaitForExit();
        Assert.True(game.Process.ExitCode == 0, $"exit {game.Process.ExitCode} after {how}:\n{game.Log}");
        Assert.Contains($"[I] quitting: {reason}", ReadShared(game.LogFile));
        Assert.Single(game.Log.Split('\n'), l => l.Contains("quitting:"));
        Assert.DoesNotContain("[E]", game.Log);
        Assert.Equal(new WindowState(500, 900, false), WindowSettings.Load(windowFile, new MemoryLog()));
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int posix_openpt(int flags);

    [LibraryImport("libc")]
    private static partial int grantpt(int fd);

    [LibraryImport("libc")]
    private static partial int unlockpt(int fd);

    [LibraryImport("libc")]
    private static partial nint ptsname(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc")]
    private static unsafe partial nint read(int fd, byte* buffer, nint count);

    [Fact]
    public unsafe void AHangUpFromTheGamesTerminalIsACloseRequestThoughTheTerminalIsGone()
    {
        const int ReadWrite = 2, NoControllingTerminal = 0x100, NonBlocking = 0x800, CloseOnExec = 0x80000;
        // Not inherited: the game holding the other end would keep its terminal alive.
        int master = posix_openpt(ReadWrite | NoControllingTerminal | NonBlocking | CloseOnExec);
        Assert.True(master >= 0 && grantpt(master) == 0 && unlockpt(master) == 0, "no pseudo-terminal");
        var terminal = Marshal.PtrToStringUTF8(ptsname(master))!;
        var dir = Paths.NewTempDir();
        Process? game = null;
        try
        {
            var shown = new System.Text.StringBuilder();
            void Drain()
            {
                var buffer = stackalloc byte[4096];
                for (nint n; master >= 0 && (n = read(master, buffer, 4096)) > 0;)
                    shown.Append(System.Text.Encoding.UTF8.GetString(buffer, (int)n));
            }
            // Its terminal as a player's: the game's output goes to the pseudo-terminal, not to a pipe.
            var psi = new ProcessStartInfo("sh") { RedirectStandardInput = true };
            foreach (var a in new[] { "-c", "exec \"$@\" >\"$0\" 2>&1", terminal, "dotnet", Path.Combine(AppContext.BaseDirectory, "solune.dll"),
                         "--data-dir", Path.Combine(dir, "data"), "--state-dir", Path.Combine(dir, "state"), "--cache-dir", Path.Combine(dir, "cache"),
                         "--scene", "Title", "--size", "540x960" })
                psi.ArgumentList.Add(a);
            File.WriteAllText(Path.Combine(dir, "asound.conf"), "pcm.!default { type null }\n");
            psi.Environment["ALSA_CONFIG_PATH"] = Path.Combine(dir, "asound.conf");
            game = Process.Start(psi)!;
            var logFile = Path.Combine(dir, "state", "solune.log");
            var window = WindowFixture.WaitFor(() =>
            {
                Drain();
                Assert.False(game.HasExited, "the game quit:\n" + shown);
                // The font is found off the first frame, so its line may follow the start line.
                return ReadShared(logFile).Contains("[I] start:") && shown.ToString().Contains("[I] Japanese font")
                    ? GameWindowTests.WindowOf(game.Id) : null;
            }, "the game's window and its lines on the terminal");
            Assert.Contains("[I] Japanese font", shown.ToString());   // the terminal did show its lines
            GameWindowTests.Tool("xdotool", "windowsize", "--sync", window, "500", "900");
            Drain();
            // The terminal's window closed: every later write to it fails.
            close(master);
            master = -1;
            Signal(game, "HUP");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not quit:\n" + ReadShared(logFile));
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("[I] quitting: SIGHUP", ReadShared(logFile));
            Assert.Equal(new WindowState(500, 900, false), WindowSettings.Load(Path.Combine(dir, "data", "window.json"), new MemoryLog()));
        }
        finally
        {
            if (master >= 0) close(master);
            if (game is { HasExited: false }) game.Kill();
            game?.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ASignalDuringStartUpEndsTheGameAsSoonAsItsLoopRuns()
    {
        using var game = new RunningGame("--scene", "Title", "--size", "540x960");
        // The window is there, perhaps not its first frame: the request waits for the loop.
        Signal(game.Process, "TERM");
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not quit:\n" + game.Log);
        game.Process.WaitForExit();
        Assert.Equal(0, game.Process.ExitCode);
        Assert.Contains("[I] quitting: SIGTERM", game.Log);
    }

    // Each line: the size asked for on the command line ("" for none), the
    // remembered window ("" for no file), then the window the game opens on this
    // 1280 x 1024 screen, and a piece of the one line that says why (or "").
    [Theory]
    [InlineData("16000x16000", "", 1024, 1024, "a window of 16000 x 16000 does not fit the screen (1280 x 1024): 1024 x 1024")]
    [InlineData("16384x400", "", 1280, 320, "does not fit the screen")]
    [InlineData("", "16000 9000", 1280, 720, "the remembered window 16000 x 9000 does not fit the screen (1280 x 1024): 1280 x 720")]
    [InlineData("", "40000 40000", 540, 960, "not used: a window of 40000 x 40000")]
    [InlineData("", "32767 32767", 540, 960, "not used: a window of 32767 x 32767")]
    [InlineData("", "540 65535", 540, 960, "not used: a window of 540 x 65535")]
    [InlineData("600x800", "40000 40000", 600, 800, "not used")]
    [InlineData("1280x1024", "", 1280, 1024, "")]
    public void AWindowTooLargeOpensInsideTheScreenAndADamagedOneIsNotUsed(string size, string remembered, int w, int h, string said)
    {
        var dir = Paths.NewTempDir();
        try
        {
            if (remembered != "")
            {
                Directory.CreateDirectory(Path.Combine(dir, "data"));
                var p = remembered.Split(' ');
                File.WriteAllText(Path.Combine(dir, "data", "window.json"), $"{{ \"width\": {p[0]}, \"height\": {p[1]}, \"fullscreen\": false }}");
            }
            string[] args = size == "" ? ["--scene", "Title"] : ["--scene", "Title", "--size", size];
            for (int run = 0; run < (remembered == "" ? 1 : 2); run++)
            {
                // A damaged file stops no start, this one or the next.
                using var game = RunningGame.In(dir, args);
                game.WaitFor(() => Size(game.Window) == (w, h) ? "yes" : null, $"a {w} x {h} window", 20);
                game.SteadyShot("open");
                var lines = game.Log.Split('\n').Where(l => l.Contains("window") && (l.Contains("fit") || l.Contains("not used"))).ToList();
                if (said == "") Assert.Empty(lines);
                else Assert.Contains(said, Assert.Single(lines));
                WindowFixture.RequestClose(game.Window);
                Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not quit:\n" + game.Log);
                game.Process.WaitForExit();
                Assert.Equal(0, game.Process.ExitCode);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    // Each line: the size the window is made from outside (nothing holds it to its
    // hints without a window manager), then the size it is brought back to.
    [Theory]
    [InlineData(32767, 32767, 1024, 1024)]
    [InlineData(5000, 1000, 1280, 320)]
    public void AWindowMadeTooLargeFromOutsideIsBroughtBackInsideTheScreen(int madeW, int madeH, int w, int h)
    {
        using var game = new RunningGame("--scene", "Title", "--size", "540x960");
        game.SteadyShot("running");
        GameWindowTests.Tool("xdotool", "windowsize", game.Window, madeW.ToString(), madeH.ToString());
        game.WaitFor(() => Size(game.Window) == (w, h) ? "yes" : null, $"the window back at {w} x {h}", 20);
        game.SteadyShot("back");
        Assert.Contains($"the window was made {madeW} x {madeH}, which does not fit the screen (1280 x 1024): {w} x {h}",
            Assert.Single(game.Log.Split('\n'), l => l.Contains("does not fit")));
        Assert.DoesNotContain("[E]", game.Log);
        Assert.DoesNotContain("[W]", game.Log);
        WindowFixture.RequestClose(game.Window);
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not quit:\n" + game.Log);
        game.Process.WaitForExit();
        Assert.Equal(0, game.Process.ExitCode);
        Assert.Equal(new WindowState(w, h, false), WindowSettings.Load(Path.Combine(game.Dir, "data", "window.json"), new MemoryLog()));
    }

    static long PeakKib(Process p) => ProcessStatus.Read(p.Id)["VmHWM"] / 1024;

    [Fact]
    public void AHugeSizeCostsNoMoreMemoryThanTheWindowItGets()
    {
        long Peak(string size)
        {
            using var game = new RunningGame("--scene", "Title", "--size", size);
            // Said once the first picture is on screen.
            game.WaitFor(() => ReadShared(game.LogFile).Contains("[I] start:") ? "yes" : null, "the start line");
            return PeakKib(game.Process);
        }
        long asked = Peak("16000x16000"), got = Peak("1024x1024");
        // A frame or a picture at the asked size would be a gigabyte or more.
        Assert.True(asked < got * 3 / 2, $"peak {asked / 1024} MiB at 16000 x 16000, {got / 1024} MiB at the 1024 x 1024 it opens at");
    }

    /// The game's process run to its end, not waiting for any window.
    static (int code, string output) RunToEnd(Action<ProcessStartInfo> setUp, params string[] args)
    {
        var dir = Paths.NewTempDir();
        try
        {
            var psi = GameWindowTests.RunningGame.StartInfo(dir, args);
            setUp(psi);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                p.Kill();
                Assert.Fail("the game kept running:\n" + error.Result);
            }
            p.WaitForExit();
            return (p.ExitCode, output.Result + error.Result);
        }
        finally { Directory.Delete(dir, true); }
    }

    // Each line: what DISPLAY holds (null: not set), then a piece of the one line said.
    [Theory]
    [InlineData(null, "no display: DISPLAY is not set")]
    [InlineData("", "no display: DISPLAY is not set")]
    [InlineData(":65000", "no display: cannot connect to the X server at DISPLAY=:65000")]
    public void WithoutADisplayTheGameSaysSoInOneLineAndExits1(string? display, string said)
    {
        var (code, output) = RunToEnd(psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) psi.Environment["DISPLAY"] = display;
        }, "--scene", "Title", "--size", "540x960");
        Assert.Equal(1, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("[E] " + said, line);
    }

    [Theory]
    [InlineData("32767x32767")]
    [InlineData("16385x960")]
    [InlineData("540x99999")]
    [InlineData("0x960")]
    public void AnAbsurdSizeIsRefusedBeforeAnyWindowOpens(string size)
    {
        var (code, output) = RunToEnd(_ => { }, "--size", size);
        // A bad value on the command line: one line naming it, and a usage exit.
        Assert.Equal(2, code);
        Assert.Contains($"--size takes WIDTHxHEIGHT, at least 100x100 and at most 16384x16384, not '{size}'; see --help", output);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
