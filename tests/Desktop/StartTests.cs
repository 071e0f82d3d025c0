/*
 * Checks the work done around the first frames: the timing line, the opening pictures, and the
 * font atlas. Pictures go from a scene through `OpeningPictures` to a `RasterWorker`, and the
 * tests wait until it is idle before looking at what it made. The atlas is built in the background
 * but moves on through calls to `Fit`, so `FramesUntil` plays the part of the frame loop. Tests
 * that draw or build an atlas open a `WindowFixture` first, since textures need its GL context.
 */
using System.Diagnostics;
using System.Globalization;
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// Start-up: what the first frames need is made off the main thread, and a
/// maintainer gets one line saying where the time went.
public class StartTests
{
    /// <summary>
    /// The stamp is in nanoseconds: 500,000,000 before now must read back as a runtime phase of
    /// about 500 ms, ending where the object is constructed.
    /// </summary>
    [Fact]
    public void TheStartLineReadsBackAndCountsFromTheLaunchMoment()
    {
        // Launched "half a second ago" by a launcher that stamped the moment.
        var times = new StartTimes((StartTimes.Now() - 500_000_000).ToString(CultureInfo.InvariantCulture));
        // Falls after construction, so these 20 ms belong to "first step" and not to "runtime".
        Thread.Sleep(20);
        times.Mark("first step");
        times.Mark("scene files");
        times.Note("first frame");
        // The prefix stands for what a log puts before the line; the parser has to find the
        // timings behind it.
        var (phases, moments) = StartTimes.Parse("2026-01-01 [I] " + times.Line())!.Value;
        Assert.Equal(["runtime", "first step", "scene files"], phases.Keys);
        Assert.InRange(phases["runtime"], 500, 600);
        Assert.InRange(phases["first step"], 20, 1000);
        Assert.Equal(["first frame"], moments.Keys);
        // A moment is the sum of the phases before it, give or take the rounding of each.
        Assert.InRange(moments["first frame"] - phases.Values.Sum(), -2, 2);
        // Text that starts like the line but holds no timings gives null, not an empty result.
        Assert.Null(StartTimes.Parse("start: window soon"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("soon")]
    [InlineData("99999999999999999")]   // later than now: not a launch moment
    public void WithoutAGoodStampTheKernelsStartTimeIsTheOrigin(string? stamp)
    {
        // Taken just before the constructor runs, so the upper margin below also covers the time
        // between the two readings.
        var age = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var runtime = new StartTimes(stamp).Phases[0].ms;
        // The kernel's clock ticks are 10 ms apart.
        Assert.InRange(runtime, Math.Max(0, age - 50), age + 50);
    }

    /// <summary>
    /// The picture is requested at 0.75, the scale for a 540 x 960 window, and made before any
    /// frame is drawn. `LastSource` then tells whether the cache used the worker's picture or got
    /// it some other way.
    /// </summary>
    [Fact]
    public void TheSplashLogoIsMadeInTheBackgroundAtTheScaleTheFirstFrameDrawsIt()
    {
        using var window = new WindowFixture(540, 960);
        var log = new MemoryLog();
        GameModule.Register();
        var resources = new ResourceStore(Paths.Content, log);
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1);
        using var textures = new TextureCache(rasterizer, log, worker);
        using var font = new FontAtlas(null, [], log);

        var opening = OpeningPictures.Of(resources, "Splash");
        var logo = resources.LoadSprite("sprites/splash/logo")!;
        Assert.Equal([(logo.FilePath, 1f)], opening);
        OpeningPictures.Request(worker, opening, 0.75f);
        // Without this wait the frame could come before the picture is made, and the source
        // checked below would depend on timing.
        Assert.True(SpinWait.SpinUntil(() => worker.Idle, 20_000), "the logo was not made");

        // The splash as the game opens it, drawn once by the real renderer.
        var world = new World(new WorldServices { Log = log, Prefs = new MemoryPreferences(), Audio = new RecordingAudio(), Resources = resources });
        world.LoadSceneNow("Splash");
        world.Step(1 / 30f);
        var renderer = new Renderer(textures, font);
        renderer.Layout(540, 960);
        Raylib_cs.Raylib.BeginDrawing();
        renderer.Draw(world.BuildDrawList());
        Raylib_cs.Raylib.EndDrawing();
        // One texture in all: the splash's first frame needs no picture beyond the one requested.
        Assert.Equal(1, textures.Count);
        Assert.Equal(TextureCache.Source.Made, textures.LastSource);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// A factor is the drawn size over the natural size, times the scales above it. `box` is 200
    /// wide, so size 100 gives 0.5. `tall` is 50 wide: 25 / 50 x 3 gives 1.5, and in the prefab 100
    /// / 50 x 0.5 gives 1. The inactive child and the unknown image are left out, and the order is
    /// the scene's.
    /// </summary>
    [Fact]
    public void TheOpeningPicturesAreTheShownOnesAtTheSizeTheyAreDrawn()
    {
        var content = Paths.NewTempDir();
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "prefabs"));
        File.WriteAllText(Path.Combine(content, "box.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='200' height='100'><rect width='200' height='100'/></svg>");
        File.WriteAllText(Path.Combine(content, "tall.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='50' height='400'><rect width='50' height='400'/></svg>");
        File.WriteAllText(Path.Combine(content, "prefabs", "P.yaml"), "name: P\nchildren:\n  - { image: tall, size: [100, 800] }\n");
        File.WriteAllText(Path.Combine(content, "scenes", "S.yaml"), """
            name: S
            children:
              - { name: natural, image: box }
              - { name: sized, image: box, size: [100, 50] }
              - { name: hidden, image: tall, active: false }
              - name: grown
                scale: 3
                children: [ { image: tall, size: [25, 200] } ]
              - { template: prefabs/P, scale: 0.5 }
              - { name: missing, image: nowhere }
            """);
        var resources = new ResourceStore(content, new MemoryLog());
        string box = Path.Combine(content, "box.svg"), tall = Path.Combine(content, "tall.svg");
        Assert.Equal([(box, 1f), (box, 0.5f), (tall, 1.5f), (tall, 1f)], OpeningPictures.Of(resources, "S"));
        // An unknown scene yields an empty list rather than an exception.
        Assert.Empty(OpeningPictures.Of(resources, "NoSuchScene"));

        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 2);
        OpeningPictures.Request(worker, OpeningPictures.Of(resources, "S"), 0.5f);
        Assert.True(SpinWait.SpinUntil(() => worker.Idle, 20_000));
        // Widths are natural width x 0.5 x factor: 200 gives 100 and 50, while 50 gives 37.5, made
        // as 38, and 12.5 x 2 = 25.
        foreach (var (file, factor, width) in new[] { (box, 1f, 100), (box, 0.5f, 50), (tall, 1.5f, 38), (tall, 1f, 25) })
        {
            // The lookup has to use the same bucket as the request, which is why the window's
            // scale and the factor are multiplied before rounding to one.
            Assert.True(worker.TryGet(file, TextureCache.Bucket(0.5f * factor), out var made), $"{file} at {factor}");
            Assert.Equal(width, made.Width);
            made.Free();
        }
        Directory.Delete(content, true);
    }

    /// <summary>
    /// A new cache folder each time, so nothing kept from an earlier run decides the result. Throws
    /// where the machine has no such font, as the atlas test cannot do without one.
    /// </summary>
    static string JapaneseFont() =>
        FontLocator.FindJapaneseFont(null, new MemoryLog(), Path.Combine(Paths.NewTempDir(), "cache"))
        ?? throw new InvalidOperationException("no Japanese font found; install fonts-ipaexfont-gothic");

    /// Fit as a frame calls it, until the atlas changes or a few seconds pass.
    static void FramesUntil(FontAtlas atlas, float scale, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Called on the test's own thread, which holds the GL context; the short sleep leaves
            // the background time to work.
            atlas.Fit(scale);
            Thread.Sleep(5);
        }
        Assert.True(done(), "the atlas never came");
    }

