using Raylib_cs;
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The game's own loop in a real window: a view that does not change is not
/// drawn again, and anything that changes it or takes the window's picture away is.
public class StillViewTests
{
    public StillViewTests()
    {
        GameModule.Register();
    }

    sealed class LoopedGame : IDisposable
    {
        public readonly WindowFixture Window;
        public readonly Harness H = new();
        public readonly GameLoop Loop;
        readonly SpriteRasterizer rasterizer = new();
        readonly RasterWorker worker;
        readonly TextureCache textures;
        readonly FontAtlas font;
        readonly string dir = Paths.NewTempDir();

        public LoopedGame(int width, int height)
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Window = new WindowFixture(width, height);
            // As the game has it: after a resize the old size stands in until the new one is made.
            worker = new RasterWorker(rasterizer, H.Log, 2);
            textures = new TextureCache(rasterizer, H.Log, worker);
            font = new FontAtlas(null, [], H.Log);
            var renderer = new Renderer(textures, font);
            Loop = new GameLoop(H.World, renderer, textures, new InputPoller(), H.Log, []);
            H.World.LoadSceneNow("GameScene");
        }

        /// Runs until the fade-in is over, every picture is made and the view has been drawn still.
        public void Settle()
        {
            Loop.RunFor(1.5);
            WindowFixture.WaitFor(() => { long d = Loop.FramesDrawn; Loop.RunFor(0.3); return d == Loop.FramesDrawn && worker.Waiting == 0 ? "still" : null; },
                "the view to hold still", 20);
        }

        /// Draws done while the loop runs this long.
        public long DrawsOver(double seconds)
        {
            long before = Loop.FramesDrawn;
            Loop.RunFor(seconds);
            return Loop.FramesDrawn - before;
        }

        public string Shot(string name)
        {
            var path = Path.Combine(dir, name);
            GameWindowTests.Tool("import", "-window", Window.WindowId, path);
            return path;
        }

        public void Dispose()
        {
            Loop.Dispose();
            textures.Dispose();
            worker.Dispose();
            font.Dispose();
            // Later windows of the run are not resizable.
            Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
            Window.Dispose();
            H.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AStillViewStopsDrawingWhileTheWorldStepsOnAndATapThatChangesItDrawsAgain()
    {
        using var game = new LoopedGame(360, 640);
        game.Settle();
        long stepped = game.Loop.FramesStepped;
        // Longer than the blind redraw of a window nobody can watch: this one is watched.
        Assert.Equal(0, game.DrawsOver(1.5));
        Assert.InRange(game.Loop.FramesStepped - stepped, 35, 50);   // 30 a second

        // The right arrow, canvas (678, 592), at half scale; the press is held across frames.
        using var click = WindowFixture.StartXdotool("mousemove", "--window", game.Window.WindowId, "339", "296",
            "sleep", "0.05", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        long drawn = game.DrawsOver(1.0);
        click.WaitForExit();
        Assert.Equal("Scene2", game.H.World.Find("Move")!.GetComponent<Move>()!.now!.Name);
        Assert.True(drawn > 0, "the new view was never drawn");
        game.Settle();
        Assert.Equal(0, game.DrawsOver(0.5));
    }

    [Fact]
    public void AnUncoveredOrResizedWindowIsDrawnAgainAndShowsTheRightPicture()
    {
        using var game = new LoopedGame(360, 640);
        game.Settle();
        var before = game.Shot("before.png");

        // Unmapped and mapped again, the window has lost its picture.
        WindowFixture.Xdotool(TimeSpan.FromSeconds(10), "windowunmap", "--sync", game.Window.WindowId);
        WindowFixture.Xdotool(TimeSpan.FromSeconds(10), "windowmap", "--sync", game.Window.WindowId);
        Assert.InRange(game.DrawsOver(0.4), 1, 3);
        Assert.True(WindowFixture.Difference(before, game.Shot("mapped.png")) < 0.002, "the picture is not back after the window was mapped again");

        WindowFixture.Xdotool(TimeSpan.FromSeconds(10), "windowsize", "--sync", game.Window.WindowId, "270", "480");
        Assert.True(game.DrawsOver(0.4) > 0, "the resized window was not drawn");
        game.Settle();
        var resized = game.Shot("resized.png");
        // The same frame drawn afresh, on purpose: what the window should show.
        var fresh = Path.Combine(Path.GetDirectoryName(resized)!, "fresh.png");
        game.Loop.Run(1, fresh);
        Assert.True(WindowFixture.Difference(resized, fresh) < 0.002, "the resized window shows a stale picture");
    }
}
