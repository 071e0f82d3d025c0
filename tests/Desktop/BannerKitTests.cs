/*
 * Checks the banner kit from picture to screen: the advert is rasterised and placed on the canvas,
 * then loaded in the background and taken up by a later frame, through either Draw or Prepare. The
 * window tests open a 360 x 640 window, lay out the renderer, create a banner and call LoadAd,
 * then keep running frames until its state changes. Screen pixels or the frame signature show the
 * result. The last test reads the advertising settings from a temporary file and needs no window.
 */
using Raylib_cs;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The desktop's banner kit: the house advert made in the background and drawn
/// over the top strip of the canvas, and the advertising settings.
public class BannerKitTests
{
    static string HouseBanner => Path.Combine(Paths.Content, "sprites", "ads", "house_banner.svg");
    static readonly AdRequest Request = new AdRequest.Builder().AddTestDevice(AdRequest.Simulator).Build();

    [Fact]
    public void TheHouseAdvertIsAFullWidthOpaqueStrip()
    {
        using var rasterizer = new SpriteRasterizer();
        var img = rasterizer.Rasterize(HouseBanner, 1);
        Assert.Equal((720, 112), (img.Width, img.Height));
        // Each pixel takes four bytes with alpha last, so starting at 3 and stepping by 4 reads
        // just the alphas.
        for (int i = 3; i < img.Rgba.Length; i += 4) Assert.Equal(255, img.Rgba[i]);
    }

    [Theory]
    [InlineData(AdPosition.Top, -1, -1, 0, 0, 720, 112)]
    [InlineData(AdPosition.Bottom, -1, -1, 0, 1168, 720, 112)]
    [InlineData(AdPosition.Top, 320, 50, 200, 0, 320, 50)]
    public void ABannerLandsAtItsEdgeOfTheCanvas(AdPosition position, int w, int h, float x, float y, float pw, float ph)
    {
        // A size of -1 by -1 spans the canvas width and keeps the picture's shape: 1440 x 224
        // becomes 720 x 112. At the bottom that gives y = 1280 - 112 = 1168. A banner 320 wide is
        // centred at x = (720 - 320) / 2 = 200.
        var r = LocalBannerKit.Place(new AdSize(w, h), position, 1440, 224);
        Assert.Equal((x, y, pw, ph), (r.X, r.Y, r.Width, r.Height));
    }

    static Raylib_cs.Color Pixel(Raylib_cs.Image img, int x, int y) => Raylib.GetImageColor(img, x, y);

    /// Draws frames until the condition holds, then returns the last frame's picture.
    static Raylib_cs.Image DrawUntil(LocalBannerKit kit, Renderer renderer, Func<bool> done)
    {
        // The load finishes at its own pace, so up to 600 frames are tried with a 5 ms sleep after
        // each, and a banner that never arrives fails the test instead of hanging it.
        for (int i = 0; i < 600; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            kit.Draw(renderer);
            if (done())
            {
                // The screen is read before EndDrawing, while the frame just drawn is still the
                // one in the buffer. The caller owns the image and has to unload it.
                var img = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
                return img;
            }
            Raylib.EndDrawing();
            Thread.Sleep(5);
        }
        throw new TimeoutException("the banner never came");
    }

