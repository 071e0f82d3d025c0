using Raylib_cs;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// Pictures drawn texel for pixel are sampled nearest, which is cheaper under software GL:
/// every view looks as it does when every picture is blended from its four nearest texels.
public class SamplingTests
{
    public SamplingTests()
    {
        GameModule.Register();
    }

    // Views with the room's light over them: a room by day and night, a close-up whose light is
    // tinted, the lock wall. 540 x 960 draws every unrotated picture of natural size texel for
    // pixel; at 500 x 889 the scale falls between two of the cache's, so most are stretched a little.
    public static TheoryData<int, int, string, string> Views => new()
    {
        { 540, 960, "Scene1", "day" },
        { 540, 960, "Scene1", "night" },
        { 540, 960, "Scene3_Top", "zero" },
        { 540, 960, "Scene3_Top", "night" },
        { 540, 960, "Scene5", "day" },
        { 500, 889, "Scene1", "night" },
        { 500, 889, "Scene3_Top", "day" },
        { 500, 889, "Scene5", "zero" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void AViewSampledNearestWhereExactMatchesItBlendedEverywhere(int width, int height, string view, string times)
    {
        using var h = new Harness();
        using var window = new WindowFixture(width, height);
        using var rasterizer = new SpriteRasterizer();
        using var textures = new TextureCache(rasterizer, h.Log);
        using var font = new FontAtlas(null, [], h.Log);
        var renderer = new Renderer(textures, font);
        renderer.Layout(width, height);
        textures.CanvasScale = renderer.Scale;

        h.World.LoadSceneNow("Title");
        h.Step();
        Global.instance.load = false;
        h.World.LoadSceneNow("GameScene");
        h.StepUntil(() => h.World.Find("FadeIn") == null);
        Global.instance.times = times;
        h.World.Find("Move")!.GetComponent<Move>()!.OnMove(view);
        h.StepUntil(() => h.World.Find("FadeIn") == null);
        h.Step(3);
        var items = h.World.BuildDrawList();

        renderer.NearestWhereExact = false;
        var blended = Frame(renderer, items);
        Assert.Equal(0, textures.NearestSampled);
        renderer.NearestWhereExact = true;
        var nearest = Frame(renderer, items);
        // A test that compared two blended frames would prove nothing.
        if (width == 540) Assert.True(textures.NearestSampled >= 3, $"only {textures.NearestSampled} pictures were sampled nearest");

        Assert.Equal(blended.Length, nearest.Length);
        int worst = 0, at = -1;
        for (int i = 0; i < blended.Length; i++)
        {
            if (i % 4 == 3) continue;                       // the window's alpha is not seen
            int d = Math.Abs(blended[i] - nearest[i]);
            if (d > worst) (worst, at) = (d, i);
        }
        Assert.True(worst <= 1, $"{view} ({times}) at {width} x {height}: a channel differs by {worst} at pixel ({at / 4 % width}, {at / 4 / width})");
        // The view was drawn: not a black window compared with itself.
        Assert.True(blended.Where((_, i) => i % 4 != 3).Count(b => b > 16) > blended.Length / 8, "the view drew next to nothing");
    }

    static unsafe byte[] Frame(Renderer renderer, IReadOnlyList<Solune.Engine.DrawItem> items)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        renderer.Draw(items);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }
}
