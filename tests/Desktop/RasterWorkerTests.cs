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

    /// (lane of every request, threads, made budget in pictures)
    [Theory]
    [InlineData(RasterWorker.Lane.Urgent, 3, 2)]
    [InlineData(RasterWorker.Lane.Soon, 3, 2)]
    [InlineData(RasterWorker.Lane.Near, 2, 1)]
    [InlineData(RasterWorker.Lane.Urgent, 1, 3)]
    public void MadePicturesNeverPassTheMadeBudgetByMoreThanOnePicturePerThread(RasterWorker.Lane lane, int threads, int budgetPictures)
    {
        var dir = Paths.NewTempDir();
        var files = Enumerable.Range(0, 10).Select(i => Picture(dir, "p" + i)).ToList();
        const int bucket = 32;
        long picture = 4L * SpriteRasterizer.PixelSide(720, bucket / 64f) * SpriteRasterizer.PixelSide(960, bucket / 64f);
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), threads, madeBudget: budgetPictures * picture);
        foreach (var f in files) worker.Request(f, bucket, lane);
        bool Stalled() => worker.MadeBytes >= worker.MadeBudget && worker.Busy == 0;
        Assert.True(SpinWait.SpinUntil(Stalled, 10_000));
        // Nothing taken: nothing more starts, and what was under way when the budget was reached is all it passes by.
        Thread.Sleep(100);
        Assert.InRange(worker.MadeBytes, worker.MadeBudget, worker.MadeBudget + threads * picture);
        Assert.True(worker.Waiting > 0);
        // Taken on their way to the GPU, they still count until wholly uploaded.
        worker.UploadingBytes = worker.MadeBytes;
        var taken = new List<RasterImage>();
        while (worker.TryTakeNext(out _, out _, out var img)) taken.Add(img);
        Assert.Equal(worker.UploadingBytes, taken.Sum(i => 4L * i.Width * i.Height));
        Thread.Sleep(100);
        Assert.Equal(0, worker.MadeBytes);
        Assert.Equal(0, worker.Busy);
        // Uploaded, the rest follows: nothing was lost while it waited.
        worker.UploadingBytes = 0;
        foreach (var i in taken) i.Free();
        int made = taken.Count;
        Assert.True(SpinWait.SpinUntil(() => { while (worker.TryTakeNext(out _, out _, out var img)) { img.Free(); made++; } return worker.Idle && worker.MadeBytes == 0; }, 20_000));
        Assert.Equal(files.Count, made);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void APictureDueNowSendsMadeOnesNotDueYetBackToTheirLaneToMakeRoom()
    {
        var dir = Paths.NewTempDir();
        var near = Enumerable.Range(0, 3).Select(i => Picture(dir, "n" + i)).ToList();
        var due = Picture(dir, "due");
        const int bucket = 32;
        long picture = 4L * SpriteRasterizer.PixelSide(720, bucket / 64f) * SpriteRasterizer.PixelSide(960, bucket / 64f);
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 1, madeBudget: 2 * picture);
        foreach (var f in near) worker.Request(f, bucket, RasterWorker.Lane.Near);
        Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes >= worker.MadeBudget && worker.Busy == 0, 10_000));
        worker.Request(due, bucket, RasterWorker.Lane.Urgent);
        Assert.True(SpinWait.SpinUntil(() => worker.Holds(due) && worker.Busy == 0, 10_000));
        // Made within the budget all the same: a near picture went back to wait its turn.
        Assert.InRange(worker.MadeBytes, worker.MadeBudget, worker.MadeBudget + picture);
        Assert.True(worker.TryTake(due, bucket, out var img));
        img.Free();
        var made = new HashSet<string>();
        Assert.True(SpinWait.SpinUntil(() => { while (worker.TryTakeNext(out var f, out _, out var i)) { i.Free(); made.Add(f); } return worker.Idle && worker.MadeBytes == 0; }, 20_000));
        Assert.Equal(near.Order(), made.Order());
        Directory.Delete(dir, true);
    }

    [Fact]
    public void StandInsAreMadePastTheMadeBudgetAndBeforeTheRestOfTheBackground()
    {
        var dir = Paths.NewTempDir();
        var (held, big, small) = (Picture(dir, "held"), Picture(dir, "big"), Picture(dir, "small"));
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 1, madeBudget: 1);
        worker.Request(held, 32, RasterWorker.Lane.Near);
        Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes > 0 && worker.Busy == 0, 10_000));
        // Asked for after a full-size background picture, and the budget taken: the stand-in comes all the same.
        worker.Request(big, 32);
        worker.Request(small, RasterWorker.StandInBucket);
        Assert.True(SpinWait.SpinUntil(() => worker.TryTake(small, RasterWorker.StandInBucket, out _), 10_000));
        Assert.True(SpinWait.SpinUntil(() => worker.Busy == 0, 10_000));
        Assert.False(worker.Holds(big));
        Assert.Equal(1, worker.Waiting);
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
