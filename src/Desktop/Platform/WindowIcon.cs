using System.Runtime.InteropServices;
using Raylib_cs;
using Solune.Engine;
using Image = Raylib_cs.Image;

namespace Solune.Desktop;

/// The taskbar and the window switcher show the game's roundel: the same
/// drawing as the menu icons, by the game's own rasteriser.
internal static class WindowIcon
{
    // Small ones for title bars and docks, a large one for switchers; the desktop scales between.
    internal static readonly int[] Sizes = [32, 48, 128];

    /// Installed beside the program, as the menu icons are made from it.
    internal static string DefaultFile => Path.Combine(AppContext.BaseDirectory, "icon.svg");

    /// The icon's pictures, one per size; none (and a warning) when the file cannot be drawn.
    public static RasterImage[] Draw(string file, ILog log)
    {
        if (!File.Exists(file))
        {
            log.Warning($"window icon {file} not found; the window keeps the desktop's default icon");
            return [];
        }
        // Not content: it lives beside the program, so its own folder is all it may reach.
        using var rasterizer = new SpriteRasterizer(Path.GetDirectoryName(Path.GetFullPath(file)));
        try
        {
            var (width, _) = rasterizer.NaturalSize(file);
            return [.. Sizes.Select(size => rasterizer.Rasterize(file, size / width))];
        }
        catch (SpriteLoadException e)
        {
            log.Warning($"window icon {file} could not be drawn ({e.Message}); the window keeps the desktop's default icon");
            return [];
        }
    }

    /// Hands the pictures to the open window; the window system keeps its own copy.
    public static unsafe void Apply(RasterImage[] pictures)
    {
        if (pictures.Length == 0) return;
        var pins = pictures.Select(p => GCHandle.Alloc(p.Rgba, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[pictures.Length];
            for (int i = 0; i < pictures.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = pictures[i].Width,
                    Height = pictures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            Raylib.SetWindowIcons(images, pictures.Length);
        }
        finally
        {
            foreach (var pin in pins) pin.Free();
        }
    }
}
