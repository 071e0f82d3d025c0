/*
 * Runs real game processes on a temporary data folder and judges a second copy by its log, by the
 * X window stack and by the bytes of the save file. Each `Game` starts one process, gathers its
 * output and kills it on disposal. One test lets a first copy hold the save and covers its window
 * before starting the second. The other holds the save lock in the test process, which has no
 * window, so the second copy has to play on. Both take the save's bytes before the second copy
 * starts and compare them at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// Two copies of the real game started on one data folder: the second hands
/// over to the first, or, where it cannot find the first one's window, plays
/// on the saved game without writing it.
public partial class RunningCopyTests
{
    sealed class Game : IDisposable
    {
        public readonly Process Process;
        /// <summary>
        /// Also the lock: the process's output events append from other threads while the test
        /// reads through `Log`.
        /// </summary>
        readonly System.Text.StringBuilder output = new();

        public Game(string dir)
        {
            Process = Process.Start(GameWindowTests.RunningGame.StartInfo(dir, "--size", "540x960", "--lang", "en"))!;
            Process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            Process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            // Reading starts only once the handlers are attached, so no line is missed. Draining
            // both pipes also keeps the game from blocking on a full one.
            Process.BeginErrorReadLine();
            Process.BeginOutputReadLine();
        }

        public string Log
        {
            get { lock (output) return output.ToString(); }
        }

        /// <summary>
        /// Polls until the process has a window id. The check ends the wait as soon as the game
        /// quits, with its log in the message.
        /// </summary>
        public nuint Window() => WindowFixture.WaitFor(() =>
            GameWindowTests.WindowOf(Process.Id) is { } w ? nuint.Parse(w, CultureInfo.InvariantCulture) : (nuint?)null,
            "the window", 60, check: () => Assert.False(Process.HasExited, "the game quit:\n" + Log), context: () => Log)!.Value;

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill();
            // Kill only asks for the end. Waiting for it means the process no longer uses the data
            // folder when the test deletes it.
            Process.WaitForExit();
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);

    /// The top-level windows from the bottom of the stack to the top.
    static unsafe List<nuint> Stack(nint display)
    {
        // Requests such as the mapping of the cover may still be queued on this connection;
        // syncing makes the server handle them before the tree is read.
        X11.XSync(display, 0);
        Assert.NotEqual(0, X11.XQueryTree(display, X11.XDefaultRootWindow(display), out _, out _, out nint children, out uint count));
        var stack = new List<nuint>();
        for (uint i = 0; i < count; i++) stack.Add(((nuint*)children)[i]);
        // Xlib allocates the child list and leaves it to the caller to free; with no children the
        // pointer is null.
        if (children != 0) X11.XFree(children);
        return stack;
    }

    static string SaveOf(string dir) => Path.Combine(dir, "data", "prefs.db");

    [Fact]
    public void ASecondCopyBringsTheFirstWindowForwardAndQuitsWithoutTouchingTheSave()
    {
        var dir = Paths.NewTempDir();
        nint display = X11.XOpenDisplay(null);
        Assert.True(display != 0, "no X display: run under xvfb-run -a");
        try
        {
            using var first = new Game(dir);
            nuint window = first.Window();
            // The file appears before the first copy has written it: wait until it has settled.
            byte[]? last = null;
            // Settled means two equal, non-empty reads half a second apart. Reads of 0, 4096 and
            // the same 4096 bytes settle at the third; a missing file counts as empty.
            WindowFixture.WaitFor(() =>
            {
                var now = File.Exists(SaveOf(dir)) ? File.ReadAllBytes(SaveOf(dir)) : [];
                bool settled = now.Length > 0 && last != null && now.AsSpan().SequenceEqual(last);
                last = now;
                if (!settled) Thread.Sleep(500);
                return settled ? "saved" : null;
            }, "the first copy's save", 30);

            // Something else on top of it, as a player's other windows would be.
            nuint cover = XCreateSimpleWindow(display, X11.XDefaultRootWindow(display), 0, 0, 1280, 1024, 0, 0, 0);
            X11.XMapRaised(display, cover);
            var before = Stack(display);
            // A higher index is nearer the top of the stack. Without this check, the comparison
            // after the second copy could pass with nothing having been raised.
            Assert.True(before.IndexOf(cover) > before.IndexOf(window), "the cover is not above the game");
            var saved = File.ReadAllBytes(SaveOf(dir));

            using var second = new Game(dir);
            Assert.True(second.Process.WaitForExit(60_000), "the second copy did not quit:\n" + second.Log);
            // The timed wait can return before the last redirected lines have been delivered. The
            // overload without a timeout waits for the end of both streams, so `Log` is complete
            // for the checks below.
            second.Process.WaitForExit();
            Assert.True(second.Process.ExitCode == 0, second.Log);
            Assert.Contains($"already running on this save (process {first.Process.Id}); brought its window forward", second.Log);
            var after = Stack(display);
            Assert.True(after.IndexOf(window) > after.IndexOf(cover), "the first copy's window was not brought forward");
            Assert.False(first.Process.HasExited);
            Assert.Equal(saved, File.ReadAllBytes(SaveOf(dir)));
        }
        finally
        {
            // Closing the connection also destroys the cover window. The games are already
            // disposed here, as they are declared inside the try.
            X11.XCloseDisplay(display);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void WithNoWindowToBringForwardTheSecondCopyPlaysTheSavedGameWithoutWritingIt()
    {
        var dir = Paths.NewTempDir();
        var save = SaveOf(dir);
        // Makes a real save with a scene to continue from, and disposes the store before its bytes
        // are taken as the reference.
        var seed = SqlitePreferences.Open(save, new MemoryLog(), () => DateTime.Now);
        seed.SetString("presentScene", "Scene3");
        ((IDisposable)seed).Dispose();
        var saved = File.ReadAllBytes(save);
        try
        {
            // The save's holder here is this test process, which has no window.
            using (var held = SaveLock.TryTake(save, out _))
            {
                Assert.NotNull(held);
                using var second = new Game(dir);
                var window = second.Window();
                string shot = Path.Combine(dir, "title.png");
                // Needs both the log line and a screenshot with enough spread, so a window that is
                // still blank does not count as the title.
                WindowFixture.WaitFor(() =>
                {
                    Thread.Sleep(500);
                    GameWindowTests.Tool("import", "-window", window.ToString(CultureInfo.InvariantCulture), shot);
                    return second.Log.Contains("can be continued here") && GameWindowTests.Spread(shot) > 0.1 ? shot : null;
                }, "the title", 60);
                Assert.Contains($"belongs to another copy of the game (process {Environment.ProcessId})", second.Log);
                Assert.Contains("its window cannot be brought forward here; this copy will not save", second.Log);
                // It plays on; nothing it does reaches the save.
                Thread.Sleep(2000);
                Assert.False(second.Process.HasExited);
            }
            Assert.Equal(saved, File.ReadAllBytes(save));
            // SQLite can keep changes in the write-ahead file while the main file stays the same,
            // so equal bytes alone would not prove that nothing was written. An empty one is
            // accepted.
            Assert.False(File.Exists(save + "-wal") && new FileInfo(save + "-wal").Length > 0, "the second copy wrote a journal");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
