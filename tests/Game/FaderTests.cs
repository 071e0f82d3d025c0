using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class FaderTests
{
    const float Dt = 0.25f;

    /// Steps until the scene changes; the number of frames it took.
    static int FramesUntilScene(Harness h, string scene, int limit = 200)
    {
        for (int i = 1; i <= limit; i++)
        {
            h.Step(1, Dt);
            if (h.World.ActiveSceneName == scene) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(2f, -1, 9)]     // opaque after 8 frames (2 s), the next scene opens on the 9th
    [InlineData(2f, 0, 9)]      // a second call at once
    [InlineData(2f, 4, 9)]      // a second call halfway neither restarts nor speeds up
    [InlineData(0f, -1, 2)]     // no duration: opaque at once
    public void AFadeOutLoadsItsSceneWhenOpaqueAndASecondStartChangesNothing(float speed, int again, int frames)
    {
        using var f = new MovieFixture(fadeOutSpeed: speed);
        f.H.LoadScene("Stage");
        var fader = f.H.World.Find("FadeOut")!.GetComponent<FadeOutScreen>()!;
        fader.OnStart();
        int loaded = -1;
        for (int i = 1; i <= 40 && loaded < 0; i++)
        {
            if (i - 1 == again) fader.OnStart();
            f.H.Step(1, Dt);
            if (f.H.World.ActiveSceneName == "Next") loaded = i;
        }
        Assert.Equal(frames, loaded);
    }

    [Fact]
    public void ZeroLengthFadesEndEvenWhenAFrameTakesNoTime()
    {
        // A frame of no time must not turn a zero duration into a fade that never ends.
        using var f = new MovieFixture(fadeOutSpeed: 0);
        f.Write("scenes/Open.yaml", """
            name: Open
            children:
              - name: FadeIn
                size: [720, 1280]
                color: "#000000"
                components:
                  FadeInScreen: { speed: 0 }
            """);
        f.H.World.LoadScene("Open");
        f.H.Step(1, 0);
        f.H.Step(2, 0);
        Assert.Null(f.H.World.Find("FadeIn"));

        f.H.LoadScene("Stage");
        f.H.World.Find("FadeOut")!.GetComponent<FadeOutScreen>()!.OnStart();
        f.H.Step(1, 0);
        f.H.Step(1, 0);
        Assert.Equal("Next", f.H.World.ActiveSceneName);
    }

    [Fact]
    public void AFadeOutStartedBeforeItsFirstFrameStaysIdle()
    {
        using var f = new MovieFixture();
        f.H.World.LoadSceneNow("Stage");
        f.H.World.Find("FadeOut")!.GetComponent<FadeOutScreen>()!.OnStart();
        f.H.Step(20, Dt);
        Assert.Equal("Stage", f.H.World.ActiveSceneName);
    }

    [Theory]
    [InlineData(0.5f, new[] { 1f, 0.5f })]
    [InlineData(1f, new[] { 1f, 0.75f, 0.5f, 0.25f })]
    [InlineData(0f, new[] { 1f })]     // no duration: covers the first frame only
    public void AFadeInIsOpaqueOnItsScenesFirstDrawnFrameThenFadesAndGoes(float speed, float[] drawn)
    {
        using var f = new MovieFixture();
        f.Write("scenes/Open.yaml", $$"""
            name: Open
            children:
              - { name: view, size: [720, 960], color: "#8B5A2B" }
              - name: FadeIn
                size: [720, 1280]
                color: "#000000"
                components:
                  FadeInScreen: { speed: {{speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }
            """);
        f.H.World.LoadScene("Open");
        var alphas = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            f.H.Step(1, Dt);
            var cover = f.H.World.BuildDrawList().Where(d => d.Size.Y == 1280).ToList();
            if (cover.Count == 0) break;
            alphas.Add(cover[0].Color.A);
        }
        Assert.Equal(drawn, alphas);
        Assert.Null(f.H.World.Find("FadeIn"));
    }

    /// A splash scene of one logo, loaded; it leads to the scene "Next".
    static void OpenLogo(MovieFixture f, float secondsIn, float delay, float secondsOut)
    {
        string S(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        f.Write("scenes/Logo.yaml", $$"""
            name: Logo
            children:
              - name: logo
                size: [400, 400]
                color: "#FFFFFF"
                components:
                  Splash: { secondsIN: {{S(secondsIn)}}, delay: {{S(delay)}}, secondsOUT: {{S(secondsOut)}}, sceneName: Next }
            """);
        f.H.World.LoadScene("Logo");
    }

    [Theory]
    // The delayed call counts from the first frame, whose own frame time the fade-in
    // already used: the turn comes at 2.25 s with alpha 2.25, and 2.25 s of fading follow.
    [InlineData(1f, 1f, 1f, 19)]
    [InlineData(0f, 1f, 1f, 10)]    // no fade-in: opaque at once, turns at 1.25 s, out in 1 s
    [InlineData(1f, 1f, 0f, 11)]    // no fade-out: gone the frame after it turns
    [InlineData(0f, 0f, 0f, 3)]
    public void TheSplashFadesInHoldsFadesOutThenLoadsTheTitle(float secondsIn, float delay, float secondsOut, int frames)
    {
        using var f = new MovieFixture();
        // Settings a movie could have left: the splash still puts the game's own back.
        (f.H.World.TargetFrameRate, f.H.World.VSync) = (60, true);
        OpenLogo(f, secondsIn, delay, secondsOut);
        Assert.Equal(frames, FramesUntilScene(f.H, "Next"));
        Assert.Equal((30, false), (f.H.World.TargetFrameRate, f.H.World.VSync));
    }

    [Fact]
    public void TheSplashLogoIsFullyOpaqueThroughTheHoldAndFadesAfter()
    {
        using var f = new MovieFixture();
        OpenLogo(f, 1, 1, 1);
        var shown = new List<float>();
        for (int i = 0; i < 18; i++)
        {
            f.H.Step(1, Dt);
            shown.Add(Math.Clamp(f.H.World.Find("logo")!.GetComponent<Image>()!.color.A, 0, 1));
        }
        Assert.Equal([0.25f, 0.5f, 0.75f, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0.75f, 0.5f, 0.25f, 0], shown);
    }

    [Fact]
    public void StartPressedTwiceDuringTheTitleFadeStartsTheGameOnceOnTheFirstPressesTime()
    {
        using var h = new Harness();
        h.LoadScene("Title");
        h.Step(20);   // past the title's own fade-in, which keeps taps off
        int fadeFrames = (int)MathF.Round(h.Find("FadeOut").GetComponent<FadeOutScreen>()!.speed / Harness.Frame);
        h.Tap("buttons/start");
        h.Step(5);
        h.Tap("buttons/start");
        int frames = 0;
        while (h.World.ActiveSceneName != "GameScene" && frames < 100) { h.Step(); frames++; }
        // The whole fade counts from the first press (the taps and the frames between
        // them are 7); the second press neither restarted nor sped it up.
        Assert.InRange(frames + 7, fadeFrames + 1, fadeFrames + 2);
        Assert.Equal(2, h.Audio.OneShots.Count(s => s == "audio/pickup"));
        Assert.False(Global.instance.load);
    }

    [Fact]
    public void TheEndingsHomeButtonTapsAndFadesBackToTheTitle()
    {
        using var h = new Harness();
        h.LoadScene("Ending");
        h.Step(30);
        h.Tap("home");
        Assert.Contains("audio/tap", h.Audio.OneShots);
        h.StepUntil(() => h.World.ActiveSceneName == "Title", 40);
    }
}
