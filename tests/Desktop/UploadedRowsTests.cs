using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// A picture written into its texture a strip at a time gives its pixel rows back to the
/// system as they go up, not once the last one has: meanwhile it is not held twice.
public class UploadedRowsTests
{
    [Fact]
    public void APictureUploadedOverSeveralFramesGivesBackItsRowsAsTheyGoUp()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        var pool = new PixelPool(keepBytes: 0);
        using var worker = new RasterWorker(rasterizer, log, 1, madeBudget: 64L << 20, pool: pool);
        // Four canvases (14 MiB) at scale 1, the largest a picture may be: late frames take a canvas of it each.
        const int width = 1440, height = 2560;
        long bytes = 4L * width * height;
        using var cache = new TextureCache(rasterizer, log, worker, budget: 4 * bytes) { CanvasScale = 1 };
        var file = Path.Combine(dir, "big.svg");
        File.WriteAllText(file, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}"><rect width="{width}" height="{height}" fill="#c0a060"/></svg>""");
        cache.Announce(new Sprite("big", file, width, height));
        Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes >= bytes, 10_000), "the picture was not made");

        // (bytes uploaded so far, bytes given back) after each frame that left rows to go.
        var frames = new List<(long uploaded, long givenBack)>();
        long sum = 0;
        for (int frame = 0; frame < 30 && !cache.Has(file, 1); frame++)
        {
            cache.EndFrame(0);
            sum += cache.UploadedLastFrame;
            if (!cache.Has(file, 1)) frames.Add((sum, pool.GivenBackBytes));
        }
        Assert.True(cache.Has(file, 1), "the picture was never uploaded");
        Assert.True(frames.Count(f => f.uploaded > 0) >= 2, $"uploaded in too few frames to see strips: {string.Join(", ", frames)}");
        // Whatever is up is given back, to within the megabyte it waits for before a call to the system.
        foreach (var (uploaded, back) in frames)
            Assert.True(back > uploaded - (1 << 20) - 4 * width - 4096 && back <= uploaded, $"{back} bytes given back of {uploaded} uploaded: {string.Join(", ", frames)}");
        Assert.True(frames[^1].givenBack > 0, string.Join(", ", frames));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }
}
