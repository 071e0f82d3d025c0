/*
 * Opens the erase question from the keyboard and follows the answer into the store (h.Prefs), the
 * record in memory (Global.instance) and the scene shown. PlayAWhile sets up progress in store and
 * memory alike, PressErase opens the EraseConfirm popup, and a tap on yes or no, or Escape,
 * answers it. Yes clears the progress first and reaches the title afterwards, through a fade where
 * the scene has a fader, so tests step until Title is active and the popup is gone. The count of
 * the log message tells how often an erase ran.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// Left Shift + C asks before the save is erased, and an erase starts afresh.
public class EraseTests
{
    /// <summary>
    /// presentScene must stay first: the last test skips one entry to leave it out.
    /// </summary>
    static readonly string[] ProgressKeys = ["presentScene", "times", "scene1_under_close1", "status3", "positions0"];

    /// The keys go down together, are held over one frame and come up.
    static void PressKeys(Harness h, params Key[] keys)
    {
        // The keys are down for one frame and come up in reverse order for the next, so none is
        // still held when a following call presses it again.
        foreach (var k in keys) h.World.EnqueueKey(k, true);
        h.Step();
        foreach (var k in keys.Reverse()) h.World.EnqueueKey(k, false);
        h.Step();
    }

    static void PressErase(Harness h) => PressKeys(h, Key.LeftShift, Key.C);

    static Node? Popup(Harness h) => h.World.Find("EraseConfirm");

    static string Label(Harness h, string path) => h.Find("EraseConfirm/box/" + path).GetComponent<Text>()!.text;

    static void TapRightArrow(Harness h) => h.Tap(h.Move().now!.Find("right")!);

    /// A game under way, in the store and in memory alike, standing at Scene2.
    static void PlayAWhile(Harness h)
    {
        h.StartGame();
        h.Step(20);
        TapRightArrow(h);
        var g = Global.instance;
        // Memory and store are set by hand to the same values, so that a test can tell which of
        // the two an erase or a refusal touched.
        g.times = "night"; h.Prefs.SetString("times", "night");
        g.scene1_under_close1 = true; h.Prefs.SetInt("scene1_under_close1", 1);
        g.status[3] = "got"; h.Prefs.SetString("status3", "got");
        g.positions[0] = 3; h.Prefs.SetInt("positions0", 3);
        g.NumberButtonDictionary["scene1_close2"][0] = 4;
        h.Prefs.Commit();
        // The tap on the arrow saved this key by itself. If it had not, later checks that the key
        // is gone would prove nothing.
        Assert.Equal("Scene2", h.Prefs.GetString("presentScene"));
    }

    [Theory]
    [InlineData("en", "Erase the saved game?", "Yes", "No")]
    [InlineData("ja", "セーブデータを消去しますか？", "はい", "いいえ")]
    public void TheShortcutAsksInTheCurrentLanguageAndErasesNothingYet(string language, string question, string yes, string no)
    {
        using var h = new Harness(language: language);
        PlayAWhile(h);
        // The shortcut needs the left Shift: neither C alone nor the right Shift with C may open
        // the question.
        PressKeys(h, Key.C);
        PressKeys(h, Key.RightShift, Key.C);
        Assert.Null(Popup(h));

        PressErase(h);
        // A second press while the question is open must not add another. The popup hangs under
        // Global's node, where exactly one child may have its name.
        PressErase(h);
        Assert.Equal((question, yes, no), (Label(h, "question"), Label(h, "yes"), Label(h, "no")));
        Assert.Single(Global.instance.Node.Children, n => n.Name == "EraseConfirm");
        Assert.All(ProgressKeys, k => Assert.True(h.Prefs.HasKey(k), k));
        Assert.Equal(0, h.Log.Count("保存データ消去"));
        // The popup keeps taps off the view beside its box.
        TapRightArrow(h);
        Assert.Equal("Scene2", h.View());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]           // Escape answers no, as it closes any other window
    public void NoKeepsTheSaveAndTheGameInMemory(bool escape)
    {
        using var h = new Harness();
        PlayAWhile(h);
        PressErase(h);
        if (escape) PressKeys(h, Key.Escape);
        else h.Tap("EraseConfirm/box/no");
        h.Step();
        Assert.Null(Popup(h));
        Assert.All(ProgressKeys, k => Assert.True(h.Prefs.HasKey(k), k));
        var g = Global.instance;
        Assert.Equal(("night", "got", 3, "Scene2"), (g.times, g.status[3], g.positions[0], g.presentScene));
        Assert.Equal("GameScene", h.World.ActiveSceneName);
        Assert.Equal(0, h.Log.Count("保存データ消去"));
        // The arrow works again and saves Scene3, so the closed popup no longer holds taps back.
        TapRightArrow(h);
        Assert.Equal("Scene3", h.Prefs.GetString("presentScene"));
    }

    [Fact]
    public void ThePopupStaysOverASceneLoadAndStillWorks()
    {
        using var h = new Harness();
        h.Prefs.SetString("presentScene", "Scene3");
        h.LoadScene("Title");
        h.Step(20);
        h.Tap("buttons/continue");
        // Asked after continue was tapped but before the game scene is up, so the scene load
        // happens under the open question.
        PressErase(h);
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step();
        Assert.Equal("Scene3", h.View());
        // Still drawn over everything, though the game scene's objects came after it.
        Assert.Equal("No", h.World.BuildDrawList()[^1].Text);
        h.Tap("EraseConfirm/box/yes");
        h.StepUntil(() => h.World.ActiveSceneName == "Title" && Popup(h) == null);
        Assert.False(h.Prefs.HasKey("presentScene"));
    }

    [Theory]
    [InlineData("GameScene", true)]
    [InlineData("Title", true)]
    [InlineData("Ending", true)]
    [InlineData("Splash", false)]
    public void YesErasesStartsTheRecordAfreshAndLandsOnTheTitle(string scene, bool faded)
    {
        using var h = new Harness(language: "ja");
        PlayAWhile(h);
        if (scene != "GameScene") h.LoadScene(scene);
        Global.instance.load = true;           // as if continue had just been pressed
        PressErase(h);
        h.Tap("EraseConfirm/box/yes");

        // Checked straight after the tap, before waiting for the title: clearing must not depend
        // on the fade being finished.
        Assert.All(ProgressKeys, k => Assert.False(h.Prefs.HasKey(k), k));
        Assert.Equal(1, h.Log.Count("保存データ消去"));
        var g = Global.instance;
        Assert.Equal(("Scene1", "zero", false, false), (g.presentScene, g.times, g.scene1_under_close1, g.load));
        Assert.All(g.status, s => Assert.Equal("", s));
        Assert.All(g.positions, p => Assert.Equal(-1, p));
        Assert.Equal([9, 9, 9, 9], g.NumberButtonDictionary["scene1_close2"]);
        Assert.True(g.jpn);                    // a setting, not progress

        h.Step();
        // Splash has no fader, so one frame is enough to reach the title; the other scenes are
        // still active while they fade.
        Assert.Equal(faded ? scene : "Title", h.World.ActiveSceneName);
        h.StepUntil(() => h.World.ActiveSceneName == "Title" && Popup(h) == null);
        Assert.False(h.Find("buttons").Find("continue")!.ActiveSelf);
        Assert.False(h.Prefs.HasKey("presentScene"));
    }

    [Theory]
    [InlineData("Title")]
    [InlineData("GameScene")]
    [InlineData("Ending")]
    public void YesInTheFrameASceneWithAFaderLoadsStillReachesTheTitle(string scene)
    {
        using var h = new Harness();
        PlayAWhile(h);
        PressErase(h);
        // The load asked for last frame happens first, then the tap: the new
        // scene's fader is started before its own first frame.
        h.World.LoadScene(scene);
        // The point is worked out now, but the tap lands in the next frame, after the new scene
        // has loaded.
        var yes = Harness.ScreenOf(h.World, h.Find("EraseConfirm/box/yes"));
        h.World.EnqueuePointer(PointerKind.Down, yes);
        h.World.EnqueuePointer(PointerKind.Up, yes);
        h.Step();
        Assert.Equal(scene, h.World.ActiveSceneName);
        Assert.Equal(1, h.Log.Count("保存データ消去"));

        h.StepUntil(() => h.World.ActiveSceneName == "Title" && Popup(h) == null, maxFrames: 60);
        // Another 30 frames, in case a late save or a leftover fade comes after the title is up.
        h.Step(30);
        // Nothing of either game was saved again, and nothing is left over the title.
        Assert.False(h.Prefs.HasKey("presentScene"));
        Assert.False(h.Find("buttons/continue").ActiveSelf);
        h.Tap("buttons/start");
        // The tap can only start this fade if nothing invisible still covers the title's buttons.
        Assert.True(h.Find("FadeOut").GetComponent<Image>()!.color.A > 0);
    }

    [Fact]
    public void AnEraseBeforeAnyGameWasStartedGoesBackToTheTitleToo()
    {
        using var h = new Harness();
        h.LoadScene("Title");                  // no inventory yet: no slots allocated
        PressErase(h);
        h.Tap("EraseConfirm/box/yes");
        h.StepUntil(() => h.World.ActiveSceneName == "Title" && Popup(h) == null);
        Assert.Equal(1, h.Log.Count("保存データ消去"));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void AfterAnEraseTheNextGameSavesAWholeFreshGame()
    {
        using var h = new Harness();
        PlayAWhile(h);
        PressErase(h);
        h.Tap("EraseConfirm/box/yes");
        // A tap while the screen fades to the title reaches nothing: neither the
        // view below nor the question, which has gone.
        h.Tap("EraseConfirm/box/yes");
        Assert.Equal(1, h.Log.Count("保存データ消去"));
        TapRightArrow(h);
        // Had the arrow still worked, it would have saved presentScene again and undone the erase.
        Assert.False(h.Prefs.HasKey("presentScene"));
        h.StepUntil(() => h.World.ActiveSceneName == "Title");
        h.Step(20);
        h.Tap("buttons/start");
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step(20);
        Assert.Equal("Scene1", h.View());
        // The arrow saves Scene2, which the continue after the restart depends on.
        TapRightArrow(h);

        h.Restart();
        h.LoadScene("Title");
        h.Step(20);
        h.Tap("buttons/continue");
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step();
        var g = Global.instance;
        Assert.Equal("Scene2", h.View());
        Assert.Equal(("zero", false, "", -1), (g.times, g.scene1_under_close1, g.status[3], g.positions[0]));
        // presentScene is skipped, as the new game has saved it. The others have no key yet, and
        // continue still gives their starting values.
        Assert.All(ProgressKeys.Skip(1), k => Assert.False(h.Prefs.HasKey(k), k));
    }
}
