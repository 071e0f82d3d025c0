using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// Textures of pictures rasterised at a given scale, kept per file and scale.
/// Scales are rounded to 1/64 so small changes reuse a texture; entries unused
/// for a while are freed, so a resize or a released picture does not pile up.
public sealed class TextureCache(SpriteRasterizer rasterizer, ILog log, RasterWorker? worker = null) : IDisposable
{
    const int KeepFrames = 240;
    readonly Dictionary<(string file, int bucket), Entry> entries = [];
    readonly HashSet<string> broken = [];
    // Per natural size, the scale bucket a picture of that size was last made at.
    readonly Dictionary<(float w, float h), int> lastBucket = [];
    long frame;
    // Reused by EndFrame, which runs every frame, and by Release, which a movie calls every frame.
    readonly List<(string, int)> stale = [];

    sealed class Entry(Texture2D texture, float scale)
    {
        public Texture2D Texture = texture;
        public float Scale = scale;
        public long LastUsed;
    }

    public int Count => entries.Count;

    /// How a texture was come by, for figures that explain a slow frame.
    public enum Source { Hit, Broken, Nearest, Made, Waited, Rasterised }

    /// How the last Get came by its texture.
    public Source LastSource { get; private set; }

    public static int Bucket(float scale) => Math.Max(1, (int)MathF.Round(scale * 64));

    /// The texture of a picture at a scale, rasterising it now if needed; null
    /// for a picture that cannot be read (logged once).
    public (Texture2D texture, float scale)? Get(Sprite sprite, float scale)
    {
        var key = (sprite.FilePath, Bucket(scale));
        if (entries.TryGetValue(key, out var e))
        {
            e.LastUsed = frame;
            LastSource = Source.Hit;
            return (e.Texture, e.Scale);
        }
        LastSource = Source.Broken;
        if (broken.Contains(sprite.FilePath)) return null;
        var bucketScale = key.Item2 / 64f;
        RasterImage img;
        if (worker != null && worker.TryGet(sprite.FilePath, key.Item2, out var ready)) { img = ready; LastSource = Source.Made; }
        else if (worker != null && Nearest(sprite.FilePath) is Entry near)
        {
            // Drawn from another scale for a few frames while the right one is made.
            worker.Request(sprite.FilePath, key.Item2);
            near.LastUsed = frame;
            LastSource = Source.Nearest;
            return (near.Texture, near.Scale);
        }
        // Being made in the background (a movie's next frame): waiting costs less than starting over.
        else if (worker?.Take(sprite.FilePath, key.Item2) is { } made) { img = made; LastSource = Source.Waited; }
        else try { img = rasterizer.Rasterize(sprite.FilePath, bucketScale, worker?.Pool); LastSource = Source.Rasterised; }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException)
        {
            broken.Add(sprite.FilePath);
            log.Error($"picture {sprite.Path} cannot be drawn: {ex.Message}");
            return null;
        }
        Texture2D tex;
        // Uploaded, the pixels are the worker's copy (or nobody's): our hold ends here.
        try { tex = Upload(img); }
        finally { img.Free(); }
        entries[key] = new Entry(tex, bucketScale) { LastUsed = frame };
        lastBucket[(sprite.Width, sprite.Height)] = key.Item2;
        return (tex, bucketScale);
    }

    /// The scale the canvas is drawn at: where a picture of a size not drawn before is likely to show.
    public float CanvasScale { get; set; } = 1;

    /// Has the background make a picture due in a frame or two, ahead of the rest,
    /// at the scale the last picture of its size was drawn at.
    public void Prefetch(Sprite sprite)
    {
        if (worker == null || broken.Contains(sprite.FilePath)) return;
        if (!lastBucket.TryGetValue((sprite.Width, sprite.Height), out int bucket)) bucket = Bucket(CanvasScale);
        if (!entries.ContainsKey((sprite.FilePath, bucket))) worker.Request(sprite.FilePath, bucket, soon: true);
    }

    Entry? Nearest(string file)
    {
        Entry? best = null;
        foreach (var (k, e) in entries)
            if (k.file == file && (best == null || e.LastUsed > best.LastUsed)) best = e;
        return best;
    }

    /// Has the background make every picture of the content at this scale, ahead of need.
    public void Prefetch(IEnumerable<string> files, float scale)
    {
        if (worker == null) return;
        int bucket = Bucket(scale);
        foreach (var f in files)
            if (!entries.ContainsKey((f, bucket))) worker.Request(f, bucket);
    }

    public static unsafe Texture2D Upload(RasterImage img)
    {
        fixed (byte* p = img.Rgba)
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

    /// Frees every texture of a released picture, its made copies and its parsed file.
    public void Release(Sprite sprite)
    {
        worker?.Forget(sprite.FilePath);
        rasterizer.Forget(sprite.FilePath);
        foreach (var key in entries.Keys)
            if (key.file == sprite.FilePath) stale.Add(key);
        foreach (var key in stale)
        {
            Raylib.UnloadTexture(entries[key].Texture);
            entries.Remove(key);
        }
        stale.Clear();
    }

    /// Ends a frame: frees textures nobody drew for a while.
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var (key, e) in entries)
            if (frame - e.LastUsed > KeepFrames) stale.Add(key);
        foreach (var key in stale)
        {
            Raylib.UnloadTexture(entries[key].Texture);
            entries.Remove(key);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
