using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// Texts are laid out once and drawn from the cache: what it hands out must be
/// what wrapping gives for that text, size and width, and a rebuilt atlas must
/// not be measured by the old one.
public class TextLayoutTests
{
    [Theory]
    [InlineData("Progress cannot be saved\n(the disk is full)", 40, 260)]
    [InlineData("The door in the wall is unlocked", 40, 300)]
    [InlineData("壁の扉のロックが解除されたようだ", 40, 300)]
    [InlineData("7", 60, 0)]
    [InlineData("", 30, 100)]
    public void TheCacheHandsOutTheWrappedLinesOfEachTextSizeAndWidth(string text, float px, float width)
    {
        using var window = new WindowFixture(360, 640);
        var log = new MemoryLog();
        using var font = new FontAtlas(FontLocator.FindJapaneseFont(null, log), CodepointCollector.Collect([], Paths.Content).Concat(text.EnumerateRunes().Select(r => r.Value)).Distinct().ToArray(), log);
        font.FitNow(1);
        var renderer = new Renderer(null!, font);
        float w = width > 0 ? width : float.PositiveInfinity;

        var laid = renderer.Layout(text, px, w);
        Assert.Equal(renderer.Lines(text, px, w), laid.Select(l => l.Text));
        Assert.Equal(laid.Select(l => l.Text).Select(l => font.Measure(l, px).X), laid.Select(l => l.Width));
        Assert.Same(laid, renderer.Layout(text, px, w));
        // Another width or size is laid out by itself; unbounded, only newlines break.
        Assert.Equal(renderer.Lines(text, px, float.PositiveInfinity), renderer.Layout(text, px, float.PositiveInfinity).Select(l => l.Text));
        Assert.Equal(text.Split('\n'), renderer.Layout(text, px, float.PositiveInfinity).Select(l => l.Text));
        Assert.Equal(renderer.Lines(text, px / 2, w), renderer.Layout(text, px / 2, w).Select(l => l.Text));

        // A window three times the size rebuilds the atlas: the old layouts go with it.
        int version = font.Generation;
        font.FitNow(3);
        Assert.NotEqual(version, font.Generation);
        Assert.NotSame(laid, renderer.Layout(text, px, w));
    }
}
