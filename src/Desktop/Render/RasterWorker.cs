using Solune.Engine;

namespace Solune.Desktop;

/// Rasterises pictures on background threads, so no frame waits for one. Requests
/// go in four lanes served in order: urgent (drawn now from a stand-in), soon (a
/// movie's next pictures), near (the views one tap away, as the last view shown
/// announced them) and background (the rest, as room allows). A finished picture
/// waits here only until the main thread uploads it; background work pauses while
/// too many wait. The main thread only ever takes the gate for a look-up or a swap:
/// no picture is drawn under it.
public sealed class RasterWorker : IDisposable
{
    public enum Lane { Urgent, Soon, Near, Background }

    /// The scale bucket of the small copy every picture keeps as its last-resort stand-in (1/8).
    public const int StandInBucket = 8;

    const byte Drawing = 255;
    readonly record struct Job(string File, int Bucket, int Window);

    readonly SpriteRasterizer rasterizer;
    readonly ILog log;
    readonly long madeBudget;
    // One queue per lane, and one more for stand-ins asked for in the background lane: small,
    // and without one a picture not made yet shows nothing, so they come before the rest of
    // the background and whatever waits to be uploaded.
    readonly Queue<Job>[] lanes = [new(), new(), new(), new(), new()];
    const int StandIns = 4;
    static readonly int[] Order = [(int)Lane.Urgent, (int)Lane.Soon, (int)Lane.Near, StandIns, (int)Lane.Background];
    // Requested and not made yet: queued (the value is its lane), or being drawn by a worker thread.
    readonly Dictionary<(string, int), byte> pending = [];
    readonly List<(string, int)> scratch = [];
    readonly Dictionary<(string, int), RasterImage> done = [];
    // The lane each made picture was asked for in: past the made budget, made pictures not due
    // yet go back to their lane to make room for one that is.
    readonly Dictionary<(string, int), Lane> doneLane = [];
    // Made pictures in the order they were finished, for the main thread to upload in turn.
    readonly Queue<(string, int)> finished = new();
    readonly Dictionary<string, string> failures = new(StringComparer.Ordinal);
    readonly object gate = new();
    readonly Thread[] threads;
    bool stopping, worked;
    long madeBytes, lastWork, drawing;
    int busy, window, allowed, heldForRoom;

    /// madeBudget bounds the pictures made and not yet uploaded, past which background work waits.
    public RasterWorker(SpriteRasterizer rasterizer, ILog log, int threadCount, long madeBudget = 32L << 20, PixelPool? pool = null)
    {
        this.log = log;
        this.rasterizer = rasterizer;
        Pool = pool;
        this.madeBudget = madeBudget;
        allowed = Math.Max(1, threadCount);
        threads = Enumerable.Range(0, Math.Max(1, threadCount)).Select(i =>
        {
            var t = new Thread(Work) { IsBackground = true, Name = "raster" + i, Priority = ThreadPriority.BelowNormal };
            t.Start();
            return t;
        }).ToArray();
    }

    public int Threads => threads.Length;

    /// How many threads may draw at once (at least one, at most Threads). At start only
    /// one does, so what the first frame shows is not held back by the rest competing
    /// with the window for the processor.
    public int Allowed
    {
        get { lock (gate) return allowed; }
        set
        {
            lock (gate)
            {
                allowed = Math.Clamp(value, 1, threads.Length);
                Monitor.PulseAll(gate);
            }
        }
    }

    /// Drops the requests of a lane not started yet (a view's neighbours once another view
    /// is shown) and returns them; pictures being drawn are kept.
    public List<(string file, int bucket)> Withdraw(Lane lane)
    {
        var dropped = new List<(string, int)>();
        lock (gate)
        {
            var queue = lanes[(int)lane];
            while (queue.TryDequeue(out var job))
            {
                var key = (job.File, job.Bucket);
                if (pending.TryGetValue(key, out var state) && state == (byte)lane)
                {
                    pending.Remove(key);
                    dropped.Add(key);
                }
            }
        }
        return dropped;
    }

    /// The requests of a lane in the order they will be drawn.
    internal List<(string file, int bucket)> Queued(Lane lane)
    {
        lock (gate)
            return lanes[(int)lane].Where(j => pending.TryGetValue((j.File, j.Bucket), out var s) && s == (byte)lane)
                .Select(j => (j.File, j.Bucket)).ToList();
    }

    /// Requests not made yet (queued or being drawn).
    public int Waiting { get { lock (gate) return pending.Count; } }

    /// Requests waiting in the background lane.
    public int BackgroundQueued { get { lock (gate) return lanes[(int)Lane.Background].Count; } }

