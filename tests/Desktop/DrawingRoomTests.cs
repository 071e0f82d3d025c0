using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The pictures drawn at once take a canvas at the window's scale per thread at most: one
/// larger than that (a landscape panned about) is drawn with nothing beside it.
public class DrawingRoomTests
{
    static string Picture(string dir, string name, int width, int height)
    {
        var file = Path.Combine(dir, name + ".svg");
        File.WriteAllText(file, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}"><rect width="{width}" height="{height}" fill="#8B5A2B"/></svg>""");
        return file;
    }

    /// (the pictures asked for in turn, as canvases across x down; threads)
    [Theory]
    [InlineData("2x2 1x1 1x1 1x1", 3)] // four canvases: drawn alone, or waiting for the others
    [InlineData("1x1 1x1 1x1 1x1", 3)] // a canvas each: every thread draws
    [InlineData("1x1 2x1 1x1", 3)]     // three canvases in all: one waits
    [InlineData("1x1 2x2 1x1", 3)]
    [InlineData("2x2", 1)]             // alone, it is drawn all the same
    public void PicturesDrawnAtOnceTakeACanvasPerThreadAtMost(string pictures, int threads)
    {
        var dir = Paths.NewTempDir();
        const int bucket = 16; // a quarter scale: a canvas is 180 x 320
        const long canvas = 4L * 180 * 320;
        var sizes = pictures.Split(' ').Select(p => p.Split('x').Select(int.Parse).ToArray()).ToList();
        var files = sizes.Select((c, i) => Picture(dir, "p" + i, 720 * c[0], 1280 * c[1])).ToList();
        var bytes = files.Select((f, i) => (f, b: canvas * sizes[i][0] * sizes[i][1])).ToDictionary(x => Path.GetFileName(x.f), x => x.b);
        using var rasterizer = new SpriteRasterizer();
        var painting = new List<string>();
        using var go = new ManualResetEventSlim();
        rasterizer.Painting = f => { lock (painting) painting.Add(Path.GetFileName(f)); go.Wait(); };
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), threads) { WindowBucket = bucket };
        Assert.Equal(threads * canvas, worker.DrawingRoom);
        foreach (var f in files) worker.Request(f, bucket, RasterWorker.Lane.Urgent);
        // Every thread has one of the first pictures: drawing it, or held until there is room for it.
        var taken = files.Take(threads).Select(Path.GetFileName).ToList();
        Assert.True(SpinWait.SpinUntil(() => { lock (painting) return painting.Count + worker.HeldForRoom == taken.Count; }, 10_000),
            $"{painting.Count} drawn, {worker.HeldForRoom} held, {worker.Busy} busy");
        lock (painting)
        {
            long drawn = painting.Sum(f => bytes[f!]);
            Assert.Equal(drawn, worker.DrawingBytes);
            Assert.True(drawn <= worker.DrawingRoom || painting.Count == 1, $"{string.Join(", ", painting)} drawn at once");
            // Held only for want of room.
            foreach (var held in taken.Except(painting))
                Assert.True(drawn + bytes[held!] > worker.DrawingRoom, $"{held} held beside {string.Join(", ", painting)}");
        }
        go.Set();
        Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
        Assert.All(files, f => Assert.True(worker.TryTake(f, bucket, out _), f + " was not made"));
        Assert.Equal(0, worker.DrawingBytes);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void APictureHeldForRoomDoesNotStartPastTheMadeBudgetFilledMeanwhile()
    {
        var dir = Paths.NewTempDir();
        const int bucket = 16;
        const long canvas = 4L * 180 * 320;
        var (big, small) = (Picture(dir, "big", 1440, 2560), Picture(dir, "small", 720, 1280));
        using var rasterizer = new SpriteRasterizer();
        using var go = new ManualResetEventSlim();
        rasterizer.Painting = f => { if (f == big) go.Wait(); };
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 2, madeBudget: canvas) { WindowBucket = bucket };
        // The landscape (four canvases, more than the room of two) is drawn; the other then waits for room.
        worker.Request(big, bucket, RasterWorker.Lane.Near);
        Assert.True(SpinWait.SpinUntil(() => worker.DrawingBytes == 4 * canvas, 10_000), $"{worker.DrawingBytes} drawn");
        worker.Request(small, bucket, RasterWorker.Lane.Near);
        Assert.True(SpinWait.SpinUntil(() => worker.HeldForRoom == 1, 10_000), $"{worker.HeldForRoom} held");
        go.Set();
        // Made, the landscape fills the made budget: the one that waited goes back to its lane.
        Assert.True(SpinWait.SpinUntil(() => worker.Busy == 0 && worker.HeldForRoom == 0, 10_000));
        Assert.Equal(4 * canvas, worker.MadeBytes);
        Assert.False(worker.TryGet(small, bucket, out _), "drawn past the made budget");
        Assert.Equal([(small, bucket)], worker.Queued(RasterWorker.Lane.Near));
        // Uploaded, the landscape leaves room again.
        Assert.True(worker.TryTake(big, bucket, out var image));
        image.Free();
        Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
        Assert.True(worker.TryTake(small, bucket, out _));
        Directory.Delete(dir, true);
    }
}
