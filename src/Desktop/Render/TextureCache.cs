using System.Diagnostics;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// Textures of pictures rasterised at a given scale, kept per file and scale.
/// Scales are rounded to 1/64 so small changes reuse a texture. With a worker,
/// nothing is rasterised on the main thread: a picture not made yet at its scale
/// is drawn from its nearest size (at worst its small stand-in) while the worker
/// makes it, and uploaded pixels are let go at once. Textures are held within a
/// byte budget that follows the window's size, least recently drawn freed first.
/// Without a worker every picture is rasterised on the spot (tests, tools, baselines).
public sealed class TextureCache : IDisposable
{
    /// Frames a texture not drawn since is kept after its window size has gone.
    const int KeepFrames = 240;
    /// Textures drawn in the last few frames are never freed for room: they are on screen.
    public const int ProtectFrames = 3;
    /// Budget: this many full canvases at the window's scale, within the bounds below.
    /// Every picture of the game (about 51 canvases) fits in the background's three quarters
    /// of it at a phone-sized window; a large one keeps the views around the player and
    /// makes the rest again on the way back.
    public const int BudgetCanvases = 80;
    public const long BudgetMin = 48L << 20, BudgetMax = 256L << 20;
    /// Texture work in one frame at most (at least one strip of rows goes), so a view
    /// change spreads its uploads over a frame or two instead of stalling one. Writing
    /// into a texture that exists is cheap (under software GL, 33 MiB in 5 to 7 ms);
    /// making one costs the driver about four times that per byte (23 ms at 2160 x 3840),
    /// so a texture made counts CreateWeight times its bytes.
    public const long UploadPerFrame = 24L << 20;
    public const int CreateWeight = 4;
    /// When the loop says how long is left before the next frame is due, the end of a frame
    /// uploads only what fits in that time (less FrameMargin, at the speed last measured), and
    /// at least MinUploadPerFrame or a canvas, so a frame already late still moves pictures
    /// along (at a large window, where every frame is late, the whole share goes); all of
    /// UploadPerFrame while more waits to be uploaded than the raster worker's made budget.
    public const long MinUploadPerFrame = 2L << 20;
    public const double FrameMargin = 3;
    /// A texture that does not fit in the time left is made anyway after this many frames of waiting.
    public const int CreateWaitFrames = 6;
    /// Textures from this size up are kept when let go and written over for the next
    /// picture of their size; smaller ones cost little to make.
    public const long SpareMin = 256L << 10;
    /// At most this many spare textures are made ahead of need.
    public const int SparesAhead = 8;

    readonly SpriteRasterizer rasterizer;
    readonly ILog log;
    readonly RasterWorker? worker;
    readonly long? fixedBudget;
    readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    readonly HashSet<string> broken = [];
    // Per natural size, the scale bucket a picture of that size was last drawn at.
    readonly Dictionary<(float w, float h), int> lastBucket = [];
    // The last texture of a released picture, per natural size: a movie's next picture
    // not made in time shows the one before for a frame rather than nothing.
    readonly Dictionary<(float w, float h), Entry> retired = [];
    // Every picture worth having, made in the background as room allows.
    List<string> wanted = [];
    int wantedAt, wantedBucket;
    // Asked of the background and not uploaded yet, with the bytes each will take.
    readonly Dictionary<string, long> fed = new(StringComparer.Ordinal);
    long fedBytes;
    long frame, uploadedThisFrame, createdThisFrame;
    // Textures no picture holds now, by pixel size, to be written over rather than made anew.
    readonly Dictionary<(int w, int h), Stack<Texture2D>> spares = [];
    // The window's scale bucket when a spare of each size was last kept.
    readonly Dictionary<(int w, int h), int> spareWindow = [];
    // What making a texture costs here, per byte, as last measured (a guess until then).
    double createNsPerByte = 1.0;
    // What writing into a texture costs here, per byte, as last measured (a guess until then).
    double uploadNsPerByte = 0.5;
    // The frame's share of texture work: UploadPerFrame, or what fits in the time the loop said was left.
    long limit = UploadPerFrame;
    double msLeft = double.PositiveInfinity;
    // Whether texture making waits for a frame with the time for it: not where even a late
    // frame's share is the whole share (a large window, every frame late), as it would never come.
    bool timed;

    sealed class Entry(Texture2D texture, float scale, int bucket, int window)
    {
        public readonly Texture2D Texture = texture;
        public readonly float Scale = scale;
        public readonly int Bucket = bucket;
        // The window's bucket when last drawn: textures of a size the window no longer has go after a while.
        public int Window = window;
        public long LastUsed;
        public long Bytes => Texture.Width * 4L * Texture.Height;
    }

    sealed class Picture
    {
        public readonly List<Entry> Sizes = [];
        public Entry? StandIn;
        public Entry? Find(int bucket)
        {
            foreach (var e in Sizes) if (e.Bucket == bucket) return e;
            return StandIn?.Bucket == bucket ? StandIn : null;
        }
        public bool Empty => Sizes.Count == 0 && StandIn == null;
    }

