using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// A released picture (a movie's frames go one per frame) leaves nothing behind:
/// no texture, no made copy in the background, no parsed file.
public class PictureReleaseTests
{
    static (Sprite sprite, string dir) Picture()
    {
        var dir = Paths.NewTempDir();
        var file = Path.Combine(dir, "frame.svg");
        File.WriteAllText(file, """<svg xmlns="http://www.w3.org/2000/svg" width="720" height="960"><rect width="720" height="960" fill="#8B5A2B"/><circle cx="360" cy="480" r="200" fill="#F2D77A"/></svg>""");
        return (new Sprite("frame", file, 720, 960), dir);
    }

    [Fact]
    public void ReleasingThroughTheStoreFreesTheTextureTheMadeCopiesAndTheParsedFile()
    {
        using var window = new WindowFixture(200, 200);
        var (sprite, dir) = Picture();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 2);
        using var cache = new TextureCache(rasterizer, log, worker);
        var store = new ResourceStore(dir, log);
        store.SpriteReleased += cache.Release;
        var loaded = store.LoadSprite("frame")!;

        TextureCacheTests.Crisp(cache, loaded, 0.75f);
        worker.Request(loaded.FilePath, TextureCache.Bucket(0.5f));
        SpinWait.SpinUntil(() => worker.Waiting == 0, 10_000);
        Assert.True(rasterizer.Holds(loaded.FilePath));
        Assert.True(worker.Holds(loaded.FilePath));

