/*
 * Checks four helpers of the desktop build against real files: SpriteRasterizer's pixels,
 * CodepointCollector's character set, FontLocator's choice of a Japanese font and LinkOpener's
 * handling of addresses. Each test writes its input into a RasterScratch folder, calls the helper
 * and inspects the result, through Pixels for images and through RasterLog for what was reported.
 * xUnit builds a new instance of the test class for each case, so folders, logs and the
 * rasterizer's cache start empty and cases do not depend on their order. Dispose removes the
 * folder afterwards. The font tests also need fontconfig's fc-match and installed fonts.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using SkiaSharp;
using Solune.Engine;

namespace Solune.Desktop.Tests;

/// A scratch folder per test, removed afterwards.
sealed class RasterScratch : IDisposable
{
    /// <summary>
    /// The system adds a unique suffix to the prefix, so tests running in parallel get separate
    /// folders.
    /// </summary>
    public readonly string Folder = Directory.CreateTempSubdirectory("solune-raster-").FullName;

    /// <summary>
    /// Returns the full path, which the tests look for in error messages. The name may hold
    /// subfolders, such as scenes/hall.yaml, which are created first; an existing file is
    /// overwritten.
    /// </summary>
    public string Write(string name, string text)
    {
        string path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Puts the attributes and body unescaped into a root element, so both must already be valid
    /// XML.
    /// </summary>
    public string Svg(string name, string attributes, string body) =>
        Write(name, $"<svg xmlns=\"http://www.w3.org/2000/svg\" {attributes}>{body}</svg>");

    public void Dispose()
    {
        // A folder that cannot be deleted because a file is still in use is left behind, so that
        // cleaning up does not fail a test that passed.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// Keeps log lines so tests can check what was reported.
sealed class RasterLog : ILog
{
    readonly List<(LogLevel Level, string Line)> lines = [];

    public void Write(LogLevel level, string line)
    {
        // Writers may be on several threads, and List is not made for concurrent use.
        lock (lines) lines.Add((level, line));
    }

    public List<(LogLevel Level, string Line)> Lines
    {
        // Hands out a copy taken under the lock, so a test can go through it while lines are still
        // being added.
        get { lock (lines) return [.. lines]; }
    }

    public int Count(LogLevel level) => Lines.Count(l => l.Level == level);
}

static class Pixels
{
    public static (byte R, byte G, byte B, byte A) At(RasterImage image, int x, int y)
    {
        // Four bytes a pixel, rows from the top with no padding between them. In a 64 pixel wide
        // image, (32, 16) starts at byte (16 * 64 + 32) * 4 = 4224.
        int i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    /// <summary>
    /// The tolerance is inclusive: 128 with a tolerance of 3 accepts 125 to 131.
    /// </summary>
    public static void Near(int expected, int actual, int tolerance, string what) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}±{tolerance}, got {actual}");
}

public class SpriteRasterizerTests : IDisposable
{
    readonly RasterScratch scratch = new();
    readonly SpriteRasterizer rasterizer = new();

    public void Dispose()
    {
        rasterizer.Dispose();
        scratch.Dispose();
    }

    /// <summary>
    /// Covers the left half only in a drawing 64 units wide and 32 high; elsewhere it is just
    /// something to draw.
    /// </summary>
    const string RedLeftHalf = "<rect x=\"0\" y=\"0\" width=\"32\" height=\"32\" fill=\"#ff0000\"/>";

    /// <summary>
    /// The edge between the halves falls on a pixel boundary at all three scales, at x = 16, 32 and
    /// 64, so the pixels on either side can be compared exactly, without antialiasing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 32, 16)]
    [InlineData(1f, 64, 32)]
    [InlineData(2f, 128, 64)]
    public void Svg_is_drawn_at_the_requested_scale(float scale, int width, int height)
    {
        string path = scratch.Svg("half.svg", "width=\"64\" height=\"32\"", RedLeftHalf);

        var image = rasterizer.Rasterize(path, scale);

        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(width * height * 4, image.Rgba.Length);
        // Probe well inside each half and the corners, so a flipped or shifted image fails.
        Assert.Equal((255, 0, 0, 255), At(image, 0, 0));
        // At scale 0.5 this is (8, 15), the middle of the red half in the bottom row.
        Assert.Equal((255, 0, 0, 255), At(image, width / 4, height - 1));
        Assert.Equal((255, 0, 0, 255), At(image, width / 2 - 1, height / 2));
        Assert.Equal(0, Pixels.At(image, width / 2, height / 2).A);
        Assert.Equal(0, Pixels.At(image, width - 1, 0).A);
    }

    /// <summary>
    /// Widens the channels from bytes to ints, so that a pixel can be compared with a tuple of
    /// plain literals.
    /// </summary>
    static (int, int, int, int) At(RasterImage image, int x, int y)
    {
        var p = Pixels.At(image, x, y);
        return (p.R, p.G, p.B, p.A);
    }

    /// <summary>
    /// Each side is multiplied by the scale and rounded up by itself: 45 * 0.5 = 22.5 gives 23, and
    /// 15 * 0.5 = 7.5 gives 8. The 1.1 row needs some slack for float error before rounding, or it
    /// would come out as 793.
    /// </summary>
    [Theory]
    [InlineData(64f, 32f, 0.5f, 32, 16)]
    [InlineData(45f, 15f, 0.5f, 23, 8)]       // partial pixels round up
    [InlineData(720f, 1280f, 1.1f, 792, 1408)] // 720 * 1.1f is 792.00006 in floats, still 792
    [InlineData(720f, 1280f, 0.3f, 216, 384)]
    [InlineData(3f, 2f, 0.01f, 1, 1)]          // never below one pixel
    public void Pixel_size_is_the_rounded_up_natural_size(float width, float height, float scale, int pixelWidth, int pixelHeight)
    {
        // The sizes in the rows are whole numbers, so formatting them cannot bring in a decimal
        // comma from the current culture.
        string path = scratch.Svg("size.svg", $"width=\"{width}\" height=\"{height}\"", "");

        var image = rasterizer.Rasterize(path, scale);

        Assert.Equal((pixelWidth, pixelHeight), (image.Width, image.Height));
    }

    [Fact]
    public void Edges_stay_sharp_when_enlarged()
    {
        // One edge on a pixel boundary at 2x, one halfway through a pixel.
        string path = scratch.Svg("edges.svg", "width=\"40\" height=\"10\"",
            "<rect x=\"0\" y=\"0\" width=\"16\" height=\"10\" fill=\"#000\"/><rect x=\"24\" y=\"0\" width=\"10.25\" height=\"10\" fill=\"#000\"/>");

        // At 2x the first bar ends at 16 * 2 = 32, between pixels 31 and 32. The second runs from
        // 48 to (24 + 10.25) * 2 = 68.5. Enlarging a bitmap drawn at 1x would blur both edges over
        // several pixels.
        var image = rasterizer.Rasterize(path, 2f);

        Assert.Equal(255, Pixels.At(image, 31, 5).A);
        Assert.Equal(0, Pixels.At(image, 32, 5).A);
        // Edge at 68.5 px: one half-covered pixel between full and empty, not a ramp.
        Assert.Equal(255, Pixels.At(image, 67, 5).A);
        // The tolerance leaves room for how the antialiasing counts coverage, but still rules out
        // a full or an empty pixel.
        Pixels.Near(128, Pixels.At(image, 68, 5).A, 40, "half-covered pixel alpha");
        Assert.Equal(0, Pixels.At(image, 69, 5).A);
    }

    [Fact]
    public void Half_transparent_colours_come_out_unpremultiplied()
    {
        // Tells straight from premultiplied alpha: #ff8000 at half opacity is about (255, 128, 0,
        // 128) straight, but (128, 64, 0, 128) if the colours were left multiplied by alpha.
        string path = scratch.Svg("glass.svg", "width=\"8\" height=\"8\"",
            "<rect width=\"8\" height=\"8\" fill=\"#ff8000\" fill-opacity=\"0.5\"/>");

        var pixel = Pixels.At(rasterizer.Rasterize(path, 1f), 4, 4);

        Pixels.Near(255, pixel.R, 2, "red");
        Pixels.Near(128, pixel.G, 3, "green");
        Assert.Equal(0, pixel.B);
        Pixels.Near(128, pixel.A, 2, "alpha");
    }

    [Fact]
    public void Gradients_render()
    {
        string path = scratch.Svg("sky.svg", "width=\"100\" height=\"10\"",
            "<defs><linearGradient id=\"g\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"0\">" +
            "<stop offset=\"0\" stop-color=\"#ff0000\"/><stop offset=\"1\" stop-color=\"#0000ff\"/></linearGradient></defs>" +
            "<rect width=\"100\" height=\"10\" fill=\"url(#g)\"/>");

        var image = rasterizer.Rasterize(path, 1f);

        // Samples near the ends rather than on them. Pixel 1 is about 1.5% along, so red is still
        // near 251 and blue near 4, within the limits below.
        var left = Pixels.At(image, 1, 5);
        var middle = Pixels.At(image, 50, 5);
        var right = Pixels.At(image, 98, 5);
        Assert.All(new[] { left, middle, right }, p => Assert.Equal(255, p.A));
        Assert.True(left.R > 240 && left.B < 15, $"left end {left}");
        Assert.True(right.B > 240 && right.R < 15, $"right end {right}");
        Assert.True(middle.R is > 80 and < 175 && middle.B is > 80 and < 175, $"middle {middle}");
    }

    /// <summary>
    /// Two scripts, because a generic sans-serif may lack Japanese glyphs and then depends on
    /// fallback to another font.
    /// </summary>
    [Theory]
    [InlineData("Solune")]
    [InlineData("保存データ")]
    public void Text_renders(string text)
    {
        string path = scratch.Svg("label.svg", "width=\"200\" height=\"40\"",
            $"<text x=\"10\" y=\"30\" font-size=\"24\" font-family=\"sans-serif\" fill=\"#000\">{text}</text>");

        var image = rasterizer.Rasterize(path, 1f);

        int inked = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (Pixels.At(image, x, y).A > 128) inked++;
        // Glyphs at 24 px cover well over a hundred pixels; a missing font would leave none.
        Assert.True(inked > 100, $"only {inked} inked pixels");
        // Five characters of 24 px starting at x = 10 end near 130, so this corner must stay
        // transparent: the background is not filled in.
        Assert.Equal(0, Pixels.At(image, 195, 2).A);
    }

    /// <summary>
    /// An absolute width and height win over the viewBox. With one of them missing, the viewBox's
    /// proportions supply it: width 100 with a 50 by 25 box gives height 50. Percentages have
    /// nothing to refer to, so the viewBox size is used. Units convert at 96 px to the inch, making
    /// 1in and 25.4mm both 96.
    /// </summary>
    [Theory]
    [InlineData("width=\"300\" height=\"150\"", 300f, 150f)]
    [InlineData("viewBox=\"10 10 64 32\"", 64f, 32f)]
    [InlineData("width=\"100%\" height=\"100%\" viewBox=\"0 0 64 32\"", 64f, 32f)]
    [InlineData("width=\"300\" height=\"150\" viewBox=\"0 0 30 15\"", 300f, 150f)]
    [InlineData("width=\"100\" viewBox=\"0 0 50 25\"", 100f, 50f)]
    [InlineData("height=\"50\" viewBox=\"0 0 50 25\"", 100f, 50f)]
    [InlineData("width=\"64.25px\" height=\"32.5px\"", 64.25f, 32.5f)]
    [InlineData("width=\"1in\" height=\"25.4mm\"", 96f, 96f)]
    public void Natural_size_comes_from_width_height_or_viewbox(string attributes, float width, float height)
    {
        string path = scratch.Svg("natural.svg", attributes, RedLeftHalf);

        var (w, h) = rasterizer.NaturalSize(path);

        // The last argument is the number of decimal places compared, which absorbs float error
        // from the unit conversions.
        Assert.Equal(width, w, 3);
        Assert.Equal(height, h, 3);
    }

    [Fact]
    public void Viewbox_origin_and_stretch_are_applied()
    {
        // viewBox (10,10)-(74,42) shown at twice its size: the red square fills the left half.
        string path = scratch.Svg("offset.svg", "width=\"128\" viewBox=\"10 10 64 32\"",
            "<rect x=\"10\" y=\"10\" width=\"32\" height=\"32\" fill=\"#ff0000\"/>");

        // Width 128 and the box's 2:1 shape give a natural size of 128 by 64, halved here to 64 by
        // 32, so one box unit is one pixel. If the origin were ignored the square would start at
        // (10, 10) and the corner probe would find nothing.
        var image = rasterizer.Rasterize(path, 0.5f);

        Assert.Equal((64, 32), (image.Width, image.Height));
        Assert.Equal((255, 0, 0, 255), At(image, 0, 0));
        Assert.Equal((255, 0, 0, 255), At(image, 31, 31));
        Assert.Equal(0, Pixels.At(image, 32, 16).A);
    }

    /// <summary>
    /// Covers truncated XML, text that is no XML, the wrong root element, drawings whose size
    /// cannot be worked out and a bitmap that is not one. Callers get a single exception type for
    /// all of them, carrying the path.
    /// </summary>
    [Theory]
    [InlineData("cut.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect width=\"20\"")]
    [InlineData("prose.svg", "this is not a picture")]
    [InlineData("empty.svg", "")]
    [InlineData("page.svg", "<html><body>hello</body></html>")]
    [InlineData("sizeless.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"5\" height=\"5\"/></svg>")]
    [InlineData("half-sized.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\"><rect width=\"5\" height=\"5\"/></svg>")]
    [InlineData("fake.png", "PNG? no.")]
    public void Broken_files_throw_naming_the_file(string name, string content)
    {
        string path = scratch.Write(name, content);

        var error = Assert.Throws<SpriteLoadException>(() => rasterizer.Rasterize(path, 1f));

        Assert.Equal(path, error.FilePath);
        Assert.Contains(path, error.Message);
        // Asking again by the other method must fail as well: the first failure may not leave a
        // half-loaded entry behind.
        Assert.Throws<SpriteLoadException>(() => rasterizer.NaturalSize(path));
    }

    [Theory]
    [InlineData("gone.svg")]
    [InlineData("gone.png")]
    public void Missing_files_throw_naming_the_file(string name)
    {
        // Only the folder exists; nothing is written at this path.
        string path = Path.Combine(scratch.Folder, name);

        var error = Assert.Throws<SpriteLoadException>(() => rasterizer.NaturalSize(path));

        Assert.Contains(path, error.Message);
        Assert.Contains("not found", error.Message);
    }

    /// <summary>
    /// NaN needs its own row because comparisons with it are false, so a plain check for scale
    /// &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(100f)] // 72000 pixels wide: no texture that large exists
    public void Unusable_scales_are_refused(float scale)
    {
        string path = scratch.Svg("screen.svg", "width=\"720\" height=\"1280\"", RedLeftHalf);

        // The file is good and the argument is not, so this is no SpriteLoadException. The message
        // still names the file, to show which sprite was asked for.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => rasterizer.Rasterize(path, scale));

        Assert.Contains(path, error.Message);
    }

    /// <summary>
    /// The parsed drawing is cached by path and not checked against the file again. Code that edits
    /// an SVG while the game runs will keep seeing the old picture from the same rasterizer.
    /// </summary>
    [Fact]
    public void A_parsed_svg_is_kept_across_scales()
    {
        string path = scratch.Svg("kept.svg", "width=\"64\" height=\"32\"", RedLeftHalf);
        rasterizer.Rasterize(path, 1f);

        // Replaces the drawing with one that is blue all over, so a second read of the file would
        // show at both probes below.
        File.WriteAllText(path, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"32\"><rect width=\"64\" height=\"32\" fill=\"#0000ff\"/></svg>");
        var later = rasterizer.Rasterize(path, 2f);

        // Still the first file's picture, drawn at the new scale.
        Assert.Equal((128, 64), (later.Width, later.Height));
        Assert.Equal((255, 0, 0, 255), At(later, 10, 10));
        Assert.Equal(0, Pixels.At(later, 100, 10).A);
    }

    /// <summary>
    /// The counterpart of the cache test: successes are kept, failures are not. The same path and
    /// the same rasterizer are used before and after the repair.
    /// </summary>
    [Fact]
    public void A_failed_load_is_retried_once_the_file_is_fixed()
    {
        string path = scratch.Write("later.svg", "<svg");
        Assert.Throws<SpriteLoadException>(() => rasterizer.NaturalSize(path));

        scratch.Svg("later.svg", "width=\"64\" height=\"32\"", RedLeftHalf);

        Assert.Equal((64f, 32f), rasterizer.NaturalSize(path));
    }

    [Fact]
    public void Threads_rasterising_together_get_the_same_pixels_as_one_thread()
    {
        // Several files, so first parses race each other as well as the draws.
        var paths = Enumerable.Range(0, 4).Select(i => scratch.Svg($"busy{i}.svg", "width=\"90\" height=\"60\"",
            $"<circle cx=\"45\" cy=\"30\" r=\"{10 + 5 * i}\" fill=\"#3080c{i}\"/><text x=\"5\" y=\"55\" font-size=\"12\">謎{i}</text>")).ToList();
        // A bitmap among the drawings puts the PNG path under the same load.
        paths.Add(WritePng("busy.png", Checkerboard(32, 32)));
        float[] scales = [0.5f, 1f, 1.5f, 2f];
        var expected = new Dictionary<(string, float), byte[]>();
        // The expected pixels come from a separate rasterizer, so the one under test has parsed
        // nothing when the threads start. Warming it here would hide races between first loads.
        using (var reference = new SpriteRasterizer())
        {
            foreach (var path in paths)
                foreach (var scale in scales) expected[(path, scale)] = reference.Rasterize(path, scale).Rgba;
        }

        // Five files at four scales make 20 pairs, so 80 results draw each pair four times.
        var results = new (string Path, float Scale, byte[] Rgba)[80];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            string path = paths[i % paths.Count];
            // The file changes with each i and the scale after every five: i = 7 is file 2 at
            // scales[1], which is 1.
            float scale = scales[i / paths.Count % scales.Length];
            // Each iteration writes just its own slot, so the array needs no lock.
            results[i] = (path, scale, rasterizer.Rasterize(path, scale).Rgba);
        });

        Assert.All(results, r => Assert.Equal(expected[(r.Path, r.Scale)], r.Rgba));
    }

    // ---- Bitmaps ----

    static SKBitmap Checkerboard(int width, int height)
    {
        // Unpremultiplied, so the colours set are the ones stored. WritePng disposes of the
        // bitmap.
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, (x + y) % 2 == 0 ? SKColors.White : SKColors.Black);
        return bitmap;
    }

    /// <summary>
    /// Takes ownership of the bitmap and disposes of it, so callers must not use it afterwards. PNG
    /// is lossless, and the exact comparisons rely on that.
    /// </summary>
    string WritePng(string name, SKBitmap bitmap)
    {
        using (bitmap)
        using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
        {
            string path = Path.Combine(scratch.Folder, name);
            File.WriteAllBytes(path, data.ToArray());
            return path;
        }
    }

    /// 4x2: red on the left, half-transparent blue on the right.
    string TwoTonePng()
    {
        var bitmap = new SKBitmap(new SKImageInfo(4, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
                bitmap.SetPixel(x, y, x < 2 ? new SKColor(255, 0, 0, 255) : new SKColor(0, 0, 255, 128));
        return WritePng("two-tone.png", bitmap);
    }

    /// <summary>
    /// At scale 1 the bytes must match exactly, including the half-transparent ones. Going through
    /// premultiplied colours or a filter with rounding could shift them slightly.
    /// </summary>
    [Fact]
    public void Png_at_its_own_size_keeps_every_pixel()
    {
        string path = TwoTonePng();

        var image = rasterizer.Rasterize(path, 1f);

        Assert.Equal((4f, 2f), rasterizer.NaturalSize(path));
        Assert.Equal((4, 2), (image.Width, image.Height));
        byte[] red = [255, 0, 0, 255], glass = [0, 0, 255, 128];
        byte[] row = [.. red, .. red, .. glass, .. glass];
        Assert.Equal([.. row, .. row], image.Rgba);
    }

    [Fact]
    public void Png_enlarged_keeps_colours_and_straight_alpha()
    {
        string path = TwoTonePng();

        // The seam between the colours lands at x = 8 of 16. The probes at x = 1 and x = 14 keep
        // well away from it, where filtering mixes the two.
        var image = rasterizer.Rasterize(path, 4f);

        Assert.Equal((16, 8), (image.Width, image.Height));
        Assert.Equal((255, 0, 0, 255), At(image, 1, 1));
        var glass = Pixels.At(image, 14, 6);
        // Any red here would have leaked across from the opaque half.
        Assert.Equal(0, glass.R);
        Assert.True(glass.B >= 250, $"blue stays full strength under partial alpha, got {glass}");
        Pixels.Near(128, glass.A, 3, "alpha");
    }

    [Fact]
    public void Png_shrunk_is_filtered_not_decimated()
    {
        // Single-pixel checks: skipping pixels would give pure black or white, filtering gives grey.
        string path = WritePng("checks.png", Checkerboard(64, 64));

        // Each result pixel stands for 4 by 4 source pixels, eight white and eight black, so the
        // average is near 128.
        var image = rasterizer.Rasterize(path, 0.25f);

        Assert.Equal((16, 16), (image.Width, image.Height));
        // The outermost pixels are skipped, since a filter has fewer neighbours to draw on at the
        // border.
        for (int y = 1; y < 15; y++)
            for (int x = 1; x < 15; x++)
            {
                var p = Pixels.At(image, x, y);
                Assert.True(p.R is > 90 and < 170 && p.A == 255, $"pixel ({x},{y}) is {p}");
            }
    }
}

public class CodepointCollectorTests : IDisposable
{
    readonly RasterScratch scratch = new();

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void Literals_of_an_assembly_are_collected_with_all_printable_ascii()
    {
        // These literals exist only in this assembly, so finding their characters proves its strings were read.
        string[] shown = ["鍵は鏡の裏に隠されている…", "次へ\n\t進む", "扉🗝"];

        // The content folder is empty, so whatever is found beyond ASCII comes from the assembly.
        int[] points = CodepointCollector.Collect([typeof(CodepointCollectorTests).Assembly], scratch.Folder);

        // IsLetter drops the control characters and the two surrogate halves of the key, which
        // have checks of their own below.
        foreach (char c in string.Concat(shown).Where(char.IsLetter)) Assert.Contains((int)c, points);
        Assert.Contains((int)'…', points);
        Assert.Contains(0x1F5DD, points); // the key emoji as one code point, not two surrogate halves
        Assert.DoesNotContain(0xD83D, points);
        Assert.DoesNotContain((int)'\n', points);
        Assert.DoesNotContain((int)'\t', points);
        for (int c = 32; c <= 126; c++) Assert.Contains(c, points);
        // Sorted and distinct.
        Assert.True(points.Zip(points.Skip(1)).All(pair => pair.First < pair.Second));
    }

    [Fact]
    public void Only_ascii_when_there_is_nothing_else()
    {
        int[] points = CodepointCollector.Collect([], scratch.Folder);

        // 95 characters from 32, the space, to 126, the tilde. Comparing the sequences also fixes
        // their ascending order.
        Assert.Equal(Enumerable.Range(32, 95), points);
    }

    [Fact]
    public void Yaml_scalars_are_collected_but_not_comments_or_other_files()
    {
        // Mixes the ways YAML writes text: plain, double-quoted with escapes, single-quoted and
        // block scalars, and a second document after the dashes. The file sits in a subfolder, so
        // the search has to go down into it.
        scratch.Write("scenes/hall.yaml",
            "# 秘密のメモ\n" +
            "title: 玄関ホール\n" +
            "lines:\n" +
            "  - \"\\u3042\\u2026\"\n" +   // escapes must be decoded
            "  - 'ＯＫ！'\n" +
            "note: |\n" +
            "  長い説明\n" +
            "  二行目\n" +
            "---\n" +
            "second: 書斎\n");
        scratch.Write("items.yml", "lamp: ランプ\n");
        // Same folder as a file that is read, but neither .yaml nor .yml, so its characters must
        // not turn up.
        scratch.Write("readme.txt", "無視\n");

        // No assemblies are passed: this one holds the comment's characters in its own literals,
        // and collecting them would defeat the check below.
        int[] points = CodepointCollector.Collect([], scratch.Folder);

        foreach (char c in "玄関ホールあ…ＯＫ！長説明二行目書斎ランプ") Assert.Contains((int)c, points);
        foreach (char c in "秘密メモ無視") Assert.DoesNotContain((int)c, points);
        // The block scalar contains line breaks, which must be dropped because they have no glyph
        // to load.
        Assert.DoesNotContain((int)'\n', points);
    }

    [Fact]
    public void Broken_yaml_names_the_file()
    {
        string path = scratch.Write("bad.yaml", "title: [unclosed\n  - :\n");

        var error = Assert.Throws<InvalidDataException>(() => CodepointCollector.Collect([], scratch.Folder));

        Assert.Contains(path, error.Message);
    }

    /// <summary>
    /// A wrong path must not pass for an empty folder, or the font would quietly be built with
    /// ASCII alone.
    /// </summary>
    [Fact]
    public void A_missing_content_folder_is_an_error()
    {
        string missing = Path.Combine(scratch.Folder, "nope");

        var error = Assert.Throws<DirectoryNotFoundException>(() => CodepointCollector.Collect([], missing));

        Assert.Contains(missing, error.Message);
    }
}

public class FontLocatorTests : IDisposable
{
    readonly RasterScratch scratch = new();
    readonly RasterLog log = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// Inside the scratch folder, so fonts extracted by one test are neither reused by another nor
    /// left on the machine.
    /// </summary>
    string CacheDir => Path.Combine(scratch.Folder, "cache");

    /// <summary>
    /// Asks fontconfig for a font file. fc-match answers with the nearest match even when the
    /// family is not installed, so the result need not be that family; a test that depends on
    /// missing glyphs has to check for that itself.
    /// </summary>
    static string FontconfigFile(string pattern)
    {
        var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("-f");
        info.ArgumentList.Add("%{file}");
        info.ArgumentList.Add(pattern);
        using var process = Process.Start(info)!;
        // Output is read to its end before waiting; the other way round, a child blocked on a full
        // pipe would never exit.
        string file = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        Assert.True(File.Exists(file), $"fontconfig has no font for '{pattern}'");
        return file;
    }

    /// <summary>
    /// True when the face has a glyph for each character of the sample. The index picks a face
    /// within a collection and stays 0 for a single font.
    /// </summary>
    static bool DrawsJapanese(string file, int index = 0)
    {
        using var typeface = SKTypeface.FromFile(file, index);
        using var font = new SKFont(typeface);
        return typeface is not null && font.ContainsGlyphs("保存データ");
    }

    [Fact]
    public void The_system_pick_draws_japanese_and_is_never_a_collection()
    {
        // Null means no override, so the locator searches the system.
        string? found = FontLocator.FindJapaneseFont(null, log, CacheDir);

        if (found is null)
        {
            // Only acceptable on a machine without Japanese fonts, and then said once.
            Assert.Equal(1, log.Count(LogLevel.Error));
            return;
        }
        Assert.True(File.Exists(found));
        Assert.False(FontLocator.IsCollection(found), found);
        Assert.True(DrawsJapanese(found), found);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    /// <summary>
    /// An override is taken as it is, even though a Latin font stands in here: the player's choice
    /// is not replaced for want of Japanese glyphs.
    /// </summary>
    [Fact]
    public void An_existing_override_wins()
    {
        string latin = FontconfigFile("DejaVu Sans");

        string? found = FontLocator.FindJapaneseFont(latin, log, CacheDir);

        Assert.Equal(latin, found);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData("missing.ttf", null)]
    [InlineData("notes.ttf", "not a font at all")]
    public void An_unusable_override_is_reported_and_skipped(string name, string? content)
    {
        string path = Path.Combine(scratch.Folder, name);
        // Without content the file is not created, which gives the missing case.
        if (content is not null) File.WriteAllText(path, content);

        string? found = FontLocator.FindJapaneseFont(path, log, CacheDir);

        // The search goes on as if no override had been given, and may still end in null on a
        // machine without Japanese fonts.
        Assert.NotEqual(path, found);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains(path));
        if (found is not null) Assert.True(DrawsJapanese(found), found);
    }

    /// Packs whole single fonts into one collection file, the way CJK families are often shipped.
    static byte[] Collection(params byte[][] fonts)
    {
        // Reserves zeroed room for the header, 12 bytes and 4 for each font, so output.Count is
        // already a true file offset. The header is filled in separately, as each font's start
        // becomes known, and copied over this room at the end. With two fonts the first starts at
        // 20.
        var output = new List<byte>(new byte[12 + 4 * fonts.Length]);
        var header = new byte[12 + 4 * fonts.Length];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x74746366); // "ttcf"
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), (uint)fonts.Length);
        for (int f = 0; f < fonts.Length; f++)
        {
            uint start = (uint)output.Count;
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(12 + 4 * f), start);
            // The offsets are changed in place below, so work on a copy and leave the caller's
            // array as it was.
            var font = (byte[])fonts[f].Clone();
            // A font starts with a 12-byte header holding its table count at byte 4. Records of 16
            // bytes follow, each with the table's offset at byte 8.
            int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
            // Table offsets in a collection count from the start of the whole file.
            for (int t = 0; t < tables; t++)
            {
                var offset = font.AsSpan(12 + 16 * t + 8, 4);
                BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + start);
            }
            // Fonts keep their length as given; the padding after each makes the next start on a
            // multiple of four.
            output.AddRange(font);
            while (output.Count % 4 != 0) output.Add(0);
        }
        var bytes = output.ToArray();
        header.CopyTo(bytes, 0);
        return bytes;
    }

    [Fact]
    public void A_collection_override_is_cut_down_to_its_japanese_face()
    {
        // Uses a log of its own, so that messages from finding the fixture font do not count in
        // the check on log at the end.
        string japanese = FontLocator.FindJapaneseFont(null, new RasterLog(), CacheDir)
            ?? throw new InvalidOperationException("this test needs a Japanese font installed");
        string latin = FontconfigFile("DejaVu Sans");
        // The test proves something only if the first face cannot draw Japanese.
        Assert.False(DrawsJapanese(latin));
        string collection = Path.Combine(scratch.Folder, "family.ttc");
        // The Japanese face goes second, so a locator that simply took face 0 would be caught.
        File.WriteAllBytes(collection, Collection(File.ReadAllBytes(latin), File.ReadAllBytes(japanese)));
        Assert.True(DrawsJapanese(collection, 1), "fixture collection is readable");

        string? found = FontLocator.FindJapaneseFont(collection, log, CacheDir);

        Assert.NotNull(found);
        // The extracted font belongs in the cache folder, not beside the collection, which may be
        // in a read-only system folder.
        Assert.StartsWith(CacheDir, found);
        Assert.Matches(@"\.(ttf|otf)$", found);
        Assert.True(DrawsJapanese(found));
        using (var cut = SKTypeface.FromFile(found))
        using (var original = SKTypeface.FromFile(japanese))
        {
            // Every table of the Japanese face, byte for byte, and nothing of the Latin one.
            Assert.Equal(original.GetTableTags().Order(), cut.GetTableTags().Order());
            foreach (var tag in original.GetTableTags()) Assert.Equal(original.GetTableData(tag), cut.GetTableData(tag));
        }
        // Asked again, the same extracted file is reused.
        Assert.Equal(found, FontLocator.FindJapaneseFont(collection, log, CacheDir));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, 0)]                                                  // shorter than a header
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16 }, 0)]          // a plain font, not a collection
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16 }, 1)] // face 1 of 1
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0xFF, 0 }, 0)] // directory past the end
    public void Damaged_collections_are_refused(byte[] data, int face)
    {
        // The name serves only for the message: CutFace works on the bytes, and no such file
        // exists.
        var error = Assert.Throws<InvalidDataException>(() => FontLocator.CutFace(data, face, "odd.ttc"));

        Assert.Contains("odd.ttc", error.Message);
    }
}

public class LinkOpenerTests : IDisposable
{
    readonly RasterScratch scratch = new();
    readonly RasterLog log = new();

    public void Dispose() => scratch.Dispose();

    /// A stand-in opener that writes down how it was called.
    string Recorder()
    {
        // Writes the argument count first, then one argument a line. The result is built under
        // another name and moved into place, so calls.txt is complete as soon as it exists.
        string path = scratch.Write("opener.sh",
            "#!/bin/sh\n" +
            "out=\"$(dirname \"$0\")/calls.txt\"\n" +
            "{ printf '%s\\n' \"$#\"; for a in \"$@\"; do printf '%s\\n' \"$a\"; done; } > \"$out.part\"\n" +
            "mv \"$out.part\" \"$out\"\n");
        // The script needs the execute bit to be started directly, and setting Unix modes is not
        // supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// The script writes next to itself, which is this same scratch folder.
    /// </summary>
    string Calls => Path.Combine(scratch.Folder, "calls.txt");

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/page.html")]
    [InlineData("/etc/passwd")]
    [InlineData("//example.com/page")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Anything_but_a_web_address_is_refused(string? url)
    {
        // The opener given here works, so a missing calls file means the address was refused and
        // not that the launch failed.
        var opener = new LinkOpener(log, Recorder());

        using var process = opener.Launch(url);

        Assert.Null(process);
        Assert.False(File.Exists(Calls));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("Refused", line.Line);
    }

    /// <summary>
    /// The opener receives the address as Uri normalises it: scheme and host in lower case, spaces
    /// as %20, the path's case kept. Characters with a meaning to a shell arrive as plain text.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/", "https://example.com/")]
    [InlineData("http://example.com/a?b=1&c=$(reboot)", "http://example.com/a?b=1&c=$(reboot)")]
    [InlineData("https://example.com/x;rm -rf ~", "https://example.com/x;rm%20-rf%20~")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    public void Web_addresses_go_to_the_opener_as_one_argument(string url, string argument)
    {
        var opener = new LinkOpener(log, Recorder());

        using (var process = opener.Launch(url))
        {
            Assert.NotNull(process);
            // Launch does not wait, so the recorder has to finish before its file can be read.
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "recorder did not finish");
            Assert.Equal(0, process.ExitCode);
        }

        // The leading 1 is the argument count: an address split at a space or a semicolon would
        // show up as more arguments or a shorter one.
        Assert.Equal(["1", argument], File.ReadAllLines(Calls));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_missing_opener_logs_once_and_does_not_throw()
    {
        var opener = new LinkOpener(log, Path.Combine(scratch.Folder, "no-such-opener"));

        // Open gives its caller nothing to check, so a failed start has to end in the log and not
        // in an exception that reaches the game.
        opener.Open("https://example.com/");

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("no-such-opener", line.Line);
    }
}
