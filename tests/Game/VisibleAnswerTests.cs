/*
 * Checks what the game shows, as opposed to what it plays, when a lock is tried, a spot is tapped
 * or an opened lock is seen again. Most tests start from At, which plays into a new game, fills
 * the item bar, sets fields on Global and only then shows the view under test. They then tap nodes
 * found by path in the current view and read the Shake component, the popup text or the active
 * state of the drawn-open nodes. Expected cases sit in tables, one row per lock or spot, while the
 * longer routes at the end go through Player.
 */
using System.Numerics;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// What a player with the sound off sees: every lock shakes at a wrong code and
/// moves on at a right one, spots that only held a sound say what they are, and
/// a lock or door once open is drawn open when the player comes back.
public class VisibleAnswerTests
{
    static Item Bar(Harness h) => h.Find("Item").GetComponent<Item>()!;
    /// <summary>
    /// Looks below the view being shown at this moment, so the same path can mean another node
    /// after a tap changes the view. A missing node fails with its path instead of a bare null
    /// error.
    /// </summary>
    static Node InView(Harness h, string path) => h.Move().now!.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path);

    /// A new game past its fade, items in the bar (got silently), flags set by `setup`, at a view.
    static Harness At(string view, Action<Global>? setup = null, params int[] items)
    {
        // The caller owns the harness and disposes it. The order matters: setup runs after the
        // items are in, so it has the last word on Global, and before Show, so the view comes up
        // with its flags already set. Sounds are cleared last, leaving only those of the test
        // itself.
        var h = new Harness();
        h.Play();
        foreach (int n in items)
        {
            Bar(h).reget = true;
            Bar(h).OnGet(n);
        }
        setup?.Invoke(Global.instance);
        h.Show(view);
        h.Audio.OneShots.Clear();
        return h;
    }

    static void Select(Harness h, int item)
    {
        // The icon number is the slot, not the item: if positions[0] holds 5, selecting item 5
        // taps Item/icon0. An item that is not in the bar gives index -1 and so a path that names
        // no slot.
        h.Tap("Item/icon" + Array.IndexOf(Global.instance.positions, item));
        Assert.Equal(item, Bar(h).selected);
    }

    static void TapAll(Harness h, string taps)
    {
        // Each path is looked up just before its own tap, so a tap may bring up the node the next
        // one needs. An empty string taps nothing.
        foreach (var path in taps.Split(',', StringSplitOptions.RemoveEmptyEntries)) h.Tap(InView(h, path));
    }

    /// <summary>
    /// True only for the wrong-answer shake while it runs. A node without a Shake, a finished one,
    /// or the hop of a right answer all give false.
    /// </summary>
    static bool Shaking(Harness h, string path) => InView(h, path).GetComponent<Shake>() is { Playing: true, right: false };

    // ---- the shake itself ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShakeShowsOnItsOwnFrameAndComesBackToRestOnTheWorldsClock(bool right)
    {
        using var h = At("Scene4_DoorL_Input");
        var node = InView(h, "dial1");
        var rest = node.LocalPosition;

        var shake = right ? Shake.Yes(node) : Shake.No(node);
        Assert.NotEqual(rest, node.LocalPosition);          // the tap's own frame already shows it
        // a shake sways sideways only, a hop lifts only
        var seen = new List<Vector3> { node.LocalPosition - rest };
        // A hundred frames of zero length would end the shake if it counted frames or read real
        // time.
        h.Step(100, dt: 0);                                  // no time passes: nothing reads another clock
        Assert.True(shake.Playing);
        for (int f = 0; f < 9; f++)
        {
            h.Step();
            seen.Add(node.LocalPosition - rest);
        }
        Assert.True(shake.Playing);                          // 9 frames of 1/30 s: not yet a third of a second
        if (right) Assert.All(seen, d => Assert.True(d.X == 0 && d.Y > 0, $"hop offset {d}"));
        else
        {
            // The ten offsets collected, one from the start and nine from the frames, must reach
            // more than 2 to each side and stay within Shake.Swing, so a drift to one side fails.
            Assert.All(seen, d => Assert.Equal(0, d.Y));
            Assert.Contains(seen, d => d.X > 2);
            Assert.Contains(seen, d => d.X < -2);
            Assert.All(seen, d => Assert.True(MathF.Abs(d.X) <= Shake.Swing));
        }
        // Eleven frames in all make 11/30 s, about 0.37, which is past a third of a second, so the
        // node must be back exactly where it began.
        h.Step(2);
        Assert.False(shake.Playing);
        Assert.Equal(rest, node.LocalPosition);
    }

    [Fact]
    public void AShakeStartedAgainMidwaySettlesWhereTheNodeRested()
    {
        using var h = At("Scene4_DoorL_Input");
        var node = InView(h, "dial0");
        var rest = node.LocalPosition;
        Shake.No(node);
        h.Step(3);
        // At this moment the node is off its rest position. If the second start took that
        // displaced place as the rest, the node would settle there and the last check would fail.
        Shake.No(node);
        h.Step(6);
        Assert.True(node.GetComponent<Shake>()!.Playing);   // started again, it runs its full third from there
        // Twelve frames since the second start are 0.4 s, longer than one full shake.
        h.Step(6);
        Assert.Equal(rest, node.LocalPosition);
    }

    // ---- wrong codes ----

    public static TheoryData<string, string, string, int[], string, string> WrongCodes() => new()
    {
        // view, taps before the confirm (a wrong code), confirm, items, what shakes, what holds still
        { "Scene3_DrawerR_Input", "", "confirm", [], "dial0,dial1,dial2", "back" },
        { "Scene4_DoorL_Input", "dial0/up", "confirm", [], "dial0,dial1,dial2", "back" },
        { "Scene4_DoorR_Input", "", "confirm", [], "dial0,dial1,dial2", "back" },
        { "Scene1_Under_Close2", "lock", "input/confirm", [3], "input/panel,input/dial0,input/dial3,input/confirm", "input/dim" },
        { "Scene3_DrawerL_Input", "btnL,btnR", "confirm", [], "display", "btnL" },
        { "Scene3_DrawerL_Input", "", "confirm", [], "display", "btnL" },
        { "Scene2_Switch", "grid/s4", "confirm", [], "grid", "mode" },
        { "Scene4_PictureON", "LT,LT,RB,RT", "LB", [5], "LT,RT,LB,RB", "back" },
    };

    /// <summary>
    /// Every row must leave the player in the same view with the lock flags unset. The picture has
    /// no confirm button: its row taps four corners first, and LB stands in the confirm column as
    /// the fifth tap, the one that gets judged.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongCodes))]
    public void AWrongCodeShakesTheLockAndLeavesItShut(string view, string taps, string confirm, int[] items, string shaken, string still)
    {
        using var h = At(view, null, items);
        TapAll(h, taps);
        // Setting the code must not shake anything by itself; otherwise the check after the
        // confirm could pass on a shake begun too early.
        foreach (var path in shaken.Split(',')) Assert.False(Shaking(h, path), path + " shook before the code was tried");
        h.Tap(InView(h, confirm));
        Assert.Equal(view, h.View());
        foreach (var path in shaken.Split(',')) Assert.True(Shaking(h, path), path + " does not shake");
        // No Shake component at all, so the shake was put on the listed nodes and not on the whole
        // view.
        foreach (var path in still.Split(',')) Assert.Null(InView(h, path).GetComponent<Shake>());
        var g = Global.instance;
        Assert.False(g.scene3_drawerL || g.scene3_drawerR || g.scene4_doorL || g.scene4_doorR || g.scene1_under_close2 || g.scene2_door || g.scene2_wall);
        // Item 5 is in the bar for the picture row, and a wrong answer must not use it up.
        Assert.NotEqual("used", g.status[5]);
        h.Step(12);
        foreach (var path in shaken.Split(',')) Assert.False(Shaking(h, path));
    }

    /// <summary>
    /// 6314 opens this lock in the last test of this class, where item 3 is in the bar. Here the
    /// bar is empty, so the same digits count as a wrong answer.
    /// </summary>
    [Fact]
    public void TheRightDigitsWithoutTheNoteShakeTheFourDigitLockToo()
    {
        using var h = At("Scene1_Under_Close2");
        h.Tap(InView(h, "lock"));
        var p = new Player(h);
        p.SetDials("input/dial", "6314");
        h.Tap(InView(h, "input/confirm"));
        Assert.True(Shaking(h, "input/panel"));
        Assert.False(Global.instance.scene1_under_close2);
    }

    /// <summary>
    /// Taps are judged in groups of five. RT,RT,LB,LB stays quiet and the fifth tap shakes; the
    /// count then starts over, so LT,RB,RT,LB,RB is judged as a group of its own and opens the
    /// picture.
    /// </summary>
    [Fact]
    public void TheCornersShakeAfterEveryFiveTapsThatDoNotOpenThePictureAndNotBetween()
    {
        using var h = At("Scene4_PictureON", null, 5);
        TapAll(h, "RT,RT,LB,LB");
        Assert.False(Shaking(h, "LT"));
        h.Tap(InView(h, "RT"));
        Assert.True(Shaking(h, "LT"));
        // Lets the first shake run out (12 frames, 0.4 s), so that a shake seen further down could
        // only be a new one.
        h.Step(12);
        // the answer after the shake opens the picture with no second shake on the way
        TapAll(h, "LT,RB,RT,LB");
        Assert.False(Shaking(h, "LT"));
        h.Tap(InView(h, "RB"));
        Assert.Equal("Scene4_PictureOFF", h.View());
    }

    [Fact]
    public void AWrongPatternOfMarksShakesTheCardInItsSocket()
    {
        // Only mark 0 is on, while the pattern that works in the last test is 1010011. The card is
        // used up and stays in the socket even so, but the flag stays unset.
        using var h = At("Scene1_Under_Close1", g => g.item2_toggle_btns[0] = true, 2);
        Select(h, 2);
        h.Tap(InView(h, "socket"));
        Assert.Equal(("used", false), (Global.instance.status[2], Global.instance.scene1_under_close1));
        Assert.True(Shaking(h, "item2"));
    }

    [Theory]
    [InlineData("door", "101010101")]
    [InlineData("wall", "010111010")]
    public void TheRightSwitchPatternMakesTheBoxHopBesidesItsBlink(string mode, string pattern)
    {
        using var h = At("Scene2_Switch");
        // The view may come up in either mode, and a blind tap could switch away from the wanted
        // one.
        if (!InView(h, "mode/" + mode).ActiveSelf) h.Tap(InView(h, "mode"));
        // Character i stands for switch s{i}: "101010101" taps s0, s2, s4, s6 and s8. Only the
        // ones are tapped, which relies on all switches starting off.
        for (int i = 0; i < 9; i++) if (pattern[i] == '1') h.Tap(InView(h, $"grid/s{i}"));
        h.Tap(InView(h, "confirm"));
        // Shaking cannot be used here, since it accepts only right: false.
        Assert.True(InView(h, "grid").GetComponent<Shake>() is { Playing: true, right: true });
        Assert.True(mode == "door" ? Global.instance.scene2_door : Global.instance.scene2_wall);
        // its door's lamp lights at once; the other's stays dark
        Assert.True(InView(h, $"lamps/{mode}/on").ActiveSelf);
        Assert.False(InView(h, $"lamps/{(mode == "door" ? "wall" : "door")}/on").ActiveSelf);
    }

    // ---- words where there was only a sound, or nothing ----

    public static TheoryData<string, string, int[], int, string, string> Spots() => new()
    {
        // view, flags to set, items in the bar, item selected (-1 none), spot, message
        { "Scene2", "", [], -1, "door", "It's locked." },
        { "Scene8", "", [], -1, "door", "It's locked." },
        { "Scene6", "", [], -1, "pot", "An empty flowerpot." },
        { "Scene6", "", [4], 4, "pot", "It doesn't feel like the right time to plant it." },
        { "Scene1_Under_Open", "", [], -1, "socket", "Something might fit in these hollows." },
        { "Scene1_Under_Close1", "", [2], -1, "socket", "There's a slot a card might fit into." },
        { "Scene1_Under_Close1", "", [3], 3, "socket", "There's a slot a card might fit into." },
        { "Scene3_Gecko", "", [7], 7, "spot", "There's a small crack in the wall." },
        { "Scene3_Coffee", "", [], -1, "cup", "It's black coffee." },
        { "Scene1_Under_Close2", "scene1_under_close2", [], -1, "opened/lock", "This lock is already open." },
    };

    static void SetFlags(Global g, string flags)
    {
        // The names must be public bool fields of Global. A misspelled one makes GetField return
        // null and the test throws, so a typo cannot pass unnoticed. An empty string sets nothing.
        foreach (var f in flags.Split(',', StringSplitOptions.RemoveEmptyEntries))
            typeof(Global).GetField(f)!.SetValue(g, true);
    }

    [Theory]
    [MemberData(nameof(Spots))]
    public void ASpotWithNothingToDoSaysWhatItIs(string view, string flags, int[] items, int selected, string spot, string message)
    {
        using var h = At(view, g => SetFlags(g, flags), items);
        if (selected >= 0) Select(h, selected);
        // Remembered because a tap that only brings up words must leave times as it was.
        var before = Global.instance.times;
        h.Tap(InView(h, spot));
        Assert.Equal(view, h.View());
        Assert.True(InView(h, "popup").ActiveSelf, "no message");
        Assert.Equal(message, InView(h, "popup/text").GetComponent<Text>()!.text);
        Assert.Equal(before, Global.instance.times);
        // 61 frames of 1/30 s are just over two seconds, by which time the message must have gone
        // by itself.
        h.Step(61);
        Assert.False(InView(h, "popup").ActiveSelf);
    }

    [Fact]
    public void TheWordsComeInJapaneseToo()
    {
        using var h = At("Scene2", g => g.jpn = true);
        h.Tap(InView(h, "door"));
        Assert.Equal("鍵がかかっている", InView(h, "popup/text").GetComponent<Text>()!.text);
    }

    public static TheoryData<string, string, string, int[], string> Answered() => new()
    {
        // view, flags, times, items, spot: where the spot does its work, no words come
        { "Scene2", "scene2_door", "zero", [], "door" },
        { "Scene1_Under_Open", "", "night", [], "socket" },
        { "Scene1_Under_Open", "", "day", [], "socket" },
        { "Scene3_Coffee", "", "zero", [1], "cup" },
    };

    [Theory]
    [MemberData(nameof(Answered))]
    public void ASpotThatDoesItsWorkSaysNothing(string view, string flags, string times, int[] items, string spot)
    {
        // times is assigned after the flags and before the view is shown, so the spot meets the
        // wanted time from the start.
        using var h = At(view, g => { SetFlags(g, flags); g.times = times; }, items);
        foreach (var n in items) Select(h, n);
        h.Tap(InView(h, spot));
        Assert.False(InView(h, "popup").ActiveSelf);
    }

    [Fact]
    public void TheCupSaysWhatTheFoamShowsOnceTheMilkIsIn()
    {
        using var h = At("Scene3_Coffee", null, 1);
        Select(h, 1);
        h.Tap(InView(h, "cup"));
        // The first tap puts item 1 to use and says nothing, as the last row of Answered checks;
        // the second asks the changed cup what it is.
        h.Tap(InView(h, "cup"));
        Assert.Equal("Numbers show in the foam.", InView(h, "popup/text").GetComponent<Text>()!.text);
    }

    [Fact]
    public void TheRightPatternForADoorAlreadyOpenSaysSoAndLeavesTheSwitchesAsSet()
    {
        using var h = At("Scene2_Switch", g => g.scene2_door = true);
        if (!InView(h, "mode/door").ActiveSelf) h.Tap(InView(h, "mode"));
        // Steps of two tap s0, s2, s4, s6 and s8, which is the door's right pattern 101010101, so
        // the answer is right but has nothing left to open.
        for (int i = 0; i < 9; i += 2) h.Tap(InView(h, $"grid/s{i}"));
        h.Tap(InView(h, "confirm"));
        Assert.Equal("That lock is already open.", InView(h, "popup/text").GetComponent<Text>()!.text);
        Assert.Null(InView(h, "grid").GetComponent<Shake>());
        // The five switches stay on, so the pattern is not cleared when the door was open
        // beforehand.
        Assert.Equal(5, Global.instance.scene2_switch_btns.Count(on => on));
    }

    // ---- drawn open ----

    public static TheoryData<string, string, string, string> OpenLooks() => new()
    {
        // view, flag, shown once the flag is set, hidden once it is
        { "Scene4_Chest", "scene4_doorL", "doorL/open", "" },
        { "Scene4_Chest", "scene4_doorR", "doorR/open", "" },
        { "Scene3_Chest", "scene3_drawerL", "drawerL/open", "" },
        { "Scene3_Chest", "scene3_drawerR", "drawerR/open", "" },
        { "Scene1_Under_Close2", "scene1_under_close2", "opened", "lock" },
        { "Scene3", "scene3_drawerL", "chest/drawerL/open", "" },
        { "Scene3", "scene3_drawerR", "chest/drawerR/open", "" },
        { "Scene4", "scene4_doorL", "cabinet/doorL/open", "" },
        { "Scene4", "scene4_doorR", "cabinet/doorR/open", "" },
        { "Scene2_Switch", "scene2_door", "lamps/door/on", "" },
        { "Scene2_Switch", "scene2_wall", "lamps/wall/on", "" },
    };

    [Theory]
    [MemberData(nameof(OpenLooks))]
    public void ALockOnceOpenIsDrawnOpenInItsView(string view, string flag, string open, string shut)
    {
        // Both states are tried, each in a fresh harness, so a node that is simply always shown or
        // always hidden fails one of the two.
        foreach (bool isOpen in new[] { false, true })
        {
            using var h = At(view, g => SetFlags(g, isOpen ? flag : ""));
            // ActiveInHierarchy also counts the parents: an active node under a hidden one is not
            // seen by the player.
            Assert.Equal(isOpen, InView(h, open).ActiveInHierarchy);
            if (shut != "") Assert.Equal(!isOpen, InView(h, shut).ActiveInHierarchy);
            // the other door of the same view keeps its own state
            foreach (var other in OpenLooks().Where(r => (string)r[0] == view && (string)r[2] != open))
                Assert.False(InView(h, (string)other[2]).ActiveInHierarchy);
            Assert.Empty(h.Log.Errors);
        }
    }

    /// <summary>
    /// Showing the open drawing must not block the tap beneath it. The rows with one flag set also
    /// check that each door follows its own flag: with only scene4_doorL set, doorL leads to its
    /// open view while doorR still leads to its input.
    /// </summary>
    [Theory]
    [InlineData("Scene4", "scene4_doorL,scene4_doorR", "cabinet", "Scene4_Chest")]
    [InlineData("Scene4_Chest", "scene4_doorL", "doorL", "Scene4_DoorL_Open")]
    [InlineData("Scene4_Chest", "scene4_doorL", "doorR", "Scene4_DoorR_Input")]
    [InlineData("Scene3", "scene3_drawerL,scene3_drawerR", "chest", "Scene3_Chest")]
    [InlineData("Scene3_Chest", "scene3_drawerR", "drawerR", "Scene3_DrawerR_Open")]
    [InlineData("Scene3_Chest", "scene3_drawerR", "drawerL", "Scene3_DrawerL_Input")]
    public void WhatIsDrawnOpenStillTakesTheTapItDidShut(string view, string flags, string spot, string leadsTo)
    {
        using var h = At(view, g => SetFlags(g, flags));
        new Player(h).GoTo(leadsTo, spot);
    }

    [Fact]
    public void TheCardPlacedAfterTheDigitLockOpenedLandsOnTheLockDrawnOpen()
    {
        // Item 2 is the card for the socket and item 3 is what the digit lock asks for besides its
        // digits; without either one the route stops.
        using var h = At("Scene1", null, 2, 3);
        var p = new Player(h);
        p.GoTo("Scene1_Under_Close2", "under/close2");
        p.Tap("lock");
        p.SetDials("input/dial", "6314");
        p.Tap("input/confirm");
        // The cut-scene lives as children of /movie, and the route goes on only once they are
        // gone.
        p.WaitUntil("the cut-scene", () => p.Node("/movie").Children.Count == 0);
        p.GoTo("Scene1", "back_arrow");
        // Sets the marks directly instead of tapping them: 1010011 turns on 0, 2, 5 and 6.
        for (int i = 0; i < 7; i++) Global.instance.item2_toggle_btns[i] = "1010011"[i] == '1';
        p.GoTo("Scene1_Under_Close1", "under/close1");
        p.Select(2);
        p.Tap("socket");
        p.WaitUntil("the cut-scene", () => p.Node("/movie").Children.Count == 0);
        // The card went in at Scene1_Under_Close1, yet the player ends up at the other lock, which
        // was opened earlier and must be drawn that way.
        p.Expect("Scene1_Under_Close2");
        Assert.True(p.Shown("opened/lock"));
        Assert.False(p.Shown("lock"));
        // and from there the compartment is open to reach
        p.GoTo("Scene1", "back_arrow");
        p.GoTo("Scene1_Under_Open", "under/compartment");
    }
}