    [Fact]
    public void ALoadedBannerIsDrawnAcrossTheTopStripAndGoneOnceDestroyed()
    {
        using var window = new WindowFixture(360, 640);
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var kit = new LocalBannerKit(HouseBanner, rasterizer, log);
        var renderer = new Renderer(null!, new FontAtlas(null, [], log));
        renderer.Layout(360, 640);
        var banner = (LocalBannerKit.Banner)kit.CreateBanner("unit", AdSize.FullWidth, AdPosition.Top);
        banner.LoadAd(Request);

        var img = DrawUntil(kit, renderer, () => banner.Shown);
        // The top strip (56 window pixels at half scale) is the banner's; below it nothing was drawn.
        Assert.NotEqual(Raylib_cs.Color.Black, Pixel(img, 180, 20));
        Assert.NotEqual(Raylib_cs.Color.Black, Pixel(img, 350, 50));
        // Window row 60 is canvas row 120, just past the strip's 112.
        Assert.Equal(Raylib_cs.Color.Black, Pixel(img, 180, 60));
        Raylib.UnloadImage(img);

        banner.Destroy();
        // A second Destroy must do no harm: it may neither throw nor log an error.
        banner.Destroy();
        Assert.Empty(kit.Banners);
        // The condition holds at once, so this is the very first frame after the banner was
        // destroyed.
        img = DrawUntil(kit, renderer, () => true);
        Assert.Equal(Raylib_cs.Color.Black, Pixel(img, 180, 20));
        Raylib.UnloadImage(img);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ABannerArrivingOrGoingChangesWhatTheFrameWouldDrawAndAShownOneHoldsStill()
    {
        using var window = new WindowFixture(360, 640);
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var kit = new LocalBannerKit(HouseBanner, rasterizer, log);
        var renderer = new Renderer(null!, new FontAtlas(null, [], log));
        renderer.Layout(360, 640);
        var signature = new FrameSignature();
        // Signs a frame without drawing it: Begin starts from the window size and layout, then
        // Prepare adds what the kit would show.
        void Sign()
        {
            signature.Begin(360, 640, renderer.Scale, renderer.Offset, default);
            kit.Prepare(renderer, signature);
        }
        // The kit without banners is signed and marked as drawn, so a later difference can come
        // only from the banner.
        Sign();
        signature.Drawn();
        var banner = (LocalBannerKit.Banner)kit.CreateBanner("unit", AdSize.FullWidth, AdPosition.Top);
        banner.LoadAd(Request);
        // Taken up by the frame's preparation alone, drawn or not.
        Assert.True(SpinWait.SpinUntil(() => { Sign(); return banner.Shown; }, 10_000), "the banner never came");
        // The wait ended on the Sign that found the banner shown, so the current signature already
        // includes it.
        Assert.True(signature.Differs());
        signature.Drawn();
        Sign();
        Assert.False(signature.Differs());
        banner.Destroy();
        Sign();
        Assert.True(signature.Differs());
    }

    [Fact]
    public void ABannerThatCannotLoadShowsNothingAndSaysSoOnce()
    {
        using var window = new WindowFixture(360, 640);
        var log = new MemoryLog();
        using var rasterizer = new SpriteRasterizer();
        using var kit = new LocalBannerKit(Path.Combine(Paths.NewTempDir(), "missing.svg"), rasterizer, log);
        var renderer = new Renderer(null!, new FontAtlas(null, [], log));
        renderer.Layout(360, 640);
        var banner = (LocalBannerKit.Banner)kit.CreateBanner("unit", AdSize.FullWidth, AdPosition.Top);
        banner.LoadAd(Request);
        // Shown would never turn true here, so the wait is for the load itself to end; the frame
        // drawn next comes before Failed is read.
        Assert.True(SpinWait.SpinUntil(() => banner.Loading.IsCompleted, 10_000));
        var img = DrawUntil(kit, renderer, () => true);
        Assert.Equal(Raylib_cs.Color.Black, Pixel(img, 180, 20));
        Raylib.UnloadImage(img);
        Assert.True(banner.Failed);
        Assert.False(banner.Shown);
        Assert.Single(log.Errors, e => e.StartsWith("banner unit could not be loaded"));
    }

    [Theory]
    [InlineData(null, AdConfig.DefaultBannerUnitId, "TEST-DEVICE-0001,TEST-DEVICE-0002,TEST-DEVICE-0003,TEST-DEVICE-0004", false)]
    [InlineData("""{ "bannerUnitId": "release/banner", "testDevices": ["a", "b"] }""", "release/banner", "a,b", false)]
    [InlineData("""{ "testDevices": [] }""", AdConfig.DefaultBannerUnitId, "", false)]
    [InlineData("""{ "bannerUnitId": "x", "testDevices": ["1","2","3","4","5"] }""", AdConfig.DefaultBannerUnitId, "TEST-DEVICE-0001,TEST-DEVICE-0002,TEST-DEVICE-0003,TEST-DEVICE-0004", true)]
    [InlineData("not json", AdConfig.DefaultBannerUnitId, "TEST-DEVICE-0001,TEST-DEVICE-0002,TEST-DEVICE-0003,TEST-DEVICE-0004", true)]
    public void TheAdvertSettingsComeFromTheBuildOrAFile(string? file, string unit, string devices, bool complaint)
    {
        var dir = Paths.NewTempDir();
        var path = Path.Combine(dir, "ads.json");
        // A null case writes nothing, which tests a missing file: defaults and no complaint.
        if (file != null) File.WriteAllText(path, file);
        var log = new MemoryLog();
        var s = AdConfig.Load(path, log);
        // A field left out keeps its default, while an empty list counts as given. A file with
        // five devices is dropped whole: its unit "x" gives way to the default too.
        Assert.Equal((unit, devices), (s.BannerUnitId, string.Join(',', s.TestDevices)));
        Assert.Equal(complaint ? 1 : 0, log.Errors.Count());
        Directory.Delete(dir, true);
    }
}
