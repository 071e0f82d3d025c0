using System.Collections.Concurrent;
using Solune.Engine;

namespace Solune.Desktop;

/// Rasterises pictures on background threads, so a view seen for the first time
/// (or after a resize) does not stall a frame. Finished pictures stay in memory,
/// least recently used dropped first past a budget, so a texture freed for lack
/// of use comes back with an upload instead of a new rasterising. The newest
/// request is served first: after a resize, the final size wins over the sizes
/// passed on the way.
public sealed class RasterWorker : IDisposable
{
    readonly SpriteRasterizer rasterizer;
    readonly ILog log;
    readonly long budgetBytes;
    readonly BlockingCollection<(string file, int bucket)> queue = new(new ConcurrentQueue<(string, int)>());
    readonly ConcurrentDictionary<(string, int), byte> pending = new();
    readonly Dictionary<(string, int), (RasterImage image, long stamp)> done = [];
    readonly object gate = new();
    readonly Thread[] threads;
    readonly CancellationTokenSource stop = new();
    long bytes, stamp;

    public RasterWorker(SpriteRasterizer rasterizer, ILog log, int threadCount, long budgetBytes = 192L << 20)
    {
        this.rasterizer = rasterizer;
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

    /// Asks for a picture at a scale bucket; does nothing when it is done or on its way.
    public void Request(string file, int bucket)
    {
        lock (gate) if (done.ContainsKey((file, bucket))) return;
        if (pending.TryAdd((file, bucket), 0)) queue.Add((file, bucket));
    }

    public bool TryGet(string file, int bucket, out RasterImage image)
    {
        lock (gate)
        {
            if (done.TryGetValue((file, bucket), out var e))
            {
                done[(file, bucket)] = (e.image, ++stamp);
                image = e.image;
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
            foreach (var key in done.Keys.Where(k => k.Item1 == file).ToList())
            {
                bytes -= done[key].image.Rgba.Length;
                done.Remove(key);
            }
            foreach (var key in pending.Keys.Where(k => k.Item1 == file).ToList()) pending.TryRemove(key, out _);
        }
    }

    internal bool Holds(string file)
    {
        lock (gate) return done.Keys.Any(k => k.Item1 == file);
    }

    void Work()
    {
        try
        {
            foreach (var (file, bucket) in queue.GetConsumingEnumerable(stop.Token))
            {
                // Forgotten while it waited in the queue.
                if (!pending.ContainsKey((file, bucket))) continue;
                try
                {
                    var img = rasterizer.Rasterize(file, bucket / 64f);
                    lock (gate)
                    {
                        if (!pending.ContainsKey((file, bucket))) continue;
                        done[(file, bucket)] = (img, ++stamp);
                        bytes += img.Rgba.Length;
                        while (bytes > budgetBytes && done.Count > 1)
                        {
                            var oldest = done.MinBy(kv => kv.Value.stamp);
                            done.Remove(oldest.Key);
                            bytes -= oldest.Value.image.Rgba.Length;
                        }
                    }
                }
                catch (Exception e) when (e is SpriteLoadException or IOException or ArgumentException)
                {
                    log.Warning($"background rasterising of {file} failed: {e.Message}");
                }
                finally { lock (gate) pending.TryRemove((file, bucket), out _); }
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        queue.CompleteAdding();
        foreach (var t in threads) t.Join(2000);
    }
}
