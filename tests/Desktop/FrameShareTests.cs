using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The end of a frame uploads what fits in the time left before the next frame, and a
/// late frame still moves made pictures along.
public class FrameShareTests
{
    const int Walls = 8;
    // 512 x 256 at scale 1: 512 KiB each, eight of them more than a late frame's share.
    const long WallBytes = 512 * 256 * 4, RowBytes = 512 * 4;

    static Sprite Wall(string dir, string name, int width = 512, int height = 256)
    {
        var file = Path.Combine(dir, name + ".svg");
        File.WriteAllText(file, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}"><rect width="{width}" height="{height}" fill="#c0a060"/></svg>""");
        return new Sprite(name, file, width, height);
    }

    /// (time left in ms, or NaN when the loop does not say; whether all of them go up in one frame)
    [Theory]
    [InlineData(double.NaN, true)]
    [InlineData(1000.0, true)]
    [InlineData(0.0, false)]
    [InlineData(-20.0, false)]
    public void AFramesEndUploadsWhatFitsInTheTimeLeftAndALateOneStillMovesAlong(double msLeft, bool allAtOnce)
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        // A made budget far above what waits here: the late share is not lifted by a backlog.
        using var worker = new RasterWorker(rasterizer, log, 2, madeBudget: 64L << 20);
        using var cache = new TextureCache(rasterizer, log, worker, budget: WallBytes * 40) { CanvasScale = 1 };
        var walls = Enumerable.Range(0, Walls).Select(i => Wall(dir, "w" + i)).ToArray();
        foreach (var w in walls) cache.Announce(w);
        Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes >= Walls * WallBytes, 10_000));

        void End() { if (double.IsNaN(msLeft)) cache.EndFrame(); else cache.EndFrame(msLeft); }
        int Held() => walls.Count(w => cache.Has(w.FilePath, 1));
        End();
        long work = cache.UploadedLastFrame + TextureCache.CreateWeight * cache.CreatedLastFrame;
        Assert.True(work > 0, "the frame uploaded nothing");
        if (allAtOnce) Assert.Equal(Walls, Held());
        else
        {
            Assert.True(work <= TextureCache.LateShare(1) + RowBytes, $"a late frame did {work} bytes of texture work");
            Assert.True(Held() < Walls);
            // Late frame after late frame, each within its share, every picture gets there.
            for (int frame = 0; frame < 64 && Held() < Walls; frame++)
            {
                End();
                Assert.True(cache.UploadedLastFrame + TextureCache.CreateWeight * cache.CreatedLastFrame <= TextureCache.LateShare(1) + RowBytes);
            }
            Assert.Equal(Walls, Held());
        }
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ALateFrameStillUploadsTheStandInsMadeBehindLargerPictures()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 2, madeBudget: 256L << 20);
        using var cache = new TextureCache(rasterizer, log, worker, budget: 256L << 20) { CanvasScale = 1 };
        // 2048 x 1024: 8 MiB each, one of them more than a late frame's share.
        var big = Enumerable.Range(0, 3).Select(i => Wall(dir, "big" + i, 2048, 1024)).ToArray();
        foreach (var w in big) cache.Announce(w);
        Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes >= 3 * (8L << 20), 10_000));
        // The first of them begun: its texture made, its rows still to go.
        cache.EndFrame(1000);
        Assert.True(big.Count(w => cache.Has(w.FilePath, 1)) < 3);
        // Made after them: the last in line.
        var late = Wall(dir, "late");
        long made = worker.MadeBytes;
        cache.Prefetch([late.FilePath], 1);
        Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes > made, 10_000));
        cache.EndFrame(0);
        Assert.True(cache.UploadedLastFrame >= TextureCache.LateShare(1), "the late frame did not spend its share on the large pictures");
        Assert.True(cache.Has(late.FilePath, RasterWorker.StandInBucket / 64f), "the stand-in waited behind the large pictures");
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void PastTheMadeBudgetALateFrameUploadsItsWholeShare()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        // Seven and a half walls' worth: the eighth is started under it and ends past it, with
        // more waiting than a late frame's share, and memory comes before a late frame.
        using var worker = new RasterWorker(rasterizer, log, 2, madeBudget: WallBytes * 15 / 2);
        Assert.True(Walls * WallBytes > TextureCache.LateShare(1) && worker.MadeBudget < Walls * WallBytes);
        using var cache = new TextureCache(rasterizer, log, worker, budget: WallBytes * 40) { CanvasScale = 1 };
        var walls = Enumerable.Range(0, Walls).Select(i => Wall(dir, "w" + i)).ToArray();
        // Drawn, so made first.
        foreach (var w in walls) cache.Get(w, 1);
        Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes >= Walls * WallBytes, 10_000), $"made {worker.MadeBytes} waiting {worker.Waiting}");
        cache.EndFrame(0);
        Assert.Equal(Walls, walls.Count(w => cache.Has(w.FilePath, 1)));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }
}
