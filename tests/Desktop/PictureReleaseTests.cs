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

        Assert.NotNull(cache.Get(loaded, 0.75f));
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
        Assert.NotNull(cache.Get(store.LoadSprite("frame")!, 0.75f));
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
