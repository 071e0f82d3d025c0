using System.Collections.Concurrent;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// Textures per picture and scale, and the background that makes them ahead of need.
public class TextureCacheTests
{
    static Sprite Box(string dir, string name = "box")
    {
        var file = Path.Combine(dir, name + ".svg");
        File.WriteAllText(file, """<svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" viewBox="0 0 200 100"><rect width="200" height="100" fill="#c0a060"/></svg>""");
        return new Sprite(name, file, 200, 100);
    }

    /// Frames until the picture is drawn from its own texture.
    internal static (Raylib_cs.Texture2D texture, float scale) Crisp(TextureCache cache, Sprite sprite, float scale)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var got = cache.Get(sprite, scale);
            var source = cache.LastSource;
            cache.EndFrame();
            if (source is TextureCache.Source.Made or TextureCache.Source.Hit) return got!.Value;
            Assert.True(DateTime.UtcNow < until, $"{sprite.Path} at {scale} never came crisp (last {source})");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void PlayNeverRasterisesOnTheMainThreadAndDrawsAStandInUntilTheCrispPictureIsSwappedIn()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var sprite = Box(dir);
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        var drawnOn = new ConcurrentBag<int>();
        rasterizer.Drawing = _ => drawnOn.Add(Environment.CurrentManagedThreadId);
        var pool = new PixelPool();
        using var worker = new RasterWorker(rasterizer, log, 2, pool: pool);
        using var cache = new TextureCache(rasterizer, log, worker) { CanvasScale = 0.75f };

        // Nothing of it yet: nothing drawn, and it is asked for.
        Assert.Null(cache.Get(sprite, 0.75f));
        Assert.Equal(TextureCache.Source.Missing, cache.LastSource);
        var (first, s1) = Crisp(cache, sprite, 0.75f);
        Assert.Equal((150, 75, 0.75f), (first.Width, first.Height, s1));

        // A new scale: the old texture stands in while the background makes the new one, then is swapped.
        var (stand, s2) = cache.Get(sprite, 1.5f)!.Value;
        Assert.Equal((first.Id, 0.75f, TextureCache.Source.Nearest), (stand.Id, s2, cache.LastSource));
        cache.EndFrame();
        Assert.Equal(1, cache.StandInsLastFrame);
        var (sharp, s3) = Crisp(cache, sprite, 1.5f);
        Assert.Equal((300, 150, 1.5f), (sharp.Width, sharp.Height, s3));
        Assert.Equal(sharp.Id, cache.Get(sprite, 1.5f)!.Value.texture.Id);
        Assert.Equal(TextureCache.Source.Hit, cache.LastSource);

        // A picture never drawn: its small stand-in, made early in the background, shows at once.
        var other = Box(dir, "other");
        // Everything asked for at a scale the window does not have: only the stand-in comes on its own.
        cache.Prefetch([other.FilePath], 1f);
        Assert.True(SpinWait.SpinUntil(() => { cache.EndFrame(); return cache.StandInBytes > 0; }, 10_000));
        var (small, s4) = cache.Get(other, 0.75f)!.Value;
        Assert.Equal((25, 13, 0.125f, TextureCache.Source.StandIn), (small.Width, small.Height, s4, cache.LastSource));
        Assert.Equal(150, Crisp(cache, other, 0.75f).texture.Width);
        // Of its stand-in and its crisp copy, the nearer size stands in for a new one.
        Assert.Equal(0.75f, cache.Get(other, 1.25f)!.Value.scale);

