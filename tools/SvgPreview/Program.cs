using SkiaSharp;
using Solune.Desktop;

// Renders pictures side by side into one PNG, for looking at art:
//   SvgPreview [--transparent] OUT.png SCALE FILE...
// --transparent keeps the background clear (the package's icons), instead of dark grey.
//   SvgPreview --icon OUT.ico FILE SIZE...
// draws one picture at each size (its width in pixels) into a Windows icon.
if (args.Length >= 4 && args[0] == "--icon")
{
    using var iconRasterizer = new SpriteRasterizer(Path.GetDirectoryName(Path.GetFullPath(args[2]))!);
    var (naturalWidth, _) = iconRasterizer.NaturalSize(args[2]);
    var pictures = args[3..].Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).Select(size =>
    {
        var img = iconRasterizer.Rasterize(args[2], size / naturalWidth);
        using var square = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        square.Erase(SKColors.Transparent);
        var into = square.GetPixels();
        for (int row = 0; row < Math.Min(img.Height, size); row++)
            System.Runtime.InteropServices.Marshal.Copy(img.Rgba, row * img.Width * 4, into + row * size * 4, Math.Min(img.Width, size) * 4);
        using var png = square.Encode(SKEncodedImageFormat.Png, 100);
        return (size, png.ToArray());
    }).ToList();
    File.WriteAllBytes(args[1], IconFile.Pack(pictures));
    return 0;
}
bool transparent = args.Length > 0 && args[0] == "--transparent";
if (transparent) args = args[1..];
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: SvgPreview [--transparent] OUT.png SCALE FILE...");
    return 2;
}
float scale = float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
// Pictures may refer to files in the repository they are in (pages draw content/sprites), else beside them.
var first = Path.GetDirectoryName(Path.GetFullPath(args[2]))!;
var root = first;
for (var d = new DirectoryInfo(first); d != null; d = d.Parent)
    if (File.Exists(Path.Combine(d.FullName, "content", "FORMAT.md"))) { root = d.FullName; break; }
using var rasterizer = new SpriteRasterizer(root);
var images = args.Skip(2).Select(f => rasterizer.Rasterize(f, scale)).ToList();
int width = images.Sum(i => i.Width), height = images.Max(i => i.Height);
using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
bitmap.Erase(transparent ? SKColors.Transparent : new SKColor(40, 40, 40));
var pixels = bitmap.GetPixels();
int x = 0;
foreach (var img in images)
{
    for (int row = 0; row < img.Height; row++)
        System.Runtime.InteropServices.Marshal.Copy(img.Rgba, row * img.Width * 4, pixels + (row * width + x) * 4, img.Width * 4);
    x += img.Width;
}
using var data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
File.WriteAllBytes(args[0], data.ToArray());
return 0;
