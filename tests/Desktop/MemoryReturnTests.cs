/*
 * Checks that memory left idle by a burst of rasterizing is given back. RasterWorker calls Quiet
 * after it has been idle for QuietAfter, and a handler can then clear the PixelPool that freed
 * images return their buffers to. The worker tests request pictures, wait, and take and free the
 * images. The last test needs no worker: it compares the process's resident memory before and
 * after NativeHeap.Trim.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// What a burst of pictures leaves idle goes back to the system once the burst is over.
public class MemoryReturnTests
{
    static string Picture(string dir, string name)
    {
        var file = Path.Combine(dir, name + ".svg");
        File.WriteAllText(file, """<svg xmlns="http://www.w3.org/2000/svg" width="72" height="96"><rect width="72" height="96" fill="#8B5A2B"/></svg>""");
        return file;
    }

    /// <summary>
    /// Returns as soon as the condition holds, so the 20 seconds are only spent when the test is
    /// about to fail.
    /// </summary>
    static void Until(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, 20_000), "never came: " + what);

    [Fact]
    public void TheQuietAfterABurstIsToldOnceAndAgainAfterTheNext()
    {
        var dir = Paths.NewTempDir();
        var files = Enumerable.Range(0, 6).Select(i => Picture(dir, "p" + i)).ToList();
        using var rasterizer = new SpriteRasterizer();
        int quiet = 0, busyWhenTold = 0;
        // Declared ahead of the worker's creation so that the Quiet handler in the initializer can
        // refer to it.
        RasterWorker worker = null!;
        using var w = worker = new RasterWorker(rasterizer, new MemoryLog(), 3, pool: new PixelPool())
        {
            QuietAfter = TimeSpan.FromMilliseconds(100),
            Quiet = () =>
            {
                // Counted rather than asserted, since the handler need not run on the test's
                // thread. The test checks the count at the end.
                if (!worker.Idle) Interlocked.Increment(ref busyWhenTold);
                Interlocked.Increment(ref quiet);
            },
        };
        // Nothing made yet: no burst to be over.
        Thread.Sleep(300);
        // The 300 ms wait is three times QuietAfter, so a call made without any work would have
        // come by now.
        Assert.Equal(0, quiet);

        for (int burst = 1; burst <= 2; burst++)
        {
            // The size is 16 in the first burst and 32 in the second, so the second asks for
            // pictures not requested before.
            foreach (var f in files) worker.Request(f, 16 * burst);
            Until(() => Volatile.Read(ref quiet) == burst, $"the quiet after burst {burst}");
            // Taken and freed meanwhile, as the main thread does: that is no new work.
            while (worker.TryTakeNext(out _, out _, out var img)) img.Free();
            Thread.Sleep(400);
            Assert.Equal(burst, Volatile.Read(ref quiet));
        }
        Assert.Equal(0, busyWhenTold);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ABurstsIdleBuffersAreAllGoneOnceItIsQuiet()
    {
        var dir = Paths.NewTempDir();
        var files = Enumerable.Range(0, 8).Select(i => Picture(dir, "p" + i)).ToList();
        using var rasterizer = new SpriteRasterizer();
        var pool = new PixelPool();
        // Starts at -1 because 0 is the wanted result and could not mark "not told yet".
        long idleWhenQuiet = -1;
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 2, pool: pool)
        {
            QuietAfter = TimeSpan.FromMilliseconds(100),
        };
        worker.Quiet = () =>
        {
            worker.Pool?.Clear();
            Interlocked.Exchange(ref idleWhenQuiet, pool.FreeBytes);
        };
        foreach (var f in files) worker.Request(f, 64);
        Until(() => worker.Idle, "the pictures");
        while (worker.TryTakeNext(out _, out _, out var img)) img.Free();
        // Without this, an empty pool at the end would prove nothing about the clearing.
        Assert.True(pool.FreeBytes > 0, "the burst left no idle buffer to give back");
        Until(() => Interlocked.Read(ref idleWhenQuiet) >= 0, "the quiet");
        Assert.Equal(0, pool.FreeBytes);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A missing or zero reading throws, so the subtraction below never works on a false number.
    /// </summary>
    static long Resident() => ProcessStatus.Resident() is > 0 and var rss ? rss : throw new InvalidOperationException("no VmRSS line");

    [Fact]
    public unsafe void TrimmingTheCHeapGivesBackWhatWasFreedInItsMiddle()
    {
        // Blocks above the threshold are mapped on their own and go back when freed, which would
        // leave the trim nothing to show.
        const int Block = 4096, Count = 16_384;   // 64 MiB in blocks far below the mapping threshold
        var blocks = new nint[Count];
        for (int i = 0; i < Count; i++)
        {
            blocks[i] = (nint)NativeMemory.Alloc(Block);
            // Touched, so the pages are resident.
            new Span<byte>((void*)blocks[i], Block).Fill(1);
        }
        // The last block keeps the heap's top where it is: only a trim reaches what lies below.
        var top = (void*)NativeMemory.Alloc(Block);
        for (int i = 0; i < Count; i++) NativeMemory.Free((void*)blocks[i]);
        long before = Resident();
        NativeHeap.Trim();
        long after = Resident();
        NativeMemory.Free(top);
        // Asks for half of the 64 MiB, which leaves room for other changes in the process between
        // the readings.
        Assert.True(before - after > 32L << 20, $"resident {before >> 20} MiB before the trim, {after >> 20} MiB after");
    }
}
