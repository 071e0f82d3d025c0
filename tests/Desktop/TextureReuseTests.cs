using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// Large textures written over rather than made anew, the frame never held by a picture
/// being drawn, and the views one tap away queued as announced.
public class TextureReuseTests
{
    // 512 x 256 at scale 1: 512 KiB, large enough to be kept and written over.
    static Sprite Wall(string dir, string name, string fill = "#c0a060")
    {
        var file = Path.Combine(dir, name + ".svg");
        File.WriteAllText(file, $"""<svg xmlns="http://www.w3.org/2000/svg" width="512" height="256" viewBox="0 0 512 256"><rect width="512" height="256" fill="{fill}"/></svg>""");
        return new Sprite(name, file, 512, 256);
    }

    const long WallBytes = 512 * 256 * 4;

    /// Draws a view until its picture is crisp, then a few frames more, so it is no longer
    /// kept from being freed once the next view is up.
    static Raylib_cs.Texture2D Show(TextureCache cache, Sprite view)
    {
        var (texture, _) = TextureCacheTests.Crisp(cache, view, 1);
        for (int i = 0; i <= TextureCache.ProtectFrames; i++)
        {
            Assert.NotNull(cache.Get(view, 1));
            cache.EndFrame();
        }
        return texture;
    }

    [Fact]
    public void PastTheBudgetAViewChangeWritesIntoTheTextureOfTheViewLeftLongestAgo()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var views = new[] { Wall(dir, "a"), Wall(dir, "b", "#306090"), Wall(dir, "c", "#609030") };
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 2);
        // Room for two of them.
        using var cache = new TextureCache(rasterizer, log, worker, budget: WallBytes * 5 / 2) { CanvasScale = 1 };

        var ids = new List<uint>();
        // a, b, c, a, b, c, a: each change past the second finds the budget full.
        for (int change = 0; change < 7; change++) ids.Add(Show(cache, views[change % 3]).Id);

        Assert.Equal(2, cache.TexturesMade);
        Assert.Equal(5, cache.TexturesReused);
        // c went into a's texture, a (back again) into b's, and so on: two textures in all.
        Assert.Equal([ids[0], ids[1], ids[0], ids[1], ids[0], ids[1], ids[0]], ids);
        Assert.Equal(2 * WallBytes, cache.TextureBytes);
        Assert.True(cache.TextureBytes + cache.SpareBytes <= cache.Budget);
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    /// (time left before the next frame in ms, spare textures made ahead)
    [Theory]
    [InlineData(1000.0, 1)]
    [InlineData(0.0, 0)]
    public void ASpareTextureIsMadeAheadOnlyWithTimeToSpareAndTheNextPictureOfItsSizeIsWrittenIntoIt(double msLeft, int spares)
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var (shown, next) = (Wall(dir, "shown"), Wall(dir, "next", "#306090"));
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1);
        // A quarter of the budget holds two spares of this size; one is asked for at a time.
        using var cache = new TextureCache(rasterizer, log, worker, budget: WallBytes * 8) { CanvasScale = 1 };
        Show(cache, shown);
        Assert.Equal(1, cache.TexturesMade);

        Assert.Equal(spares == 1, cache.MakeSpare(msLeft));
        Assert.Equal((spares, spares * WallBytes), (cache.SpareCount, cache.SpareBytes));
        Assert.Equal(1 + spares, cache.TexturesMade);

        var texture = Show(cache, next);
        // Made ahead, the texture was there: the picture went into it and nothing was made for it.
        Assert.Equal((1 + 1, spares), (cache.TexturesMade, cache.TexturesReused));
        Assert.Equal(0, cache.SpareCount);
        Assert.NotEqual(texture.Id, cache.Get(shown, 1)!.Value.texture.Id);
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    /// (canvas scale, frames in a row with no texture work, spare made) — at 3 (a 2160 x 3840
    /// window) every frame is late: a spare waits for the view to be still, never for time left.
    [Theory]
    [InlineData(3f, TextureCache.QuietFramesForSpare, true)]
    [InlineData(3f, TextureCache.QuietFramesForSpare - 1, false)]
    [InlineData(1f, TextureCache.QuietFramesForSpare * 4, false)]
    public void WhereEveryFrameIsLateASpareIsMadeOnceTheViewHasBeenStillAFewFrames(float scale, int still, bool made)
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var shown = Wall(dir, "shown");
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1);
        using var cache = new TextureCache(rasterizer, log, worker, budget: 64L << 20) { CanvasScale = scale };
        TextureCacheTests.Crisp(cache, shown, scale);
        // The frame that uploaded it had texture work: it does not count.
        Assert.False(cache.MakeSpare(-5));
        bool any = false;
        for (int i = 0; i < still; i++)
        {
            Assert.NotNull(cache.Get(shown, scale));
            cache.EndFrame(-5);
            any |= cache.MakeSpare(-5);
        }
        Assert.Equal(made, any);
        Assert.Equal(made ? 1 : 0, cache.SpareCount);
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    /// (frames drawn, time left after each frame in ms, the frame whose end makes the texture or
    /// -1 when it is made after a frame's end) — at 3 (a 2160 x 3840 window) every frame is late,
    /// and a full-size texture costs a frame tens of ms to make: it is made after a frame not drawn,
    /// with time before the next, and inside a frame only once it has waited a few.
    [Theory]
    [InlineData(false, 20.0, -1)]
    [InlineData(true, 20.0, TextureCache.CreateWaitFrames)]
    [InlineData(false, -5.0, TextureCache.CreateWaitFrames)]
    public void WhereEveryFrameIsLateAFullSizeTextureIsMadeAfterAFrameNotDrawn(bool drawn, double msLeft, int madeInFrame)
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        // 2160 x 1440 at 3: over a quarter of the canvas.
        var file = Path.Combine(dir, "view.svg");
        File.WriteAllText(file, """<svg xmlns="http://www.w3.org/2000/svg" width="720" height="480" viewBox="0 0 720 480"><rect width="720" height="480" fill="#c0a060"/></svg>""");
        var view = new Sprite("view", file, 720, 480);
        const long bytes = 2160L * 1440 * 4;
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1, madeBudget: 64L << 20);
        using var cache = new TextureCache(rasterizer, log, worker) { CanvasScale = 3 };
        cache.Announce(view);
        Assert.True(SpinWait.SpinUntil(() => worker.MadeBytes >= bytes, 10_000));

        int made = cache.TexturesMade;
        for (int frame = 0; frame < 4 * TextureCache.CreateWaitFrames; frame++)
        {
            if (drawn) cache.Drawing();
            cache.EndFrame(-5);
            Assert.True((cache.CreatedLastFrame > 0) == (frame == madeInFrame), $"frame {frame} made {cache.CreatedLastFrame} bytes of texture");
            // Held, a spare of its size may follow with the time left: not this test's business.
            if (cache.Has(file, 3)) break;
            bool after = cache.MakeSpare(msLeft);
            Assert.Equal(madeInFrame == -1 && frame == 0, after);
        }
        Assert.True(cache.Has(file, 3), "the picture never got its texture");
        Assert.Equal(made + 1, cache.TexturesMade);
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    /// (a spare of its size made ahead, where the drawing frame gets the crisp picture from)
    [Theory]
    [InlineData(false, TextureCache.Source.StandIn)]
    [InlineData(true, TextureCache.Source.Made)]
    public void WhileDrawingALargeTextureIsNeverMadeForAPictureThatHasAStandInTheFramesEndMakesIt(bool spare, TextureCache.Source drawnFrom)
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var (shown, next) = (Wall(dir, "shown"), Wall(dir, "next", "#306090"));
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1);
        using var cache = new TextureCache(rasterizer, log, worker, budget: WallBytes * 8) { CanvasScale = 1 };
        Show(cache, shown);
        if (spare) Assert.True(cache.MakeSpare(1000));
        // Its stand-in up, its crisp copy made and waiting to go up.
        cache.Prefetch([next.FilePath], 1);
        Assert.True(SpinWait.SpinUntil(() => { cache.EndFrame(); return cache.Has(next.FilePath, RasterWorker.StandInBucket / 64f); }, 10_000));
        Assert.Equal(TextureCache.Source.StandIn, cache.Get(next, 1) is null ? TextureCache.Source.Missing : cache.LastSource);
        // Made while the frame is drawn, before the end of the frame takes it.
        Assert.True(SpinWait.SpinUntil(() => worker.Holds(next.FilePath), 10_000));
        int made = cache.TexturesMade;

        var (texture, _) = cache.Get(next, 1)!.Value;
        Assert.Equal((drawnFrom, made), (cache.LastSource, cache.TexturesMade));
        if (!spare)
        {
            Assert.True(texture.Width < 512);
            // The frame's end has the time: made there, and drawn crisp from the next frame on.
            cache.EndFrame();
            Assert.Equal((made + 1, 0L), (cache.TexturesMade, cache.CreatedLastFrame - WallBytes));
            Assert.Equal(512, cache.Get(next, 1)!.Value.texture.Width);
        }
        else Assert.Equal((512, 1), (texture.Width, cache.TexturesReused));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void TexturesBeingWrittenCountInTheBudgetAndPushOutThoseDrawnLongestAgo()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        // 2048 x 1024 at scale 1: 8 MiB each, more than a late frame writes.
        Sprite Big(string name, string fill, int height = 1024)
        {
            var file = Path.Combine(dir, name + ".svg");
            File.WriteAllText(file, $"""<svg xmlns="http://www.w3.org/2000/svg" width="2048" height="{height}" viewBox="0 0 2048 {height}"><rect width="2048" height="{height}" fill="{fill}"/></svg>""");
            return new Sprite(name, file, 2048, height);
        }
        const long bytes = 2048 * 1024 * 4;
        // The next view's of another size: no texture of theirs to write over.
        var (a, b, c, d) = (Big("a", "#c0a060"), Big("b", "#306090"), Big("c", "#609030", 1000), Big("d", "#903060", 1000));
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 2, madeBudget: 4 * bytes);
        // Room for two and a half.
        using var cache = new TextureCache(rasterizer, log, worker, budget: bytes * 5 / 2) { CanvasScale = 1 };
        Assert.True(bytes > TextureCache.LateShare(1));
        TextureCacheTests.Crisp(cache, a, 1);
        TextureCacheTests.Crisp(cache, b, 1);
        for (int i = 0; i <= TextureCache.ProtectFrames; i++) cache.EndFrame();
        // The next view's two pictures, their stand-ins first, then drawn in late frames: written a strip at a time.
        cache.Prefetch([c.FilePath, d.FilePath], 1);
        Assert.True(SpinWait.SpinUntil(() => { cache.EndFrame(0); return cache.Has(c.FilePath, RasterWorker.StandInBucket / 64f) && cache.Has(d.FilePath, RasterWorker.StandInBucket / 64f); }, 10_000));
        long most = 0;
        bool written = false;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            cache.Get(c, 1);
            cache.Get(d, 1);
            written |= cache.WritingBytes > 0;
            cache.EndFrame(0);
            most = Math.Max(most, cache.TextureBytes + cache.WritingBytes + cache.SpareBytes);
            return cache.Has(c.FilePath, 1) && cache.Has(d.FilePath, 1);
        }, 20_000));
        Assert.True(written, "no picture was written a strip at a time");
        // After every frame's end: within the budget, the pictures left behind freed for the ones on their way.
        Assert.InRange(most, 2 * 2048 * 1000 * 4, cache.Budget);
        Assert.False(cache.Has(a.FilePath, 1) || cache.Has(b.FilePath, 1));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void TheSpareMadeAheadIsOfTheSizeWhoseHeldPicturesTakeTheMostBytes()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        // Three items of 300 x 300 (352 KiB each) against one view-sized wall of 1024 x 1024 (4 MiB).
        Sprite Box(string name, int side)
        {
            var file = Path.Combine(dir, name + ".svg");
            File.WriteAllText(file, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{side}" height="{side}" viewBox="0 0 {side} {side}"><rect width="{side}" height="{side}" fill="#806040"/></svg>""");
            return new Sprite(name, file, side, side);
        }
        var shown = new[] { Box("item0", 300), Box("item1", 300), Box("item2", 300), Box("wall", 1024) };
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1);
        using var cache = new TextureCache(rasterizer, log, worker, budget: 64L << 20) { CanvasScale = 1 };
        foreach (var s in shown) TextureCacheTests.Crisp(cache, s, 1);
        Assert.True(cache.MakeSpare(1000));
        Assert.Equal(1024L * 1024 * 4, cache.SpareBytes);
        // The wall's own texture and the spare beside it.
        Assert.Equal(2, cache.Sizes().Count(z => z == (1024, 1024)));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void SpareTexturesStayWithinTheBudget()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var shown = Wall(dir, "shown");
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1);
        // Room for the picture and one more of its size, no more.
        using var cache = new TextureCache(rasterizer, log, worker, budget: WallBytes * 2) { CanvasScale = 1 };
        Show(cache, shown);
        int made = 0;
        for (int i = 0; i < 5; i++) made += cache.MakeSpare(1000) ? 1 : 0;
        Assert.Equal(1, made);
        Assert.Equal(cache.Budget, cache.TextureBytes + cache.SpareBytes);
        // Let go, the shown picture's texture is kept as a spare as far as the budget has room.
        cache.Release(shown);
        for (int i = 0; i < 3; i++) cache.EndFrame();
        Assert.Equal((0, 2), (cache.Count, cache.SpareCount));
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void SparesOfASizeTheWindowNoLongerHasGoAfterAWhile(bool resized, int left)
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var shown = Wall(dir, "shown");
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 1);
        using var cache = new TextureCache(rasterizer, log, worker, budget: WallBytes * 8) { CanvasScale = 1 };
        Show(cache, shown);
        Assert.True(cache.MakeSpare(1000));
        if (resized) cache.CanvasScale = 0.5f;
        for (int i = 0; i < 120; i++) cache.EndFrame();
        Assert.Equal(left, cache.SpareCount);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AFrameCompletesWhileARasterThreadIsHeldMidDrawAndReleasingThatPictureDoesNotWaitForIt()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var (slow, other) = (Wall(dir, "slow"), Wall(dir, "other", "#306090"));
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var held = new ManualResetEventSlim(false);
        using var entered = new ManualResetEventSlim(false);
        rasterizer.Painting = file =>
        {
            if (file != slow.FilePath) return;
            entered.Set();
            held.Wait();
        };
        using var worker = new RasterWorker(rasterizer, log, 2);
        using var cache = new TextureCache(rasterizer, log, worker) { CanvasScale = 1 };
        Assert.Null(cache.Get(slow, 1));
        cache.EndFrame();
        Assert.True(entered.Wait(10_000), "the slow picture was never started");

        // Should the main thread wait on the held draw, this lets it go after a while and says so.
        bool letGoByWatchdog = false;
        using var done = new ManualResetEventSlim(false);
        var watchdog = new Thread(() =>
        {
            if (done.Wait(10_000)) return;
            letGoByWatchdog = true;
            held.Set();
        });
        watchdog.Start();

        // Frames go on: another picture comes crisp, the held one is drawn from nothing and released.
        Assert.Equal(512, TextureCacheTests.Crisp(cache, other, 1).texture.Width);
        Assert.Null(cache.Get(slow, 1));
        cache.Release(slow);
        cache.EndFrame();
        Assert.NotNull(cache.Get(other, 1));
        cache.EndFrame();
        done.Set();
        watchdog.Join();
        Assert.False(letGoByWatchdog, "the main thread waited for a picture being drawn");
        Assert.False(rasterizer.Holds(slow.FilePath));

        held.Set();
        // The held draw ends with nothing kept of the released picture.
        Assert.True(SpinWait.SpinUntil(() => { cache.EndFrame(); return worker.Idle && rasterizer.Parsed().count == 1; }, 10_000));
        Assert.False(worker.Holds(slow.FilePath));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AnnouncedPicturesAreQueuedInOrderAndTheNextViewsAnnouncementTakesThePlaceOfTheLast()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var held = new ManualResetEventSlim(false);
        using var entered = new ManualResetEventSlim(false);
        var busy = Wall(dir, "busy");
        rasterizer.Painting = file =>
        {
            if (file != busy.FilePath) return;
            entered.Set();
            held.Wait();
        };
        // One thread, kept busy: nothing announced starts while the queue is looked at.
        using var worker = new RasterWorker(rasterizer, log, 1);
        // An announcement's share of the budget (5/8) holds five of these.
        using var cache = new TextureCache(rasterizer, log, worker, budget: WallBytes * 8) { CanvasScale = 1 };
        var p = Enumerable.Range(0, 8).Select(i => Wall(dir, "n" + i)).ToArray();
        cache.Get(busy, 1);
        cache.EndFrame();
        Assert.True(entered.Wait(10_000));
        List<string> Queued() => worker.Queued(RasterWorker.Lane.Near).Select(q => Path.GetFileNameWithoutExtension(q.file)).ToList();

        foreach (var s in new[] { p[0], p[1], p[2] }) cache.Announce(s);
        Assert.Equal(["n0", "n1", "n2"], Queued());
        cache.EndFrame();
        // The next view: its own neighbours, nearest first; those of the last view not started go.
        foreach (var s in new[] { p[3], p[1], p[4], p[5], p[6], p[7] }) cache.Announce(s);
        Assert.Equal(["n3", "n1", "n4", "n5", "n6"], Queued());
        held.Set();
        Assert.True(SpinWait.SpinUntil(() => { cache.EndFrame(); return worker.Idle && cache.Has(p[6].FilePath, 1); }, 10_000));
        Assert.False(cache.Has(p[0].FilePath, 1) || cache.Has(p[7].FilePath, 1));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void RasterThreadsRunBelowTheFrameAndNoMoreDrawAtOnceThanAllowed()
    {
        var dir = Paths.NewTempDir();
        var files = Enumerable.Range(0, 3).Select(i => Wall(dir, "p" + i).FilePath).ToList();
        using var rasterizer = new SpriteRasterizer();
        using var held = new ManualResetEventSlim(false);
        int inside = 0, most = 0;
        rasterizer.Painting = _ =>
        {
            int now = Interlocked.Increment(ref inside);
            InterlockedMax(ref most, now);
            held.Wait();
            Interlocked.Decrement(ref inside);
        };
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 3) { Allowed = 1 };
        foreach (var f in files) worker.Request(f, 64, RasterWorker.Lane.Urgent);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref inside) == 1, 10_000));
        // The others stay queued, however long the first one takes.
        Thread.Sleep(300);
        Assert.Equal((1, 2), (Volatile.Read(ref most), worker.Queued(RasterWorker.Lane.Urgent).Count));
        worker.Allowed = worker.Threads;
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref inside) == 3, 10_000));

        if (OperatingSystem.IsLinux())
        {
            var nice = RasterThreadNiceness();
            Assert.True(nice.Count >= 3);
            Assert.All(nice, n => Assert.Equal(RasterWorker.Niceness, n));
        }
        held.Set();
        Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void BackgroundWorkLeavesAThreadFreeSoAnAnnouncedPictureStartsAtOnce()
    {
        var dir = Paths.NewTempDir();
        var files = Enumerable.Range(0, 4).Select(i => Wall(dir, "p" + i).FilePath).ToList();
        var near = Wall(dir, "near").FilePath;
        using var rasterizer = new SpriteRasterizer();
        using var held = new ManualResetEventSlim(false);
        var started = new System.Collections.Concurrent.ConcurrentQueue<string>();
        rasterizer.Painting = file =>
        {
            started.Enqueue(Path.GetFileNameWithoutExtension(file));
            held.Wait();
        };
        using var worker = new RasterWorker(rasterizer, new MemoryLog(), 2);
        foreach (var f in files) worker.Request(f, 64);
        Assert.True(SpinWait.SpinUntil(() => started.Count == 1, 10_000));
        Thread.Sleep(300);
        Assert.Equal(["p0"], started);
        worker.Request(near, 64, RasterWorker.Lane.Near);
        Assert.True(SpinWait.SpinUntil(() => started.Count == 2, 10_000));
        Assert.Equal(["p0", "near"], started);
        held.Set();
        Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
        Directory.Delete(dir, true);
    }

    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    // The nice value of each raster thread of this process (each test's worker names its threads the same).
    static List<int> RasterThreadNiceness()
    {
        var found = new List<int>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{Environment.ProcessId}/task"))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
            catch (IOException) { continue; }
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            if (!stat[(open + 1)..close].StartsWith("raster", StringComparison.Ordinal)) continue;
            // After the name: state is field 3; nice is field 19.
            found.Add(int.Parse(stat[(close + 2)..].Split(' ')[16], System.Globalization.CultureInfo.InvariantCulture));
        }
        return found;
    }

    /// Past the budget, what the background made for want of work goes for room before a
    /// picture drawn before it was made.
    [Fact]
    public void PastTheBudgetAPictureDrawnOutlastsOneTheBackgroundMadeAfterIt()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 2);
        // Room for three of them.
        using var cache = new TextureCache(rasterizer, log, worker, budget: WallBytes * 7 / 2) { CanvasScale = 1 };
        var (kept, gone, last, next) = (Wall(dir, "kept"), Wall(dir, "gone", "#306090"), Wall(dir, "last", "#609030"), Wall(dir, "next", "#903060"));

        Show(cache, kept);
        cache.Prefetch([gone.FilePath], 1);
        Assert.True(SpinWait.SpinUntil(() => { cache.EndFrame(); return cache.Has(gone.FilePath, 1); }, 10_000), "the background made nothing");
        Show(cache, last);
        int reused = cache.TexturesReused;
        Show(cache, next);

        Assert.Equal(reused + 1, cache.TexturesReused);
        Assert.True(cache.Has(kept.FilePath, 1), "the picture drawn was written over");
        Assert.False(cache.Has(gone.FilePath, 1));
        Assert.True(cache.Has(last.FilePath, 1) && cache.Has(next.FilePath, 1));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    /// Past the budget, a picture announced is not written over for one announced after it
    /// (farther away), even when it is the oldest of its size: one drawn since goes instead.
    [Fact]
    public void PastTheBudgetAnAnnouncedPictureIsNotWrittenOverForOneAnnouncedAfterIt()
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        var (kept, gone, last, next) = (Wall(dir, "kept"), Wall(dir, "gone", "#306090"), Wall(dir, "last", "#609030"), Wall(dir, "next", "#903060"));
        using var release = new ManualResetEventSlim(false);
        // The farther picture is made only once the budget is full.
        rasterizer.Painting = file => { if (file == next.FilePath) release.Wait(); };
        using var worker = new RasterWorker(rasterizer, log, 2);
        // Room for three of them.
        using var cache = new TextureCache(rasterizer, log, worker, budget: WallBytes * 7 / 2) { CanvasScale = 1 };

        cache.Announce(kept);
        cache.Announce(next);
        Assert.True(SpinWait.SpinUntil(() => { cache.EndFrame(); return cache.Has(kept.FilePath, 1); }, 10_000), "the announced picture was not made");
        Show(cache, gone);
        Show(cache, last);
        int reused = cache.TexturesReused;
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => { cache.EndFrame(); return cache.Has(next.FilePath, 1); }, 10_000), "the farther picture was not made");

        Assert.Equal(reused + 1, cache.TexturesReused);
        Assert.True(cache.Has(kept.FilePath, 1), "the nearer announced picture was written over");
        Assert.False(cache.Has(gone.FilePath, 1));
        Assert.True(cache.Has(last.FilePath, 1));
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    /// A picture announced with the width its node draws it at is made at that size, not at
    /// the size it was last drawn at elsewhere (an item drawn larger in its close-up).
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(1024f, 2f)]
    [InlineData(256f, 0.5f)]
    public void APictureIsMadeAheadAtTheSizeItsNodeDrawsIt(float? drawnWidth, float made)
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, 2);
        using var cache = new TextureCache(rasterizer, log, worker, budget: WallBytes * 16) { CanvasScale = 1 };
        var (item, other) = (Wall(dir, "item"), Wall(dir, "other", "#306090"));
        // Drawn once at its own size: the size it is announced at when no node says otherwise.
        Show(cache, item);
        cache.Announce(other, drawnWidth);

        Assert.True(SpinWait.SpinUntil(() => { cache.EndFrame(); return cache.Has(other.FilePath, made); }, 10_000), $"not made at scale {made}");
        foreach (var scale in new[] { 0.5f, 1f, 2f })
            if (scale != made) Assert.False(cache.Has(other.FilePath, scale), $"made at scale {scale} too");
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }
}
