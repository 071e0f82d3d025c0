using System.Globalization;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The visit bench's walk in the real game: with SOLUNE_VISIT_LOG the game walks the rooms on
/// its own, one tap a step until every view is seen, a fixed number of frames a step, writes
/// each frame's times and quits.
public class ViewWalkTests
{
    /// (where the walk starts, locks solved first)
    [Theory]
    [InlineData("Scene1", false)]               // a fresh save
    [InlineData("Scene1", true)]                // the locks' views open straight onto what they guard
    [InlineData("Scene5", false)]               // the other room: back through its door's wall
    [InlineData("Scene3_DrawerL_Input", false)] // a lock's view, deep in a wall
    public void TheWalkGoesOneTapAStepAndSeesEveryView(string start, bool solved)
    {
        using var h = FreshGame();
        var g = Global.instance;
        if (solved) g.scene3_drawerL = g.scene3_drawerR = g.scene4_doorL = g.scene4_doorR = true;
        var views = ViewWalk.Views(Paths.Content);
        Assert.True(views.Length > 10, "too few views found: " + string.Join(", ", views));
        var walk = RoomMap.Walk(start, views, g);
        var seen = new HashSet<string> { start };
        var at = start;
        foreach (var (view, first) in walk)
        {
            // One tap as the room map counts it: an arrow, a spot, or a puzzle's own move.
            var oneTap = RoomMap.Around(at, g, 1).Select(a => a.view).ToList();
            Assert.True(oneTap.Contains(view), $"{at} -> {view} is not one tap (one tap leads to {string.Join(", ", oneTap)}): {Trail(start, walk)}");
            Assert.Contains(view, views);
            Assert.True(first == seen.Add(view), $"{view} marked {(first ? "first" : "a return")} wrongly: {Trail(start, walk)}");
            at = view;
        }
        // Every view, but a solved lock's: no tap leads to it any more.
        var reachable = views.Where(v => !(solved && v.EndsWith("_Input", StringComparison.Ordinal)));
        Assert.Equal(reachable.Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));
        // Nothing walked after the last new view.
        Assert.True(walk[^1].first, Trail(start, walk));
        // A return only on the way to a view not seen yet: never more returns in a row than the room map is wide.
        int returns = 0;
        foreach (var (_, first) in walk)
        {
            returns = first ? 0 : returns + 1;
            Assert.True(returns <= 6, $"{returns} returns in a row: {Trail(start, walk)}");
        }
    }

    /// The game scene of a fresh save, its progress the walk's.
    static Harness FreshGame()
    {
        GameModule.Register();
        var h = new Harness();
        h.World.LoadSceneNow("GameScene");
        h.Step();
        return h;
    }

    static string Trail(string start, List<(string view, bool first)> walk) =>
        string.Join(" ", walk.Select(w => w.first ? w.view : "(" + w.view + ")").Prepend(start));

    [Theory]
    [InlineData("")]                     // through the splash and title, as a player comes
    [InlineData("--scene GameScene")]    // straight in
    public async Task TheGameWalksTheRoomsOneTapAStepAndQuitsWithEachFramesTimes(string options)
    {
        var args = options.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var dir = Path.Combine(Paths.NewTempDir(), "walk é");
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "frames.txt");
            var psi = GameWindowTests.RunningGame.StartInfo(dir, [.. args, "--size", "270x480"]);
            psi.Environment[ViewWalk.Variable] = file;
            using var game = System.Diagnostics.Process.Start(psi)!;
            var output = game.StandardOutput.ReadToEndAsync();
            var error = game.StandardError.ReadToEndAsync();
            bool quit = game.WaitForExit(TimeSpan.FromMinutes(3));
            if (!quit) game.Kill(true);
            var printed = await error + await output;
            var log = File.ReadAllText(Path.Combine(dir, "state", "solune.log"));
            Assert.True(quit, "the game did not quit after its walk:\n" + log);
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {printed}\n{log}");
            Assert.True(log.Contains("quitting: every view was visited"), "the game quit otherwise:\n" + log);
            Assert.False(log.Contains("[E]"), "the game logged an error:\n" + log);

            // Every view of the game scene but its cut-scenes, by name.
            var views = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "gameScenes"), "Scene*.yaml")
                .Select(f => Path.GetFileNameWithoutExtension(f)).Where(v => !v.EndsWith("Movie", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal).ToArray();
            Assert.True(views.Length > 10, "too few views found: " + string.Join(", ", views));
            var lines = File.ReadAllLines(file);
            var frames = lines.Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
            int per = ViewWalk.FramesPerView;
            Assert.StartsWith("Scene", frames[0][2]);
            // The walk a fresh save's player takes from the scene's first view, as the game should have walked it.
            List<(string view, bool first)> walk;
            using (FreshGame()) walk = RoomMap.Walk(frames[0][2], views, Global.instance);
            var steps = walk.Prepend((frames[0][2], true)).ToList();
            Assert.True(per * steps.Count == frames.Count, $"{frames.Count} frames, not {per} for each of {steps.Count} steps:\n{string.Join('\n', lines)}");
            var figures = lines.Select(l => l.Split(' ')).Where(w => w.Length == 2).ToDictionary(w => w[0], w => long.Parse(w[1], CultureInfo.InvariantCulture));
            Assert.Equal(views.Length, figures["views"]);
            Assert.Equal(walk.Count, figures["steps"]);
            Assert.Equal(per, figures["frames_per_view"]);
            Assert.True(figures["rss"] > 0 && figures["rss_peak"] >= figures["rss"] && figures["hwm"] >= figures["rss"], string.Join(", ", figures));
            Assert.True(figures["textures"] > 0 && figures["texture_bytes"] > 0 && figures["budget"] > 0, string.Join(", ", figures));
            // The memory bound's parts as this process has them: resident at the game scene's start, the
            // budgets it runs with, a canvas (270 x 480) per raster thread, the parsed pictures.
            // The peak is never below a reading of the walk's own: the kernel's mark alone can be.
            Assert.True(figures["rss_start"] > 0 && figures["rss_start"] <= figures["rss_peak"], string.Join(", ", figures));
            // Straight in, nothing is drawn before the game scene; through the title, its pictures are held then.
            Assert.True(figures["start_texture_bytes"] > 0 == (options == ""), string.Join(", ", figures));
            Assert.True(figures["made_budget"] > 0 && figures["pool_keep"] > 0 && figures["parsed_bytes"] > 0, string.Join(", ", figures));
            Assert.True(figures["drawing_bytes"] > 0 && figures["drawing_bytes"] % (4 * 270 * 480) == 0, string.Join(", ", figures));
            for (int i = 0; i < frames.Count; i++)
            {
                var w = frames[i];
                Assert.True(w.Length == 14, $"frame line {i}: {string.Join(' ', w)}");
                Assert.True(i.ToString(CultureInfo.InvariantCulture) == w[1], $"frame line {i}: {string.Join(' ', w)}");
                // The game scene's own first view, then the walk a step at a time, each marked a first visit or a return.
                var (view, first) = steps[i / per];
                Assert.True(view == w[2], $"frame {i} on {w[2]}, not {view}");
                Assert.True((first ? "1" : "0") == w[13], $"frame {i} on {view} not marked {(first ? "a first visit" : "a return")}: {string.Join(' ', w)}");
                var ms = w[4..10].Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                Assert.True(ms.All(x => x >= 0), $"frame {i}: a negative time: {string.Join(' ', w)}");
                // The parts are the frame, one after the other.
                Assert.True(Math.Abs(ms[5] - ms[..5].Sum()) <= 0.01, $"frame {i}: the parts do not add up to the frame: {string.Join(' ', w)}");
                // A frame drawn spends time drawing; one not drawn neither draws nor swaps.
                if (w[3] == "1") Assert.True(ms[2] > 0, $"frame {i} was drawn in no time: {string.Join(' ', w)}");
                else Assert.True(ms[2] == 0 && ms[3] == 0, $"frame {i} was not drawn but spent time drawing: {string.Join(' ', w)}");
            }
            Assert.Contains(steps, s => !s.Item2);
            // A new view is drawn: the first frame of each change went to the screen.
            for (int v = 0; v < steps.Count; v++)
                Assert.True(frames[v * per][3] == "1", $"the first frame on {frames[v * per][2]} was not drawn:\n{string.Join('\n', lines)}\n{log}");
        }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(dir)!, true); } catch (IOException) { }
        }
    }
}
