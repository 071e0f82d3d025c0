using Raylib_cs;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The desktop's banner kit: the house advert made in the background and drawn
/// over the top strip of the canvas, and the advertising settings.
public class BannerKitTests
{
    static string HouseBanner => Path.Combine(Paths.Content, "sprites", "ads", "house_banner.svg");

    [Fact]
    public void TheHouseAdvertIsAFullWidthOpaqueStrip()
    {
        using var rasterizer = new SpriteRasterizer();
        var img = rasterizer.Rasterize(HouseBanner, 1);
        Assert.Equal((720, 112), (img.Width, img.Height));
        int opaque = 0;
        for (int i = 3; i < img.Rgba.Length; i += 4) if (img.Rgba[i] == 255) opaque++;
        Assert.Equal(720 * 112, opaque);
        File.WriteAllBytes("/tmp/adscli/banner.rgba", img.Rgba);
    }
}
