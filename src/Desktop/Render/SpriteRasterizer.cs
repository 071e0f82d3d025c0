using System.Collections.Concurrent;
using SkiaSharp;
using Svg;
using Svg.Model.Services;
using Svg.Skia;

namespace Solune.Desktop;

/// Straight (non-premultiplied) RGBA8 pixels, rows top to bottom: in a managed array,
/// or in a buffer rented from a pool. Pooled pixels are shared by counting: each holder
/// calls Free once, and the last one gives the buffer back. Reading the pixels after
/// that is refused.
public sealed class RasterImage
{
    readonly PixelPool? pool;
    byte[]? rgba;
    PixelBuffer? buffer;
    int holders = 1;

    public RasterImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    internal RasterImage(int width, int height, PixelBuffer buffer, PixelPool pool)
    {
        Width = width;
        Height = height;
        this.buffer = buffer;
        this.pool = pool;
    }

    public int Width { get; }
    public int Height { get; }
    public bool Pooled => pool != null;

    /// The pixels of a picture made without a pool.
    public byte[] Rgba => pool != null
        ? throw new InvalidOperationException("Pooled pixels live outside the managed heap: read Pixels.")
        : Volatile.Read(ref rgba) ?? throw Gone();

    /// The pixels, wherever they live.
    public ReadOnlySpan<byte> Pixels => pool != null ? (Volatile.Read(ref buffer) ?? throw Gone()).Span : Rgba;

    static ObjectDisposedException Gone() => new(nameof(RasterImage), "The pixels were already given back.");

    /// One more holder; fails once the pixels are gone.
    public RasterImage Share()
    {
        int n;
        do
        {
            n = Volatile.Read(ref holders);
            if (n <= 0) throw Gone();
        } while (Interlocked.CompareExchange(ref holders, n + 1, n) != n);
        return this;
    }

    /// The rows above `rows` are read no more (they are in their texture): a pooled buffer
    /// held by one holder alone gives their pages back to the system at once, so a picture
    /// written into its texture over several frames is not held twice meanwhile.
    public void Uploaded(int rows)
    {
        if (pool == null || Volatile.Read(ref holders) != 1 || Volatile.Read(ref buffer) is not { } b) return;
        long bytes = Math.Clamp(rows, 0, Height) * 4L * Width;
        if (bytes - discarded < DiscardStep) return;
        long reached = b.Discard(bytes);
        pool.NoteGivenBack(reached - discarded);
        discarded = reached;
    }

    // Given back in steps of a megabyte or more: each costs a call to the system.
    const long DiscardStep = 1 << 20;
    long discarded;

    /// Gives up one hold; the last gives the buffer back to its pool.
    public void Free()
    {
        int n = Interlocked.Decrement(ref holders);
        if (n > 0) return;
        if (n < 0) throw new InvalidOperationException("A picture's pixels were freed more often than held.");
        Interlocked.Exchange(ref rgba, null);
        if (Interlocked.Exchange(ref buffer, null) is { } b) pool!.Return(b);
    }
}

/// A sprite file could not be read or decoded.
public sealed class SpriteLoadException(string filePath, string reason, Exception? inner = null)
    : IOException($"Cannot load sprite '{filePath}': {reason}", inner)
{
    public string FilePath { get; } = filePath;
}

/// Turns SVG and bitmap sprites into pixels at a given window scale.
/// Files are parsed once and kept; each call to Rasterize draws afresh, so the caller
/// keeps its own texture per path and scale. Safe to call from several threads;
/// dispose only once no thread is using it.
public sealed class SpriteRasterizer : IDisposable
{
    // Larger than any GPU texture we could upload; also keeps width*height*4 far from int overflow.
    public const int MaxSide = 16384;

    /// The largest window drawn for: an 8K screen held upright (4320x7680) shows the 720x1280 canvas at 6x.
    public const float LargestScale = 6f;

    /// Pixels of one picture at most: a view panned or zoomed fills a few of the largest windows, no more.
    public const long MaxPixels = 4L * 4320 * 7680;

    // float noise such as 720 * 1.1f = 792.00006 must not add a whole pixel column.
    private const double CeilSlack = 1e-4;

