using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// A texture made past the budget has the one drawn longest ago go first, not at the frame's
/// end: the two are never resident together.
public class TextureRoomTests
{
    static long Kib(string key) =>
        long.Parse(File.ReadAllLines("/proc/self/status").Single(l => l.StartsWith(key, StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);

    [Fact]
    public void ATextureMadePastTheBudgetFindsItsRoomBeforeItIsMade()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1, madeBudget: 64L << 20, pool: new PixelPool(keepBytes: 0));
        // The largest a picture may be: 14 MiB at scale 1, three of them the whole budget.
        const int width = 1440, height = 2560;
        long bytes = 4L * width * height;
        using var cache = new TextureCache(rasterizer, log, worker, budget: 3 * bytes) { CanvasScale = 1 };
        // The last of another size: no texture of its own size to take over, a new one is made.
        var files = Enumerable.Range(0, 4).Select(i =>
        {
            var file = Path.Combine(dir, $"p{i}.svg");
            int h = i == 3 ? height - 16 : height;
            File.WriteAllText(file, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{h}"><rect width="{width}" height="{h}" fill="#{i * 40 + 60:x2}a060"/></svg>""");
            return file;
        }).ToList();
        void Upload(string file)
        {
            worker.Request(file, 64, RasterWorker.Lane.Soon);
            Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes >= bytes, 10_000), file + " was not made");
            for (int frame = 0; frame < 10 && !cache.Has(file, 1); frame++) cache.EndFrame();
            Assert.True(cache.Has(file, 1), file + " was not uploaded");
        }
        foreach (var f in files.Take(3)) Upload(f);
        Assert.Equal(3 * bytes, cache.TextureBytes + cache.SpareBytes);

        worker.Request(files[3], 64, RasterWorker.Lane.Soon);
        Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes > 0 && worker.Idle, 10_000));
        int made = cache.TexturesMade;
        long before = Kib("VmRSS:");
        // The high-water mark starts again from what is resident now.
        File.WriteAllText("/proc/self/clear_refs", "5");
        for (int frame = 0; frame < 10 && !cache.Has(files[3], 1); frame++) cache.EndFrame();
        long peak = Kib("VmHWM:");
        Assert.True(cache.Has(files[3], 1), "the last picture was not uploaded");
        Assert.Equal(made + 1, cache.TexturesMade);
        Assert.True(cache.TextureBytes + cache.WritingBytes + cache.SpareBytes <= cache.Budget);
        Assert.True(peak - before < bytes / 2048, $"{(peak - before) / 1024} MiB more at the peak of the frames that made a {bytes >> 20} MiB texture past the budget");
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void PixelsTakenWhileDrawingCountAgainstTheMadeBudgetAtOnce()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1, madeBudget: 64L << 20);
        using var cache = new TextureCache(rasterizer, log, worker, budget: 256L << 20) { CanvasScale = 1 };
        const int width = 1440, height = 2560;
        long bytes = 4L * width * height;
        var file = Path.Combine(dir, "view.svg");
        File.WriteAllText(file, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}"><rect width="{width}" height="{height}" fill="#c0a060"/></svg>""");
        var sprite = new Sprite("view", file, width, height);
        // Its stand-in up first, then the picture made at its size.
        worker.Request(file, RasterWorker.StandInBucket);
        for (int frame = 0; frame < 100 && !cache.Has(file, RasterWorker.StandInBucket / 64f); frame++) { Thread.Sleep(10); cache.EndFrame(); }
        worker.Request(file, 64, RasterWorker.Lane.Soon);
        Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes >= bytes, 10_000));
        // Drawn: taken from the worker, its large texture left to the frame's end, the stand-in shown.
        Assert.NotNull(cache.Get(sprite, 1));
        Assert.Equal(0, worker.MadeBytes);
        Assert.True(worker.UploadingBytes >= bytes, $"{worker.UploadingBytes} bytes counted on their way of the {bytes} taken");
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }
}