    /// Bytes of pictures made and not yet taken for upload.
    public long MadeBytes { get { lock (gate) return madeBytes; } }

    /// The bound of pictures made and not yet uploaded (taken ones on their way included): no
    /// picture is started past it, so with those being drawn the pixels stay within it and one
    /// picture per thread. A picture due now makes room by sending made ones not due yet back to their lane.
    public long MadeBudget => madeBudget;

    /// Bytes of pictures taken and not yet wholly uploaded: they count against the made budget too.
    public long UploadingBytes
    {
        get { lock (gate) return uploading; }
        set
        {
            lock (gate)
            {
                uploading = value;
                Monitor.PulseAll(gate);
            }
        }
    }
    long uploading;

    /// How long nothing is asked for before a burst of work counts as over.
    public TimeSpan QuietAfter { get; init; } = TimeSpan.FromSeconds(2);

    /// Called on a raster thread once a burst of work is over (nothing asked for during
    /// QuietAfter): what the burst left idle can go back to the system then.
    public Action? Quiet { get; set; }

    /// Where pictures made from now on get their pixels; null makes a new buffer each time.
    public PixelPool? Pool { get; set; }

    /// Threads mid-way through a picture.
    internal int Busy { get { lock (gate) return busy; } }

    /// Bytes of the pictures being drawn now.
    public long DrawingBytes { get { lock (gate) return drawing; } }

    /// Threads holding a picture until others being drawn leave room for it.
    internal int HeldForRoom { get { lock (gate) return heldForRoom; } }

    /// What the pictures being drawn at once may take: a canvas at the window's scale per thread
    /// (a picture larger than that, a landscape panned about, is drawn with none beside it).
    /// Unbounded until the window's scale is known.
    public long DrawingRoom
    {
        get
        {
            lock (gate)
                return window <= 0 ? long.MaxValue
                    : threads.Length * 4L * SpriteRasterizer.PixelSide(Camera.Width, window / 64f) * SpriteRasterizer.PixelSide(Camera.Height, window / 64f);
        }
    }

    /// Nothing requested and no thread mid-way through a picture (one forgotten mid-draw included).
    internal bool Idle { get { lock (gate) return pending.Count == 0 && busy == 0; } }

    /// The scale bucket the window is drawn at now. Requests made under another one are
    /// dropped, unless they are for this bucket or for a stand-in: after a resize the
    /// size the window has is made first, and sizes it no longer has not at all.
    public int WindowBucket
    {
        get { lock (gate) return window; }
        set
        {
            lock (gate)
            {
                if (window == value) return;
                window = value;
                foreach (var lane in lanes)
                {
                    int n = lane.Count;
                    for (int i = 0; i < n; i++)
                    {
                        var job = lane.Dequeue();
                        if (Stale(job)) { if (pending.TryGetValue((job.File, job.Bucket), out var s) && s != Drawing) pending.Remove((job.File, job.Bucket)); }
                        else lane.Enqueue(job);
                    }
                }
            }
        }
    }

    // Under the gate.
    bool Stale(Job job) => job.Window != window && job.Bucket != window && job.Bucket != StandInBucket;

    /// Asks for a picture at a scale bucket; does nothing when it is made or on its way,
    /// except that a request in an earlier lane moves a queued one up.
    public void Request(string file, int bucket, Lane lane = Lane.Background)
    {
        lock (gate)
        {
            if (stopping || done.ContainsKey((file, bucket)) || failures.ContainsKey(file)) return;
            // A request in an earlier lane than the queued one moves it up; the copy left in its
            // old lane is skipped by whoever comes to it.
            if (pending.TryGetValue((file, bucket), out var state) && (state == Drawing || state <= (byte)lane)) return;
            int queue = bucket == StandInBucket && lane == Lane.Background ? StandIns : (int)lane;
            if (state == StandIns && queue == StandIns) return;
            pending[(file, bucket)] = (byte)queue;
            lanes[queue].Enqueue(new Job(file, bucket, window));
            Monitor.PulseAll(gate);
        }
    }

    /// Waits for a picture to be made, making it on this thread when it is not on its
    /// way; the caller frees it. For tests and tools that need a picture now: play never waits.
    public RasterImage? Take(string file, int bucket)
    {
        lock (gate)
        {
            while (true)
            {
                if (TryTake(file, bucket, out var image)) return image;
                if (!pending.TryGetValue((file, bucket), out var state)) return null;
                if (state != Drawing) { pending.Remove((file, bucket)); return null; }
                Monitor.Wait(gate);
            }
        }
    }

