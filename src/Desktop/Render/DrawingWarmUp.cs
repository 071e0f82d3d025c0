using System.Text;
using SkiaSharp;
using Svg.Model.Services;
using Svg.Skia;

namespace Solune.Desktop;

/// The SVG and drawing libraries take over a tenth of a second to ready
/// themselves on first use (native library, parser tables). A spare thread pays
/// that while the window opens, so the splash logo is made sooner: the thread
/// that loads the window's libraries, once they are loaded (see WindowLibraries),
/// as the main thread needs those first.
static class DrawingWarmUp
{
    const string Tiny = "<svg xmlns='http://www.w3.org/2000/svg' width='2' height='2'><defs><linearGradient id='g'>" +
                        "<stop offset='0' stop-color='#fff'/></linearGradient></defs><rect width='2' height='2' fill='url(#g)'/></svg>";

    public static void Run()
    {
        try
        {
            using var stream = new MemoryStream(Encoding.UTF8.GetBytes(Tiny));
            var document = SvgService.Open(stream, null);
            if (document == null) return;
            using var svg = new SKSvg();
            var picture = svg.FromSvgDocument(document);
            using var surface = SKSurface.Create(new SKImageInfo(2, 2));
            if (picture != null) surface?.Canvas.DrawPicture(picture);
        }
        // Only a head start: the real pictures report their own trouble.
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }
}
