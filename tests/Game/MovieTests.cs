/*
 * Steps cut-scenes frame by frame and checks what is on screen, how opaque it is, which frame
 * settings the world has and which pictures are held. The first class works on the small folder of
 * MovieFixture: Stage loads the scene and sets the frame settings, Insert starts a movie, and Play
 * or a loop of its own steps it until it is destroyed. The second class plays the real cut-scenes
 * and the ending in the full game scene.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class MovieTests
{
    /// <summary>
    /// Two frames make up a fade of 0.5 seconds, the fixture's default, which is the base of the
    /// frame counts below.
    /// </summary>
    const float Dt = 0.25f;   // exact in binary: alphas land on 0.5 and 1 exactly

    /// Per frame: the picture shown, its alpha, the target frame rate and vertical sync.
    static List<(string? picture, float alpha, int fps, bool vsync)> Play(MovieFixture f, Node movie, int frames)
    {
        var seen = new List<(string?, float, int, bool)>();
        var img = movie.GetComponent<Image>()!;
        // The limit keeps a movie that never ends from hanging the test; callers then see it is
        // not destroyed.
        for (int i = 0; i < frames && !movie.Destroyed; i++)
        {
            f.H.Step(1, Dt);
            // The frame that removes the movie is not recorded, so the last entry is the last
            // frame the movie was alive.
            if (movie.Destroyed) break;
            seen.Add((img.sprite?.Path, img.color.A, f.H.World.TargetFrameRate, f.H.World.VSync));
        }
        return seen;
    }

    static MovieFixture Stage(int frames = 5, bool vsync = false, int fps = 30)
    {
        var f = new MovieFixture(frames);
        f.H.LoadScene("Stage");
        // Set after the scene is loaded and before a movie is inserted, because these are the
        // values the movie has to put back.
        f.H.World.VSync = vsync;
        f.H.World.TargetFrameRate = fps;
        return f;
    }

    [Fact]
    public void FirstPictureFadesInThenOnePicturePerFrameAtTheRaisedRateThenTheLastFadesOutAndTheCutSceneGoes()
    {
        using var f = Stage();
        // Gives two frames of fade-in, one each for pictures 2 and 3, and two of fade-out: six
        // entries, with the movie gone in the seventh step.
        var movie = f.Insert(counter: 1, last: 3, framerate: 24);
        var seen = Play(f, movie, 20);
        Assert.Equal(
        [
            ("movies/m/0001", 0.5f, 30, false),   // fade-in at the normal rate
            ("movies/m/0001", 1f, 30, false),
            ("movies/m/0002", 1f, 24, false),     // the rest one per frame, raised
            ("movies/m/0003", 1f, 24, false),
            ("movies/m/0003", 0.5f, 30, false),   // settings back, fade-out
            ("movies/m/0003", 0f, 30, false),
        ], seen);
        Assert.True(movie.Destroyed);
        Assert.Empty(f.H.World.Find("movie")!.Children);
        Assert.Empty(f.H.World.Resources.LoadedSprites);
    }

    [Fact]
    public void AFirstNumberPastTheLastFadesTheOnePictureInAndOutWithTheSettingsPutBack()
    {
        using var f = Stage(vsync: true, fps: 60);
        f.Picture("movies/m/0009");
        // From 9 to 3 there is nothing to play after the first picture, so the rate of 15 must
        // never appear.
        var movie = f.Insert(counter: 9, last: 3, framerate: 15);
        var seen = Play(f, movie, 20);
        Assert.All(seen, s => Assert.Equal("movies/m/0009", s.picture));
        // Fade-in and fade-out follow each other directly, without a further opaque frame between
        // them.
        Assert.Equal([0.5f, 1f, 0.5f, 0f], seen.Select(s => s.alpha));
        Assert.All(seen, s => Assert.Equal((60, true), (s.fps, s.vsync)));
        Assert.True(movie.Destroyed);
    }

    [Theory]
    [InlineData(false, 30, 24)]
    [InlineData(true, 60, 15)]
    [InlineData(false, 0, 30)]
    public void TheFrameSettingsAreRaisedForThePicturesAndRestoredWhateverTheyWere(bool vsync, int fps, int framerate)
    {
        using var f = Stage(vsync: vsync, fps: fps);
        var movie = f.Insert(counter: 1, last: 4, framerate: framerate);
        var seen = Play(f, movie, 20);
        // Leaves pictures 2 to 4 at full alpha: the fade-in shows only picture 1, and the fade-out
        // frames are below 1.
        var playing = seen.Where(s => s.alpha == 1 && s.picture != "movies/m/0001").ToList();
        Assert.Equal(3, playing.Count);
        Assert.All(playing, s => Assert.Equal((framerate, false), (s.fps, s.vsync)));
        // Whatever was set comes back unchanged, a rate of 0 or vertical sync included.
        Assert.Equal((fps, vsync), (f.H.World.TargetFrameRate, f.H.World.VSync));
    }

    [Theory]
    [InlineData(true, 4, 7, "movies/m/0007")]
    [InlineData(true, 4, 123, "movies/m/0123")]
    [InlineData(true, 4, 12345, "movies/m/12345")]
    [InlineData(true, 2, 7, "movies/m/07")]
    [InlineData(false, 4, 7, "movies/m/7")]
    [InlineData(true, 0, 7, "movies/m/7")]
    public void PictureNumbersGetLeadingZerosUpToTheLength(bool zeros, int maxLength, int number, string expected)
    {
        using var f = Stage();
        // Only the correctly padded name is sure to exist; a wrong one would end up in the error
        // log checked below.
        f.Picture(expected);
        // First and last number are the same, so this one picture is all there is. The length is a
        // minimum, not a cut: 7 becomes 07 at length 2, while 12345 keeps its five digits at
        // length 4.
        var movie = f.Insert(counter: number, last: number, zeros: zeros, maxLength: maxLength);
        var seen = Play(f, movie, 20);
        Assert.All(seen, s => Assert.Equal(expected, s.picture));
        Assert.Empty(f.H.Log.Errors);
    }

    /// <summary>
    /// The word may stand anywhere in the name, but its case counts: "TheEnding2" is an ending and
    /// "ending" is not.
    /// </summary>
    [Theory]
    [InlineData("Ending", true)]
    [InlineData("EndingMovie", true)]
    [InlineData("TheEnding2", true)]
    [InlineData("ending", false)]
    [InlineData("Scene1Close1Movie", false)]
    public void AnEndingNameStartsTheSceneFadeAnyOtherNameRemovesTheMovie(string name, bool ending)
    {
        using var f = Stage();
        var movie = f.Insert(name, counter: 1, last: 2);
        var fade = f.H.World.Find("FadeOut")!.GetComponent<Image>()!;
        // The movie needs five frames (two in, one picture, two out); the remaining three let it
        // be removed or let the scene's fade begin.
        f.H.Step(8, Dt);
        // An ending movie stays in place while the scene fades, where any other is removed.
        Assert.Equal(!ending, movie.Destroyed);
        Assert.Equal(ending, fade.color.A > 0);
        if (!ending) return;
        f.H.StepUntil(() => f.H.World.ActiveSceneName == "Next");
    }

    [Fact]
    public void ALongMovieHoldsOnePictureAtATimeAndNoneOnceGone()
    {
        using var f = Stage(frames: 120);
        // Collects the paths in the order of release, which the last assertion compares as well.
        var released = new List<string>();
        f.H.World.Resources.SpriteReleased += s => released.Add(s.Path);
        var movie = f.Insert(counter: 1, last: 120, fadeIn: 0.25f, fadeOut: 0.25f);
        int most = 0, frames = 0;
        // The limit of 400 is well above the 120 or so frames the movie takes, so it only matters
        // if the movie gets stuck.
        while (!movie.Destroyed && frames++ < 400)
        {
            f.H.Step(1, Dt);
            // Pictures announced ahead are kept in PrefetchedSprites and do not count here.
            most = Math.Max(most, f.H.World.Resources.LoadedSprites.Count);
            // The old picture may be released only after the new one is on the image; otherwise
            // the screen would show a released one.
            if (!movie.Destroyed) Assert.False(movie.GetComponent<Image>()!.sprite!.Released);
        }
        Assert.True(movie.Destroyed);
        Assert.Equal(1, most);
        Assert.Empty(f.H.World.Resources.LoadedSprites);
        // Each picture is released exactly once and in playing order.
        Assert.Equal(Enumerable.Range(1, 120).Select(i => $"movies/m/{i:D4}"), released);
    }

    [Theory]
    [InlineData(1, 12)]
    [InlineData(3, 4)]
    [InlineData(5, 5)]
    [InlineData(6, 5)]
    public void EachPictureIsAnnouncedFramesBeforeItShowsAndNoneAfterTheLast(int counter, int last)
    {
        using var f = Stage(frames: 14);
        var announcedAt = new Dictionary<string, int>();
        int frame = 0;
        // Add throws on a path it already has, so a picture announced twice fails here. The
        // callback reads the loop's current frame, and anything announced during Insert counts as
        // frame 0.
        f.H.World.Resources.SpritePrefetched += s => announcedAt.Add(s.Path, frame);
        var movie = f.Insert(counter: counter, last: last, fadeIn: 0.5f, fadeOut: 0.25f);
        var img = movie.GetComponent<Image>()!;
        var shownAt = new Dictionary<string, int>();
        for (; frame < 60 && !movie.Destroyed; frame++)
        {
            f.H.Step(1, Dt);
            // TryAdd keeps the first frame a picture was seen in, though fades show it for
            // several.
            if (!movie.Destroyed) shownAt.TryAdd(img.sprite!.Path, frame);
        }
        Assert.True(movie.Destroyed);
        // The first picture is not expected among the announced ones. From 3 to 4 only 0004 is;
        // from 5 to 5 none; from 6 to 5 the count would be -1, which Range rejects, hence the Max.
        var after = Enumerable.Range(counter + 1, Math.Max(0, last - counter)).Select(n => $"movies/m/{n:D4}").ToList();
        Assert.Equal(after, announcedAt.Keys.Order());
        // Announced two frames ahead or more: the backend has that long to make it, even when one frame runs late.
        foreach (var picture in after) Assert.True(shownAt[picture] - announcedAt[picture] >= 2, picture);
        Assert.Empty(f.H.World.Resources.PrefetchedSprites);
        Assert.Empty(f.H.World.Resources.LoadedSprites);
    }

    [Fact]
    public void AMovieRemovedWhilePlayingGivesUpThePicturesItAnnouncedAndNeverShowed()
    {
        using var f = Stage(frames: 10);
        var released = new List<string>();
        f.H.World.Resources.SpriteReleased += s => released.Add(s.Path);
        var movie = f.Insert(counter: 1, last: 10);
        // Two frames of fade-in and one of playing: picture 2 is up, and later ones are announced
        // but not yet shown.
        f.H.Step(3, Dt);
        // Copied into a list, because destroying the movie empties the collection.
        var announced = f.H.World.Resources.PrefetchedSprites.ToList();
        Assert.NotEmpty(announced);
        f.H.World.Destroy(movie);
        Assert.All(announced, s => Assert.True(s.Released));
        // The first argument is the larger set: the announced paths must all be among the released
        // ones, which may hold others too.
        Assert.Subset(released.ToHashSet(), announced.Select(s => s.Path).ToHashSet());
        Assert.Empty(f.H.World.Resources.PrefetchedSprites);
        Assert.Empty(f.H.World.Resources.LoadedSprites);
    }

    [Fact]
    public void AMovieRemovedWhilePlayingPutsTheFrameSettingsBackAndLetsItsPictureGo()
    {
        using var f = Stage(frames: 10);
        var movie = f.Insert(counter: 1, last: 10, framerate: 15);
        // Two frames of fade-in and two of playing, so the movie is removed while its own rate is
        // in force.
        f.H.Step(4, Dt);
        Assert.Equal(15, f.H.World.TargetFrameRate);
        f.H.World.Destroy(movie);
        // Checked without another step: Destroy itself has to put the settings back.
        Assert.Equal((30, false), (f.H.World.TargetFrameRate, f.H.World.VSync));
        Assert.Empty(f.H.World.Resources.LoadedSprites);
        // Further frames show that nothing left over from the movie raises the rate again.
        f.H.Step(4, Dt);
        Assert.Equal(30, f.H.World.TargetFrameRate);
    }

    [Fact]
    public void AMissingFrameKeepsThePictureBeforeOnScreenAndIsLogged()
    {
        using var f = Stage(frames: 4);
        // Removed before the movie is inserted, so the gap is there from its first frame.
        File.Delete(Path.Combine(f.Root, "movies/m/0003.svg"));
        var movie = f.Insert(counter: 1, last: 4);
        var seen = Play(f, movie, 20);
        // The missing picture still takes its frame: picture 2 stays for a second one, and 4 comes
        // at its usual time.
        Assert.Equal(["movies/m/0001", "movies/m/0001", "movies/m/0002", "movies/m/0002", "movies/m/0004"],
            seen.Take(5).Select(s => s.picture));
        Assert.Contains("movie picture 'movies/m/0003' not found", f.H.Log.Errors);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 0f)]
    public void ZeroFadeDurationsCutAtOnce(float fadeIn, float fadeOut)
    {
        using var f = Stage();
        var movie = f.Insert(counter: 1, last: 2, fadeIn: fadeIn, fadeOut: fadeOut);
        var seen = Play(f, movie, 20);
        Assert.True(movie.Destroyed);
        // The first picture is still seen, opaque, for at least a frame.
        Assert.Contains(("movies/m/0001", 1f, 30, false), seen);
        // A fade of zero still takes one frame. With 0 in and 0.5 out that makes 1 + 1 + 2 = 4
        // entries, where the middle one is picture 2.
        int fadeInFrames = fadeIn > 0 ? 2 : 1, fadeOutFrames = fadeOut > 0 ? 2 : 1;
        Assert.Equal(fadeInFrames + 1 + fadeOutFrames, seen.Count);
        // Even a cut ends with a fully transparent frame before the movie is removed.
        Assert.Equal(0f, seen[^1].alpha);
    }
}

/// The real cut-scenes and the ending in the game scene.
public class GameMovieTests
{
    [Theory]
    [InlineData("Scene1Close1Movie")]
    [InlineData("Scene1Close2Movie")]
    [InlineData("Scene3_GackoMovie")]
    public void ACutSceneInsertedUnderMoviePlaysAndRemovesItself(string name)
    {
        using var h = new Harness();
        h.StartGame();
        // Known values, set before the cut-scene starts, to compare with once it has gone.
        h.World.TargetFrameRate = 30;
        h.World.VSync = false;
        h.Step(30);
        var holder = h.Find("movie");
        var cut = h.World.Instantiate(h.World.Resources.LoadTemplate("gameScenes/" + name)!);
        cut.SetParent(holder);
        cut.LocalPosition = System.Numerics.Vector3.Zero;
        cut.LocalScale = System.Numerics.Vector2.One;
        var shown = new HashSet<string>();
        for (int i = 0; i < 400 && !cut.Destroyed; i++)
        {
            h.Step();
            // The pattern skips frames in which the image, or its picture, is already gone.
            if (cut.GetComponent<Image>()?.sprite is Sprite s) shown.Add(s.Path);
            // The game scene has pictures of its own loaded, so only those under "movies/" are
            // counted.
            Assert.True(h.World.Resources.LoadedSprites.Count(p => p.Path.StartsWith("movies/")) <= 1);
        }
        Assert.True(cut.Destroyed);
        Assert.Empty(holder.Children);
        // Guards against a movie that gives up after a few pictures and still removes itself
        // properly.
        Assert.True(shown.Count > 30, $"only {shown.Count} pictures shown");
        // The real templates keep their pictures in a folder with the template's own name.
        Assert.All(shown, p => Assert.StartsWith($"movies/{name}/", p));
        Assert.Equal((30, false), (h.World.TargetFrameRate, h.World.VSync));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void TheEndingViewPlaysItsMovieThenTheGameSceneFadesToTheEndingScene()
    {
        using var h = new Harness();
        h.StartGame();
        h.Step(30);
        h.Move().OnMove("Ending");
        var movie = h.Find("EndingMovie");
        // The first sign of the scene's fade, for which the movie has up to 400 steps to play
        // through.
        h.StepUntil(() => h.World.Find("FadeOut")!.GetComponent<Image>()!.color.A > 0, 400);
        // The movie has to outlast the start of the fade, or the empty stage would show through
        // it.
        Assert.False(movie.Destroyed);
        h.StepUntil(() => h.World.ActiveSceneName == "Ending", 60);
        // Changing the scene must let go of the movie's last picture, which was still held during
        // the fade.
        Assert.DoesNotContain(h.World.Resources.LoadedSprites, p => p.Path.StartsWith("movies/"));
        Assert.Empty(h.Log.Errors);
    }
}
