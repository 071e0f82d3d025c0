using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// Textures per picture and scale, and the background that makes them ahead of need.
public class TextureCacheTests
{
    static (Sprite sprite, string dir) Picture()
    {
        var dir = Paths.NewTempDir();
        var file = Path.Combine(dir, "box.svg");
        File.WriteAllText(file, """<svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" viewBox="0 0 200 100"><rect width="200" height="100" fill="#c0a060"/></svg>""");
        return (new Sprite("box", file, 200, 100), dir);
    }

    [Fact]
    public void EachScaleGetsItsOwnCrispTextureAndAResizeIsCoveredUntilItIsMade()
    {
        using var window = new WindowFixture(200, 200);
        var (sprite, dir) = Picture();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 2);
        using var cache = new TextureCache(rasterizer, log, worker);

        var (first, s1) = cache.Get(sprite, 0.75f)!.Value;
        Assert.Equal((150, 75, 0.75f), (first.Width, first.Height, s1));
        Assert.Equal(TextureCache.Source.Rasterised, cache.LastSource);

        // A new scale: the old texture stands in while the background makes the new one.
        var (stand, s2) = cache.Get(sprite, 1.5f)!.Value;
        Assert.Equal((first.Id, 0.75f), (stand.Id, s2));
        Assert.Equal(TextureCache.Source.Nearest, cache.LastSource);
        SpinWait.SpinUntil(() => worker.Waiting == 0, 10_000);
        var (sharp, s3) = cache.Get(sprite, 1.5f)!.Value;
        Assert.Equal((300, 150, 1.5f), (sharp.Width, sharp.Height, s3));
        Assert.Equal(TextureCache.Source.Made, cache.LastSource);
        Assert.Equal(2, cache.Count);
        Assert.Equal(sharp.Id, cache.Get(sprite, 1.5f)!.Value.texture.Id);
        Assert.Equal(TextureCache.Source.Hit, cache.LastSource);

        cache.Release(sprite);
        Assert.Equal(0, cache.Count);
        // Released everywhere, memory included: the next use makes it afresh.
        Assert.Equal(300, cache.Get(sprite, 1.5f)!.Value.texture.Width);
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void APictureThatCannotBeReadIsLoggedOnceAndSkipped()
    {
        using var window = new WindowFixture(200, 200);
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var cache = new TextureCache(rasterizer, log);
        var broken = new Sprite("broken", "/nonexistent/broken.svg", 10, 10);
        Assert.Null(cache.Get(broken, 1));
        Assert.Null(cache.Get(broken, 1));
        Assert.Equal(TextureCache.Source.Broken, cache.LastSource);
        Assert.Single(log.Errors);
    }
}