    /// budget fixes the texture budget in bytes instead of following the window.
    public TextureCache(SpriteRasterizer rasterizer, ILog log, RasterWorker? worker = null, long? budget = null)
    {
        this.rasterizer = rasterizer;
        this.log = log;
        this.worker = worker;
        fixedBudget = budget;
    }

    /// Textures held, stand-ins included.
    public int Count { get; private set; }

    /// Bytes of the textures held, stand-ins apart.
    public long TextureBytes { get; private set; }

    /// Bytes of textures being written a strip at a time, stand-ins apart: within the budget too,
    /// or at a large window those on their way would pass it by a few canvases.
    public long WritingBytes { get; private set; }

    /// Bytes of the small stand-ins (outside the budget: a few MB in all).
    public long StandInBytes { get; private set; }

    /// Pictures drawn from another size than their own in the last frame.
    public int StandInsLastFrame { get; private set; }
    int standIns;

    /// Bytes uploaded in the last frame.
    public long UploadedLastFrame { get; private set; }

    /// Bytes of textures made (not written over) in the last frame.
    public long CreatedLastFrame { get; private set; }

    /// Textures made since the cache was, and pictures written into a texture made before.
    public int TexturesMade { get; private set; }
    public int TexturesReused { get; private set; }

    /// Spare textures held for the next pictures of their size, and their bytes (within the budget).
    public int SpareCount { get; private set; }
    public long SpareBytes { get; private set; }

    // The frame's texture work so far: bytes written, and bytes of textures made at their weight.
    long Work => uploadedThisFrame + CreateWeight * createdThisFrame;

    /// Pictures left out in the last frame, nothing of them made yet.
    public int MissingLastFrame { get; private set; }
    int missing;

    /// The byte budget of textures now.
    public long Budget => fixedBudget ?? BudgetFor(CanvasScale);

    public static long BudgetFor(float scale) =>
        Math.Clamp(BudgetCanvases * CanvasBytes(scale), BudgetMin, BudgetMax);

    /// The least a frame's end uploads however late the frame is.
    public static long LateShare(float scale) => Math.Clamp(CanvasBytes(scale), MinUploadPerFrame, UploadPerFrame);

    static long CanvasBytes(float scale) =>
        4L * SpriteRasterizer.PixelSide(Camera.Width, scale) * SpriteRasterizer.PixelSide(Camera.Height, scale);

    /// How a texture was come by, for figures that explain a slow frame.
    public enum Source { Hit, Broken, Nearest, StandIn, Retired, Missing, Made, Rasterised }

    /// How the last Get came by its texture.
    public Source LastSource { get; private set; }

    public static int Bucket(float scale) => Math.Max(1, (int)MathF.Round(scale * 64));

    float canvasScale = 1;
    int window = 64;

    /// The scale the canvas is drawn at: where a picture of a size not drawn before is likely to show.
    public float CanvasScale
    {
        get => canvasScale;
        set
        {
            canvasScale = value;
            window = Bucket(value);
            if (worker != null) worker.WindowBucket = window;
        }
    }

    /// The texture of a picture at a scale, or the nearest one there is while it is
    /// made; null for a picture that cannot be read (logged once) or has no size yet.
    public (Texture2D texture, float scale)? Get(Sprite sprite, float scale)
    {
        int bucket = Bucket(scale);
        pictures.TryGetValue(sprite.FilePath, out var picture);
        if (picture?.Find(bucket) is Entry hit)
        {
            Use(hit);
            LastSource = Source.Hit;
            return (hit.Texture, hit.Scale);
        }
        LastSource = Source.Broken;
        if (broken.Contains(sprite.FilePath)) return null;
        lastBucket[(sprite.Width, sprite.Height)] = bucket;
        if (worker == null) return Rasterise(sprite, bucket);
        if (worker.Failure(sprite.FilePath) is string why) return Broken(sprite, why, logged: true);

        var stand = Nearest(picture, bucket);
        // Made: uploaded within this frame's share, or whole when nothing else can stand in.
        if (partial.TryGetValue((sprite.FilePath, bucket), out var up)
            || ((stand == null || Work < limit) && worker.TryTake(sprite.FilePath, bucket, out var made) && (up = Begin(sprite.FilePath, bucket, made)) != null))
        {
            if (Advance(up, whole: stand == null, drawing: true) is Entry e)
            {
                LastSource = Source.Made;
                Use(e);
                return (e.Texture, e.Scale);
            }
        }
        else worker.Request(sprite.FilePath, bucket, RasterWorker.Lane.Urgent);
        standIns++;
        if (stand != null)
        {
            Use(stand);
            LastSource = stand.Bucket == RasterWorker.StandInBucket ? Source.StandIn : Source.Nearest;
            return (stand.Texture, stand.Scale);
        }
        if (retired.TryGetValue((sprite.Width, sprite.Height), out var before))
        {
            Use(before);
            LastSource = Source.Retired;
            return (before.Texture, before.Scale);
        }
        standIns--;
        missing++;
        LastSource = Source.Missing;
        return null;
    }