        Assert.NotEmpty(drawnOn);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, drawnOn);
        // Uploaded, the pixels went back: the texture is the one copy.
        Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
        cache.EndFrame();
        Assert.Equal(0, pool.Lent);
        Assert.False(worker.Holds(sprite.FilePath) || worker.Holds(other.FilePath));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APictureThatCannotBeReadIsLoggedOnceAndSkipped(bool background)
    {
        using var window = new WindowFixture(200, 200);
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = background ? new RasterWorker(rasterizer, log, 1) : null;
        using var cache = new TextureCache(rasterizer, log, worker);
        var broken = new Sprite("broken", "/nonexistent/broken.svg", 10, 10);
        // Drawn frame after frame, while the background finds it broken and after.
        var until = DateTime.UtcNow.AddSeconds(10);
        for (int after = 0; after < 10; after += cache.LastSource == TextureCache.Source.Broken ? 1 : 0)
        {
            Assert.Null(cache.Get(broken, 1));
            cache.EndFrame();
            Assert.True(DateTime.UtcNow < until, "never found broken");
            Thread.Sleep(2);
        }
        Assert.Single(log.Errors);
        // Said once in all, whichever thread found it.
        Assert.Single(log.Lines, l => l.line.Contains("broken"));
    }

    [Fact]
    public void PastTheBudgetTheLeastRecentlyDrawnGoesFirstAndNothingDrawnInTheLastFewFrames()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var (a, b, c) = (Box(dir, "a"), Box(dir, "b"), Box(dir, "c"));
        using var rasterizer = new SpriteRasterizer();
        // Room for two and a half 200 x 100 pictures.
        using var cache = new TextureCache(rasterizer, new MemoryLog(), budget: 200_000);
        void Frame(params Sprite[] drawn)
        {
            foreach (var s in drawn) Assert.NotNull(cache.Get(s, 1));
            cache.EndFrame();
        }
        bool[] Held() => [cache.Has(a.FilePath, 1), cache.Has(b.FilePath, 1), cache.Has(c.FilePath, 1)];

        // All three on screen together: over the budget, but none is freed.
        for (int i = 0; i < TextureCache.ProtectFrames; i++) Frame(a, b, c);
        Assert.Equal([true, true, true], Held());
        // Then b and a drawn, and nothing: c, drawn longest ago, goes once it has been off screen a few frames.
        Frame(b);
        Frame(a);
        for (int i = 0; i < TextureCache.ProtectFrames; i++) Frame();
        Assert.Equal([true, true, false], Held());
        // c back: of the two off screen, b was drawn longer ago.
        Frame(c);
        Assert.Equal([true, false, true], Held());
        Assert.Equal(160_000, cache.TextureBytes);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void TheBackgroundFillsOnlyTheRoomTheBudgetLeavesAndFreesNothingItMade()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var files = Enumerable.Range(0, 12).Select(i => Box(dir, "p" + i).FilePath).ToList();
        using var rasterizer = new SpriteRasterizer();
        int crisp = 0;
        rasterizer.Drawing = _ => Interlocked.Increment(ref crisp);
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 2);
        // 200 x 100 at scale 1 is 80 000 bytes: room for five, three quarters of it for the background.
        using var cache = new TextureCache(rasterizer, new MemoryLog(), worker, budget: 400_000) { CanvasScale = 1 };
        cache.Prefetch(files, 1);
        for (int settled = 0; settled < 20; settled = worker.Idle ? settled + 1 : 0)
        {
            cache.EndFrame();
            Thread.Sleep(5);
        }
        int made = files.Count(f => cache.Has(f, 1));
        Assert.Equal(3, made);
        // A stand-in for every one, and no crisp picture made only to be freed again.
        Assert.Equal(files.Count + made, crisp);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void EveryPicturesStandInIsAskedForAFramesShareAtATime()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        int n = 2 * TextureCache.StandInsPerFrame + 5;
        var files = Enumerable.Range(0, n).Select(i => Box(dir, "p" + i).FilePath).ToList();
        using var rasterizer = new SpriteRasterizer();
        using var hold = new ManualResetEventSlim(false);
        // Nothing is finished while held: every request stays waiting, to be counted.
        rasterizer.Drawing = _ => hold.Wait();
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 2);
        using var cache = new TextureCache(rasterizer, new MemoryLog(), worker) { CanvasScale = 1 };
        try
        {
            // (after how many frame ends, how many asked for)
            foreach (var (frames, asked) in new[] { (0, TextureCache.StandInsPerFrame), (1, 2 * TextureCache.StandInsPerFrame), (2, n), (3, n) })
            {
                if (frames == 0) cache.Prefetch(files, 1);
                else cache.EndFrame();
                Assert.Equal(asked, worker.Waiting);
            }
        }
        finally { hold.Set(); }
        // And all of them made in the end.
        Assert.True(SpinWait.SpinUntil(() => { cache.EndFrame(); return files.All(f => cache.Has(f, RasterWorker.StandInBucket / 64f)); }, 10_000));
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(0.25f, TextureCache.BudgetMin)]
    [InlineData(0.75f, 80L * 540 * 960 * 4)]
    [InlineData(1.6875f, TextureCache.BudgetMax)]
    public void TheBudgetFollowsTheWindowWithinItsBounds(float scale, long budget)
    {
        using var rasterizer = new SpriteRasterizer();
        var cache = new TextureCache(rasterizer, new MemoryLog()) { CanvasScale = scale };
        Assert.Equal(budget, cache.Budget);
    }

    [Fact]
    public void AReleasedPictureStandsInForTheNextOfItsSizeWhileThatIsMadeAndIsFreedOnceNotDrawn()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var (shown, next) = (Box(dir, "0001"), Box(dir, "0002"));
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1);
        using var cache = new TextureCache(rasterizer, log, worker);
        var (before, _) = Crisp(cache, shown, 0.5f);

        // As a movie does: the picture shown goes, the next one is drawn in the same frame.
        cache.Release(shown);
        Assert.Equal(0, cache.Count);
        Assert.Equal(before.Id, cache.Get(next, 0.5f)!.Value.texture.Id);
        Assert.Equal(TextureCache.Source.Retired, cache.LastSource);
        cache.EndFrame();
        Assert.Equal(1, cache.RetiredCount);
        Assert.NotEqual(before.Id, Crisp(cache, next, 0.5f).texture.Id);
        Assert.Equal(0, cache.RetiredCount);

        // Released while not on screen, nothing of it stays.
        for (int i = 0; i < 3; i++) cache.EndFrame();
        cache.Release(next);
        Assert.Equal((0, 0), (cache.Count, cache.RetiredCount));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }
}