    [Fact]
    public void TheFontAtlasIsMadeInTheBackgroundAndAResizeKeepsTheOldOneUntilTheNewIsUp()
    {
        using var window = new WindowFixture(200, 200);
        var log = new MemoryLog();
        // The 95 printable ASCII characters, 32 to 126, and five different Japanese ones: 100
        // glyphs, counted again below.
        int[] points = [.. Enumerable.Range(32, 95), .. "保存データ".Select(c => (int)c)];
        // Counts how often the atlas asks for its font. The increment is interlocked because the
        // request may come from a background thread.
        int asked = 0;
        using var atlas = new FontAtlas(JapaneseFont, log, held: true);
        // Held: frames go by without text, and the font is not even looked for.
        for (int i = 0; i < 5; i++) { atlas.Fit(1); Thread.Sleep(10); }
        Assert.Equal((false, 0), (atlas.Ready, asked));
        // Ends the hold: only from here on may the font be looked for and the atlas built.
        atlas.Prepare(1);
        FramesUntil(atlas, 1, () => atlas.Ready);
        Assert.True(atlas.HasJapanese);
        Assert.Equal((44, 1), (atlas.Font.BaseSize, atlas.Generation));

        // Twice the size: the first frames after the resize still draw with the old atlas.
        atlas.Fit(2);
        // Still size 44 and generation 1 straight after the call, so `Fit` neither blocks for the
        // new atlas nor drops the old one.
        Assert.Equal((44, 1), (atlas.Font.BaseSize, atlas.Generation));
        FramesUntil(atlas, 2, () => atlas.Generation == 2);
        // The base size follows the scale: 44 x 2 = 88.
        Assert.Equal(88, atlas.Font.BaseSize);
        Assert.Equal(95 + 5, atlas.Font.GlyphCount);
        // A small change keeps the atlas it has.
        atlas.Fit(2.1f);
        // Gives a rebuild time to finish if one had been started; the second `Fit` would then put
        // it up and raise the generation.
        Thread.Sleep(200);
        atlas.Fit(2.1f);
        // Still asked once: the resize to 2 reused the font found for the first atlas.
        Assert.Equal((2, 1), (atlas.Generation, asked));
        Assert.Empty(log.Errors);

        (string?, int[]) JapaneseFont()
        {
            Interlocked.Increment(ref asked);
            return (StartTests.JapaneseFont(), points);
        }
    }

