/*
 * Tests the walkthrough window, reached through the settings, which shows one numbered picture at
 * a time. Each test opens the window by taps, picks a step, and compares the picture node with the
 * sprites the resource store still holds. The rule under test is that a picture is loaded when its
 * step is chosen and released when it is closed, replaced or left behind with the scene, but not
 * when only the window closes.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class WalkthroughTests
{
    /// <summary>
    /// The number of step buttons, step1 to step17; names and labels count from 1, not 0.
    /// </summary>
    const int Steps = 17;

    /// <summary>
    /// Goes in by the same two taps as a player, settings first, because toWT sits on the settings
    /// panel. The caller disposes the harness.
    /// </summary>
    static Harness WindowOpen()
    {
        var h = new Harness();
        HintTests.Play(h);
        h.Tap("Item/settings");
        h.Tap("System/system/toWT");
        return h;
    }

    static Node Picture(Harness h) => h.Find("System/wt/picture");
    /// <summary>
    /// Null when the image has no sprite.
    /// </summary>
    static string? Showing(Harness h) => Picture(h).GetComponent<Image>()!.sprite?.Path;

    /// The walkthrough pictures the resource store holds right now.
    static List<string> Held(Harness h) =>
        h.World.Resources.LoadedSprites.Select(s => s.Path).Where(p => p.StartsWith("Walkthrough/")).Order().ToList();

    [Fact]
    public void TheWindowOpensFromTheSettingsWithNoPictureAndNothingLoaded()
    {
        using var h = new Harness();
        HintTests.Play(h);
        h.Tap("Item/settings");
        h.Audio.OneShots.Clear();
        h.Tap("System/system/toWT");
        Assert.True(h.Find("System/wt").ActiveSelf);
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
        Assert.False(Picture(h).ActiveSelf);
        Assert.Empty(Held(h));
        h.Tap("System/wt/close");
        Assert.False(h.Find("System/wt").ActiveSelf);
        Assert.True(h.Find("System/system").ActiveSelf);
    }

    [Fact]
    public void EachStepButtonShowsItsPictureHeldOnlyWhileItIsOpen()
    {
        using var h = WindowOpen();
        for (int n = 1; n <= Steps; n++)
        {
            h.Audio.OneShots.Clear();
            h.Tap($"System/wt/steps/step{n}");
            Assert.True(Picture(h).ActiveSelf);
            Assert.Equal("Walkthrough/walkthrough" + n, Showing(h));
            Assert.Equal(["Walkthrough/walkthrough" + n], Held(h));
            Assert.Equal(["audio/tap"], h.Audio.OneShots);
            // Kept in a local so that Released can still be read after the picture has closed.
            var shown = Picture(h).GetComponent<Image>()!.sprite!;
            h.Tap("System/wt/picture/close");
            Assert.False(Picture(h).ActiveSelf);
            Assert.True(shown.Released);
            Assert.Empty(Held(h));
            // The list was cleared at the top of the loop, so its first entry is the tap that
            // opened the picture; anything after it would come from closing.
            Assert.Empty(h.Audio.OneShots.Skip(1));             // closing the picture is silent
        }
    }

    [Fact]
    public void APictureOpenedOverAnotherReplacesItAndLetsTheFirstGo()
    {
        using var h = WindowOpen();
        var wt = h.Find("System/wt").GetComponent<Walkthrough>()!;
        // Calls the handler directly to choose a second step with no close in between.
        wt.OnBtn(3);
        var first = Picture(h).GetComponent<Image>()!.sprite!;
        wt.OnBtn(5);
        Assert.Equal("Walkthrough/walkthrough5", Showing(h));
        Assert.True(first.Released);
        Assert.Equal(["Walkthrough/walkthrough5"], Held(h));
        wt.OnBtn(5);                                            // the same picture again stays loaded
        Assert.Equal(["Walkthrough/walkthrough5"], Held(h));
        Assert.False(Picture(h).GetComponent<Image>()!.sprite!.Released);
        wt.OnClose();
        Assert.Empty(Held(h));
    }

    [Fact]
    public void ClosingTheWindowLeavesAnOpenPictureOpenForNextTime()
    {
        using var h = WindowOpen();
        h.Tap("System/wt/steps/step12");
        h.Audio.OneShots.Clear();
        // The open picture covers the window's own close button; the window can still be closed under it.
        h.Find("System/wt").GetComponent<Walkthrough>()!.OnCloseWT();
        Assert.False(h.Find("System/wt").ActiveSelf);
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
        // The sprite stays held although nothing shows it now, because the picture itself was
        // never closed.
        Assert.Equal(["Walkthrough/walkthrough12"], Held(h));
        h.Tap("System/system/toWT");
        // The picture keeps its own active flag while the window is hidden, so ActiveSelf would
        // prove nothing; this also needs the window to be open.
        Assert.True(Picture(h).ActiveInHierarchy);
        Assert.Equal("Walkthrough/walkthrough12", Showing(h));
    }

    [Fact]
    public void LeavingTheGameSceneReleasesAnOpenPicture()
    {
        using var h = WindowOpen();
        h.Tap("System/wt/steps/step1");
        h.World.LoadSceneNow("Title");
        // One frame runs after the scene change before the store is read.
        h.Step();
        Assert.Empty(Held(h));
    }

    [Fact]
    public void StepLabelsAreNumberedInTheCurrentLanguage()
    {
        using var h = WindowOpen();
        string Label(int n) => h.Find($"System/wt/steps/step{n}/label").GetComponent<Text>()!.text;
        Assert.Equal(("1. Left drawer", "17. Exit door"), (Label(1), Label(Steps)));
        Global.instance.jpn = true;
        // The language changes while the window is open, and a single frame must be enough for the
        // labels to follow.
        h.Step();
        Assert.Equal(("1. 左の引き出し", "17. 出口の扉"), (Label(1), Label(Steps)));
        Assert.Equal("攻略", h.Find("System/wt/title").GetComponent<Text>()!.text);
    }
}