    private readonly ConcurrentDictionary<string, Lazy<Source>> sources = new(StringComparer.Ordinal);
    private readonly string? contentRoot;
    private bool disposed;

    /// Pictures may refer only to files under `contentRoot`; without one, under their own folder.
    public SpriteRasterizer(string? contentRoot = null)
    {
        this.contentRoot = contentRoot == null ? null : Path.GetFullPath(contentRoot);
    }

    /// Why a picture of this natural size at this scale is refused, or null when it is not.
    internal static string? TooLarge(float width, float height, float scale)
    {
        int w = PixelSide(width, scale), h = PixelSide(height, scale);
        if (w <= MaxSide && h <= MaxSide && (long)w * h <= MaxPixels) return null;
        return $"is {width}x{height}, {w}x{h} pixels at {scale}x: more than the largest window needs";
    }

    public (float Width, float Height) NaturalSize(string filePath)
    {
        var source = Load(filePath);
        return (source.Width, source.Height);
    }

    /// Called as each picture starts to be drawn, on the drawing thread: tests check which thread draws.
    internal Action<string>? Drawing;

    /// Called while a picture's parsed file is held for drawing: tests hold a draw there.
    internal Action<string>? Painting;

    /// Pixels of a picture; with a pool, drawn in a rented buffer the caller frees.
    public RasterImage Rasterize(string filePath, float scale, PixelPool? pool = null)
    {
        Drawing?.Invoke(filePath);
        if (!float.IsFinite(scale) || scale <= 0)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, $"Scale for '{filePath}' must be a positive number.");