    void Use(Entry e)
    {
        e.LastUsed = frame;
        e.Window = window;
    }

    static Entry? Nearest(Picture? picture, int bucket)
    {
        if (picture == null) return null;
        Entry? best = picture.StandIn;
        foreach (var e in picture.Sizes)
            if (best == null || Math.Abs(MathF.Log((float)e.Bucket / bucket)) < Math.Abs(MathF.Log((float)best.Bucket / bucket))) best = e;
        return best;
    }

    (Texture2D, float)? Rasterise(Sprite sprite, int bucket)
    {
        RasterImage img;
        try { img = rasterizer.Rasterize(sprite.FilePath, bucket / 64f); }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException)
        {
            return Broken(sprite, ex.Message);
        }
        LastSource = Source.Rasterised;
        var e = Add(sprite.FilePath, bucket, img);
        Use(e);
        return (e.Texture, e.Scale);
    }

    (Texture2D, float)? Broken(Sprite sprite, string why, bool logged = false)
    {
        broken.Add(sprite.FilePath);
        Arrived(sprite.FilePath);
        if (!logged) log.Error($"picture {sprite.Path} cannot be drawn: {why}");
        LastSource = Source.Broken;
        return null;
    }

    /// Uploads made pixels as the texture of a file at a bucket, and lets the pixels go.
    Entry Add(string file, int bucket, RasterImage img)
    {
        Texture2D tex;
        // Uploaded, the pixels are nobody's: the texture is the one copy.
        try { tex = Upload(img); }
        finally { img.Free(); }
        nearest.Remove(tex.Id);
        uploadedThisFrame += tex.Width * 4L * tex.Height;
        TexturesMade++;
        return Keep(file, bucket, tex);
    }

    Entry Keep(string file, int bucket, Texture2D tex)
    {
        // Made only because the background makes everything: the first to go for room, before
        // anything drawn or announced (it would push out the views around the player otherwise).
        bool background = fed.ContainsKey(file) && !announcedNow.ContainsKey(file);
        var e = new Entry(tex, bucket / 64f, bucket, window) { LastUsed = frame - ProtectFrames - (background ? KeepFrames : 0) };
        if (bucket == wantedBucket) Arrived(file);
        if (!pictures.TryGetValue(file, out var picture)) pictures[file] = picture = new Picture();
        if (picture.Find(bucket) is Entry old) Remove(picture, old);
        textureChanges++;
        if (bucket == RasterWorker.StandInBucket) { picture.StandIn = e; StandInBytes += e.Bytes; }
        else { picture.Sizes.Add(e); TextureBytes += e.Bytes; }
        Count++;
        return e;
    }

    /// A made picture on its way to the GPU in strips of rows, a frame's share at a time:
    /// a large one would stall the frame that uploads it whole.
    sealed class Uploading(string file, int bucket, RasterImage image)
    {
        public readonly string File = file;
        public readonly int Bucket = bucket;
        public readonly RasterImage Image = image;
        // None until a frame has the room to make one, or a spare is free.
        public Texture2D Texture;
        public bool HasTexture;
        public int Rows;
        // Frames it waited for a texture that did not fit in the time left.
        public int Waited;
    }

    readonly Dictionary<(string, int), Uploading> partial = [];
    readonly List<Uploading> partialOrder = [];

    Uploading Begin(string file, int bucket, RasterImage img)
    {
        var up = new Uploading(file, bucket, img);
        partial[(file, bucket)] = up;
        partialOrder.Add(up);
        // Counted against the made budget from the moment it is taken: until the frame's end the
        // worker would otherwise see room, and start pictures beside these pixels.
        if (worker != null) worker.UploadingBytes = UploadingBytes();
        return up;
    }

    /// A texture of this size to write a picture into: a spare one, else (past the budget)
    /// that of the picture of this size drawn longest ago (not announced), else a new one when `create`
    /// allows; none when none is to be had this frame.
    bool Acquire(int width, int height, bool create, out Texture2D texture, string making)
    {
        long bytes = 4L * width * height;
        if (TakeSpare((width, height), out texture))
        {
            TexturesReused++;
            return true;
        }
        if (bytes >= SpareMin && TextureBytes + WritingBytes + SpareBytes + bytes > Budget && OldestOfSize(width, height, making) is var (file, picture, oldest))
        {
            Detach(file, picture, oldest);
            // Freed for room: made again by the background once there is room again.
            wantedAt = 0;
            texture = oldest.Texture;
            TexturesReused++;
            return true;
        }
        if (!create) { texture = default; return false; }
        // Past the budget, what was drawn longest ago goes before the new texture is made, not
        // at the frame's end: in between both were resident, the budget passed by the new one.
        long room = Budget - bytes;
        if (TextureBytes + WritingBytes + SpareBytes > room)
        {
            Evict(room);
            TrimSpares(room);
        }
        texture = Make(width, height);
        createdThisFrame += bytes;
        TexturesMade++;
        return true;
    }

    unsafe Texture2D Make(int width, int height)
    {
        long start = Stopwatch.GetTimestamp();
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // A name the driver gives again belonged to a texture gone: this one blends.
        nearest.Remove(id);
        long bytes = 4L * width * height;
        if (bytes >= SpareMin) createNsPerByte = Stopwatch.GetElapsedTime(start).TotalNanoseconds / bytes;
        return tex;
    }

    // The picture of this size not on screen and drawn longest ago, with its file.
    (string, Picture, Entry)? OldestOfSize(int width, int height, string making)
    {
        (string, Picture, Entry)? found = null;
        // An announced picture gives its texture only to one announced nearer, or one asked for to
        // be drawn: never to one farther away, nor to what the background makes for want of work.
        bool near = announcedNow.TryGetValue(making, out int at);
        bool background = !near && fed.ContainsKey(making);
        foreach (var (file, p) in pictures)
        {
            if (announcedNow.TryGetValue(file, out int held) && (near ? held <= at : background)) continue;
            foreach (var e in p.Sizes)
                if (e.Texture.Width == width && e.Texture.Height == height && e.LastUsed < frame - ProtectFrames
                    && (found == null || e.LastUsed < found.Value.Item3.LastUsed)) found = (file, p, e);
        }
        return found;
    }

    // Takes a held texture away from its picture without letting it go.
    void Detach(string file, Picture picture, Entry e)
    {
        Drop(e, unload: false);
        picture.Sizes.Remove(e);
        if (picture.Empty) pictures.Remove(file);
    }

    /// A texture no picture holds any more: kept as a spare when large, within the budget.
    void Recycle(Texture2D texture)
    {
        if (4L * texture.Width * texture.Height < SpareMin) { Raylib.UnloadTexture(texture); return; }
        AddSpare(texture);
        TrimSpares(Budget);
    }

    void AddSpare(Texture2D texture)
    {
        var size = (texture.Width, texture.Height);
        if (!spares.TryGetValue(size, out var stack)) spares[size] = stack = new();
        stack.Push(texture);
        spareWindow[size] = window;
        SpareCount++;
        SpareBytes += 4L * texture.Width * texture.Height;
    }

    bool TakeSpare((int w, int h) size, out Texture2D texture)
    {
        if (!spares.TryGetValue(size, out var stack) || !stack.TryPop(out texture)) { texture = default; return false; }
        SpareCount--;
        SpareBytes -= 4L * texture.Width * texture.Height;
        return true;
    }

    // Spares go first when the budget is short, those of sizes the window has not drawn lately first.
    void TrimSpares(long budget)
    {
        while (SpareCount > 0 && TextureBytes + WritingBytes + SpareBytes > budget)
        {
            (int w, int h) pick = default;
            bool found = false;
            foreach (var (size, stack) in spares)
                if (stack.Count > 0 && (!found || (pick == spareSize && size != spareSize))) (pick, found) = (size, true);
            TakeSpare(pick, out var tex);
            Raylib.UnloadTexture(tex);
        }
    }

    (int w, int h) spareSize;

    // A quarter of the canvas or more at the window's scale: a texture slow to make.
    bool FullSize(long bytes) => bytes >= CanvasBytes(canvasScale) / 4;

    // The loop says how long is left, and even a late frame's share is the whole share (2160 x 3840).
    bool EveryFrameLate => double.IsFinite(msLeft) && LateShare(canvasScale) >= UploadPerFrame;

    bool drawnThisFrame, drawnLastFrame;

    /// The frame is being drawn: what it shows changes. Called by the renderer.
    public void Drawing() => drawnThisFrame = true;

    // After a frame not drawn, before the next is due: the texture a full-size picture waits for,
    // made where a view held still shows it least. Not where a texture of its size is to be had.
    bool MakeWaited(double msLeft)
    {
        if (drawnLastFrame || msLeft <= 0) return false;
        foreach (var up in partialOrder)
        {
            int width = up.Image.Width, height = up.Image.Height;
            long bytes = 4L * width * height;
            if (up.HasTexture || up.Bucket == RasterWorker.StandInBucket || !FullSize(bytes)) continue;
            if (spares.TryGetValue((width, height), out var stack) && stack.Count > 0) continue;
            if (TextureBytes + WritingBytes + SpareBytes + bytes > Budget && OldestOfSize(width, height, up.File) != null) continue;
            up.Texture = Make(width, height);
            up.HasTexture = true;
            WritingBytes += bytes;
            TexturesMade++;
            return true;
        }
        return false;
    }

    /// Frames in a row with no texture work after which a window whose every frame is late
    /// makes a spare all the same: at such a size no frame ever has the time, and a view
    /// held still is where one frame late by a texture shows least.
    public const int QuietFramesForSpare = 3;
    int quietFrames;

    /// Makes one spare texture of the size whose pictures at the window's scale take the most bytes, when
    /// fewer are spare than a view change needs and making it fits in `msLeft`: the loop
    /// calls it with the time left before the next frame is due, so textures are made in
    /// frames with time to spare instead of in the frame that first needs them. Before that,
    /// after a frame not drawn, it makes the texture a full-size picture waits for.
    public bool MakeSpare(double msLeft)
    {
        if (worker == null) return false;
        if (MakeWaited(msLeft)) return true;
        bool quiet = UploadedLastFrame == 0 && CreatedLastFrame == 0 && StandInsLastFrame == 0 && MissingLastFrame == 0
            && partialOrder.Count == 0 && worker.MadeBytes == 0;
        quietFrames = quiet ? quietFrames + 1 : 0;
        // Where even a late frame's share is the whole share (2160 x 3840), every frame is late.
        bool still = LateShare(canvasScale) >= UploadPerFrame && quietFrames >= QuietFramesForSpare;
        if (msLeft <= 0 && !still) return false;
        var size = CommonSize();
        if (size == default) return false;
        spareSize = size;
        long bytes = 4L * size.w * size.h;
        int have = spares.TryGetValue(size, out var stack) ? stack.Count : 0;
        int want = (int)Math.Clamp(Budget / 4 / bytes, 1, SparesAhead);
        if (have >= want || TextureBytes + WritingBytes + SpareBytes + bytes > Budget) return false;
        // With room to spare: a guess that is off must not cost the next frame.
        if (createNsPerByte * bytes / 1e6 * 1.5 > msLeft && !still) return false;
        quietFrames = 0;
        AddSpare(Make(size.w, size.h));
        TexturesMade++;
        return true;
    }

    // The pixel size whose held pictures at the window's scale take the most bytes, large ones only.
    (int w, int h) CommonSize()
    {
        if (frame % 15 != 0 && commonSize != default) return commonSize;
        // None found: none until a texture is kept or let go or the window's scale changes, and
        // scanning every frame for it costs.
        if (commonSize == default && scanned == (textureChanges, window)) return commonSize;
        scanned = (textureChanges, window);
        var counts = sizeCounts;
        counts.Clear();
        foreach (var p in pictures.Values)
            foreach (var e in p.Sizes)
                if (e.Bucket == window && e.Bytes >= SpareMin)
                    counts[(e.Texture.Width, e.Texture.Height)] = counts.GetValueOrDefault((e.Texture.Width, e.Texture.Height)) + 1;
        // By the bytes they take: a view's full-size picture costs more to make than a few small ones.
        commonSize = counts.Count == 0 ? default : counts.MaxBy(kv => kv.Value * (long)kv.Key.Item1 * kv.Key.Item2).Key;
        return commonSize;
    }
    (int w, int h) commonSize;
    // Changes whenever a texture is kept or let go; what it was at the last scan for a common size.
    long textureChanges;
    (long changes, int window) scanned = (-1, 0);
    readonly Dictionary<(int, int), int> sizeCounts = [];

    /// Uploads the next rows within the frame's share (at least one strip), or all that
    /// is left; the finished texture once the last row is up. Waits for a texture when
    /// making one does not fit in the frame, or when `drawing` (the frame's drawing and
    /// swap are still to come) and a large one would have to be made: while something
    /// stands in, that is left to the frame's end, which knows the time left.
    unsafe Entry? Advance(Uploading up, bool whole, bool drawing = false)
    {
        int width = up.Image.Width, height = up.Image.Height;
        long rowBytes = width * 4L;
        if (!up.HasTexture)
        {
            // A texture is made in a frame that has done nothing else yet or has room for it,
            // or at once when nothing else can be drawn for the picture. Where every frame is late, a
            // full-size one (tens of ms to make there) waits for the time after a frame not drawn
            // (MakeSpare), a few frames at most.
            bool defer = FullSize(rowBytes * height) && EveryFrameLate && up.Waited < CreateWaitFrames;
            bool create = whole || (!(drawing && rowBytes * height >= SpareMin) && !defer && (Work + CreateWeight * rowBytes * height <= limit
                || (Work == 0 && (!timed || createNsPerByte * rowBytes * height / 1e6 <= msLeft - FrameMargin || up.Waited >= CreateWaitFrames))));
            if (!Acquire(width, height, create, out up.Texture, up.File)) { if (!drawing) up.Waited++; return null; }
            up.HasTexture = true;
            if (up.Bucket != RasterWorker.StandInBucket) WritingBytes += rowBytes * height;
        }
        int rows = whole ? height - up.Rows : (int)Math.Clamp((limit - Work) / rowBytes, 1, height - up.Rows);
        long start = Stopwatch.GetTimestamp();
        fixed (byte* p = up.Image.Pixels)
            Raylib.UpdateTextureRec(up.Texture, new Rectangle(0, up.Rows, width, rows), p + up.Rows * rowBytes);
        if (rows * rowBytes >= SpareMin)
            uploadNsPerByte = 0.7 * uploadNsPerByte + 0.3 * Stopwatch.GetElapsedTime(start).TotalNanoseconds / (rows * rowBytes);
        up.Rows += rows;
        uploadedThisFrame += rows * rowBytes;
        up.Image.Uploaded(up.Rows);
        if (up.Rows < height) return null;
        partial.Remove((up.File, up.Bucket));
        partialOrder.Remove(up);
        up.Image.Free();
        if (up.Bucket != RasterWorker.StandInBucket) WritingBytes -= rowBytes * height;
        return Keep(up.File, up.Bucket, up.Texture);
    }

    void Cancel(Uploading up)
    {
        partial.Remove((up.File, up.Bucket));
        partialOrder.Remove(up);
        if (up.HasTexture && up.Bucket != RasterWorker.StandInBucket) WritingBytes -= 4L * up.Texture.Width * up.Texture.Height;
        if (up.HasTexture) Recycle(up.Texture);
        up.Image.Free();
    }

    void Remove(Picture picture, Entry e)
    {
        Drop(e, unload: true);
        if (picture.StandIn == e) picture.StandIn = null;
        else picture.Sizes.Remove(e);
    }

    /// Has the background make a picture due in a frame or two, ahead of the rest,
    /// at the scale the last picture of its size was drawn at.
    public void Prefetch(Sprite sprite)
    {
        if (worker == null || broken.Contains(sprite.FilePath)) return;
        if (!lastBucket.TryGetValue((sprite.Width, sprite.Height), out int bucket)) bucket = Bucket(CanvasScale);
        if (pictures.TryGetValue(sprite.FilePath, out var p) && p.Find(bucket) != null) return;
        worker.Request(sprite.FilePath, bucket, RasterWorker.Lane.Soon);
    }

    long announcedFrame = -1, announcedBytes;
    // The pictures of the last announcement that fit in it, and where in it (nearest first).
    readonly Dictionary<string, int> announcedNow = new(StringComparer.Ordinal);

    /// Has the background make a picture of a view one tap away from the one shown, in the
    /// order announced (nearest first). A new view's announcement takes the place of the
    /// last one's pictures not started yet, and all of one stay within 5/8 of the budget
    /// (at a tall window, a room's panorama two taps away fits behind the views one tap
    /// away), so none pushes out another before it is drawn. Those held already are kept
    /// from being freed for room ahead of pictures drawn longer ago, and are never written
    /// over for the next picture of their size.
    public void Announce(Sprite sprite, float? drawnWidth = null)
    {
        if (worker == null || broken.Contains(sprite.FilePath)) return;
        if (announcedFrame != frame)
        {
            announcedFrame = frame;
            announcedBytes = 0;
            announcedNow.Clear();
            bool any = false;
            foreach (var (file, _) in worker.Withdraw(RasterWorker.Lane.Near)) { Arrived(file); any = true; }
            if (any) wantedAt = 0;
        }
        // A node that gives the picture a size of its own draws it at that size, whatever
        // size it was drawn at last elsewhere.
        int bucket = drawnWidth is float w && sprite.Width > 0 ? Bucket(CanvasScale * w / sprite.Width)
            : lastBucket.TryGetValue((sprite.Width, sprite.Height), out int last) ? last : Bucket(CanvasScale);
        long bytes = 4L * SpriteRasterizer.PixelSide(sprite.Width, bucket / 64f) * SpriteRasterizer.PixelSide(sprite.Height, bucket / 64f);
        if (announcedBytes + bytes > Budget * 5 / 8) return;
        announcedBytes += bytes;
        announcedNow.TryAdd(sprite.FilePath, announcedNow.Count);
        if (pictures.TryGetValue(sprite.FilePath, out var p) && p.Find(bucket) is Entry held)
        {
            held.LastUsed = Math.Max(held.LastUsed, frame - ProtectFrames - 1);
            return;
        }
        if (partial.ContainsKey((sprite.FilePath, bucket))) return;
        worker.Request(sprite.FilePath, bucket, RasterWorker.Lane.Near);
    }

    /// Has the background make every picture of the content at this scale, as the budget
    /// has room, and a small stand-in of each first.
    public void Prefetch(IEnumerable<string> files, float scale)
    {
        if (worker == null) return;
        wanted = files.ToList();
        wantedAt = 0;
        fed.Clear();
        fedBytes = 0;
        wantedBucket = Bucket(scale);
        standInsAt = 0;
        AskStandIns();
    }

    /// Stand-ins asked of the background in one frame at most: each request takes the worker's
    /// gate, and all of the game's pictures at once cost a frame its time (13 ms for 209).
    public const int StandInsPerFrame = 16;
    int standInsAt;

    // The next of the wanted pictures' stand-ins, a frame's share at a time.
    void AskStandIns()
    {
        for (int asked = 0; standInsAt < wanted.Count && asked < StandInsPerFrame; standInsAt++)
        {
            var f = wanted[standInsAt];
            if (pictures.TryGetValue(f, out var p) && p.StandIn != null) continue;
            worker!.Request(f, RasterWorker.StandInBucket);
            asked++;
        }
    }

    // Textures of the cache set to nearest sampling; every texture is made blending.
    readonly HashSet<uint> nearest = [];

    /// Textures of the cache sampled nearest now.
    internal int NearestSampled => nearest.Count;

    /// Sets how a texture of the cache is sampled for the draw that follows: nearest for one drawn
    /// texel for pixel, else blended. Draws queued before keep theirs, as the batch is drawn first.
    public void Sample(Texture2D texture, bool nearest)
    {
        if (this.nearest.Contains(texture.Id) == nearest) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(texture, nearest ? TextureFilter.Point : TextureFilter.Bilinear);
        if (nearest) this.nearest.Add(texture.Id);
        else this.nearest.Remove(texture.Id);
    }

    public static unsafe Texture2D Upload(RasterImage img)
    {
        fixed (byte* p = img.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    /// The picture's file changed: what was made from it goes, a failure included,
    /// and the next draw makes it anew (the last picture on screen standing in meanwhile).
    public void Reload(string file)
    {
        broken.Remove(file);
        Release(new Sprite(file, file, 0, 0));
    }

    /// Frees every texture of a released picture, its made copies and its parsed file.
    /// One drawn in the last frame stays as long as it is still drawn, as the stand-in
    /// of the next picture of its size (a movie's next picture not made in time).
    public void Release(Sprite sprite)
    {
        worker?.Forget(sprite.FilePath);
        rasterizer.Forget(sprite.FilePath);
        for (int i = partialOrder.Count - 1; i >= 0; i--)
            if (partialOrder[i].File == sprite.FilePath) Cancel(partialOrder[i]);
        Arrived(sprite.FilePath);
        if (!pictures.Remove(sprite.FilePath, out var picture)) return;
        Entry? keep = picture.StandIn;
        foreach (var e in picture.Sizes) if (keep == null || e.LastUsed > keep.LastUsed) keep = e;
        if (keep != null && frame - keep.LastUsed > 1) keep = null;
        foreach (var e in picture.Sizes) Drop(e, unload: e != keep);
        if (picture.StandIn is Entry s) Drop(s, unload: s != keep);
        if (keep == null) return;
        var key = (sprite.Width, sprite.Height);
        if (retired.Remove(key, out var older)) Recycle(older.Texture);
        retired[key] = keep;
    }

    void Drop(Entry e, bool unload)
    {
        textureChanges++;
        Count--;
        if (e.Bucket == RasterWorker.StandInBucket) StandInBytes -= e.Bytes;
        else TextureBytes -= e.Bytes;
        if (unload) Recycle(e.Texture);
    }

    /// Ends a frame: uploads what the background made (within the frame's share: what fits
    /// in `msLeft`, the time before the next frame is due, when the loop says),
    /// frees textures past the budget and those of sizes the window no longer has,
    /// and feeds the background more pictures while there is room.
    public void EndFrame(double msLeft = double.PositiveInfinity)
    {
        if (worker != null)
        {
            this.msLeft = msLeft;
            // Past the made budget the pixels waiting cost more memory than a late frame costs time:
            // the whole share goes (at a large window every frame is late, and pictures would pile up).
            timed = double.IsFinite(msLeft) && LateShare(canvasScale) < UploadPerFrame && worker.MadeBytes + UploadingBytes() <= worker.MadeBudget;
            long share = timed
                ? (long)Math.Clamp((msLeft - FrameMargin) * 1e6 / uploadNsPerByte, LateShare(canvasScale), UploadPerFrame)
                : UploadPerFrame;
            limit = Work + share;
            for (int i = 0; i < partialOrder.Count && Work < limit;)
                if (Advance(partialOrder[i], whole: false) == null) i++;
            while (Work < limit && worker.TryTakeNext(out var file, out var bucket, out var img))
            {
                // Drawn and uploaded already, or on its way: nothing to keep.
                if ((pictures.TryGetValue(file, out var p) && p.Find(bucket) != null) || partial.ContainsKey((file, bucket))) { img.Free(); continue; }
                Advance(Begin(file, bucket, img), whole: false);
            }
            // Stand-ins whatever the frame's share: a late frame would otherwise leave pictures out.
            while (worker.TryTakeStandIn(out var small, out var smallImg))
            {
                if ((pictures.TryGetValue(small, out var held) && held.StandIn != null) || partial.ContainsKey((small, RasterWorker.StandInBucket))) { smallImg.Free(); continue; }
                Advance(Begin(small, RasterWorker.StandInBucket, smallImg), whole: true);
            }
            worker.UploadingBytes = UploadingBytes();
            AskStandIns();
            // The next frame's drawing uploads within the share this one had: its own time is not known yet.
            limit = share;
        }
        (StandInsLastFrame, MissingLastFrame, UploadedLastFrame, CreatedLastFrame) = (standIns, missing, uploadedThisFrame, createdThisFrame);
        (drawnLastFrame, drawnThisFrame) = (drawnThisFrame, false);
        standIns = missing = 0;
        uploadedThisFrame = createdThisFrame = 0;
        foreach (var (key, e) in retired)
            if (e.LastUsed < frame)
            {
                retired.Remove(key);
                Recycle(e.Texture);
            }
        frame++;
        Evict();
        if (frame % 60 == 0) FreeStale();
        Feed();
    }

    void Evict() => Evict(Budget);

    void Evict(long budget)
    {
        TrimSpares(budget);
        while (TextureBytes + WritingBytes > budget)
        {
            Picture? from = null;
            Entry? oldest = null;
            foreach (var p in pictures.Values)
                foreach (var e in p.Sizes)
                    if (e.LastUsed < frame - ProtectFrames && (oldest == null || e.LastUsed < oldest.LastUsed)) (from, oldest) = (p, e);
            if (oldest == null) return;
            Remove(from!, oldest);
            // Freed for room: made again by the background once there is room again.
            wantedAt = 0;
        }
    }

    void FreeStale()
    {
        // Spares kept while the window had another size are of no use now.
        List<(int, int)>? gone = null;
        foreach (var (size, stack) in spares)
            if (stack.Count > 0 && spareWindow.GetValueOrDefault(size) != window) (gone ??= []).Add(size);
        if (gone != null)
            foreach (var size in gone)
                while (TakeSpare(size, out var t)) Raylib.UnloadTexture(t);
        int now = window;
        List<(string, Entry)>? stale = null;
        foreach (var (file, p) in pictures)
            foreach (var e in p.Sizes)
                if (e.Window != now && frame - e.LastUsed > KeepFrames) (stale ??= []).Add((file, e));
        if (stale == null) return;
        foreach (var (file, e) in stale)
        {
            var p = pictures[file];
            Remove(p, e);
            if (p.Empty) pictures.Remove(file);
        }
    }

    // Background pictures only while the budget has room (a quarter kept for what is drawn
    // or announced), counting those on their way at the size their stand-in tells, so
    // nothing is made only to be freed again.
    void Feed()
    {
        if (worker == null || wantedBucket != window) return;
        long room = Budget * 3 / 4;
        while (wantedAt < wanted.Count && worker.BackgroundQueued < worker.Threads + 2)
        {
            var f = wanted[wantedAt];
            pictures.TryGetValue(f, out var p);
            if (broken.Contains(f) || p?.Find(wantedBucket) != null || fed.ContainsKey(f)) { wantedAt++; continue; }
            // Stand-ins come first; until its own is made, a picture's size is not known.
            if (p?.StandIn is not Entry small) return;
            long need = small.Bytes * wantedBucket * wantedBucket / (RasterWorker.StandInBucket * RasterWorker.StandInBucket);
            if (TextureBytes + fedBytes + need > room) return;
            wantedAt++;
            fed[f] = need;
            fedBytes += need;
            worker.Request(f, wantedBucket);
        }
    }

    long UploadingBytes()
    {
        long n = 0;
        foreach (var up in partialOrder) n += up.Image.Width * 4L * up.Image.Height;
        return n;
    }

    void Arrived(string file)
    {
        if (fed.Remove(file, out var need)) fedBytes -= need;
    }

    /// After EndFrame: nothing is being made or uploaded, and the background was given
    /// nothing more (everything made, or the budget's room taken).
    public bool Settled => worker == null || (worker.Idle && worker.MadeBytes == 0 && partialOrder.Count == 0 && fed.Count == 0);

    /// Whether a texture of this file at this scale is held.
    internal bool Has(string file, float scale) => pictures.TryGetValue(file, out var p) && p.Find(Bucket(scale)) != null;

    /// The pixel sizes of every texture held, stand-ins and spares included.
    internal IEnumerable<(int width, int height)> Sizes() =>
        pictures.Values.SelectMany(p => p.Sizes.Append(p.StandIn)).Where(e => e != null).Select(e => (e!.Texture.Width, e.Texture.Height))
            .Concat(spares.Values.SelectMany(s => s).Select(t => (t.Width, t.Height)));

    /// Textures of released pictures still standing in.
    internal int RetiredCount => retired.Count;

    public void Dispose()
    {
        foreach (var p in pictures.Values)
        {
            foreach (var e in p.Sizes) Raylib.UnloadTexture(e.Texture);
            if (p.StandIn != null) Raylib.UnloadTexture(p.StandIn.Texture);
        }
        foreach (var e in retired.Values) Raylib.UnloadTexture(e.Texture);
        while (partialOrder.Count > 0) Cancel(partialOrder[^1]);
        foreach (var stack in spares.Values)
            foreach (var t in stack) Raylib.UnloadTexture(t);
        spares.Clear();
        pictures.Clear();
        retired.Clear();
        Count = SpareCount = 0;
        TextureBytes = StandInBytes = SpareBytes = 0;
    }
}
