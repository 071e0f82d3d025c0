/*
 * Builds each movie's template against the real content folder and compares the frame range held
 * by its Movie component with the pictures that can be loaded. The range comes from private fields
 * read by reflection, so the test depends on their names. A picture's name is the path followed by
 * a four-digit frame number, and the numbers must run without a gap from counter to last and stop
 * there.
 */
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Content.Tests;

/// Every movie names real, numbered, full-stage pictures for each of its frames.
public class MovieContentTests
{
    static MovieContentTests() => GameModule.Register();

    [Theory]
    [InlineData("gameScenes/Scene1Close1Movie", "Scene1Close1Movie")]
    [InlineData("gameScenes/Scene1Close2Movie", "Scene1Close2Movie")]
    [InlineData("gameScenes/Scene3_GackoMovie", "Scene3_GackoMovie")]
    [InlineData("gameScenes/Ending", "EndingMovie")]
    public void EachFrameOfTheMovieIsAStagePictureInTheStore(string template, string movieObject)
    {
        var log = new MemoryLog();
        var world = new World(new WorldServices
        {
            Log = log, Prefs = new MemoryPreferences(), Audio = new RecordingAudio(),
            Resources = new ResourceStore(Paths.Content, log),
        }) { Strict = true };
        var t = world.Resources.LoadTemplate(template)!;
        var root = world.Instantiate(t);
        root.SetActive(false);   // built, not played
        // The movie component may sit on the template's root or on an object below it, so both
        // places are tried.
        var node = root.Name == movieObject ? root : root.Find(movieObject)!;
        var movie = node.GetComponent<Movie>()!;
        // Renaming one of these fields still compiles; the lookups below then fail with a missing
        // key.
        var fields = typeof(Movie).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            .ToDictionary(f => f.Name, f => f.GetValue(movie));
        var path = (string)fields["path"]!;
        int first = (int)fields["counter"]!, last = (int)fields["last"]!, rate = (int)fields["framerate"]!;
        // Both ends count, hence the + 1: at a rate of 10, frames 1 to 20 are 20 pictures and just
        // pass, while 61 pictures fail.
        Assert.InRange(last - first + 1, 2 * rate, 6 * rate);   // a few seconds at its own rate
        Assert.Equal(node.GetComponent<Image>(), fields["img"]);
        Assert.Equal(new System.Numerics.Vector2(720, 960), node.Size);
        for (int i = first; i <= last; i++)
        {
            var sprite = world.Resources.LoadSprite($"{path}{i:D4}");
            Assert.True(sprite != null, $"{path}{i:D4} missing");
            Assert.Equal((720f, 960f), (sprite!.Width, sprite.Height));
        }
        // Nothing past the last: a stray frame would mean the numbers and the files disagree.
        Assert.Null(world.Resources.LoadSprite($"{path}{last + 1:D4}"));
    }
}
