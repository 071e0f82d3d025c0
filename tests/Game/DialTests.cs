/*
 * Drives the number and letter wheels of the locks and checks that the labels, the positions in
 * Global's button dictionaries, the store and the sounds agree. LetterDialContent supplies a
 * content copy with an extra Letters view, which NewGame loads; DialDriving finds nodes in the
 * current view and queues pointer events, which act when h.Step runs a frame. A stored position is
 * one behind the symbol read: a fresh digit wheel stands at 9 and reads 0, a fresh letter wheel at
 * 25 and reads A. Unless a length is given, a frame lasts 1/30 s.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// A copy of the content with one extra view of two letter wheels, since no
/// room of the game has a letter lock.
public sealed class LetterDialContent : IDisposable
{
    /// <summary>
    /// The extra view goes into this copy, so the real content stays as it is. xUnit builds the
    /// fixture once for the test class, so its tests share one copy.
    /// </summary>
    public string Root { get; } = Paths.CopyOfContent();

    public LetterDialContent()
    {
        // The blank line before the closing quotes leaves the text ending in a line break. Without
        // it the second wheel would run on from the last line of the first, and the YAML would
        // break.
        static string Wheel(int n, int x) => $$"""
              - name: dial{{n}}
                at: [{{x}}, 0]
                size: [130, 210]
                components:
                  AlphabetButton: { answer: "BZ", btnNumber: {{n}}, keyName: letters }
                children:
                  - name: mask
                    children:
                      - { name: Text0, at: [0, 60], size: [100, 56], text: { value: "" } }
                      - { name: Text1, size: [100, 72], text: { value: "" } }
                      - { name: Text2, at: [0, -60], size: [100, 56], text: { value: "" } }
                  - name: up
                    at: [0, 160]
                    size: [120, 90]
                    events: { down: { call: AlphabetButton.OnDown, arg: true }, up: AlphabetButton.OnUp }
                  - name: down
                    at: [0, -160]
                    size: [120, 90]
                    events: { down: { call: AlphabetButton.OnDown, arg: false }, up: AlphabetButton.OnUp }

            """;
        File.WriteAllText(Path.Combine(Root, "gameScenes", "Letters.yaml"),
            "name: Letters\nsize: [720, 960]\nchildren:\n" + Wheel(0, -100) + Wheel(1, 100));
    }

    public void Dispose()
    {
        // A file still in use must not fail the run, so an IOException leaves the folder behind;
        // other exceptions still show.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

static class DialDriving
{
    /// <summary>
    /// Looks in the view shown at the moment of the call and finds any node by name, not only
    /// wheels. Ask again after h.Show, since a node found earlier belongs to the earlier view.
    /// </summary>
    public static Node Dial(this Harness h, string name) => h.Move().now!.Find(name)!;

    public static string Labels(Node dial) =>
        string.Join(" ", Enumerable.Range(0, 3).Select(i => dial.Find("mask/Text" + i)!.GetComponent<Text>()!.text));

    /// <summary>
    /// Only queues the event; the wheel turns when the next h.Step handles it.
    /// </summary>
    public static void Press(this Harness h, Node control) =>
        h.World.EnqueuePointer(PointerKind.Down, Harness.ScreenOf(h.World, control));

    /// Releases wherever the pointer is asked to be, not necessarily over the control.
    public static void Release(this Harness h, Node over) =>
        h.World.EnqueuePointer(PointerKind.Up, Harness.ScreenOf(h.World, over));

    /// One press and release on a turn control, then a frame.
    public static void Click(this Harness h, Node dial, bool forward)
    {
        // Both events fall into the same frame, so the hold ends before it can turn the wheel by
        // itself.
        var control = dial.Find(forward ? "up" : "down")!;
        h.Press(control);
        h.Release(control);
        h.Step();
    }

}

public class DialTests(LetterDialContent letters) : IClassFixture<LetterDialContent>
{
    Harness NewGame()
    {
        var h = new Harness(contentRoot: letters.Root);
        h.Play();
        return h;
    }

    [Theory]
    // digit wheel: fresh, one step either way, and both wraps of the stored position
    [InlineData("Scene3_DrawerR_Input", "scene3_drawerR", null, null, "9 0 1", 9)]
    [InlineData("Scene3_DrawerR_Input", "scene3_drawerR", null, true, "0 1 2", 0)]
    [InlineData("Scene3_DrawerR_Input", "scene3_drawerR", null, false, "8 9 0", 8)]
    [InlineData("Scene3_DrawerR_Input", "scene3_drawerR", 8, true, "9 0 1", 9)]
    [InlineData("Scene3_DrawerR_Input", "scene3_drawerR", 0, false, "9 0 1", 9)]
    [InlineData("Scene3_DrawerR_Input", "scene3_drawerR", 4, null, "4 5 6", 4)]
    // letter wheel
    [InlineData("Letters", "letters", null, null, "Z A B", 25)]
    [InlineData("Letters", "letters", null, true, "A B C", 0)]
    [InlineData("Letters", "letters", null, false, "Y Z A", 24)]
    [InlineData("Letters", "letters", 24, true, "Z A B", 25)]
    [InlineData("Letters", "letters", 0, false, "Z A B", 25)]
    [InlineData("Letters", "letters", 12, true, "N O P", 13)]
    public void OnePressTurnsTheWholeWheelOneStepAndStoresIt(string view, string key, int? start, bool? forward, string labels, int stored)
    {
        using var h = NewGame();
        bool digits = view != "Letters";
        var table = digits ? Global.instance.NumberButtonDictionary : Global.instance.AlphabetButtonDictionary;
        // Set before the view is shown, so that the wheels start from it. With start 8 the array
        // is [9, 8, 9], and one step forward makes it [9, 9, 9] with the labels 9 0 1.
        if (start is int s) table[key] = digits ? [9, s, 9] : [25, s];
        h.Show(view);
        var dial = h.Dial("dial1");
        h.Audio.OneShots.Clear();
        if (forward is bool f) h.Click(dial, f);

        Assert.Equal(labels, DialDriving.Labels(dial));
        Assert.Equal(stored, table[key][1]);
        // the other wheels of the lock stay where they were
        Assert.Equal(digits ? 9 : 25, table[key][0]);
        // the middle label is the reading: the symbol after the stored position
        var symbols = digits ? "0123456789" : "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        // For a letter wheel stored at 25 the index is 26 % 26 = 0, so the reading is A.
        Assert.Equal(symbols[(stored + 1) % symbols.Length].ToString(), labels.Split(' ')[1]);
        // digits click on every press; letters are silent and leave their position in the store
        Assert.Equal(digits && forward != null ? ["audio/tap"] : [], h.Audio.OneShots);
        if (digits) Assert.False(h.Prefs.HasKey("alphabet_input1"));
        else if (forward != null) Assert.Equal(stored, h.Prefs.GetInt("alphabet_input1", -1));
        Assert.False(h.Prefs.HasKey("alphabet_input0"));
    }

    [Fact]
    public void TheLetterKeyIsTheWheelNumberAloneAndFollowsEveryStep()
    {
        using var h = NewGame();
        Global.instance.AlphabetButtonDictionary["other"] = [3];
        h.Show("Letters");
        var dial = h.Dial("dial0");
        // The three clicks go from 25 to 24, to 23 and back to 24. The store key carries no
        // keyName, while the dictionary keeps the locks apart by it.
        h.Click(dial, false);
        h.Click(dial, false);
        h.Click(dial, true);
        Assert.Equal(24, h.Prefs.GetInt("alphabet_input0", -1));
        Assert.Equal([24, 25], Global.instance.AlphabetButtonDictionary["letters"]);
        Assert.Equal([3], Global.instance.AlphabetButtonDictionary["other"]);
    }

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(0.05f)]
    public void HoldingForOneSecondTurnsFourTimesAndOnlyThePressClicks(float dt)
    {
        using var h = NewGame();
        h.Show("Scene3_DrawerR_Input");
        var dial = h.Dial("dial0");
        // This is the live array that the wheel writes to, not a snapshot; the loop below depends
        // on that.
        var positions = Global.instance.NumberButtonDictionary["scene3_drawerR"];
        h.Audio.OneShots.Clear();
        h.Press(dial.Find("up")!);
        var seen = new List<int>();
        // Rounded, because a float quotient just under a whole number would lose a frame if it
        // were cut off.
        int frames = (int)MathF.Round(1 / dt);
        for (int i = 0; i < frames; i++)
        {
            h.Step(1, dt);
            seen.Add(positions[0]);
        }
        Assert.Equal([0, 1, 2, 3], seen.Distinct());
        // the first automatic step comes with the frame that completes the long
        // press, each next one with the frame that completes another interval
        int FrameOf(int p) => seen.IndexOf(p) + 1;
        // At 1/30 s a frame, the press turns the wheel from 9 to 0 in frame 1 and the hold turns
        // it in frames 15, 21 and 27; the next turn would be frame 33, after the second is over.
        // At 1/60 s the frames are 30, 42 and 54, at 0.05 s they are 10, 14 and 18.
        int press = (int)MathF.Round(0.5f / dt), interval = (int)MathF.Round(0.2f / dt);
        Assert.Equal([press, press + interval, press + 2 * interval], new[] { FrameOf(1), FrameOf(2), FrameOf(3) });
        Assert.Equal("3 4 5", DialDriving.Labels(dial));
        Assert.Equal(["audio/tap"], h.Audio.OneShots);

        h.Release(dial.Find("up")!);
        h.Step((int)(2 / dt), dt);
        Assert.Equal(3, positions[0]);
    }

    [Fact]
    public void ANewPressWaitsTheWholeDelayAgain()
    {
        using var h = NewGame();
        h.Show("Scene3_DrawerR_Input");
        var down = h.Dial("dial2").Find("down")!;
        var positions = Global.instance.NumberButtonDictionary["scene3_drawerR"];
        h.Press(down);
        h.Step(12);                       // 0.4 s: only the press has turned it
        h.Release(down);
        // Release and new press reach the wheel in the same frame. If the first 0.4 s still
        // counted, the second hold would pass 0.5 s within the next 12 frames and the position
        // would drop below 7.
        h.Press(down);
        h.Step(12);
        Assert.Equal(7, positions[2]);    // 9 -> 8 -> 7: one turn per press
        // 12 and 4 frames make 0.53 s, enough for one automatic step and short of the 0.7 s at
        // which the next would come.
        h.Step(4);                        // past 0.5 s of the second hold
        Assert.Equal(6, positions[2]);
        Assert.Equal("6 7 8", DialDriving.Labels(h.Dial("dial2")));
    }

    [Fact]
    public void AReleaseOutsideTheControlStillStopsTheWheel()
    {
        using var h = NewGame();
        h.Show("Scene3_DrawerR_Input");
        var dial = h.Dial("dial1");
        var positions = Global.instance.NumberButtonDictionary["scene3_drawerR"];
        h.Press(dial.Find("up")!);
        h.Step(18);                       // 0.6 s: press and one automatic step
        h.Release(h.Dial("back"));        // dragged off, let go over the picture
        // The press took the wheel from 9 to 0 and the hold took it to 1 at 0.5 s; two further
        // seconds must add nothing.
        h.Step(60);
        Assert.Equal(1, positions[1]);
        Assert.False(dial.GetComponent<NumberButton>()!.flag);
    }

    [Fact]
    public void AReleaseThatCannotReachTheWheelStillEndsTheHold()
    {
        using var h = NewGame();
        h.Show("Scene3_DrawerR_Input");
        var dial = h.Dial("dial1");
        var positions = Global.instance.NumberButtonDictionary["scene3_drawerR"];
        var up = dial.Find("up")!;
        h.Press(up);
        h.Step();
        // the control goes away under the finger: the engine has nobody to tell of the release
        h.World.Destroy(up);
        h.Release(dial);
        h.Step(60);
        Assert.Equal(0, positions[1]);
        Assert.False(dial.GetComponent<NumberButton>()!.flag);
    }

    // The panel opens and a wheel is pressed before any frame has run for it: the
    // step starts from the stored position, not from the labels' blank start.
    [Theory]
    [InlineData(4, true, "5 6 7", 5)]
    [InlineData(4, false, "3 4 5", 3)]
    [InlineData(9, false, "8 9 0", 8)]
    [InlineData(0, true, "1 2 3", 1)]
    public void AWheelPressedInTheFrameItsPanelOpensStepsFromItsStoredPosition(int start, bool forward, string labels, int stored)
    {
        using var h = NewGame();
        var positions = Global.instance.NumberButtonDictionary["scene1_close2"];
        positions[2] = start;
        h.Show("Scene1_Under_Close2");
        var dial = h.Dial("input/dial2");
        var wheel = dial.GetComponent<NumberButton>()!;

        // OnView, OnDown and OnUp are called directly with no h.Step between them, since queued
        // pointer events would wait for a frame and the case would be lost.
        h.Move().now!.GetComponent<Scene1_Under_Close2>()!.OnView();
        wheel.OnDown(forward);
        wheel.OnUp();
        // Checked before and after the frame: the step must count at once, and the wheel's first
        // frame must not put the old position back.
        Assert.Equal(stored, positions[2]);
        h.Step();
        Assert.Equal(labels, DialDriving.Labels(dial));
        Assert.Equal(stored, positions[2]);
        Assert.Equal([9, 9, stored, 9], positions);
    }

    [Fact]
    public void AWheelHiddenWhileHeldDoesNotTurnOnWhenShownAgainAfterTheRelease()
    {
        using var h = NewGame();
        h.Show("Scene1_Under_Close2");
        var panel = h.Dial("input");
        panel.SetActive(true);
        h.Step();
        var dial = panel.Find("dial3")!;
        var positions = Global.instance.NumberButtonDictionary["scene1_close2"];
        h.Press(dial.Find("down")!);
        h.Step();
        // The panel goes inactive with the wheel still held, so the release comes while it is
        // hidden. The 30 hidden and 60 shown frames are far longer than the 0.5 s delay, so a
        // surviving hold would turn the wheel past 8.
        panel.SetActive(false);
        h.Release(dial);
        h.Step(30);
        panel.SetActive(true);
        h.Step(60);
        Assert.Equal([9, 9, 9, 8], positions);
    }

    [Fact]
    public void ChangingTheViewWhileHeldKeepsTheStoredPositionAndTheNewWheelIsIdle()
    {
        using var h = NewGame();
        h.Show("Scene3_DrawerR_Input");
        h.Press(h.Dial("dial0").Find("up")!);
        h.Step(18);
        // Showing the same view again replaces its wheels. The array must keep the 1 reached by
        // the press and one automatic step, and the new wheel must read it without taking over the
        // hold.
        h.Show("Scene3_DrawerR_Input");
        h.Release(h.Dial("back"));
        h.Step(60);
        Assert.Equal([1, 9, 9], Global.instance.NumberButtonDictionary["scene3_drawerR"]);
        Assert.Equal("1 2 3", DialDriving.Labels(h.Dial("dial0")));
        Assert.False(h.Dial("dial0").GetComponent<NumberButton>()!.flag);
    }

    [Theory]
    [InlineData("Scene1_Under_Close2", "scene1_close2", new[] { 5, 2, 0, 3 }, true)]
    [InlineData("Scene1_Under_Close2", "scene1_close2", new[] { 5, 2, 0, 4 }, false)]
    [InlineData("Scene1_Under_Close2", "scene1_close2", new[] { 9, 9, 9, 9 }, false)]
    [InlineData("Scene3_DrawerR_Input", "scene3_drawerR", new[] { 4, 1, 7 }, true)]
    [InlineData("Scene3_DrawerR_Input", "scene3_drawerR", new[] { 1, 4, 7 }, false)]
    [InlineData("Scene4_DoorL_Input", "scene4_doorL", new[] { 8, 3, 7 }, true)]
    [InlineData("Scene4_DoorR_Input", "scene4_doorR", new[] { 1, 6, 4 }, true)]
    [InlineData("Scene4_DoorR_Input", "scene4_doorR", new[] { 8, 3, 7 }, false)]
    public void EveryWheelOfALockGivesTheSameAnswerAndClicksEachTime(string view, string key, int[] positions, bool opens)
    {
        using var h = NewGame();
        // Each digit read is one past its position, with 9 wrapping to 0: [5, 2, 0, 3] reads 6314,
        // [4, 1, 7] reads 528, [8, 3, 7] reads 948 and [1, 6, 4] reads 275.
        Global.instance.NumberButtonDictionary[key] = positions;
        h.Show(view);
        var wheels = h.Move().now!.Descendants().Select(n => n.GetComponent<NumberButton>()).OfType<NumberButton>().ToList();
        Assert.Equal(positions.Length, wheels.Count);
        h.Audio.OneShots.Clear();
        // OnEnter judges the whole lock from the shared array, so it does not matter which wheel
        // is asked; each call makes one tap sound.
        Assert.All(wheels, w => Assert.Equal(opens, w.OnEnter()));
        Assert.Equal(Enumerable.Repeat("audio/tap", wheels.Count), h.Audio.OneShots);
    }

    [Fact]
    public void TheLetterCheckIsSilentAndReadsTheLetterAfterEachPosition()
    {
        using var h = NewGame();
        // 0 and 24 read B and Z, which is the answer BZ. One step on dial0 turns its B into C, and
        // the lock refuses.
        Global.instance.AlphabetButtonDictionary["letters"] = [0, 24];
        h.Show("Letters");
        h.Audio.OneShots.Clear();
        Assert.True(h.Dial("dial1").GetComponent<AlphabetButton>()!.OnEnter());
        h.Click(h.Dial("dial0"), true);
        Assert.False(h.Dial("dial0").GetComponent<AlphabetButton>()!.OnEnter());
        Assert.Empty(h.Audio.OneShots);
    }

    [Fact]
    public void AFourWheelArrayNeverMatchesAThreeCharacterAnswer()
    {
        using var h = NewGame();
        var g = Global.instance;
        // A wheel made by hand, outside any view, can pair the four positions of one lock with an
        // answer of three characters.
        var wheel = h.World.CreateObject("odd").AddComponent<NumberButton>();
        wheel.keyName = "scene1_close2";
        wheel.answer = "631";
        foreach (var last in Enumerable.Range(0, 10))
        {
            g.NumberButtonDictionary["scene1_close2"] = [5, 2, 0, last];
            Assert.False(wheel.OnEnter());
        }
        // These positions read 6314 and already failed against 631 in the loop. With the answer
        // 6314 they open, so only the length was in the way.
        g.NumberButtonDictionary["scene1_close2"] = [5, 2, 0, 3];
        Assert.False(wheel.OnEnter());
        wheel.answer = "6314";
        Assert.True(wheel.OnEnter());
    }

    [Fact]
    public void PositionsSurviveLeavingTheViewAndAContinueInTheSameRun()
    {
        using var h = NewGame();
        h.Show("Scene3_DrawerR_Input");
        h.Click(h.Dial("dial0"), true);
        h.Click(h.Dial("dial2"), false);
        h.Click(h.Dial("dial2"), false);
        h.Tap(h.Dial("back_arrow"));
        Assert.Equal("Scene3_Chest", h.View());
        h.Tap(h.Dial("drawerR"));
        Assert.Equal("Scene3_DrawerR_Input", h.View());
        // dial0 went from 9 to 0, dial1 was left at 9, and dial2 went from 9 over 8 to 7.
        string[] expected = ["0 1 2", "9 0 1", "7 8 9"];
        Assert.Equal(expected, new[] { "dial0", "dial1", "dial2" }.Select(d => DialDriving.Labels(h.Dial(d))));

        h.Play(continued: true);      // back through the title, same process
        Assert.Equal("Scene3_DrawerR_Input", h.View());
        Assert.Equal(expected, new[] { "dial0", "dial1", "dial2" }.Select(d => DialDriving.Labels(h.Dial(d))));
    }

    [Fact]
    public void ANewGameResetsTheDigitLocksButNotTheLetterWheels()
    {
        using var h = NewGame();
        h.Show("Letters");
        h.Click(h.Dial("dial1"), true);
        h.Show("Scene1_Under_Close2");
        var panel = h.Dial("input");
        panel.SetActive(true);
        h.Step();
        h.Click(panel.Find("dial0")!, true);
        h.Click(panel.Find("dial3")!, false);

        // The new game puts the digit positions back to 9, while dial1 of the letters keeps its 0
        // and so still shows A B C.
        h.Play();
        h.Show("Scene1_Under_Close2");
        panel = h.Dial("input");
        panel.SetActive(true);
        h.Step();
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal("9 0 1", DialDriving.Labels(panel.Find("dial" + i)!)));
        Assert.Equal([9, 9, 9, 9], Global.instance.NumberButtonDictionary["scene1_close2"]);
        h.Show("Letters");
        Assert.Equal("A B C", DialDriving.Labels(h.Dial("dial1")));
        Assert.Equal("Z A B", DialDriving.Labels(h.Dial("dial0")));
    }

    [Fact]
    public void AContinueAfterARestartShowsEveryWheelAtItsStart()
    {
        using var h = NewGame();
        h.Show("Letters");
        h.Click(h.Dial("dial0"), false);
        h.Show("Scene4_DoorL_Input");
        h.Click(h.Dial("dial1"), true);
        Assert.Equal("0 1 2", DialDriving.Labels(h.Dial("dial1")));

        // Restart drops what lives in memory. The view comes back from the store on continue, but
        // the digit positions do not, so dial1 goes from 0 back to 9.
        h.Restart();
        h.Play(continued: true);
        Assert.Equal("Scene4_DoorL_Input", h.View());
        Assert.All(new[] { "dial0", "dial1", "dial2" }, d => Assert.Equal("9 0 1", DialDriving.Labels(h.Dial(d))));
        h.Show("Letters");
        Assert.Equal("Z A B", DialDriving.Labels(h.Dial("dial0")));
        // the letter keys stay in the store, but nothing reads them back
        Assert.Equal(24, h.Prefs.GetInt("alphabet_input0", -1));
    }
}
