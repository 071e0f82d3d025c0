/*
 * Plays the picture puzzle, its wall and hook views, and the two dial locks of a cabinet by
 * tapping nodes in a Harness and comparing the view, Global.instance, the saved preferences and
 * the sounds. NewGame fills the bar and sets the time of day first; a test then sets any further
 * status and shows a view, because views pick their look when they are shown. Solving the picture
 * marks item 5 as used, and that status switches the wall to the open form with the jar, item 7.
 * Restart with Play(continued: true) separates what is saved from what is only held by a view.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// The fourth wall: the corner picture, its forms at each time of day, the hook
/// close-up, and the cabinet's two dial doors.
public class Scene4Tests
{
    static Item Bar(Harness h) => h.Find("Item").GetComponent<Item>()!;
    /// <summary>
    /// Fetched anew on each call, since a tap may have replaced the view; a node kept from before
    /// would belong to the old one.
    /// </summary>
    static Node View(Harness h) => h.Move().now!;

    /// A new game past the opening fade with the given items in the bar (silently).
    static Harness NewGame(string times = "zero", params int[] items)
    {
        var h = new Harness();
        h.Play();
        foreach (int n in items)
        {
            // Set for each item in turn, so that no item depends on what the previous OnGet left
            // in the flag.
            Bar(h).reget = true;
            Bar(h).OnGet(n);
        }
        // No view has been chosen by the test yet, so the time is in place before the Show that
        // reads it.
        Global.instance.times = times;
        return h;
    }

    static void TapCorners(Harness h, string taps)
    {
        // The corner is looked up again before each tap. A run that solves the picture must do so
        // on its last tap, because the view after it has no such puzzle to tap.
        foreach (var corner in taps.Split(',', StringSplitOptions.RemoveEmptyEntries)) h.Tap(View(h).Find(corner)!);
    }

    // ---- the corner picture ----

    [Theory]
    [InlineData("LT,RB,RT,LB,RB", true)]
    [InlineData("RT,RT,LB,LT,RB,RT,LB,RB", true)]          // wrong taps first do not matter
    [InlineData("LT,RB,LT,RB,RT,LB,RB", true)]             // a run begun again inside a run
    [InlineData("LT,RB,RT,LB,LT,LT,RB,RT,LB,RB", true)]    // broken, then all five again
    [InlineData("LT,RB,RT,LB", false)]                     // four of five
    [InlineData("LT,RB,RT,LT,LB,RB", false)]               // a tap between two of the five
    [InlineData("RB,LB,RT,RB,LT", false)]                  // the five backwards
    [InlineData("RB,RT,LB,RB", false)]                     // the last four, missing the first
    [InlineData("LB,RB,RT,LB,RB", false)]                  // one corner wrong
    public void TheLastFiveCornerTapsInOrderSolveThePicture(string taps, bool solves)
    {
        // Item 3 goes into the first slot and item 5 into the second, so the check below can tell
        // whether solving removes the right one.
        using var h = NewGame("zero", 3, 5);
        h.Show("Scene4_PictureON");
        // Kept from before the taps, because the view is replaced when the picture is solved and
        // its input is still read afterwards.
        var puzzle = View(h).GetComponent<Scene4_PictureON>()!;
        h.Audio.OneShots.Clear();

        TapCorners(h, taps);

        int count = taps.Split(',').Length;
        // Each corner sounds the same, right or wrong, and solving adds no sound, so the ear gives
        // no hint.
        Assert.Equal(Enumerable.Repeat("audio/mechanism", count), h.Audio.OneShots);
        // The input collects each tap as a name and a comma and is not cut back or cleared. Only
        // its end is judged, which is why RT,RT,LB in front of the right five does no harm.
        Assert.Equal(taps + ",", puzzle.input);
        var g = Global.instance;
        if (solves)
        {
            Assert.Equal("Scene4_PictureOFF", h.View());
            Assert.Equal(("used", "used"), (g.status[5], h.Prefs.GetString("status5")));
            Assert.Equal([3, -1], g.positions[..2]);
            // The default 9 is no value the slot would have, so a key that was never written
            // cannot pass for an emptied slot.
            Assert.Equal(-1, h.Prefs.GetInt("positions1", 9));
        }
        else
        {
            Assert.Equal("Scene4_PictureON", h.View());
            Assert.Equal(("got", "got"), (g.status[5], h.Prefs.GetString("status5")));
            Assert.Equal([3, 5], g.positions[..2]);
        }
        Assert.Equal("got", g.status[3]);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void TheShapesHoldStillWhenTappedAndEveryCornerTapSetsThemGoing()
    {
        using var h = NewGame("night", 5);
        h.Show("Scene4_PictureON");
        var shapes = View(h).Find("shapes")!;
        // The component is held on to because the last corner below leaves this view, and its
        // speed is still read after that.
        var sway = shapes.GetComponent<Sway>()!;
        Assert.Equal(1, sway.speed);                  // moving from the first frame
        var before = shapes.LocalPosition;
        h.Step(20);
        Assert.NotEqual(before, shapes.LocalPosition);

        h.Tap(shapes);
        Assert.Equal(0, sway.speed);
        // Position and rotation are compared together, since either could go on moving when the
        // other has stopped.
        var held = (shapes.LocalPosition, shapes.LocalRotation);
        h.Step(30);
        Assert.Equal(held, (shapes.LocalPosition, shapes.LocalRotation));

        // the corners of the answer one by one, freezing between them; the last one solves
        foreach (var corner in new[] { "LT", "RB", "RT", "LB", "RB" })
        {
            // Freezing the shapes between corners must not count as a tap in the sequence,
            // otherwise the five corners would no longer be consecutive and the picture would not
            // open.
            h.Tap(shapes);
            Assert.Equal(0, sway.speed);
            h.Tap(View(h).Find(corner)!);
            Assert.Equal(1, sway.speed);
        }
        Assert.Equal("Scene4_PictureOFF", h.View());
    }

    [Fact]
    public void ATappedStudGlowsForAMoment()
    {
        using var h = NewGame("zero", 5);
        h.Show("Scene4_PictureON");
        // Names all lit studs in a fixed order, so two glowing at once would show up as two names.
        string Lit() => string.Join(" ", new[] { "LT", "RT", "LB", "RB" }.Where(c => View(h).Find(c + "/lit")!.ActiveSelf));
        Assert.Equal("", Lit());
        h.Tap(View(h).Find("RT")!);
        Assert.Equal("RT", Lit());
        h.Tap(View(h).Find("LB")!);                 // the next tap moves the glow
        Assert.Equal("LB", Lit());
        // The two waits bracket the glow: still lit after 6 frames, dark after 4 more.
        h.Step(6);
        Assert.Equal("LB", Lit());
        h.Step(4);                                    // 0.3 s after the last tap
        Assert.Equal("", Lit());
    }

    [Fact]
    public void AFrozenPictureMovesAgainOnTheNextVisit()
    {
        using var h = NewGame("zero", 5);
        h.Show("Scene4_PictureON");
        h.Tap(View(h).Find("shapes")!);
        h.Tap(View(h).Find("back_arrow")!);
        h.Tap(View(h).Find("picture/on")!);
        Assert.Equal("Scene4_PictureON", h.View());
        // The frozen state belongs to the view that was left, so coming back starts with the speed
        // at 1 again.
        Assert.Equal(1, View(h).Find("shapes")!.GetComponent<Sway>()!.speed);
    }

    [Theory]
    [InlineData("zero", "sprites/room_a/scene4/shapes")]
    [InlineData("night", "gameScenes/Scene4_Picture4")]
    [InlineData("day", "gameScenes/Scene4_Picture5")]
    public void TheCloseUpShowsThePictureOfTheTimeOfDay(string times, string sprite)
    {
        using var h = NewGame(times, 5);
        h.Show("Scene4_PictureON");
        var img = View(h).Find("shapes")!.GetComponent<Image>()!;
        Assert.Equal(sprite, img.sprite!.Path);
        // A path alone proves little; this makes sure that the picture it names exists on disk.
        Assert.True(File.Exists(img.sprite.FilePath));
        // the painted sky behind the shapes changes with it
        var canvas = View(h).Find("canvas")!;
        // All active children are listed, so a sky left on from another time fails as well as a
        // missing one.
        Assert.Equal([times], canvas.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
    }

    [Fact]
    public void ARestartForgetsTheCornersTappedSoFar()
    {
        using var h = NewGame("zero", 5);
        h.Show("Scene4_PictureON");
        TapCorners(h, "LT,RB,RT");
        h.Restart();
        h.Play(continued: true);
        Assert.Equal("Scene4_PictureON", h.View());
        Assert.Equal("", View(h).GetComponent<Scene4_PictureON>()!.input);
        // These two would complete the LT, RB, RT from before the restart. The picture staying
        // shut shows that those taps were forgotten.
        TapCorners(h, "LB,RB");
        Assert.Equal(("Scene4_PictureON", "got"), (h.View(), Global.instance.status[5]));
        TapCorners(h, "LT,RB,RT,LB,RB");
        Assert.Equal(("Scene4_PictureOFF", "used"), (h.View(), Global.instance.status[5]));
        // and the picture stays open in the next run
        h.Restart();
        h.Play(continued: true);
        h.Show("Scene4");
        // The two forms exclude each other: the unused one is absent from the view, not just
        // hidden.
        Assert.Null(View(h).Find("picture/on"));
        Assert.NotNull(View(h).Find("picture/off"));
    }

    // ---- the picture on the wall ----

    [Theory]
    // time, status of 5, status of 7, what is left of the picture (form/variant, form/item7)
    [InlineData("zero", "got", "", "on/zero")]
    [InlineData("night", "", "", "on/night")]
    [InlineData("day", "got", "", "on/day")]
    [InlineData("zero", "used", "", "off/frame/zero off/item7")]
    [InlineData("night", "used", "", "off/frame/night off/item7")]
    [InlineData("day", "used", "", "off/frame/day off/item7")]
    [InlineData("day", "used", "got", "off/frame/day")]
    [InlineData("night", "used", "used", "off/frame/night")]
    [InlineData("odd", "got", "", "on/zero on/night on/day")]
    [InlineData("odd", "used", "", "off/frame/zero off/frame/night off/frame/day off/item7")]
    public void TheWallShowsOneFormOfThePictureInTheVariantOfTheTime(string times, string status5, string status7, string left)
    {
        using var h = NewGame(times);
        // Item 5 decides between the closed form "on" and the open form "off", and item 7 whether
        // the jar still hangs there. Both must be set before the view is shown.
        Global.instance.status[5] = status5;
        Global.instance.status[7] = status7;
        h.Show("Scene4");
        var picture = View(h).Find("picture")!;
        var parts = new[] { "on/zero", "on/night", "on/day", "off/frame/zero", "off/frame/night", "off/frame/day", "off/item7" };
        // Lists the parts that remain. For a time that is none of the three, as in the "odd" rows,
        // nothing is taken away and all variants stay, because a variant is removed only on a time
        // known to be another's.
        Assert.Equal(left, string.Join(" ", parts.Where(p => picture.Find(p) is { Destroyed: false })));
        Assert.Equal(status5 == "used", picture.Find("off") != null);
        Assert.Equal(status5 != "used", picture.Find("on") != null);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void TheJarCanBeTakenFromTheWallAndIsGoneFromEveryViewAfter()
    {
        using var h = NewGame("day");
        Global.instance.status[5] = "used";
        h.Show("Scene4");
        h.Audio.OneShots.Clear();
        h.Tap(View(h).Find("picture/off/item7")!);
        Assert.Equal(("got", "got"), (Global.instance.status[7], h.Prefs.GetString("status7")));
        Assert.Equal(["audio/pickup"], h.Audio.OneShots);
        Assert.Equal("Scene4", h.View());                 // the jar's tap is not the picture's
        Assert.Null(View(h).Find("picture/off/item7"));

        h.Restart();
        h.Play(continued: true);
        // The same jar appears in three views, so taking it in one must remove it from the others
        // too, here also after a restart.
        foreach (var (view, spot) in new[] { ("Scene4", "picture/off/item7"), ("Scene4_PictureOFF", "item7"), ("Scene4_PicturePut", "item7") })
        {
            h.Show(view);
            // A node that was never there and one already destroyed are equally good; the view
            // name is passed along to tell which of the three failed.
            Assert.True(View(h).Find(spot) is null or { Destroyed: true }, view);
        }
        // the open picture still leads to its close-up
        h.Show("Scene4");
        h.Tap(View(h).Find("picture/off")!);
        Assert.Equal("Scene4_PictureOFF", h.View());
    }

    [Fact]
    public void TheJarCanBeTakenFromTheHookCloseUp()
    {
        using var h = NewGame("night");
        Global.instance.status[5] = "used";
        h.Show("Scene4_PicturePut");
        h.Tap(View(h).Find("item7")!);
        Assert.Equal("got", Global.instance.status[7]);
        // The bar was empty, so the jar lands in the first slot.
        Assert.Equal(7, Global.instance.positions[0]);
    }

    [Theory]
    [InlineData("zero", "zero")]
    [InlineData("night", "night")]
    [InlineData("day", "day")]
    public void TheHookCloseUpKeepsOnlyTheLookOfTheTime(string times, string kept)
    {
        using var h = NewGame(times);
        Global.instance.status[5] = "used";
        h.Show("Scene4_PicturePut");
        // Collects every look that is present and active, so the comparison also fails when a
        // second one has been left over.
        var left = new[] { "zero", "night", "day" }.Where(n => View(h).Find(n) is { Destroyed: false, ActiveSelf: true });
        Assert.Equal([kept], left);
    }

    // ---- the cabinet doors ----

    /// Turns each wheel of the lock forward until it reads its digit.
    static void SetDials(Harness h, string digits)
    {
        for (int i = 0; i < digits.Length; i++)
        {
            var dial = View(h).Find("dial" + i)!;
            // Ten steps go once round the wheel. The limit ends the loop when a digit never comes
            // up, and the assertion after it then reports the wheel.
            for (int k = 0; k < 10 && dial.Find("mask/Text1")!.GetComponent<Text>()!.text != digits[i].ToString(); k++)
            {
                var up = dial.Find("up")!;
                h.World.EnqueuePointer(PointerKind.Down, Harness.ScreenOf(h.World, up));
                h.World.EnqueuePointer(PointerKind.Up, Harness.ScreenOf(h.World, up));
                // Press and release are queued together and handled in this one frame, giving one
                // digit forward for each pass.
                h.Step();
            }
            Assert.Equal(digits[i].ToString(), dial.Find("mask/Text1")!.GetComponent<Text>()!.text);
        }
    }

    [Theory]
    [InlineData("L", "948", true)]
    [InlineData("L", "275", false)]
    [InlineData("L", "949", false)]
    [InlineData("R", "275", true)]
    [InlineData("R", "948", false)]
    [InlineData("R", "000", false)]
    public void ADoorOpensOnItsNumberAndAWrongOneOnlyClicks(string side, string digits, bool opens)
    {
        using var h = NewGame("night");
        h.Show("Scene4_Door" + side + "_Input");
        SetDials(h, digits);
        // The wheels have clicked on the way to their digits, a number that varies with the case,
        // so only the confirm is left to be heard.
        h.Audio.OneShots.Clear();
        h.Tap(View(h).Find("confirm")!);
        string key = "scene4_door" + side;
        // The field in Global and the saved key bear the same name, so one string serves both.
        // Renaming the field breaks this lookup at run time and not at compile time.
        var flag = (bool)typeof(Global).GetField(key)!.GetValue(Global.instance)!;
        if (opens)
        {
            Assert.Equal("Scene4_Door" + side + "_Open", h.View());
            Assert.True(flag);
            Assert.Equal(1, h.Prefs.GetInt(key, 0));
            Assert.Equal(["audio/tap", "audio/mechanism"], h.Audio.OneShots);
        }
        else
        {
            Assert.Equal("Scene4_Door" + side + "_Input", h.View());
            Assert.False(flag);
            // A wrong number must write nothing at all, so the key is tested for absence and not
            // for 0.
            Assert.False(h.Prefs.HasKey(key));
            Assert.Equal(["audio/tap"], h.Audio.OneShots);
            // the wheels keep what was set: a wrong try loses nothing
            Assert.Equal(digits, string.Concat(Enumerable.Range(0, 3).Select(i => View(h).Find($"dial{i}/mask/Text1")!.GetComponent<Text>()!.text)));
        }
    }

    [Theory]
    // four-digit lock open, note found, then: status of 3 after, note still in its slot
    [InlineData(false, true, "got", true)]
    [InlineData(true, true, "used", false)]
    [InlineData(true, false, "used", false)]      // the door does not need the note found
    [InlineData(false, false, "", false)]
    public void TheRightDoorTakesTheNoteOnlyWhenTheFourDigitLockIsOpenToo(bool close2Open, bool noteFound, string status3, bool inBar)
    {
        // The note is item 3. Without it the bar starts empty, which gives the cases where the
        // door is opened before the note was found.
        using var h = noteFound ? NewGame("zero", 3) : NewGame("zero");
        Global.instance.scene1_under_close2 = close2Open;
        h.Show("Scene4_DoorR_Input");
        SetDials(h, "275");
        h.Tap(View(h).Find("confirm")!);
        Assert.Equal("Scene4_DoorR_Open", h.View());
        // With the other lock open the status becomes "used" even if the note was never held, so
        // it no longer counts as unfound.
        Assert.Equal((status3, status3), (Global.instance.status[3], h.Prefs.GetString("status3")));
        Assert.Equal(inBar, Global.instance.positions.Contains(3));
        // The slot's picture is checked besides its number, as the two are separate and must
        // change together. The note was the only item, so it had the first slot.
        Assert.Equal(inBar, h.Find("Item").GetComponent<Item>()!.list[0].ActiveSelf);
    }

    [Fact]
    public void TheLeftDoorLeavesTheNoteAlone()
    {
        using var h = NewGame("night", 3);
        // The condition under which the right door takes the note holds here, so only the choice
        // of door can explain why it stays.
        Global.instance.scene1_under_close2 = true;
        h.Show("Scene4_DoorL_Input");
        SetDials(h, "948");
        h.Tap(View(h).Find("confirm")!);
        Assert.Equal(("Scene4_DoorL_Open", "got"), (h.View(), Global.instance.status[3]));
    }

    [Theory]
    [InlineData("L")]
    [InlineData("R")]
    public void ClosingADoorLockReturnsToTheCabinetWithTheTapSound(string side)
    {
        using var h = NewGame();
        h.Show("Scene4_Door" + side + "_Input");
        string? heardIn = null;
        // Notes which view was current at the moment the sound was played. The sound list alone
        // could not tell whether it came before or after the move.
        h.Audio.OnOneShot = _ => heardIn = h.View();
        h.Audio.OneShots.Clear();
        h.Tap(View(h).Find("close")!);
        Assert.Equal("Scene4_Chest", h.View());
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
        Assert.Equal("Scene4_Chest", heardIn);           // after the move
    }

    [Theory]
    [InlineData("L", "948")]
    [InlineData("R", "275")]
    public void AnOpenedDoorStaysOpenInTheNextRun(string side, string digits)
    {
        using var h = NewGame("night");
        h.Show("Scene4_Door" + side + "_Input");
        SetDials(h, digits);
        h.Tap(View(h).Find("confirm")!);
        h.Restart();
        h.Play(continued: true);
        // Continuing returns to the opened door, and the cabinet then leads there directly, so
        // both the saved view and the saved flag are tested.
        Assert.Equal("Scene4_Door" + side + "_Open", h.View());
        h.Show("Scene4_Chest");
        h.Tap(View(h).Find("door" + side)!);
        Assert.Equal("Scene4_Door" + side + "_Open", h.View());
    }

    [Fact]
    public void AWrongTryBeforeARestartLeavesTheDoorLocked()
    {
        using var h = NewGame("zero");
        h.Show("Scene4_DoorR_Input");
        // One away from the right number in the last digit.
        SetDials(h, "276");
        h.Tap(View(h).Find("confirm")!);
        h.Restart();
        h.Play(continued: true);
        Assert.Equal("Scene4_DoorR_Input", h.View());
        Assert.False(Global.instance.scene4_doorR);
        // SetDials turns each wheel until it reads right, so it does not matter what the wheels
        // show after the restart.
        SetDials(h, "275");
        h.Tap(View(h).Find("confirm")!);
        Assert.Equal("Scene4_DoorR_Open", h.View());
    }
}
