using System.Numerics;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

public class OptionsTests
{
    [Theory]
    [InlineData(new[] { "--size", "800x600" }, 800, 600, "Splash")]
    [InlineData(new[] { "--continue" }, 540, 960, "GameScene")]
    [InlineData(new[] { "--scene", "Title", "--frames", "5" }, 540, 960, "Title")]
    public void TheCommandLineSetsTheRun(string[] args, int w, int h, string scene)
    {
        var o = Options.Parse(args);
        Assert.Equal((w, h, scene), (o.Width, o.Height, o.Scene));
        Assert.EndsWith(Path.Combine("solune", "prefs.db"), o.PrefsFile);
    }

    [Theory]
    [InlineData("--size", "big")]
    [InlineData("--size", "50x50")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames")]
    [InlineData("--bogus")]
    public void BadArgumentsAreRefusedWithAReason(params string[] args) =>
        Assert.Throws<ArgumentException>(() => Options.Parse(args));

    [Fact]
    public void TheSaveFolderCanBePointedElsewhere()
    {
        var dir = Paths.NewTempDir();
        var o = Options.Parse(["--data-dir", dir]);
        Assert.Equal(Path.Combine(dir, "prefs.db"), o.PrefsFile);
        Directory.Delete(dir);
    }

    [Theory]
    [InlineData(540, 960, 0.75f, 0, 0)]
    [InlineData(1000, 1000, 0.78125f, 218, 0)]
    [InlineData(720, 2000, 1f, 0, 360)]
    public void TheCanvasIsLetterboxedAndThePointerMappedBack(int w, int h, float scale, float offX, float offY)
    {
        var r = new Renderer(null!, new FontAtlas(null, [], new MemoryLog()));
        r.Layout(w, h);
        Assert.Equal(scale, r.Scale, 4);
        Assert.Equal(new Vector2(offX, offY), r.Offset);
        // The canvas centre and corners land where they should, whatever the window.
        var centre = r.WindowToCanvas(offX + 360 * scale, offY + 640 * scale);
        Assert.Equal(360, centre.X, 2);
        Assert.Equal(640, centre.Y, 2);
        Assert.Equal(Vector2.Zero, r.WindowToCanvas(offX, offY));
    }
}
