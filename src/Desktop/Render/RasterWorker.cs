using System.Collections.Concurrent;
using Solune.Engine;

namespace Solune.Desktop;

/// Rasterises pictures on background threads, so a view seen for the first time
/// (or after a resize) does not stall a frame. Finished pictures stay in memory,
/// least recently used dropped first past a budget, so a texture freed for lack
/// of use comes back with an upload instead of a new rasterising. Urgent requests
/// (a picture due in a frame or two) go before everything queued for later.
public sealed class RasterWorker : IDisposable
{
    const byte Queued = 0, Drawing = 1;
    readonly SpriteRasterizer rasterizer;
    readonly ILog log;
    readonly long budgetBytes;
    readonly BlockingCollection<(string file, int bucket)> queue = new(new ConcurrentQueue<(string, int)>());
    readonly BlockingCollection<(string file, int bucket)> urgent = new(new ConcurrentQueue<(string, int)>());
    // Requested and not made yet: queued, or being drawn by a worker thread.
    readonly ConcurrentDictionary<(string, int), byte> pending = new();
    readonly Dictionary<(string, int), (RasterImage image, long stamp)> done = [];
    readonly object gate = new();
    // Under the gate: Forget's keys, reused, as a movie forgets a picture every frame.
    readonly List<(string, int)> forgotten = [];
    readonly Thread[] threads;
    readonly CancellationTokenSource stop = new();
    long bytes, stamp;
    int busy;

    public RasterWorker(SpriteRasterizer rasterizer, ILog log, int threadCount, long budgetBytes = 192L << 20, PixelPool? pool = null)
    {
        this.rasterizer = rasterizer;
        Pool = pool;
        this.log = log;
        this.budgetBytes = budgetBytes;
        threads = Enumerable.Range(0, Math.Max(1, threadCount)).Select(i =>
        {
            var t = new Thread(Work) { IsBackground = true, Name = "raster" + i, Priority = ThreadPriority.BelowNormal };
            t.Start();
            return t;
        }).ToArray();
    }

    public int Waiting => pending.Count;

    /// Where pictures made from now on get their pixels; null makes a new buffer each time.
    public PixelPool? Pool { get; set; }

    /// Nothing requested and no thread mid-way through a picture (one forgotten mid-draw included).
    internal bool Idle => pending.IsEmpty && Volatile.Read(ref busy) == 0;

    /// Asks for a picture at a scale bucket; does nothing when it is done or on its way,
    /// except that an urgent request moves a queued one to the front.
    public void Request(string file, int bucket, bool soon = false)
    {
        lock (gate)
        {
            if (done.ContainsKey((file, bucket))) return;
            bool added = pending.TryAdd((file, bucket), Queued);
            if (!added && !(soon && pending.TryGetValue((file, bucket), out var state) && state == Queued)) return;
            // A promoted request is also left in the slow queue; whoever comes second finds it taken.
            (soon ? urgent : queue).Add((file, bucket));
        }
    }

    /// The made picture, waiting for it if a worker thread is drawing it now; the
    /// caller holds it and frees it once uploaded. Null
    /// when it is neither made nor being drawn: a queued request is withdrawn then,
    /// as the caller is about to draw it itself.
    public RasterImage? Take(string file, int bucket)
    {
        lock (gate)
        {
            while (true)
            {
                if (TryGet(file, bucket, out var image)) return image;
                if (!pending.TryGetValue((file, bucket), out var state)) return null;
                if (state == Queued) { pending.TryRemove((file, bucket), out _); return null; }
                Monitor.Wait(gate);
            }
        }
    }

    /// The made picture, held for the caller, who frees it once uploaded: the copy kept
    /// here may be dropped meanwhile and its buffer must not be lent out mid-upload.
    public bool TryGet(string file, int bucket, out RasterImage image)
    {
        lock (gate)
        {
            if (done.TryGetValue((file, bucket), out var e))
            {
                done[(file, bucket)] = (e.image, ++stamp);
                image = e.image.Share();
                return true;
            }
        }
        image = null!;
        return false;
    }

    /// Drops every made copy of a file, as a released picture must not linger here;
    /// requests for it still queued or on their way are dropped too.
    public void Forget(string file)
    {
        lock (gate)
        {
            foreach (var key in done.Keys)
                if (key.Item1 == file) forgotten.Add(key);
            foreach (var key in forgotten) Drop(key);
            forgotten.Clear();
            foreach (var (key, _) in pending)
                if (key.Item1 == file) forgotten.Add(key);
            foreach (var key in forgotten) pending.TryRemove(key, out _);
            forgotten.Clear();
        }
    }

    internal bool Holds(string file)
    {
        lock (gate) return done.Keys.Any(k => k.Item1 == file);
    }

    void Work()
    {
        BlockingCollection<(string, int)>[] lanes = [urgent, queue];
        try
        {
            while (true)
            {
                BlockingCollection<(string, int)>.TakeFromAny(lanes, out var job, stop.Token);
                var (file, bucket) = job;
                // Forgotten, taken by the main thread or already made while it waited in the queue.
                lock (gate)
                {
                    if (!pending.TryUpdate((file, bucket), Drawing, Queued)) continue;
                    Interlocked.Increment(ref busy);
                }
                bool kept = false;
                RasterImage? img = null;
                try
                {
                    img = rasterizer.Rasterize(file, bucket / 64f, Pool);
                    lock (gate)
                    {
                        // Forgotten mid-draw: the pixels go straight back.
                        if (!pending.ContainsKey((file, bucket))) continue;
                        kept = true;
                        if (done.ContainsKey((file, bucket))) Drop((file, bucket));
                        done[(file, bucket)] = (img, ++stamp);
                        bytes += img.Width * 4L * img.Height;
                        while (bytes > budgetBytes && done.Count > 1)
                            Drop(done.MinBy(kv => kv.Value.stamp).Key);
                    }
                }
                catch (Exception e) when (e is SpriteLoadException or IOException or ArgumentException)
                {
                    log.Warning($"background rasterising of {file} failed: {e.Message}");
                }
                finally
                {
                    if (!kept) img?.Free();
                    lock (gate)
                    {
                        pending.TryRemove((file, bucket), out _);
                        Monitor.PulseAll(gate);
                    }
                    // Forgotten mid-draw: the parsed file this draw may have read in again goes too,
                    // unless the picture is wanted again meanwhile.
                    if (!kept && !Wanted(file)) rasterizer.Forget(file);
                    Interlocked.Decrement(ref busy);
                }
            }
        }
        // Cancelled, or (the same, as TakeFromAny reports it) the lanes closed for adding.
        catch (Exception e) when (e is OperationCanceledException or ArgumentException) { }
    }

    // Under the gate.
    void Drop((string, int) key)
    {
        var image = done[key].image;
        done.Remove(key);
        bytes -= image.Width * 4L * image.Height;
        image.Free();
    }

    bool Wanted(string file)
    {
        lock (gate) return pending.Keys.Any(k => k.Item1 == file) || done.Keys.Any(k => k.Item1 == file);
    }

    public void Dispose()
    {
        stop.Cancel();
        queue.CompleteAdding();
        urgent.CompleteAdding();
        foreach (var t in threads) t.Join(2000);
        lock (gate)
            foreach (var key in done.Keys.ToList()) Drop(key);
    }
}
