/*
 * Checks that FrameSignature reports a difference when any drawn input changes and none when a
 * frame is repeated. Sign feeds one described frame through Begin and then Add for each item,
 * after which Differs compares it with the frame last marked by Drawn. The theory runs one
 * signature object through a first frame, a repeat, a change, a return and a Forget, so the order
 * of its steps matters. A second test measures that signing a repeated frame allocates no managed
 * memory.
 */
using System.Numerics;
using Raylib_cs;
using Solune.Engine;
using EColor = Solune.Engine.Color;

namespace Solune.Desktop.Tests;

/// Two frames sign alike exactly when they would draw the same picture.
public class FrameSignatureTests
{
    /// <summary>
    /// Same size, different name and path: swapping them changes only which picture is drawn.
    /// </summary>
    static readonly Sprite Picture = new("a", "/a.svg", 100, 100), Other = new("b", "/b.svg", 100, 100);
    /// <summary>
    /// Plain values with made-up ids, never loaded or drawn, so these tests open no window.
    /// </summary>
    static readonly Texture2D Crisp = new() { Id = 7, Width = 50, Height = 50 }, StandIn = new() { Id = 5, Width = 40, Height = 40 };

    /// <summary>
    /// The defaults are the base frame. Items and texture default to null because a record's
    /// default values must be constants; Sign puts the shared ones in their place.
    /// </summary>
    public record Frame(int Width = 360, int Height = 640, float Scale = 0.5f, uint Font = 3, int FontSize = 22,
        DrawItem? Sprite = null, Texture2D? Texture = null, float TextureScale = 0.5f, DrawItem? Text = null, bool Banner = false, bool Extra = false);

    static readonly DrawItem SpriteItem = new(DrawKind.Sprite, Picture, null, new Vector2(10, 20), new Vector2(100, 100), 0, EColor.White, 0, TextAlign.Center, false);
    static readonly DrawItem TextItem = new(DrawKind.Text, null, "Hello", new Vector2(0, -40), new Vector2(300, 60), 0, EColor.Black, 30, TextAlign.Left, true);

    /// <summary>
    /// The banner and the extra item come last, so those cases lengthen the frame and leave what
    /// precedes them equal.
    /// </summary>
    static void Sign(FrameSignature s, Frame f)
    {
        s.Begin(f.Width, f.Height, f.Scale, new Vector2(0, 1), new Font { Texture = new Texture2D { Id = f.Font }, BaseSize = f.FontSize, GlyphCount = 90 });
        s.Add(f.Sprite ?? SpriteItem, f.Texture ?? Crisp, f.TextureScale);
        s.Add(f.Text ?? TextItem);
        if (f.Banner) s.Add(Crisp, new Rectangle(0, 0, 360, 56));
        if (f.Extra) s.Add(new DrawItem(DrawKind.Rect, null, null, Vector2.Zero, Vector2.One, 0, EColor.White, 0, TextAlign.Center, false));
    }

    public static TheoryData<string, Frame> Changes => new()
    {
        { "window width", new Frame(Width: 361) },
        { "window height", new Frame(Height: 700) },
        { "scale", new Frame(Scale: 0.51f) },
        { "font atlas rebuilt", new Frame(Font: 4, FontSize: 26) },
        { "sprite moved", new Frame(Sprite: SpriteItem with { Center = new Vector2(10, 21) }) },
        { "sprite resized", new Frame(Sprite: SpriteItem with { Size = new Vector2(100, 101) }) },
        { "sprite turned", new Frame(Sprite: SpriteItem with { Rotation = 1 }) },
        { "sprite faded", new Frame(Sprite: SpriteItem with { Color = EColor.White.WithAlpha(0.99f) }) },
        { "another picture", new Frame(Sprite: SpriteItem with { Sprite = Other }) },
        { "stand-in swapped for the crisp texture", new Frame(Texture: StandIn, TextureScale: 0.4f) },
        { "same texture at another scale", new Frame(TextureScale: 0.45f) },
        { "text", new Frame(Text: TextItem with { Text = "Hello!" }) },
        { "font size", new Frame(Text: TextItem with { FontSize = 31 }) },
        { "alignment", new Frame(Text: TextItem with { Align = TextAlign.Right }) },
        { "wrap", new Frame(Text: TextItem with { Wrap = false }) },
        { "a banner shown", new Frame(Banner: true) },
        { "one item more", new Frame(Extra: true) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeToWhatWouldBeDrawnDiffersFromTheFrameOnScreen(string change, Frame changed)
    {
        var s = new FrameSignature();
        Sign(s, new Frame());
        Assert.True(s.Differs(), "nothing drawn yet");
        // Makes the signed frame the one later frames are compared with; without it the repeat
        // below would still differ.
        s.Drawn();
        // The same frame again, built from fresh strings: nothing to draw.
        Sign(s, new Frame(Text: TextItem with { Text = new string("Hello".ToCharArray()) }));
        Assert.False(s.Differs(), change);
        Sign(s, changed);
        Assert.True(s.Differs(), change);
        // Not drawn, so the frame on screen is still the first one.
        Sign(s, new Frame());
        Assert.False(s.Differs(), change);
        // Drops the frame compared with, so even an identical one must differ.
        s.Forget();
        Sign(s, new Frame());
        Assert.True(s.Differs(), "a forgotten picture is drawn again");
    }

    [Fact]
    public void SigningAStillFrameAllocatesNothing()
    {
        var s = new FrameSignature();
        var items = Enumerable.Range(0, 300).Select(i => SpriteItem with { Center = new Vector2(i, i) }).ToArray();
        void SignOnce()
        {
            s.Begin(360, 640, 0.5f, Vector2.Zero, default);
            foreach (var item in items) s.Add(item, Crisp, 0.5f);
            if (s.Differs()) s.Drawn();
        }
        // The first call differs and is marked drawn; the second takes the unchanged path that the
        // ten measured calls repeat. One-time allocations thus fall before the count starts.
        SignOnce();
        SignOnce();
        // Counted for this thread alone, so tests running beside it do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) SignOnce();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