    /// The made picture, shared with the caller, who frees it; the copy stays here.
    public bool TryGet(string file, int bucket, out RasterImage image)
    {
        lock (gate)
        {
            if (done.TryGetValue((file, bucket), out var e))
            {
                image = e.Share();
                return true;
            }
        }
        image = null!;
        return false;
    }

    /// The made picture, handed over: the caller frees it once uploaded.
    public bool TryTake(string file, int bucket, out RasterImage image)
    {
        lock (gate)
        {
            if (done.Remove((file, bucket), out var e))
            {
                madeBytes -= Bytes(e);
                doneLane.Remove((file, bucket));
                image = e;
                Monitor.PulseAll(gate);
                return true;
            }
        }
        image = null!;
        return false;
    }

    /// The picture finished longest ago, handed over like TryTake.
    public bool TryTakeNext(out string file, out int bucket, out RasterImage image)
    {
        lock (gate)
        {
            while (finished.TryDequeue(out var key))
            {
                if (!done.ContainsKey(key)) continue;
                (file, bucket) = key;
                return TryTake(file, bucket, out image);
            }
        }
        (file, bucket, image) = (null!, 0, null!);
        return false;
    }

    /// A small stand-in made and not taken yet, of any picture: they cost next to nothing to
    /// upload, and without one a picture not made at its size shows nothing.
    public bool TryTakeStandIn(out string file, out RasterImage image)
    {
        lock (gate)
        {
            foreach (var (f, b) in done.Keys)
                if (b == StandInBucket) { file = f; return TryTake(f, b, out image); }
        }
        (file, image) = (null!, null!);
        return false;
    }

    /// Why a picture could not be made, or null; it is not asked for again until forgotten.
    public string? Failure(string file)
    {
        lock (gate) return failures.GetValueOrDefault(file);
    }

    /// Drops every made copy of a file, as a released picture must not linger here;
    /// requests for it still queued or on their way are dropped too.
    public void Forget(string file)
    {
        lock (gate)
        {
            scratch.Clear();
            foreach (var key in done.Keys) if (key.Item1 == file) scratch.Add(key);
            foreach (var key in scratch) Drop(key);
            scratch.Clear();
            foreach (var key in pending.Keys) if (key.Item1 == file) scratch.Add(key);
            foreach (var key in scratch) pending.Remove(key);
            failures.Remove(file);
        }
    }

    internal bool Holds(string file)
    {
        lock (gate) return done.Keys.Any(k => k.Item1 == file);
    }

    // Under the gate: the next job to draw, or none for now.
    bool Next(out Job job, out Lane taken)
    {
        job = default;
        taken = Lane.Background;
        if (busy >= allowed) return false;
        foreach (int lane in Order)
        {
            // Nothing starts past the made budget but stand-ins: made faster than uploaded, at a large
            // window pictures would pile up by the hundred MiB. What is due now first makes room.
            if (lane <= (int)Lane.Soon && madeBytes + uploading >= madeBudget && lanes[lane].Count > 0) MakeRoom();
            if (lane != StandIns && madeBytes + uploading >= madeBudget) continue;
            // Background work leaves a thread free for what is drawn or announced, which then starts at once.
            if (lane >= (int)Lane.Background && allowed > 1 && busy >= allowed - 1) break;
            var queue = lanes[lane];
            while (queue.TryDequeue(out job))
            {
                var key = (job.File, job.Bucket);
                // Taken, forgotten or made meanwhile, or moved up to an earlier lane.
                if (!pending.TryGetValue(key, out var state) || state != lane) continue;
                if (Stale(job)) { pending.Remove(key); continue; }
                pending[key] = Drawing;
                busy++;
                taken = (Lane)lane;
                return true;
            }
        }
        job = default;
        return false;
    }

    // Under the gate: made pictures not due yet (views one tap away, the rest) go back to the
    // front of their lane, newest first, until what is made and uploading is under the budget.
    void MakeRoom()
    {
        scratch.Clear();
        foreach (var (key, lane) in doneLane) if (lane > Lane.Soon) scratch.Add(key);
        for (int i = scratch.Count - 1; i >= 0 && madeBytes + uploading >= madeBudget; i--)
        {
            var key = scratch[i];
            var lane = doneLane[key];
            Drop(key);
            ToFront(lane, new Job(key.Item1, key.Item2, window));
        }
    }

    // Under the gate: a job not started goes back to the front of its lane.
    void ToFront(Lane lane, Job job)
    {
        pending[(job.File, job.Bucket)] = (byte)lane;
        var queue = lanes[(int)lane];
        var rest = queue.ToArray();
        queue.Clear();
        queue.Enqueue(job);
        foreach (var j in rest) queue.Enqueue(j);
    }

