using System.Text.RegularExpressions;
using Solune.Tests.Support;
using RunningGame = Solune.Desktop.Tests.GameWindowTests.RunningGame;

namespace Solune.Desktop.Tests;

/// `--watch` in the real window: a changed picture or template shows in place,
/// a broken one leaves the last good version on screen and says file:line why.
public class WatchTests
{
    static void Edit(string file, Func<string, string> change)
    {
        var text = File.ReadAllText(file);
        var next = change(text);
        Assert.NotEqual(text, next);
        // Written whole and renamed over the old file, as many editors save.
        File.WriteAllText(file + ".new", next);
        File.Move(file + ".new", file, overwrite: true);
    }

    [Fact]
    public void ChangedPicturesAndTemplatesShowInPlaceAndBrokenOnesKeepTheLastGoodVersion()
    {
        var content = Paths.CopyOfContent();
        try
        {
            using var game = new RunningGame("--content", content, "--scene", "GameScene", "--size", "540x960", "--watch");
            game.WaitFor(() => game.Saved("presentScene"), "the first view");
            game.WaitFor(() => game.Log.Contains("watching ") ? "yes" : null, "the watch to start");
            var first = game.SteadyShot("first");
            string Changed(string from, string name, string logged)
            {
                game.WaitFor(() => game.Log.Contains(logged) ? "yes" : null, logged);
                return game.WaitFor(() => WindowFixture.Difference(from, game.Shot(name + ".png")) > 0.01 ? game.SteadyShot(name) : null,
                    $"the window to show {name}", 10);
            }

            // A picture of the view on screen, repainted.
            Edit(Path.Combine(content, "sprites/room_a/scene1/desk_wall.svg"), t => Regex.Replace(t, "fill=\"#[0-9A-Fa-f]{6}\"", "fill=\"#FF0000\""));
            var repainted = Changed(first, "repainted", "[I] reloaded sprites/room_a/scene1/desk_wall.svg");

            // The view's template, now showing another wall: the same view, made again.
            Edit(Path.Combine(content, "gameScenes/Scene1.yaml"), t => t.Replace("image: sprites/room_a/scene1/desk_wall", "image: sprites/room_a/scene2/door_wall"));
            var rebuilt = Changed(repainted, "rebuilt", "[I] reloaded gameScenes/Scene1.yaml");
            Assert.Equal("Scene1", game.Saved("presentScene"));
            Assert.DoesNotContain("[E]", game.Log);

            // Broken files: each logged with its file and line, and the window keeps what it showed.
            File.WriteAllText(Path.Combine(content, "gameScenes/Scene1.yaml"), "name: Scene1\nchildren: [\n");
            game.WaitFor(() => game.Log.Contains("[E] gameScenes/Scene1.yaml:3: ") ? "yes" : null, "the broken template's line");
            File.WriteAllText(Path.Combine(content, "sprites/room_a/scene2/door_wall.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\">\n<rect>\n</svg>\n");
            game.WaitFor(() => game.Log.Contains("[E] sprites/room_a/scene2/door_wall.svg:3: ") ? "yes" : null, "the broken picture's line");
            var kept = game.SteadyShot("kept");
            Assert.True(WindowFixture.Difference(rebuilt, kept) < 0.002, game.Log);
            Assert.Equal(2, game.Log.Split('\n').Count(l => l.Contains("the last good version stays")));
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
