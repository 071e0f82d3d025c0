using System.IO.MemoryMappedFiles;
using System.Numerics;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// The text font: an atlas of only the code points the game uses, built from a
/// Japanese-capable font at a size that suits the window's scale. Without such a
/// font, Raylib's own font still draws English.
/// The glyphs are rasterised on a background thread and the atlas uploaded on the
/// main thread once they are ready, so neither the first frame nor a resize waits
/// for them; until the first atlas is up, text draws nothing.
public sealed unsafe class FontAtlas : IDisposable
{
    const float BaseSize = 44;
    // raylib's own padding around each glyph of an atlas.
    const int Padding = 4;
    readonly Lazy<(string? file, int[] codepoints)> source;
    readonly ILog log;
    Font font;
    bool loaded, failed;
    int size;
    // The atlas being made and the size it is made for.
    Task<Glyphs?>? building;
    int buildingSize;
    // No build before Prepare: for a start whose first frame has no text.
    bool held;

    public FontAtlas(string? fontFile, int[] codepoints, ILog log) : this(() => (fontFile, codepoints), log) { }

    /// `find` names the font file and the code points; it runs on the background
    /// thread of the first build, as both take a while to work out. Held, the
    /// first build waits for Prepare, so it does not share the machine with
    /// what the first frame needs.
    public FontAtlas(Func<(string? file, int[] codepoints)> find, ILog log, bool held = false)
    {
        source = new Lazy<(string?, int[])>(find, LazyThreadSafetyMode.ExecutionAndPublication);
        this.log = log;
        this.held = held;
    }

    public bool HasJapanese => loaded;

    /// Whether text can be drawn: an atlas is up, or there is none to wait for.
    public bool Ready => loaded || failed;

    /// Counts the atlases put up, so a caller that keeps the last frame can tell the text changed.
    public int Generation { get; private set; }

    public Font Font => loaded ? font : Raylib.GetFontDefault();

    static int SizeFor(float scale) => Math.Clamp((int)MathF.Round(BaseSize * scale), 16, 160);

    /// Starts making the atlas for this scale now, before anything needs it (any thread, no window needed).
    public void Prepare(float scale)
    {
        lock (source)
        {
            held = false;
            if (building != null || loaded || failed) return;
            Start(SizeFor(scale));
        }
    }

    /// Puts up a finished atlas, and starts a new one when the window's scale has
    /// moved far from the one it was built for. Main thread, once a frame; never waits.
    public void Fit(float scale)
    {
        int want = SizeFor(scale);
        lock (source)
        {
            if (building is { IsCompleted: true } done)
            {
                building = null;
                Install(done.Result, buildingSize);
            }
            if (building != null || failed || held) return;
            if (size != 0 && Math.Abs(want - size) < size * 0.15f) return;
            Start(want);
        }
    }

    /// Prepare and Fit, waiting for the atlas and putting it up (for tools and tests that draw text at once).
    public void FitNow(float scale)
    {
        Prepare(scale);
        Fit(scale);
        Task? pending;
        lock (source) pending = building;
        pending?.Wait();
        Fit(scale);
    }

    // Under the lock.
    void Start(int want)
    {
        buildingSize = want;
        building = Task.Run(() => Build(want));
    }

    /// Glyph pictures and their atlas image, in raylib's memory, not yet on the GPU.
    sealed class Glyphs(GlyphInfo* info, Rectangle* recs, int count, Raylib_cs.Image atlas)
    {
        public readonly GlyphInfo* Info = info;
        public readonly Rectangle* Recs = recs;
        public readonly int Count = count;
        public readonly Raylib_cs.Image Atlas = atlas;
    }

    Glyphs? Build(int want)
    {
        string? file;
        int[] codepoints;
        // Nobody waits for this thread to hear what went wrong: it is said here.
        try { (file, codepoints) = source.Value; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            log.Error($"the characters for the font could not be listed ({e.Message}); text falls back to the built-in font");
            return null;
        }
        if (file == null) return null;
        // The font file is read through a mapping of it, not copied into the heap: a large
        // one would stay in the collector's large-object heap long after the glyphs are made.
        int count = codepoints.Length > 0 ? codepoints.Length : 95;
        GlyphInfo* glyphs = null;
        try
        {
            // Opened, so a link is followed to the font it names and its length is the font's.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = stream.Length;
            if (length > int.MaxValue) throw new IOException($"{length} bytes is more than a font holds");
            // An empty file maps to nothing: it is a font that does not load.
            if (length > 0)
            {
                using var mapped = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
                using var view = mapped.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
                byte* bytes = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref bytes);
                try
                {
                    var font = new ReadOnlySpan<byte>(bytes + view.PointerOffset, (int)length);
                    if (FontCheck.Readable(font, codepoints))
                        fixed (int* points = codepoints)
                            glyphs = Raylib.LoadFontData(bytes + view.PointerOffset, (int)length, want, codepoints.Length > 0 ? points : null, count, FontType.Default);
                }
                finally { view.SafeMemoryMappedViewHandle.ReleasePointer(); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"font {file} could not be read ({e.Message}); text falls back to the built-in font");
            return null;
        }
        if (glyphs == null)
        {
            log.Error($"font {file} could not be loaded; text falls back to the built-in font");
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, want, Padding, 0);
        // Drawing reads only the atlas; the separate glyph pictures are not needed.
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Glyphs(glyphs, recs, count, atlas);
    }

    // Main thread, under the lock.
    void Install(Glyphs? made, int madeSize)
    {
        if (made == null)
        {
            // Fails the same way at every size: the built-in font from now on.
            if (!loaded) failed = true;
            size = madeSize;
            return;
        }
        var texture = Raylib.LoadTextureFromImage(made.Atlas);
        Raylib.UnloadImage(made.Atlas);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(made.Info, made.Count);
            Raylib.MemFree(made.Recs);
            if (!loaded) { failed = true; log.Error("the font atlas could not be uploaded; text falls back to the built-in font"); }
            size = madeSize;
            return;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        if (loaded) Raylib.UnloadFont(font);
        font = new Font
        {
            BaseSize = madeSize, GlyphCount = made.Count, GlyphPadding = Padding,
            Texture = texture, Recs = made.Recs, Glyphs = made.Info,
        };
        loaded = true;
        size = madeSize;
        Generation++;
    }

    public Vector2 Measure(string text, float px) => Raylib.MeasureTextEx(Font, text, px, Spacing(px));

    public static float Spacing(float px) => px / 20f;

    public void Dispose()
    {
        Task<Glyphs?>? pending;
        lock (source) { pending = building; building = null; }
        // An atlas still being made is let go of once it is done.
        if (pending != null)
        {
            try
            {
                if (pending.Wait(TimeSpan.FromSeconds(5)) && pending.Result is { } left)
                {
                    Raylib.UnloadImage(left.Atlas);
                    Raylib.UnloadFontData(left.Info, left.Count);
                    Raylib.MemFree(left.Recs);
                }
            }
            catch (AggregateException) { }
        }
        if (loaded) Raylib.UnloadFont(font);
        loaded = false;
    }
}