        store.Release(loaded);
        Assert.Equal(0, cache.Count);
        Assert.False(rasterizer.Holds(loaded.FilePath));
        Assert.False(worker.Holds(loaded.FilePath));
        Assert.Empty(store.LoadedSprites);
        // Shown again later, it is made afresh.
        Assert.Equal(540, TextureCacheTests.Crisp(cache, store.LoadSprite("frame")!, 0.75f).texture.Width);
        Directory.Delete(dir, true);
    }

    public enum Fate { DroppedOnceMade, DroppedAtOnce, ShownThenReleased }

    [Theory]
    [InlineData(Fate.DroppedOnceMade)]
    [InlineData(Fate.DroppedAtOnce)]
    [InlineData(Fate.ShownThenReleased)]
    public void APrefetchedPictureLeavesNothingHeldOnceGivenUpOrReleased(Fate fate)
    {
        using var window = new WindowFixture(200, 200);
        var (_, dir) = Picture();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        var pool = new PixelPool();
        using var worker = new RasterWorker(rasterizer, log, 2, pool: pool);
        using var cache = new TextureCache(rasterizer, log, worker) { CanvasScale = 0.75f };
        var store = new ResourceStore(dir, log);
        store.SpriteReleased += cache.Release;
        store.SpritePrefetched += cache.Prefetch;

        // Many rounds of giving up at once, so some land just as a thread starts to read the file in.
        for (int round = 0, rounds = fate == Fate.DroppedAtOnce ? 200 : 3; round < rounds; round++)
        {
            Assert.True(store.Prefetch("frame"));
            var file = store.PrefetchedSprites.Single().FilePath;
            // At once, a little later, later still: before, while and after a thread reads the file in.
            if (fate == Fate.DroppedAtOnce) Thread.SpinWait(round % 8 * 40);
            else Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
            if (fate == Fate.DroppedOnceMade) Assert.True(worker.Holds(file));
            if (fate == Fate.ShownThenReleased)
            {
                var shown = store.LoadSprite("frame")!;
                Assert.NotNull(cache.Get(shown, 0.75f));
                store.Release(shown);
            }
            else store.DropPrefetch("frame");

            Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
            Assert.Equal(0, cache.Count);
            Assert.False(worker.Holds(file), $"round {round}: made copy kept");
            Assert.False(rasterizer.Holds(file), $"round {round}: parsed file kept");
            Assert.True(pool.Lent == 0, $"round {round}: {pool.Lent} pixel buffers not given back");
            Assert.Empty(store.PrefetchedSprites);
            Assert.Empty(store.LoadedSprites);
        }
        Assert.Empty(log.Errors);
        // Every round drew into the same few buffers.
        Assert.InRange(pool.Made, 1, 6);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void APrefetchedPictureIsMadeAtTheScaleItsSizeWasLastDrawnAtAndShownFromThatCopy()
    {
        using var window = new WindowFixture(200, 200);
        var (_, dir) = Picture();
        File.Copy(Path.Combine(dir, "frame.svg"), Path.Combine(dir, "next.svg"));
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1);
        using var cache = new TextureCache(rasterizer, log, worker) { CanvasScale = 0.75f };
        var store = new ResourceStore(dir, log);
        store.SpritePrefetched += cache.Prefetch;

        TextureCacheTests.Crisp(cache, store.LoadSprite("frame")!, 0.5f);
        store.Prefetch("next");
        var next = store.PrefetchedSprites.Single();
        Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
        Assert.True(worker.TryGet(next.FilePath, TextureCache.Bucket(0.5f), out _));
        Assert.False(worker.TryGet(next.FilePath, TextureCache.Bucket(0.75f), out _));

        // The main thread only uploads: with the file gone from disk and memory, the made copy still shows.
        File.Delete(next.FilePath);
        rasterizer.Forget(next.FilePath);
        var (tex, scale) = cache.Get(store.LoadSprite("next")!, 0.5f)!.Value;
        Assert.Equal((360, 480, 0.5f), (tex.Width, tex.Height, scale));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AnUrgentRequestIsMadeBeforeEverythingQueuedForLater()
    {
        var (sprite, dir) = Picture();
        File.Copy(sprite.FilePath, Path.Combine(dir, "due.svg"));
        var due = Path.Combine(dir, "due.svg");
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 1);
        // Forty large pictures for later: tens of milliseconds each, one thread.
        for (int bucket = 64; bucket < 104; bucket++) worker.Request(sprite.FilePath, bucket);
        worker.Request(due, 16, RasterWorker.Lane.Urgent);
        Assert.True(SpinWait.SpinUntil(() => worker.TryGet(due, 16, out _), 10_000));
        // Served first, it waited for one later picture under way at most; served in turn, none would be left.
        Assert.InRange(worker.Waiting, 30, 40);

        // A queued request announced again as due soon goes to the front too.
        worker.Request(due, 17);
        worker.Request(due, 17, RasterWorker.Lane.Soon);
        Assert.True(SpinWait.SpinUntil(() => worker.TryGet(due, 17, out _), 10_000));
        Assert.InRange(worker.Waiting, 25, 40);
        worker.Forget(sprite.FilePath);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void RequestsStillQueuedWhenAPictureIsForgottenDoNotBringItBack()
    {
        var (sprite, dir) = Picture();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 1);
        for (int bucket = 20; bucket < 60; bucket++) worker.Request(sprite.FilePath, bucket);
        worker.Forget(sprite.FilePath);
        rasterizer.Forget(sprite.FilePath);
        SpinWait.SpinUntil(() => worker.Waiting == 0, 10_000);
        Thread.Sleep(100);   // a job that was mid-way when forgotten has finished by now
        Assert.False(worker.Holds(sprite.FilePath));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task ForgettingAFileWhileOtherThreadsDrawItIsSafe()
    {
        var (sprite, dir) = Picture();
        using var rasterizer = new SpriteRasterizer();
        var draws = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                var img = rasterizer.Rasterize(sprite.FilePath, 0.25f);
                // Whole and drawn: the centre is the opaque circle, not a freed picture's blank.
                int centre = ((img.Height / 2) * img.Width + img.Width / 2) * 4;
                Assert.Equal((180, 0xF2, 255), (img.Width, img.Rgba[centre], img.Rgba[centre + 3]));
            }
        })).ToArray();
        while (!draws.All(d => d.IsCompleted)) { rasterizer.Forget(sprite.FilePath); Thread.SpinWait(2000); }
        await Task.WhenAll(draws);
        Directory.Delete(dir, true);
    }
}
