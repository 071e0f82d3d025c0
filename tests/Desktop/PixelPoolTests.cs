using System.Runtime.InteropServices;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// Pixel buffers lent for pictures come back exactly once, and never while still in use.
public class PixelPoolTests
{
    static string Svg(string dir, string name, string fill, string? circle = "#F2D77A")
    {
        var file = Path.Combine(dir, name + ".svg");
        var dot = circle == null ? "" : $"""<circle cx="36" cy="48" r="20" fill="{circle}"/>""";
        File.WriteAllText(file, $"""<svg xmlns="http://www.w3.org/2000/svg" width="72" height="96"><rect width="72" height="96" fill="{fill}"/>{dot}</svg>""");
        return file;
    }

    [Fact]
    public void ABufferComesBackToTheNextRentOfItsSizeOnly()
    {
        var pool = new PixelPool();
        var a = pool.Rent(400);
        pool.Return(a);
        Assert.Same(a, pool.Rent(400));
        var other = pool.Rent(800);
        Assert.NotSame(a, other);
        Assert.Equal(800, other.Length);
        // Writable to its last byte.
        other.Span[799] = 7;
        Assert.Equal((2, 2), (pool.Made, pool.Lent));
    }

    public enum Misuse { ReturnedTwice, NeverRented, ReturnedTwiceAfterRentedAgainByOther }

    [Theory]
    [InlineData(Misuse.ReturnedTwice)]
    [InlineData(Misuse.NeverRented)]
    [InlineData(Misuse.ReturnedTwiceAfterRentedAgainByOther)]
    public void ABufferNotOutOnLoanIsRefused(Misuse misuse)
    {
        var pool = new PixelPool();
        var buffer = pool.Rent(64);
        pool.Return(buffer);
        switch (misuse)
        {
            case Misuse.ReturnedTwice:
                Assert.Throws<InvalidOperationException>(() => pool.Return(buffer));
                // The refused return did not put it in the free list twice: two rents, two buffers.
                Assert.NotSame(pool.Rent(64), pool.Rent(64));
                break;
            case Misuse.NeverRented:
                Assert.Throws<InvalidOperationException>(() => pool.Return(new PixelPool().Rent(64)));
                break;
            case Misuse.ReturnedTwiceAfterRentedAgainByOther:
                var again = pool.Rent(64);
                Assert.Same(buffer, again);
                pool.Return(again);
                Assert.Throws<InvalidOperationException>(() => pool.Return(buffer));
                break;
        }
    }

    [Theory]
    [InlineData(1, 1L << 20, 1)]
    [InlineData(8, 100, 1)]
    [InlineData(8, 1L << 20, 3)]
    public void IdleBuffersAreKeptOnlyUpToTheLimits(int perSize, long bytes, int kept)
    {
        var pool = new PixelPool(perSize, bytes);
        var lent = Enumerable.Range(0, 3).Select(_ => pool.Rent(100)).ToList();
        foreach (var b in lent) pool.Return(b);
        Assert.Equal(kept * 100, pool.FreeBytes);
        for (int i = 0; i < 3; i++) pool.Rent(100);
        Assert.Equal(3 + 3 - kept, pool.Made);
    }

    [Fact]
    public void BytesOutOnLoanAreCountedUntilTheyComeBack()
    {
        var pool = new PixelPool(keepBytes: 150);
        var (a, b) = (pool.Rent(100), pool.Rent(300));
        Assert.Equal(400, pool.LentBytes);
        pool.Return(b);
        // A refused return changes nothing.
        Assert.Throws<InvalidOperationException>(() => pool.Return(b));
        Assert.Equal((100L, 0L), (pool.LentBytes, pool.FreeBytes));
        pool.Return(a);
        Assert.Equal((0L, 100L, 150L), (pool.LentBytes, pool.FreeBytes, pool.KeepBytes));
        // Rented again from the idle ones: on loan again.
        pool.Rent(100);
        Assert.Equal((100L, 0L), (pool.LentBytes, pool.FreeBytes));
    }

    // Resident bytes of the mapping that holds `address`, from /proc (the buffers are mapped on their own).
    static long ResidentAt(nint address)
    {
        bool inside = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var first = line.Split(' ', 2)[0];
            var range = first.Split('-');
            // A mapping's first line starts with its address range; the lines after it tell its sizes.
            if (range.Length == 2 && range.All(x => x.Length > 0 && x.All(Uri.IsHexDigit)))
                inside = (ulong)address >= Convert.ToUInt64(range[0], 16) && (ulong)address < Convert.ToUInt64(range[1], 16);
            else if (inside && first == "Rss:")
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        throw new InvalidOperationException($"no mapping holds {address:x}");
    }

    public enum Holders { One, Shared, Unpooled }

