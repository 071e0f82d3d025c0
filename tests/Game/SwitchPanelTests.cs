/*
 * Drives the switch box, the room door and the wall hatch through a Harness, checking the visible
 * nodes against Global.instance and the saved Prefs. At the box a test enters a pattern, confirms
 * it and steps frames: a right answer is saved in that same tap, then a routine blinks the
 * switches and shows a message. The flags it sets, scene2_door and scene2_wall, are what the door
 * and the hatch go by. Frame counts matter, as the blink phases and the message are checked at 30
 * frames a second.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// The door wall of the first room: the nine-switch box, the room door and the wall hatch.
public class SwitchPanelTests
{
    /// <summary>
    /// One character for each switch, s0 to s8 in order, with '1' for on. The two answers share s4,
    /// so neither is the other reversed.
    /// </summary>
    const string Door = "101010101", Wall = "010111010";
    const string DoorMessage = "The door is unlocked.", WallMessage = "The door in the wall is unlocked.";

    static Node View(Harness h) => h.Move().now!;
    static Node On(Harness h, int i) => View(h).Find($"grid/s{i}/on")!;
    static string Shown(Harness h) => string.Concat(Enumerable.Range(0, 9).Select(i => On(h, i).ActiveSelf ? "1" : "0"));
    static string Recorded() => string.Concat(Global.instance.scene2_switch_btns.Select(b => b ? "1" : "0"));
    /// <summary>
    /// A missing key reads as 0 here, the same as a switch saved as off; where that difference
    /// matters, a test checks the key itself.
    /// </summary>
    static string Saved(Harness h) => string.Concat(Enumerable.Range(0, 9).Select(i => h.Prefs.GetInt("scene2_switch_btns" + i, 0).ToString()));
    static Node Popup(Harness h) => View(h).Find("popup")!;
    static string? MessageShown(Harness h) =>
        Popup(h).ActiveSelf ? Popup(h).Find("text")!.GetComponent<Text>()!.text : null;

    /// A new game standing at the switch box, past the opening fade.
    static Harness AtPanel()
    {
        var h = new Harness();
        h.Play();
        h.Show("Scene2_Switch");
        h.Audio.OneShots.Clear();
        return h;
    }

    /// Taps every switch whose character in the pattern differs from what is shown.
    static void Enter(Harness h, string pattern)
    {
        // Works from the lights and not from an empty panel, so it can finish a half-set one: from
        // 010100000 to the wall pattern it taps s4, s5 and s7. During the blink the lights are not
        // the recorded switches, so it must not be used then.
        for (int i = 0; i < 9; i++)
            if ((pattern[i] == '1') != On(h, i).ActiveSelf) h.Tap($"stage/Scene2_Switch/grid/s{i}");
    }

    static void ToMode(Harness h, string mode)
    {
        // The selector flips between two modes, so one tap is enough, and none is sent when the
        // mode already fits.
        if (Global.instance.scene2_switch != mode) h.Tap("stage/Scene2_Switch/mode");
    }

    [Fact]
    public void AFreshPanelIsAllOffInDoorMode()
    {
        using var h = AtPanel();
        Assert.Equal("000000000", Shown(h));
        Assert.Equal((true, false), (View(h).Find("mode/door")!.ActiveSelf, View(h).Find("mode/wall")!.ActiveSelf));
        Assert.Null(MessageShown(h));
    }

    [Fact]
    public void ASwitchFlipsEachTapAndIsSavedAtOnce()
    {
        using var h = AtPanel();
        h.Tap("stage/Scene2_Switch/grid/s4");
        // The default of 9 tells a missing key from a saved 0, so the second tap has to write the
        // 0.
        Assert.Equal(("000010000", "000010000", 1), (Shown(h), Recorded(), h.Prefs.GetInt("scene2_switch_btns4", 9)));
        h.Tap("stage/Scene2_Switch/grid/s4");
        Assert.Equal(("000000000", "000000000", 0), (Shown(h), Recorded(), h.Prefs.GetInt("scene2_switch_btns4", 9)));
        Assert.Equal(["audio/tap", "audio/tap"], h.Audio.OneShots);
        // Each tap reaches only its own switch.
        h.Tap("stage/Scene2_Switch/grid/s0");
        h.Tap("stage/Scene2_Switch/grid/s8");
        Assert.Equal(("100000001", "100000001"), (Shown(h), Recorded()));
    }

    [Fact]
    public void TheModeSelectorFlipsTheIndicatorsAndKeepsTheSwitches()
    {
        using var h = AtPanel();
        // Enters the wall's answer while still in door mode, so the next tap completes a right
        // answer without a confirm. The switches must stay, whereas a confirmed right answer would
        // clear them.
        Enter(h, Wall);
        h.Audio.OneShots.Clear();
        h.Tap("stage/Scene2_Switch/mode");
        Assert.Equal((false, true), (View(h).Find("mode/door")!.ActiveSelf, View(h).Find("mode/wall")!.ActiveSelf));
        Assert.Equal(("wall", "wall"), (Global.instance.scene2_switch, h.Prefs.GetString("scene2_switch")));
        h.Tap("stage/Scene2_Switch/mode");
        Assert.Equal((true, false), (View(h).Find("mode/door")!.ActiveSelf, View(h).Find("mode/wall")!.ActiveSelf));
        Assert.Equal(("door", "door"), (Global.instance.scene2_switch, h.Prefs.GetString("scene2_switch")));
        Assert.Equal((Wall, Wall), (Shown(h), Recorded()));
        Assert.Equal(["audio/tap", "audio/tap"], h.Audio.OneShots);
    }

    [Theory]
    // mode, pattern, door already unlocked, wall already unlocked, which door opens now (or "")
    [InlineData("door", Door, false, false, "door")]
    [InlineData("wall", Wall, false, false, "wall")]
    [InlineData("wall", Wall, true, false, "wall")]
    [InlineData("door", Door, false, true, "door")]
    [InlineData("door", Wall, false, false, "")]
    [InlineData("wall", Door, false, false, "")]
    [InlineData("door", Door, true, false, "")]
    [InlineData("wall", Wall, false, true, "")]
    [InlineData("door", "000000000", false, false, "")]
    [InlineData("door", "101010100", false, false, "")]
    [InlineData("door", "111111111", false, false, "")]
    [InlineData("wall", "010111011", false, false, "")]
    [InlineData("wall", "101000101", false, false, "")]
    public void ConfirmUnlocksOnlyTheRightPatternOfTheModeOnce(string mode, string pattern, bool doorBefore, bool wallBefore, string opens)
    {
        using var h = new Harness();
        h.Play();
        var g = Global.instance;
        (g.scene2_door, g.scene2_wall) = (doorBefore, wallBefore);
        h.Show("Scene2_Switch");
        ToMode(h, mode);
        Enter(h, pattern);
        h.Audio.OneShots.Clear();
        h.Tap("stage/Scene2_Switch/confirm");
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
        // Sixty steps go past the end of the blink at step 36 but stop while the message is still
        // up, so its text can be read at the end of the test.
        h.Step(60);
        Assert.Equal(["audio/tap"], h.Audio.OneShots);    // the blink is silent

        Assert.Equal(doorBefore || opens == "door", g.scene2_door);
        Assert.Equal(wallBefore || opens == "wall", g.scene2_wall);
        // The doors unlocked beforehand were set in memory and not in Prefs, so a saved 1 can come
        // just from this confirm. In the rows where the door is already open the 0 shows that
        // nothing is saved again, even for the right pattern.
        Assert.Equal(opens == "door" ? 1 : 0, h.Prefs.GetInt("scene2_door", 0));
        Assert.Equal(opens == "wall" ? 1 : 0, h.Prefs.GetInt("scene2_wall", 0));
        // A right answer leaves the panel off; a wrong one loses nothing.
        var left = opens == "" ? pattern : "000000000";
        Assert.Equal((left, left, left), (Shown(h), Recorded(), Saved(h)));
        Assert.Equal(opens switch { "door" => DoorMessage, "wall" => WallMessage, _ => null }, MessageShown(h));
    }

    [Theory]
    [InlineData("door", false, DoorMessage)]
    [InlineData("wall", false, WallMessage)]
    [InlineData("door", true, "ドアのロックが解除されたようだ")]
    [InlineData("wall", true, "壁の扉のロックが解除されたようだ")]
    public void TheUnlockMessageNamesTheDoorInThePlayersLanguage(string mode, bool jpn, string text)
    {
        using var h = AtPanel();
        Global.instance.jpn = jpn;
        ToMode(h, mode);
        Enter(h, mode == "door" ? Door : Wall);
        h.Tap("stage/Scene2_Switch/confirm");
        // Waits for the message because it follows the blink, 36 frames after the confirm; the
        // limit of 60 leaves some room.
        h.StepUntil(() => MessageShown(h) != null, 60);
        Assert.Equal(text, MessageShown(h));
    }

    [Fact]
    public void ARightAnswerIsSavedFirstThenBlinksTwiceThenSaysSo()
    {
        using var h = AtPanel();
        Enter(h, Door);
        h.Tap("stage/Scene2_Switch/confirm");
        // Saved in the confirm's own tap, before the first blink has shown.
        Assert.Equal((1, "000000000"), (h.Prefs.GetInt("scene2_door", 0), Saved(h)));
        // Saved reads a missing key as off, so this makes sure that all nine zeros were really
        // written.
        Assert.All(Enumerable.Range(0, 9), i => Assert.True(h.Prefs.HasKey("scene2_switch_btns" + i)));
        Assert.Equal("111111111", Shown(h));

        var frames = new List<string>();
        int messageAt = -1;
        for (int f = 1; f <= 40; f++)
        {
            h.Step();
            frames.Add(Shown(h));
            if (messageAt < 0 && MessageShown(h) != null) messageAt = f;
        }
        // 0.3 s is nine frames: on (already), off, on, off, then the message at 1.2 s.
        var phases = new[] { "111111111", "000000000", "111111111", "000000000" };
        // The confirm tap already showed the first frame of the first phase, hence the f + 1.
        // Index 0 to 7 is on, 8 to 16 off, 17 to 25 on, and 26 starts the last off phase.
        for (int f = 0; f < 27; f++) Assert.Equal(phases[(f + 1) / 9], frames[f]);
        Assert.Equal(36, messageAt);
        Assert.Equal(DoorMessage, MessageShown(h));
        Assert.All(frames.Skip(27), s => Assert.Equal("000000000", s));

        // The loop took 40 steps, so this reaches step 95, which is 59 after the message came at
        // 36. By step 100 it has gone.
        h.Step(55);
        Assert.NotNull(MessageShown(h));
        h.Step(5);
        Assert.Null(MessageShown(h));
        Assert.Equal(0, h.World.Scheduler.RunningRoutines);
    }

    [Fact]
    public void TapsDuringTheBlinkAreOverruledAndTheMessageFollowsTheModeAtItsEnd()
    {
        using var h = AtPanel();
        Enter(h, Door);
        h.Tap("stage/Scene2_Switch/confirm");
        h.Step(10);                                   // into the first off-phase
        h.Tap("stage/Scene2_Switch/mode");
        h.Tap("stage/Scene2_Switch/grid/s3");
        // The tap does get through and is saved in the middle of the blink, so the zeros checked
        // later come from the end of the blink, which switches everything off and saves it again.
        Assert.Equal(1, h.Prefs.GetInt("scene2_switch_btns3", 9));
        h.StepUntil(() => MessageShown(h) != null, 60);
        // The text is chosen when the blink ends, from the mode at that moment, while the unlock
        // was settled at the confirm.
        Assert.Equal(WallMessage, MessageShown(h));
        Assert.Equal(("000000000", "000000000", "000000000"), (Shown(h), Recorded(), Saved(h)));
        // The door was the one unlocked, whatever the message says now.
        Assert.Equal((true, false), (Global.instance.scene2_door, Global.instance.scene2_wall));
    }

    [Fact]
    public void LeavingDuringTheBlinkDropsTheMessageButKeepsTheUnlock()
    {
        using var h = AtPanel();
        Enter(h, Door);
        h.Tap("stage/Scene2_Switch/confirm");
        // Four steps are still inside the first phase of nine frames, so the view is left with the
        // routine running and the switches lit.
        h.Step(4);
        h.Tap("stage/Scene2_Switch/back_arrow");
        Assert.Equal("Scene2", h.View());
        h.Step(60);
        // Nothing of the blink may outlive its view, neither the routine nor a delayed call;
        // otherwise it could still act after the player has moved on.
        Assert.Equal(0, h.World.Scheduler.RunningRoutines);
        Assert.Equal(0, h.World.Scheduler.PendingCalls);
        h.Tap("stage/Scene2/switch");
        Assert.Equal("Scene2_Switch", h.View());
        Assert.Equal(("000000000", "000000000"), (Shown(h), Saved(h)));
        Assert.Null(MessageShown(h));
        Assert.True(Global.instance.scene2_door);
    }

    [Fact]
    public void APanelHalfSetIsTheSameAfterARestart()
    {
        using var h = AtPanel();
        ToMode(h, "wall");
        // Two of the wall's five switches, so the restart falls in the middle of an answer and has
        // to bring back both the mode and the switches.
        Enter(h, "010100000");
        h.Restart();
        h.Play(continued: true);
        Assert.Equal("Scene2_Switch", h.View());
        Assert.Equal(("010100000", "010100000"), (Shown(h), Recorded()));
        Assert.Equal((false, true), (View(h).Find("mode/door")!.ActiveSelf, View(h).Find("mode/wall")!.ActiveSelf));
        // Finishing the pattern after the restart opens the wall.
        Enter(h, Wall);
        h.Tap("stage/Scene2_Switch/confirm");
        Assert.True(Global.instance.scene2_wall);
    }

    [Fact]
    public void AGameKilledDuringTheBlinkContinuesUnlockedWithThePanelOff()
    {
        using var h = AtPanel();
        Enter(h, Door);
        h.Tap("stage/Scene2_Switch/confirm");
        h.Step(2);                                    // the switches are all on at this moment
        h.Restart();
        h.Play(continued: true);
        Assert.True(Global.instance.scene2_door);
        // This holds because the zeros are saved in the confirm tap; if they were saved at the end
        // of the blink, the continued game would show the old pattern.
        Assert.Equal(("000000000", "000000000"), (Shown(h), Recorded()));
        Assert.Null(MessageShown(h));
    }

    // ---- the room door ----

    static void Press(Harness h, string path) { h.World.EnqueuePointer(PointerKind.Down, Harness.ScreenOf(h.World, h.Find(path))); h.Step(); }
    /// <summary>
    /// The two halves of a tap, each stepped one frame, so that the door can be checked between the
    /// press and the release.
    /// </summary>
    static void Release(Harness h, string path) { h.World.EnqueuePointer(PointerKind.Up, Harness.ScreenOf(h.World, h.Find(path))); h.Step(); }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRoomDoorGivesUnderAPressAndOpensOnReleaseOnlyWhenUnlocked(bool unlocked)
    {
        using var h = new Harness();
        h.Play();
        // Unlocks through the flag alone, without going through the box, so the door is tested
        // apart from the switches.
        Global.instance.scene2_door = unlocked;
        h.Show("Scene2");
        var door = View(h).Find("door")!;
        Assert.Equal((false, false), (door.Find("door_down")!.ActiveSelf, door.Find("door_open")!.ActiveSelf));
        h.Audio.OneShots.Clear();

        Press(h, "stage/Scene2/door");
        Assert.Equal((true, false), (door.Find("door_down")!.ActiveSelf, door.Find("door_open")!.ActiveSelf));
        Assert.Equal(["audio/mechanism"], h.Audio.OneShots);
        Release(h, "stage/Scene2/door");
        // Opening belongs to the release: while the door is held down, door_open is still off even
        // when it is unlocked.
        Assert.Equal((false, unlocked), (door.Find("door_down")!.ActiveSelf, door.Find("door_open")!.ActiveSelf));
        Assert.Equal("Scene2", h.View());
        Press(h, "stage/Scene2/door");
        Release(h, "stage/Scene2/door");
        // A press on the open door lands on its way through, not on the door again.
        Assert.Equal(unlocked ? ["audio/mechanism"] : ["audio/mechanism", "audio/mechanism"], h.Audio.OneShots);
        Assert.Equal(unlocked ? "Scene5" : "Scene2", h.View());
    }

    [Fact]
    public void TheOpenDoorClosesAgainAndIsClosedOnEveryVisit()
    {
        using var h = new Harness();
        h.Play();
        Global.instance.scene2_door = true;
        h.Show("Scene2");
        h.Tap("stage/Scene2/door");
        var open = View(h).Find("door/door_open")!;
        Assert.True(open.ActiveSelf);
        h.Audio.OneShots.Clear();
        h.Tap("stage/Scene2/door/door_open/close");
        Assert.False(open.ActiveSelf);
        Assert.Equal(["audio/mechanism"], h.Audio.OneShots);
        Assert.Equal("Scene2", h.View());

        // Opens the door again and walks away with it open, since a door closed beforehand would
        // prove nothing about the next visit.
        h.Tap("stage/Scene2/door");
        h.Tap("stage/Scene2/right");
        h.Tap("stage/Scene3/left");
        Assert.False(View(h).Find("door/door_open")!.ActiveSelf);
    }

    // ---- the wall hatch ----

    [Theory]
    // wall unlocked, status of item 6, hatch open, day stone there
    [InlineData(false, "", false, false)]
    [InlineData(true, "", true, true)]
    [InlineData(true, "got", true, false)]
    [InlineData(true, "used", true, false)]
    public void TheHatchOpensOnceUnlockedAndHoldsTheDayStoneUntilTaken(bool unlocked, string status6, bool open, bool stone)
    {
        using var h = new Harness();
        h.Play();
        Global.instance.scene2_wall = unlocked;
        Global.instance.status[6] = status6;
        h.Show("Scene2_Wall");
        Assert.Equal(open, View(h).Find("open")!.ActiveSelf);
        var item6 = View(h).Find("open/item6");
        // The pattern is false for a missing node as well as for a hidden one, so the same check
        // serves before and after the stone is taken.
        Assert.Equal(stone, item6 is { ActiveInHierarchy: true });
        // Once the hatch is open, a taken stone must be gone from the view and not merely hidden.
        // With the hatch locked, whether the node exists is left open.
        if (unlocked) Assert.Equal(stone, item6 != null);
    }

    [Fact]
    public void BothDoorsThroughTheBoxThenTheDayStoneIsTakenForGood()
    {
        using var h = AtPanel();
        Enter(h, Door);
        h.Tap("stage/Scene2_Switch/confirm");
        // Lets the blink finish before the next pattern. Entered earlier, the taps would be worked
        // out from the blinking lights and then wiped when the blink ends.
        h.Step(60);
        h.Tap("stage/Scene2_Switch/mode");
        Enter(h, Wall);
        h.Tap("stage/Scene2_Switch/confirm");
        // Waits for the wall's own text, because the door's message is still up after the 60 steps
        // above and would satisfy a check for just any message.
        h.StepUntil(() => MessageShown(h) == WallMessage, 60);
        Assert.True(Global.instance.scene2_door && Global.instance.scene2_wall);

        h.Tap("stage/Scene2_Switch/back_arrow");
        h.Tap("stage/Scene2/wall");
        Assert.Equal("Scene2_Wall", h.View());
        h.Tap("stage/Scene2_Wall/open/item6");
        // The bar was empty, so the stone takes the first slot.
        Assert.Equal(("got", 6), (Global.instance.status[6], Global.instance.positions[0]));

        h.Restart();
        h.Play(continued: true);
        Assert.Equal("Scene2_Wall", h.View());
        Assert.True(View(h).Find("open")!.ActiveSelf);
        Assert.Null(View(h).Find("open/item6"));
        Assert.Equal(6, Global.instance.positions[0]);
    }
}