    /// How much lower than the frame's threads a raster thread runs (a nice value). The
    /// runtime's thread priorities do nothing on Linux, and a raster thread at the same
    /// priority takes the processor from the window's drawing, whose threads are the
    /// graphics driver's too. Mild: the frame's threads weigh about three times as much,
    /// and on a busy machine the pictures still come.
    public const int Niceness = 5;

    void Work()
    {
        DesktopPlatform.Current.LowerThisThread(Niceness);
        while (true)
        {
            Job job;
            Lane lane;
            bool quiet = false;
            lock (gate)
            {
                while (!Next(out job, out lane))
                {
                    if (stopping) return;
                    if (!worked) { Monitor.Wait(gate); continue; }
                    // One thread, once per burst, tells of the quiet after it. The gate is
                    // pulsed every frame, so the time left is counted from the last picture.
                    long left = lastWork + (long)QuietAfter.TotalMilliseconds - Environment.TickCount64;
                    if (left > 0) { Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue)); continue; }
                    if (busy == 0 && pending.Count == 0)
                    {
                        worked = false;
                        quiet = true;
                        break;
                    }
                    Monitor.Wait(gate);
                }
            }
            if (quiet)
            {
                Quiet?.Invoke();
                continue;
            }
            var key = (job.File, job.Bucket);
            bool kept = false;
            RasterImage? img = null;
            long bytes = PixelBytes(job);
            long room = DrawingRoom;
            lock (gate)
            {
                heldForRoom++;
                while (drawing > 0 && drawing + bytes > room && !stopping) Monitor.Wait(gate);
                heldForRoom--;
                // What was made while it waited may have taken the made budget: then it goes back to
                // the front of its lane, not started, as Next would have left it.
                if ((int)lane != StandIns && pending.TryGetValue(key, out var state) && state == Drawing)
                {
                    if (lane <= Lane.Soon && madeBytes + uploading >= madeBudget) MakeRoom();
                    if (madeBytes + uploading >= madeBudget)
                    {
                        ToFront(lane, job);
                        busy--;
                        Monitor.PulseAll(gate);
                        continue;
                    }
                }
                drawing += bytes;
            }
            try
            {
                img = rasterizer.Rasterize(job.File, job.Bucket / 64f, Pool);
                lock (gate)
                {
                    // Forgotten mid-draw: the pixels go straight back. Made and no longer
                    // pending in one step, so nobody sees it done and still waiting.
                    if (pending.Remove(key))
                    {
                        kept = true;
                        Drop(key);
                        done[key] = img;
                        doneLane[key] = lane;
                        finished.Enqueue(key);
                        madeBytes += Bytes(img);
                    }
                }
            }
            catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
            {
                // The one line for it: whoever asks for it later is told why, not the log again.
                log.Error($"background rasterising of {job.File} failed: {e.Message}");
                lock (gate)
                    if (pending.ContainsKey(key)) failures[job.File] = e.Message;
            }
            finally
            {
                if (!kept) img?.Free();
                bool forgotten = false;
                if (!kept) lock (gate) forgotten = !pending.Remove(key);
                // Forgotten mid-draw: the parsed file this draw may have read in again goes too,
                // unless the picture is wanted again meanwhile. Idle only once that is done.
                if (forgotten && !Wanted(job.File)) rasterizer.Forget(job.File);
                lock (gate)
                {
                    busy--;
                    drawing -= bytes;
                    worked = true;
                    lastWork = Environment.TickCount64;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    static long Bytes(RasterImage image) => image.Width * 4L * image.Height;

    // The pixels a job will take, from its file's size (parsed now if it was not: drawing needs it
    // anyway); none for a file that cannot be read, which drawing then reports.
    long PixelBytes(Job job)
    {
        try
        {
            var (w, h) = rasterizer.NaturalSize(job.File);
            float scale = job.Bucket / 64f;
            return 4L * SpriteRasterizer.PixelSide(w, scale) * SpriteRasterizer.PixelSide(h, scale);
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            return 0;
        }
    }

    // Under the gate.
    void Drop((string, int) key)
    {
        if (!done.Remove(key, out var image)) return;
        madeBytes -= Bytes(image);
        doneLane.Remove(key);
        image.Free();
    }

    bool Wanted(string file)
    {
        lock (gate) return pending.Keys.Any(k => k.Item1 == file) || done.Keys.Any(k => k.Item1 == file);
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            foreach (var lane in lanes) lane.Clear();
            pending.Clear();
            Monitor.PulseAll(gate);
        }
        foreach (var t in threads) t.Join(2000);
        lock (gate)
            foreach (var key in done.Keys.ToList()) Drop(key);
    }
}
