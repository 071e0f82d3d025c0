using System.Globalization;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The visit bench's walk in the real game: with SOLUNE_VISIT_LOG the game visits every view
/// once on its own, a fixed number of frames each, writes each frame's times and quits.
public class ViewWalkTests
{
    [Theory]
    [InlineData("")]                     // through the splash and title, as a player comes
    [InlineData("--scene GameScene")]    // straight in
    public async Task TheGameWalksEveryViewOnceInOrderAndQuitsWithEachFramesTimes(string options)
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
            Assert.True(per * (views.Length + 1) == frames.Count, $"{frames.Count} frames, not {per} for each of {views.Length + 1} views:\n{string.Join('\n', lines)}");
            var figures = lines.Select(l => l.Split(' ')).Where(w => w.Length == 2).ToDictionary(w => w[0], w => long.Parse(w[1], CultureInfo.InvariantCulture));
            Assert.Equal(views.Length, figures["views"]);
            Assert.Equal(per, figures["frames_per_view"]);
            Assert.True(figures["rss"] > 0 && figures["rss_peak"] >= figures["rss"] && figures["hwm"] >= figures["rss"], string.Join(", ", figures));
            Assert.True(figures["textures"] > 0 && figures["texture_bytes"] > 0 && figures["budget"] > 0, string.Join(", ", figures));
            // The memory bound's parts as this process has them: resident at the game scene's start, the
            // budgets it runs with, a canvas (270 x 480) per raster thread, the parsed pictures.
            Assert.True(figures["rss_start"] > 0 && figures["rss_start"] <= figures["hwm"], string.Join(", ", figures));
            // Straight in, nothing is drawn before the game scene; through the title, its pictures are held then.
            Assert.True(figures["start_texture_bytes"] > 0 == (options == ""), string.Join(", ", figures));
            Assert.True(figures["made_budget"] > 0 && figures["pool_keep"] > 0 && figures["parsed_bytes"] > 0, string.Join(", ", figures));
            Assert.True(figures["drawing_bytes"] > 0 && figures["drawing_bytes"] % (4 * 270 * 480) == 0, string.Join(", ", figures));
            for (int i = 0; i < frames.Count; i++)
            {
                var w = frames[i];
                Assert.True(w.Length == 13, $"frame line {i}: {string.Join(' ', w)}");
                Assert.True(i.ToString(CultureInfo.InvariantCulture) == w[1], $"frame line {i}: {string.Join(' ', w)}");
                // The game scene's own first view, then every view in name order.
                Assert.True((i < per ? frames[0][2] : views[i / per - 1]) == w[2], $"frame {i} on {w[2]}, not {(i < per ? frames[0][2] : views[i / per - 1])}");
                var ms = w[4..10].Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                Assert.True(ms.All(x => x >= 0), $"frame {i}: a negative time: {string.Join(' ', w)}");
                // The parts are the frame, one after the other.
                Assert.True(Math.Abs(ms[5] - ms[..5].Sum()) <= 0.01, $"frame {i}: the parts do not add up to the frame: {string.Join(' ', w)}");
                // A frame drawn spends time drawing; one not drawn neither draws nor swaps.
                if (w[3] == "1") Assert.True(ms[2] > 0, $"frame {i} was drawn in no time: {string.Join(' ', w)}");
                else Assert.True(ms[2] == 0 && ms[3] == 0, $"frame {i} was not drawn but spent time drawing: {string.Join(' ', w)}");
            }
            Assert.StartsWith("Scene", frames[0][2]);
            // A new view is drawn: the first frame of each change went to the screen.
            for (int v = 0; v <= views.Length; v++)
                Assert.True(frames[v * per][3] == "1", $"the first frame on {frames[v * per][2]} was not drawn:\n{string.Join('\n', lines)}\n{log}");
        }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(dir)!, true); } catch (IOException) { }
        }
    }
}