    /// Pixels with any light in them after drawing one line of text.
    static unsafe int LitPixels(Renderer renderer)
    {
        var item = new DrawItem(DrawKind.Text, null, "HELLO", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 100), 0,
            new Color(1, 1, 1, 1), 80, TextAlign.Center, false);
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw([item]);
        var shot = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.EndDrawing();
        // A separate allocation from the screenshot, so each is released by its own call below.
        var colors = Raylib_cs.Raylib.LoadImageColors(shot);
        int lit = 0;
        // White text on black: the threshold counts clearly lit pixels and ignores the faintest
        // edges.
        for (int i = 0; i < shot.Width * shot.Height; i++) if (colors[i].R > 64) lit++;
        Raylib_cs.Raylib.UnloadImageColors(colors);
        Raylib_cs.Raylib.UnloadImage(shot);
        return lit;
    }

    [Fact]
    public void UntilTheAtlasIsReadyTextDrawsNothingRatherThanWaiting()
    {
        using var window = new WindowFixture(200, 200);
        using var gate = new ManualResetEventSlim();
        // The font source blocks until the gate opens, so the atlas cannot be ready at the first
        // drawing, however fast the machine.
        using var atlas = new FontAtlas(() => { gate.Wait(); return (null, []); }, new MemoryLog());
        // No texture cache is needed, as the only item drawn is text.
        var renderer = new Renderer(null!, atlas);
        renderer.Layout(200, 200);
        Assert.Equal(0, LitPixels(renderer));
        gate.Set();
        FramesUntil(atlas, renderer.Scale, () => atlas.Ready);
        // The source names no font file, so what lights these pixels is the built-in font.
        Assert.True(LitPixels(renderer) > 50);
    }

    [Theory]
    [InlineData(false, false)]   // no Japanese font on the machine (already said by the font search)
    [InlineData(true, true)]     // a font file that is not a font
    public void WithoutAUsableFontTextFallsBackToTheBuiltInFont(bool brokenFile, bool saysWhy)
    {
        using var window = new WindowFixture(200, 200);
        var log = new MemoryLog();
        string? file = null;
        if (brokenFile)
        {
            file = Path.Combine(Paths.NewTempDir(), "broken.ttf");
            File.WriteAllText(file, "not a font");
        }
        using var atlas = new FontAtlas(file, [65, 66], log);
        FramesUntil(atlas, 1, () => atlas.Ready);
        Assert.False(atlas.HasJapanese);
        // Equal texture ids show that it is raylib's default font itself, not another atlas that
        // happens to lack Japanese.
        Assert.Equal(Raylib_cs.Raylib.GetFontDefault().Texture.Id, atlas.Font.Texture.Id);
        Assert.Equal(saysWhy, log.Errors.Any(e => e.Contains("built-in font")));
        // Once is enough: it is not tried again at every frame or size.
        atlas.Fit(3);
        // A further `Fit` at three times the size must add no second error. With no file given
        // there is none at all.
        Assert.Equal(saysWhy ? 1 : 0, log.Errors.Count());
    }
}