    [Theory]
    [InlineData(Holders.One, 1024, true)]
    [InlineData(Holders.One, 2, false)]       // under a megabyte: not worth a call to the system yet
    [InlineData(Holders.One, 4096, true)]     // past the last row: all of it
    [InlineData(Holders.Shared, 1024, false)] // another holder may still read them
    [InlineData(Holders.Unpooled, 1024, false)]
    public void RowsInTheirTextureGoBackToTheSystemWhileTheRestIsUploaded(Holders holders, int rows, bool givenBack)
    {
        const int width = 2048, height = 2048;
        var pool = new PixelPool();
        var image = holders == Holders.Unpooled
            ? new RasterImage(width, height, new byte[width * 4 * height])
            : new RasterImage(width, height, pool.Rent(width * 4 * height), pool);
        var pixels = MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(image.Pixels), image.Pixels.Length));
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i % 251 + 1);
        if (holders == Holders.Shared) image.Share();
        long before = holders == Holders.Unpooled ? 0 : ResidentAt(BufferAddress(image));
        image.Uploaded(rows);
        int kept = givenBack ? Math.Min(rows, height) * width * 4 : 0;
        if (holders != Holders.Unpooled)
        {
            long gone = before - ResidentAt(BufferAddress(image));
            Assert.True(givenBack ? gone >= kept * 9L / 10 : gone < 1 << 20, $"{gone} bytes given back after {rows} rows");
        }
        // The rows still to upload are as drawn; those given back read as nothing.
        var read = image.Pixels;
        for (int i = 0; i < read.Length; i += 4093)
            Assert.True(read[i] == (i < kept ? 0 : (byte)(i % 251 + 1)), $"byte {i} is {read[i]}");
        image.Free();
        if (holders == Holders.Shared) image.Free();
    }

    static unsafe nint BufferAddress(RasterImage image)
    {
        fixed (byte* p = image.Pixels) return (nint)p;
    }

    [Fact]
    public void APictureGivesItsBufferBackWhenItsLastHolderFreesItAndIsUnreadableAfter()
    {
        var dir = Paths.NewTempDir();
        var pool = new PixelPool();
        using var rasterizer = new SpriteRasterizer();
        var img = rasterizer.Rasterize(Svg(dir, "a", "#8B5A2B"), 1, pool);
        // Drawn in its own buffer, the only one out.
        Assert.Equal(1, pool.Lent);
        img.Share();
        img.Free();
        Assert.Equal(1, pool.Lent);
        _ = img.Pixels[0];
        img.Free();
        Assert.Equal(0, pool.Lent);
        Assert.Throws<ObjectDisposedException>(() => img.Pixels.Length);
        Assert.Throws<ObjectDisposedException>(() => img.Share());
        Assert.Throws<InvalidOperationException>(img.Free);
        Assert.Equal(0, pool.Lent);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void APictureDrawnInAReusedBufferShowsNothingOfTheOneBefore()
    {
        var dir = Paths.NewTempDir();
        var pool = new PixelPool();
        using var rasterizer = new SpriteRasterizer();
        var opaque = Svg(dir, "opaque", "#8B5A2B");
        // Half-transparent and without the circle: anything left over from the first picture shows through.
        var faint = Svg(dir, "faint", "#336699\" fill-opacity=\"0.25", circle: null);
        var fresh = rasterizer.Rasterize(faint, 1).Rgba;

        var first = rasterizer.Rasterize(opaque, 1, pool);
        first.Free();
        var second = rasterizer.Rasterize(faint, 1, pool);
        // The first drawing's buffer was used again.
        Assert.Equal(1, pool.Made);
        Assert.Equal(fresh, second.Pixels.ToArray());
        second.Free();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AHeldPictureKeepsItsPixelsWhileTheWorkerDropsAndReusesItsCopies()
    {
        var dir = Paths.NewTempDir();
        var pool = new PixelPool();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 2, pool: pool);
        var first = Svg(dir, "first", "#8B5A2B");
        worker.Request(first, 64);
        Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
        Assert.True(worker.TryGet(first, 64, out var held));
        var expected = held.Pixels.ToArray();

        // As if uploading while the worker moves on: dropped from the worker, its buffer must not be lent again.
        worker.Forget(first);
        // Each of the next pictures made, taken and let go, so their buffers go round.
        for (int i = 0; i < 8; i++)
        {
            var other = Svg(dir, "other" + i, "#2B5A8B", "#112233");
            worker.Request(other, 64, RasterWorker.Lane.Soon);
            RasterImage? made = null;
            Assert.True(SpinWait.SpinUntil(() => worker.TryTake(other, 64, out made), 10_000));
            made!.Free();
        }
        Assert.Equal(expected, held.Pixels.ToArray());
        // The held one and one going round for the rest: the held one was never lent again.
        Assert.Equal(2, pool.Made);
        held.Free();
        worker.Dispose();
        Assert.Equal(0, pool.Lent);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task ManyWorkersAndATakerRecycleAFewBuffersAndReturnEveryOne()
    {
        var dir = Paths.NewTempDir();
        var pool = new PixelPool();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 4, pool: pool);
        var files = Enumerable.Range(0, 120).Select(i => Svg(dir, $"f{i:D3}", i % 2 == 0 ? "#8B5A2B" : "#2B5A8B")).ToList();
        var reference = rasterizer.Rasterize(files[0], 1).Rgba;

        // A movie's pattern: six ahead, take one, drop it, on from another thread than the workers.
        await Task.Run(() =>
        {
            for (int i = 0; i < files.Count; i++)
            {
                for (int j = i; j < Math.Min(files.Count, i + 6); j++) worker.Request(files[j], 64, j == i ? RasterWorker.Lane.Urgent : RasterWorker.Lane.Soon);
                var img = worker.Take(files[i], 64) ?? rasterizer.Rasterize(files[i], 1, worker.Pool);
                int centre = ((img.Height / 2) * img.Width + img.Width / 2) * 4;
                Assert.Equal((0xF2, 255), (img.Pixels[centre], img.Pixels[centre + 3]));
                if (i % 2 == 0) Assert.Equal(reference, img.Pixels.ToArray());
                img.Free();
                worker.Forget(files[i]);
                // Some dropped before they were ever taken.
                if (i % 10 == 5) worker.Forget(files[Math.Min(files.Count - 1, i + 3)]);
            }
        });
        Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
        foreach (var f in files) worker.Forget(f);
        Assert.Equal(0, pool.Lent);
        // Six ahead, one taken, one being drawn per thread: far fewer than one per picture.
        Assert.InRange(pool.Made, 2, 24);
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }
}
