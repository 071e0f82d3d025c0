using SkiaSharp;
using Svg.Skia;

namespace Solune.Desktop.Tests;

/// Pictures are drawn a band of rows at a time, so a group with opacity never gets a layer
/// the size of the whole picture; the pixels must be those of a drawing in one go.
public class BandedDrawTests : IDisposable
{
    readonly RasterScratch scratch = new();
    readonly SpriteRasterizer rasterizer = new();

    public void Dispose()
    {
        rasterizer.Dispose();
        scratch.Dispose();
    }

    const string Gradient = "<defs><linearGradient id=\"g\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#2040ff\"/><stop offset=\"1\" stop-color=\"#ff8010\" stop-opacity=\"0.3\"/></linearGradient></defs>"
        + "<rect width=\"100\" height=\"300\" fill=\"url(#g)\"/>";
    const string Group = "<g opacity=\"0.5\"><polygon points=\"0,0 100,60 30,300\" fill=\"#10c060\"/><circle cx=\"50\" cy=\"128\" r=\"40\" fill=\"#ff0000\" opacity=\"0.7\"/></g>";
    const string Stroke = "<path d=\"M5 10 C90 70 10 190 95 290\" stroke=\"#000\" stroke-width=\"3.5\" fill=\"none\" opacity=\"0.8\"/>";

    static byte[] OneGo(string path, int width, int height)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(path)!;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info)!;
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(width / 100f, height / 300f);
        surface.Canvas.DrawPicture(picture);
        var rgba = new byte[width * height * 4];
        unsafe
        {
            fixed (byte* p = rgba)
                Assert.True(surface.ReadPixels(info.WithAlphaType(SKAlphaType.Unpremul), (nint)p, width * 4, 0, 0));
        }
        return rgba;
    }

    // Shapes crossing the band edges (every 64 natural units at 8x): a gradient, a half-transparent
    // group with nested opacity, an anti-aliased curve with opacity, and all of them over each other.
    [Theory]
    [InlineData(8f, Gradient)]
    [InlineData(8f, Group)]
    [InlineData(8f, Stroke)]
    [InlineData(8f, Gradient + Group + Stroke)]
    [InlineData(1.5f, Gradient + Group + Stroke)] // 450 rows: one band
    [InlineData(6.9f, Gradient + Group + Stroke)] // the last band a few rows only
    public void Banded_pixels_are_those_of_one_drawing(float scale, string body)
    {
        string path = scratch.Svg("busy.svg", "width=\"100\" height=\"300\"", body);
        var image = rasterizer.Rasterize(path, scale);
        var expected = OneGo(path, image.Width, image.Height);
        // Compared premultiplied, pixel by pixel: a clip may move the coverage Skia gives an
        // anti-aliased edge (about one pixel in a thousand here), never a row or a band.
        int off = 0, worstRow = 0, row = -1;
        for (int y = 0; y < image.Height; y++)
        {
            int rowOff = 0;
            for (int i = y * image.Width * 4; i < (y + 1) * image.Width * 4; i += 4)
                for (int c = 0; c < 4; c++)
                {
                    int a = c == 3 ? 255 : expected[i + 3], b = c == 3 ? 255 : image.Rgba[i + 3];
                    if (Math.Abs(expected[i + c] * a - image.Rgba[i + c] * b) / 255 > 2) { rowOff++; break; }
                }
            off += rowOff;
            if (rowOff > worstRow) (worstRow, row) = (rowOff, y);
        }
        Assert.True(off * 200L <= image.Width * (long)image.Height, $"{off} of {image.Width} x {image.Height} pixels differ");
        Assert.True(worstRow * 20 <= image.Width, $"row {row} has {worstRow} of {image.Width} pixels that differ");
    }

    static long Kib(string key) =>
        long.Parse(File.ReadAllLines("/proc/self/status").Single(l => l.StartsWith(key, StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);

    [Fact]
    public void A_half_transparent_picture_takes_no_second_copy_while_it_is_drawn()
    {
        // 4000 x 4000 pixels: 61 MiB in the buffer; a layer for the whole group would be as much again.
        string path = scratch.Svg("veil.svg", "width=\"1000\" height=\"1000\"",
            "<g opacity=\"0.5\"><rect width=\"1000\" height=\"1000\" fill=\"#3060c0\"/><circle cx=\"500\" cy=\"500\" r=\"480\" fill=\"#ffffff\"/></g>");
        var pool = new PixelPool(keepBytes: 0);
        NativeHeap.MapLargeBlocks();
        rasterizer.Rasterize(path, 0.01f, pool).Free();
        long before = Kib("VmRSS:");
        // The high-water mark starts again from what is resident now.
        File.WriteAllText("/proc/self/clear_refs", "5");
        var image = rasterizer.Rasterize(path, 4f, pool);
        long peak = Kib("VmHWM:");
        long buffer = image.Width * 4L * image.Height / 1024;
        image.Free();
        Assert.True(peak - before < buffer + buffer / 4, $"drawing took {(peak - before) / 1024} MiB for a {buffer / 1024} MiB picture");
    }
}