        while (true)
        {
            var source = Load(filePath);
            // Drawing holds the source, so a Forget on another thread cannot free it mid-draw.
            lock (source)
            {
                Painting?.Invoke(filePath);
                // Forgotten between the look-up and the lock: parse it afresh.
                if (source.Disposed) continue;
                int width = PixelSide(source.Width, scale);
                int height = PixelSide(source.Height, scale);
                if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                    throw new ArgumentOutOfRangeException(nameof(scale), scale,
                        $"Sprite '{filePath}' at scale {scale} would be {width}x{height} pixels, over the {MaxSide} a side or {MaxPixels} limit.");

                // Skia only draws into premultiplied surfaces; the read-back below converts to straight alpha.
                var drawInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
                var readInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                int length = width * height * 4;
                if (pool == null)
                {
                    var rgba = new byte[length];
                    using var surface = SKSurface.Create(drawInfo)
                        ?? throw new InvalidOperationException($"Could not create a {width}x{height} drawing surface for '{filePath}'.");
                    Paint(surface, source, width, height);
                    ReadBack(surface, readInfo, rgba, filePath);
                    return new RasterImage(width, height, rgba);
                }
                // One pool buffer, drawn premultiplied and turned straight in place: nothing new per
                // picture, and no second copy while a large one is drawn.
                var result = pool.Rent(length);
                try
                {
                    using var surface = SKSurface.Create(drawInfo, result.Pointer, width * 4)
                        ?? throw new InvalidOperationException($"Could not create a {width}x{height} drawing surface for '{filePath}'.");
                    Paint(surface, source, width, height);
                    ReadBack(surface, readInfo, result.Pointer, filePath);
                }
                catch
                {
                    pool.Return(result);
                    throw;
                }
                return new RasterImage(width, height, result, pool);
            }
        }
    }

    /// Rows drawn at once: a picture's layers are at most this tall.
    internal const int BandRows = 512;

    static void Paint(SKSurface surface, Source source, int width, int height)
    {
        var canvas = surface.Canvas;
        // A pooled buffer still holds its last picture.
        canvas.Clear(SKColors.Transparent);
        // Drawn a band of rows at a time: a group with opacity gets a layer as large as the
        // clip, which unclipped is a second copy of the whole picture while it draws.
        for (int top = 0; top < height; top += BandRows)
        {
            canvas.Save();
            canvas.ClipRect(new SKRect(0, top, width, Math.Min(height, top + BandRows)));
            // Stretch to the whole pixel grid so opaque art has no half-transparent last row or column.
            canvas.Scale(width / source.Width, height / source.Height);
            source.Draw(canvas, width, height);
            canvas.Restore();
        }
        canvas.Flush();
    }

    static unsafe void ReadBack(SKSurface surface, SKImageInfo readInfo, byte[] target, string filePath)
    {
        fixed (byte* p = target) ReadBack(surface, readInfo, (nint)p, filePath);
    }

    static void ReadBack(SKSurface surface, SKImageInfo readInfo, nint target, string filePath)
    {
        if (!surface.ReadPixels(readInfo, target, readInfo.Width * 4, 0, 0))
            throw new InvalidOperationException($"Could not read back the pixels of '{filePath}'.");
    }

    /// Whether the parsed file is held (a released picture must not be).
    internal bool Holds(string filePath) => sources.ContainsKey(Path.GetFullPath(filePath));

    /// Parsed files held and the native memory their drawings take, roughly.
    internal (int count, long bytes) Parsed()
    {
        int n = 0;
        long bytes = 0;
        foreach (var lazy in sources.Values)
        {
            if (!lazy.IsValueCreated) continue;
            var source = lazy.Value;
            lock (source) if (!source.Disposed) { n++; bytes += source.Bytes; }
        }
        return (n, bytes);
    }

    /// Drops the parsed file, as for a released picture; the next use parses it again.
    /// Never waits for a draw of it on another thread (the caller may be the frame):
    /// then a pool thread frees it once that draw lets go.
    public void Forget(string filePath)
    {
        if (!sources.TryRemove(Path.GetFullPath(filePath), out var lazy) || !lazy.IsValueCreated) return;
        var source = lazy.Value;
        if (Monitor.TryEnter(source))
        {
            try { source.Dispose(); }
            finally { Monitor.Exit(source); }
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(s => { lock (s) s.Dispose(); }, source, preferLocal: false);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var lazy in sources.Values)
        {
            if (lazy.IsValueCreated) lazy.Value.Dispose();
        }
        sources.Clear();
    }

    internal static int PixelSide(float natural, float scale)
    {
        double exact = (double)natural * scale;
        double side = Math.Ceiling(exact - CeilSlack);
        return side < 1 ? 1 : side > int.MaxValue ? int.MaxValue : (int)side;
    }

    private Source Load(string filePath)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        string key = Path.GetFullPath(filePath);
        var lazy = sources.GetOrAdd(key, static (path, root) => new Lazy<Source>(() => Source.Open(path, root), LazyThreadSafetyMode.ExecutionAndPublication), contentRoot);
        try
        {
            return lazy.Value;
        }
        catch
        {
            // Forget the failure so a file fixed on disk loads on the next try.
            sources.TryRemove(new KeyValuePair<string, Lazy<Source>>(key, lazy));
            throw;
        }
    }

    private abstract class Source : IDisposable
    {
        public float Width { get; protected init; }
        public float Height { get; protected init; }
        public bool Disposed { get; private set; }
        public abstract long Bytes { get; }

        /// Draws in natural units; the canvas is already scaled.
        public abstract void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight);
        protected abstract void Free();

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            Free();
        }

        public static Source Open(string path, string? root)
        {
            if (!File.Exists(path))
                throw new SpriteLoadException(path, "file not found");
            try
            {
                Source source;
                if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                {
                    SvgGuard.Check(path, root ?? Path.GetDirectoryName(path)!);
                    source = new VectorSource(path);
                }
                else
                {
                    if (root != null) SvgGuard.Confine(path, root);
                    source = new BitmapSource(path);
                }
                return source;
            }
            catch (SpriteLoadException)
            {
                throw;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new SpriteLoadException(path, e.Message, e);
            }
        }
    }

    private sealed class VectorSource : Source
    {
        private readonly SKPicture picture;

        public VectorSource(string path)
        {
            var document = SvgService.Open(path, null)
                ?? throw new SpriteLoadException(path, "not an SVG document");

            // Without a size there is no telling how big the artist meant it; guessing from the content misplaces it.
            var (width, height) = DeclaredSize(document);
            if (width is not { } w || height is not { } h)
                throw new SpriteLoadException(path, "the SVG needs width and height, or a viewBox, to give its size");
            Width = w;
            Height = h;

            if (TooLarge(w, h, LargestScale) is string why) throw new SpriteLoadException(path, why);
            // Pin the viewport to the size we report, so the picture and our pixel maths agree.
            document.Width = new SvgUnit(SvgUnitType.Pixel, w);
            document.Height = new SvgUnit(SvgUnitType.Pixel, h);
            using var svg = new SKSvg();
            var drawn = svg.FromSvgDocument(document)
                ?? throw new SpriteLoadException(path, "the SVG produced no picture");
            // Recorded afresh so only native drawing commands stay: the parsed model is a large
            // managed graph, and while it lives every collection after a load has to copy it.
            using var recorder = new SKPictureRecorder();
            recorder.BeginRecording(drawn.CullRect).DrawPicture(drawn);
            picture = recorder.EndRecording();
        }

        public override void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight) => canvas.DrawPicture(picture);

        public override long Bytes => picture.ApproximateBytesUsed;

        protected override void Free() => picture.Dispose();

        private static (float? Width, float? Height) DeclaredSize(SvgDocument document)
        {
            float? width = ToPixels(document.Width);
            float? height = ToPixels(document.Height);
            var box = document.ViewBox;
            if (box.Width > 0 && box.Height > 0)
            {
                // A missing side follows the viewBox's aspect ratio.
                if (width is null && height is null) return (box.Width, box.Height);
                if (width is null) return (height * box.Width / box.Height, height);
                if (height is null) return (width, width * box.Height / box.Width);
            }
            return (width, height);
        }

        private static float? ToPixels(SvgUnit unit)
        {
            if (unit.IsEmpty || unit.IsNone) return null;
            float perUnit = unit.Type switch
            {
                SvgUnitType.Pixel or SvgUnitType.User => 1f,
                SvgUnitType.Inch => 96f,
                SvgUnitType.Centimeter => 96f / 2.54f,
                SvgUnitType.Millimeter => 96f / 25.4f,
                SvgUnitType.Point => 96f / 72f,
                SvgUnitType.Pica => 16f,
                // Percentages and font-relative sizes mean nothing for a standalone file.
                _ => float.NaN,
            };
            float px = unit.Value * perUnit;
            return float.IsFinite(px) && px > 0 ? px : null;
        }
    }

    private sealed class BitmapSource : Source
    {
        // Cubic keeps edges firm when enlarging; mipmaps stop shimmer and aliasing when shrinking.
        private static readonly SKSamplingOptions Enlarge = new(SKCubicResampler.Mitchell);
        private static readonly SKSamplingOptions Shrink = new(SKFilterMode.Linear, SKMipmapMode.Linear);

        private readonly SKImage image;

        public BitmapSource(string path)
        {
            using var data = SKData.Create(path)
                ?? throw new SpriteLoadException(path, "could not read the file");
            // The header tells the size before a byte is decoded: a small file may unpack to gigabytes.
            using (var codec = SKCodec.Create(data) ?? throw new SpriteLoadException(path, "not a decodable image"))
                if (TooLarge(codec.Info.Width, codec.Info.Height, LargestScale) is string why)
                    throw new SpriteLoadException(path, why);
            using var encoded = SKImage.FromEncodedData(data)
                ?? throw new SpriteLoadException(path, "not a decodable image");
            // Decode now, once, so later draws on any thread only sample pixels.
            image = encoded.ToRasterImage(ensurePixelData: true)
                ?? throw new SpriteLoadException(path, "the image could not be decoded");
            Width = image.Width;
            Height = image.Height;
        }

        public override void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight)
        {
            var target = new SKRect(0, 0, Width, Height);
            if (pixelWidth == image.Width && pixelHeight == image.Height)
            {
                canvas.DrawImage(image, target, new SKSamplingOptions(SKFilterMode.Nearest), null);
                return;
            }
            bool shrinking = pixelWidth < image.Width || pixelHeight < image.Height;
            canvas.DrawImage(image, target, shrinking ? Shrink : Enlarge, null);
        }

        protected override void Free() => image.Dispose();

        public override long Bytes => image.Info.BytesSize64;
    }
}
