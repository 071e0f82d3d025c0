using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The background's queue: the window's scale first, nothing piling up unuploaded.
public class RasterWorkerTests
{
    static string Picture(string dir, string name)
    {
        var file = Path.Combine(dir, name + ".svg");
        File.WriteAllText(file, """<svg xmlns="http://www.w3.org/2000/svg" width="720" height="960"><rect width="720" height="960" fill="#8B5A2B"/><circle cx="360" cy="480" r="200" fill="#F2D77A"/></svg>""");
        return file;
    }

    [Fact]
    public void AfterAResizeRequestsForSizesTheWindowNoLongerHasAreDroppedAndItsOwnAreKept()
    {
        var dir = Paths.NewTempDir();
        var (old, now) = (Picture(dir, "old"), Picture(dir, "now"));
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 1) { WindowBucket = 48 };
        // Made while the window was at 48: sizes around it, and two that stay useful.
        for (int bucket = 40; bucket < 70; bucket++) worker.Request(old, bucket);
        worker.Request(old, 96, RasterWorker.Lane.Soon);
        worker.Request(old, RasterWorker.StandInBucket);

        worker.WindowBucket = 96;
        // Dropped at once, but for one being drawn now.
        Assert.InRange(worker.Waiting, 2, 3);
        worker.Request(now, 96);
        Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
        Assert.True(worker.TryTake(now, 96, out _));
        Assert.True(worker.TryTake(old, 96, out _));
        Assert.True(worker.TryTake(old, RasterWorker.StandInBucket, out _));
        Assert.InRange(Enumerable.Range(40, 30).Count(b => worker.TryTake(old, b, out _)), 0, 1);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void BackgroundWorkWaitsWhileMadePicturesAreNotUploadedButWhatIsDueDoesNot()
    {
        var dir = Paths.NewTempDir();
        var files = Enumerable.Range(0, 3).Select(i => Picture(dir, "p" + i)).ToList();
        var due = Picture(dir, "due");
        using var rasterizer = new SpriteRasterizer();
        // Room for one made picture.
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 2, madeBudget: 1);
        foreach (var f in files) worker.Request(f, 32);
        Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes > 0, 10_000));
        worker.Request(due, 32, RasterWorker.Lane.Urgent);
        Assert.True(SpinWait.SpinUntil(() => worker.TryTake(due, 32, out _), 10_000));
        Thread.Sleep(200);
        // One or two background pictures made (a second may have been under way), the last not started.
        Assert.InRange(worker.Waiting, 1, 2);
        Assert.False(worker.Holds(files[2]));

        // Taken for upload, the rest follows.
        Assert.True(SpinWait.SpinUntil(() => { while (worker.TryTakeNext(out _, out _, out var img)) img.Free(); return worker.Idle; }, 10_000));
        Assert.Equal(0, worker.MadeBytes);
        Directory.Delete(dir, true);
    }
}
