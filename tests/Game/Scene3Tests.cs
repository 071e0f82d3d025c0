/*
 * Plays the puzzles of one room from the outside: a test builds a Harness, starts a game, shows a
 * view by name, taps nodes found by path, and reads back the view name, Global.instance, the saved
 * preferences and the recorded sounds. The extension methods in Scene3Driving carry these steps
 * for the test classes below. Global.instance is static state, so tests write to it only after
 * Play, and usually before the view that depends on it is shown. Restart followed by
 * Play(continued: true) stands for killing and resuming the program, and shows what was really
 * saved. The sound list grows until it is cleared, so a test empties it before the action it wants
 * to hear. The panel tests run on a copied content folder with an extra view written into it.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

static class Scene3Driving
{
    /// <summary>
    /// Looks the path up in the view that is current at the moment of the call, so after a tap that
    /// changes the view the same path is resolved in the new one. A missing node fails the test
    /// with the path and the view name instead of a null reference further on.
    /// </summary>
    public static Node Here(this Harness h, string path) =>
        h.Move().now!.Find(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}' in {h.View()}");

    /// Puts items in the bar without the pickup sound or a panel, as if found earlier.
    public static void Have(this Harness h, params int[] items)
    {
        foreach (int n in items)
        {
            // The flag is raised again before each OnGet, not once before the loop, so every item
            // is taken silently whatever OnGet leaves in it.
            h.Bar().reget = true;
            h.Bar().OnGet(n);
        }
    }

    /// Selects an item by tapping its slot in the bar.
    public static void Select(this Harness h, int item)
    {
        // positions maps slot to item number, so the index found is the slot to tap. An item that
        // is not held gives -1, which must stop here and not reach Slot.
        int s = Array.IndexOf(Global.instance.positions, item);
        Assert.True(s >= 0, $"item {item} is not in the bar");
        h.Tap(h.Slot(s));
        // Checked at once, so a tap that selected nothing fails here and not as a puzzle that
        // seems broken later.
        Assert.Equal(item, h.Bar().selected);
    }

    public static string Shown(Node popup) => popup.Find("text")!.GetComponent<Text>()!.text;

    /// The sounds since the last look, by short name.
    public static List<string> Sounds(this Harness h)
    {
        // ToList takes the names out before the list is cleared; a lazy query would be read after
        // Clear and come back empty. Cutting by length relies on each path starting with "audio/".
        var s = h.Audio.OneShots.Select(p => p["audio/".Length..]).ToList();
        // Reading empties the list, so two calls in a row split the sounds by action and a second
        // look starts from nothing.
        h.Audio.OneShots.Clear();
        return s;
    }
}

/// <summary>
/// Covers the two drawer locks as separate views: letters on the left, three dials plus the poured
/// milk on the right. Both record their opening in Global and in the preferences.
/// </summary>
public class Scene3DrawerTests
{
    static Harness At(string view)
    {
        var h = new Harness();
        h.Play();
        h.Show(view);
        // Drops whatever starting the game and showing the view played, so that counts in the
        // tests start from zero.
        h.Audio.OneShots.Clear();
        return h;
    }

    /// <summary>
    /// Joins the eight letter fields l0 to l7 and writes an empty field as "_", so the result shows
    /// where a letter stands as well as which: after L and R it reads "LR______".
    /// </summary>
    static string Strip(Harness h) =>
        string.Concat(Enumerable.Range(0, 8).Select(i => h.Here("display/l" + i).GetComponent<Text>()!.text is var t && t == "" ? "_" : t));

    /// Presses the letters in order; "!" is a confirm along the way. The run ends with a confirm.
    static void Enter(Harness h, string keys)
    {
        // Any character other than L and R presses confirm, so "LRR!LRRLRLLR" confirms after three
        // letters, fails, and goes on with eight more.
        foreach (char c in keys)
            h.Tap(h.Here(c switch { 'L' => "btnL", 'R' => "btnR", _ => "confirm" }));
        // With an empty key string this is the only tap, which makes that case a confirm without
        // letters.
        h.Tap(h.Here("confirm"));
    }

    /// <summary>
    /// The answer is LRRLRLLR and may stand anywhere in the letters gathered since the last failed
    /// confirm: RLRRLRLLRL holds it from its second letter on. The drawer opens on the confirm and
    /// not on the eighth letter, which is why letters after the answer can still be entered.
    /// </summary>
    [Theory]
    [InlineData("LRRLRLLR", true)]
    [InlineData("RRLLRRLRLLR", true)]             // wrong letters first
    [InlineData("LRRLRLLRRRL", true)]             // letters after the answer
    [InlineData("RLRRLRLLRL", true)]
    [InlineData("", false)]
    [InlineData("LRRLRLL", false)]                // one short
    [InlineData("LRRLRLRR", false)]               // one letter wrong
    [InlineData("RLLRLRRL", false)]               // read top to bottom
    [InlineData("LRRL!RLLR", false)]              // a failed confirm clears the first half
    [InlineData("LRR!LRRLRLLR", true)]            // pressed again in full after a failure
    [InlineData("LLLLRRRRLRRLRLLRLRRLRLLR", true)]
    public void TheLeftDrawerOpensOnTheLeavesAnywhereSinceTheLastFailure(string keys, bool opens)
    {
        using var h = At("Scene3_DrawerL_Input");
        Enter(h, keys);
        var g = Global.instance;
        Assert.Equal(opens, g.scene3_drawerL);
        // The default 0 makes a key that was never written read as shut, so one line covers both
        // outcomes.
        Assert.Equal(opens ? 1 : 0, h.Prefs.GetInt("scene3_drawerL", 0));
        Assert.Equal(opens ? "Scene3_DrawerL_Open" : "Scene3_DrawerL_Input", h.View());
        var sounds = h.Sounds();
        // Only the last sound matters here, since the letters before it, and any failed confirm,
        // have already clicked.
        if (opens) Assert.Equal("mechanism", sounds[^1]);
        else
        {
            // a wrong run: only clicks, the strip empties, the letters are gone
            Assert.All(sounds, s => Assert.Equal("tap", s));
            // One click for each key, a "!" included, and one for the closing confirm: "LRRL!RLLR"
            // has nine keys and gives ten.
            Assert.Equal(keys.Length + 1, sounds.Count);
            Assert.Equal("________", Strip(h));
            // The strip alone could be blank while the letters live on in the component, so the
            // field behind it is checked as well.
            Assert.Equal("", h.Move().now!.GetComponent<Scene3_DrawerL_Input>()!.drawerL_input);
        }
        Assert.False(g.scene3_drawerR);
    }

    [Fact]
    public void TheStripShowsTheLastEightLettersNewestLast()
    {
        using var h = At("Scene3_DrawerL_Input");
        Assert.Equal("________", Strip(h));
        foreach (var (tap, strip) in new[] { ("btnL", "L_______"), ("btnR", "LR______") })
        {
            h.Tap(h.Here(tap));
            Assert.Equal(strip, Strip(h));
        }
        // Eight more letters after L and R push both out on the left, so the strip holds exactly
        // these eight.
        foreach (var c in "RRLLRRLR") h.Tap(h.Here(c == 'L' ? "btnL" : "btnR"));
        Assert.Equal("RRLLRRLR", Strip(h));
        // Two letters from the loop and eight from the line above make ten clicks.
        Assert.Equal(Enumerable.Repeat("tap", 10), h.Sounds());
    }

    [Fact]
    public void ClosingTheLockForgetsTheLettersAndAContinueStartsAfresh()
    {
        using var h = At("Scene3_DrawerL_Input");
        foreach (var c in "LRRL") h.Tap(h.Here(c == 'L' ? "btnL" : "btnR"));
        h.Tap(h.Here("close"));
        Assert.Equal("Scene3_Chest", h.View());
        // Four letters and the close button.
        Assert.Equal(Enumerable.Repeat("tap", 5), h.Sounds());
        h.Tap(h.Here("drawerL"));
        Assert.Equal(("Scene3_DrawerL_Input", "________"), (h.View(), Strip(h)));

        // Half the answer, then the program is killed: the view comes back empty.
        foreach (var c in "LRRL") h.Tap(h.Here(c == 'L' ? "btnL" : "btnR"));
        h.Restart();
        h.Play(continued: true);
        Assert.Equal(("Scene3_DrawerL_Input", "________"), (h.View(), Strip(h)));
        // RLLR would complete the LRRL entered before the restart, so the lock staying shut proves
        // that the first half was not saved. This failed confirm also clears the letters for the
        // full run that follows.
        Enter(h, "RLLR");
        Assert.Equal("Scene3_DrawerL_Input", h.View());
        Enter(h, "LRRLRLLR");
        Assert.Equal("Scene3_DrawerL_Open", h.View());

        // Open for good: the chest leads straight to the milk, also after a restart.
        h.Restart();
        h.Play(continued: true);
        // Restart has ended the running game, so the flag can be true here only because it was
        // read back from what was saved.
        Assert.True(Global.instance.scene3_drawerL);
        h.Show("Scene3_Chest");
        h.Tap(h.Here("drawerL"));
        Assert.Equal("Scene3_DrawerL_Open", h.View());
        // Opening the drawer does not hand over what lies in it: item 1 was never tapped and still
        // waits there.
        Assert.True(h.Here("item1").ActiveInHierarchy);
    }

    /// <summary>
    /// Reads the three dials as one string, taking from each dial's space-separated labels the
    /// second one, which is the digit that counts.
    /// </summary>
    static string Reading(Harness h) =>
        string.Concat(Enumerable.Range(0, 3).Select(i => DialDriving.Labels(h.Here("dial" + i)).Split(' ')[1]));

    /// Turns the right drawer's three dials up from wherever they stand to the given digits.
    static void Dial(Harness h, string digits)
    {
        for (int i = 0; i < 3; i++)
        {
            // Steps upward with wraparound, so the result is 0 to 9 and never negative: from 5 to
            // 2 it is (2 - 5 + 10) % 10 = 7 clicks, and a dial already in place gets none.
            int ups = (digits[i] - Reading(h)[i] + 10) % 10;
            for (int k = 0; k < ups; k++) h.Click(h.Here("dial" + i), true);
        }
        Assert.Equal(digits, Reading(h));
        // The number of clicks depends on where the dials stood, so they are removed from the
        // record before the caller confirms.
        h.Audio.OneShots.Clear();
    }

    /// <summary>
    /// Opening needs both conditions at once. "got" means the milk is still in the bar and not
    /// poured, and 825 is the right number read backwards.
    /// </summary>
    [Theory]
    // dials, status of the milk, opens
    [InlineData("528", "used", true)]
    [InlineData("528", "got", false)]
    [InlineData("528", "", false)]
    [InlineData("527", "used", false)]
    [InlineData("825", "used", false)]
    [InlineData("000", "used", false)]
    public void TheRightDrawerWantsTheNumberAndTheMilkInTheCup(string dials, string milk, bool opens)
    {
        using var h = At("Scene3_DrawerR_Input");
        // Written after the view is already on screen, so the lock has to look at the status when
        // confirm is pressed, not when it is shown.
        Global.instance.status[1] = milk;
        Dial(h, dials);
        h.Tap(h.Here("confirm"));
        Assert.Equal(opens, Global.instance.scene3_drawerR);
        Assert.Equal(opens ? 1 : 0, h.Prefs.GetInt("scene3_drawerR", 0));
        Assert.Equal(opens ? "Scene3_DrawerR_Open" : "Scene3_DrawerR_Input", h.View());
        // The dial's own click, then the lock's answer.
        Assert.Equal(["tap", opens ? "mechanism" : "tap"], h.Sounds());
        // Opening the drawer leaves the milk's status as it was; the cup stays full.
        Assert.Equal(milk, Global.instance.status[1]);
    }

    [Fact]
    public void AKillBeforeTheConfirmLeavesTheDrawerShutAndTheMilkInTheCup()
    {
        using var h = At("Scene3_DrawerR_Input");
        // Item 1 is the milk. It is poured by real taps here, so that its status reaches the saved
        // game by the normal way.
        h.Have(1);
        h.Show("Scene3_Coffee");
        h.Select(1);
        h.Tap(h.Here("cup"));
        h.Show("Scene3_DrawerR_Input");
        // One digit short of the answer and never confirmed, so the restart comes between pouring
        // and opening.
        Dial(h, "520");

        h.Restart();
        h.Play(continued: true);
        Assert.Equal(("Scene3_DrawerR_Input", "used", false), (h.View(), Global.instance.status[1], Global.instance.scene3_drawerR));
        // Dial counts from the digits now showing, so this works whatever position the dials have
        // after the restart.
        Dial(h, "528");
        h.Tap(h.Here("confirm"));
        Assert.Equal("Scene3_DrawerR_Open", h.View());
        Assert.Equal(1, h.Prefs.GetInt("scene3_drawerR", 0));
    }

    [Fact]
    public void TheMilkPouredLaterOpensTheSameReadingAndTheDrawerStaysOpen()
    {
        using var h = At("Scene3_DrawerR_Input");
        h.Have(1);
        Dial(h, "528");
        h.Tap(h.Here("confirm"));
        // One tap is the dial's own click and one the refusal. Sounds also empties the record, so
        // the next check hears the close button alone.
        Assert.Equal(("Scene3_DrawerR_Input", 2), (h.View(), h.Sounds().Count(s => s == "tap")));
        h.Tap(h.Here("close"));
        Assert.Equal(("Scene3_Chest", "tap"), (h.View(), h.Sounds().Single()));

        h.Show("Scene3_Coffee");
        h.Select(1);
        h.Tap(h.Here("cup"));
        h.Show("Scene3_Chest");
        h.Tap(h.Here("drawerR"));
        h.Audio.OneShots.Clear();
        h.Tap(h.Here("confirm"));                           // the dials kept 5 2 8
        // The same reading that was refused before now opens, with the pouring as the only
        // difference.
        Assert.Equal(("Scene3_DrawerR_Open", "mechanism"), (h.View(), h.Sounds()[^1]));

        h.Restart();
        h.Play(continued: true);
        Assert.Equal("Scene3_DrawerR_Open", h.View());
        h.Show("Scene3_Chest");
        // With the drawer recorded as open, the chest skips the lock view and its dials
        // altogether.
        h.Tap(h.Here("drawerR"));
        Assert.Equal("Scene3_DrawerR_Open", h.View());
        h.Tap(h.Here("item2"));
        Assert.Equal("got", Global.instance.status[2]);
    }
}

/// <summary>
/// Covers pouring item 1, the milk, into the cup: which selection it accepts, what it does to the
/// bar, and that the foam stays.
/// </summary>
public class Scene3CoffeeTests
{
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void TheCupTakesOnlyTheMilk(int selected)
    {
        using var h = new Harness();
        h.Play();
        // Item 3 is held as a wrong candidate, so the refusal can be tested both with nothing
        // selected (-1) and with another item selected.
        h.Have(3, 1);
        h.Show("Scene3_Coffee");
        Assert.False(h.Here("milk").ActiveSelf);
        if (selected >= 0) h.Select(selected);
        h.Audio.OneShots.Clear();
        h.Tap(h.Here("cup"));
        // A refused tap must change nothing at all: status, foam, sound and selection are each
        // compared with what they were.
        Assert.Equal(("got", false), (Global.instance.status[1], h.Here("milk").ActiveSelf));
        Assert.Empty(h.Sounds());
        Assert.Equal(selected, h.Bar().selected);

        h.Select(1);
        h.Tap(h.Here("cup"));
        Assert.Equal(("used", true), (Global.instance.status[1], h.Here("milk").ActiveSelf));
        // This covers both the selection and the pouring, since the record was last emptied above;
        // selecting in the bar makes no sound of its own.
        Assert.Equal(["pickup"], h.Sounds());
        Assert.Equal(-1, h.Bar().selected);
        // A used item leaves its slot as well as changing its status, and the selection falls back
        // to -1, so the next tap cannot use it again.
        Assert.DoesNotContain(1, Global.instance.positions);
        Assert.Equal("used", h.Prefs.GetString("status1"));
        Assert.Equal("got", Global.instance.status[3]);
    }

    [Fact]
    public void TheFoamStaysOnEveryLaterVisitAndAfterARestart()
    {
        using var h = new Harness();
        h.Play();
        h.Have(1);
        h.Show("Scene3_Coffee");
        h.Select(1);
        h.Tap(h.Here("cup"));
        h.Show("Scene3");
        // Nothing is selected any more, so the cup in the room acts as the way into the close-up.
        h.Tap(h.Here("cup"));
        Assert.Equal("Scene3_Coffee", h.View());
        Assert.True(h.Here("milk").ActiveInHierarchy);

        h.Restart();
        h.Play(continued: true);
        Assert.Equal("Scene3_Coffee", h.View());
        Assert.True(h.Here("milk").ActiveInHierarchy);
        // a second pour is impossible: the milk is gone from the bar
        h.Tap(h.Here("cup"));
        Assert.Equal(("used", -1), (Global.instance.status[1], Array.IndexOf(Global.instance.positions, 1)));
    }
}

/// <summary>
/// Follows one chain of items: jar 7 catches the gecko and becomes item 8, releasing item 8 at the
/// crack sets it to "used", and that status moves moon piece 10 from the shelf to the floor under
/// the chest.
/// </summary>
public class Scene3GeckoTests
{
    /// <summary>
    /// Starts a game with the given items in the bar, filled from the first slot. No arguments give
    /// an empty bar, and the caller shows the view.
    /// </summary>
    static Harness New(params int[] items)
    {
        var h = new Harness();
        h.Play();
        h.Have(items);
        return h;
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(4, false)]
    [InlineData(-1, true)]
    public void TheGeckoEscapesAnythingButTheJarAndComesBack(int selected, bool jpn)
    {
        using var h = New(4, 7);
        Global.instance.jpn = jpn;
        h.Show("Scene7");
        if (selected >= 0) h.Select(selected);
        h.Audio.OneShots.Clear();
        // The node is kept in a variable because it must be examined after the tap has destroyed
        // it, when a new lookup could no longer find it.
        var gecko = h.Here("Gecko");
        h.Tap(gecko);
        Assert.True(gecko.Destroyed);
        var popup = h.Here("popup");
        Assert.True(popup.ActiveSelf);
        Assert.Equal(jpn ? "逃げられてしまった" : "It got away from me.", Scene3Driving.Shown(popup));
        // An escape costs nothing: the jar is still held, item 8 was not gained, and the wrong
        // item was not spent.
        Assert.Equal(("got", "", "got"), (Global.instance.status[7], Global.instance.status[8], Global.instance.status[4]));
        Assert.Empty(h.Sounds());
        // The two steps bracket how long the message stays: still up after 57 frames, gone after
        // 61.
        h.Step(57);
        Assert.True(popup.ActiveSelf);
        h.Step(4);
        Assert.False(popup.ActiveSelf);

        // Going to another view and back builds the scene anew, and the gecko returns because item
        // 8 has not been obtained.
        h.Show("Scene6");
        h.Show("Scene7");
        Assert.True(h.Here("Gecko").ActiveInHierarchy);
    }

    [Fact]
    public void TheJarCatchesTheGeckoForGood()
    {
        using var h = New(7);
        h.Show("Scene7");
        h.Select(7);
        h.Audio.OneShots.Clear();
        h.Tap(h.Here("Gecko"));
        var g = Global.instance;
        Assert.Equal(("used", "got"), (g.status[7], g.status[8]));
        // The spent jar frees the first slot and the filled one takes it, so the item seems to
        // change in place.
        Assert.Equal(8, g.positions[0]);
        Assert.Equal(["pickup"], h.Sounds());
        Assert.Equal(["Item8"], h.Panels());
        Assert.False(h.Here("popup").ActiveSelf);
        Assert.Null(h.Move().now!.Find("Gecko"));
        Assert.Equal(("used", "got"), (h.Prefs.GetString("status7"), h.Prefs.GetString("status8")));

        h.Restart();
        h.Play(continued: true);
        Assert.Equal("Scene7", h.View());
        Assert.Null(h.Move().now!.Find("Gecko"));
        Assert.Equal(8, Global.instance.positions[0]);
    }

    /// <summary>
    /// Item 7, the empty jar, is the near miss here, held together with the right item 8 but
    /// selected in its place.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void TheCrackIgnoresAnythingButTheJarWithTheGecko(int selected)
    {
        using var h = New(7, 8);
        h.Show("Scene3_Gecko");
        if (selected >= 0) h.Select(selected);
        h.Audio.OneShots.Clear();
        h.Tap(h.Here("spot"));
        Assert.Empty(h.Find("movie").Children);
        Assert.Equal(("got", "got"), (Global.instance.status[7], Global.instance.status[8]));
        Assert.Empty(h.Sounds());
        h.Show("Scene3_Top");
        // The piece on the shelf shows that nothing was released, since it leaves only when item 8
        // has been used.
        Assert.True(h.Here("item10").ActiveInHierarchy);
    }

    [Fact]
    public void TheReleasePlaysTheClimbAndTheMoonPieceFallsUnderTheChest()
    {
        using var h = New(8);
        h.Show("Scene3_Gecko");
        h.Select(8);
        h.Audio.OneShots.Clear();
        // The cut-scene sits square in its holder wherever the holder stands and however it is scaled.
        h.Find("movie").LocalScale = new System.Numerics.Vector2(2, 2);
        h.Tap(h.Here("spot"));
        // The release is recorded and saved at the tap, before the cut-scene has run. The outcome
        // therefore does not depend on the film being watched to its end.
        Assert.Equal("used", Global.instance.status[8]);
        Assert.Equal("used", h.Prefs.GetString("status8"));
        var movie = Assert.Single(h.Find("movie").Children);
        Assert.Equal("Scene3_GackoMovie", movie.Name);
        // Local values are compared, so the doubled scale of the holder must not be cancelled out
        // or copied into the child.
        Assert.Equal((System.Numerics.Vector3.Zero, System.Numerics.Vector2.One), (movie.LocalPosition, movie.LocalScale));
        Assert.NotNull(movie.GetComponent<Movie>());
        Assert.Empty(h.Sounds());
        Assert.Equal("Scene3_Gecko", h.View());
        // Waits until the film removes itself, with 900 frames as the limit, so one that never
        // ends fails the test and does not hang it.
        h.StepUntil(() => h.Find("movie").Children.Count == 0, 900);

        h.Show("Scene3_Top");
        Assert.Null(h.Move().now!.Find("item10"));
        h.Show("Scene3_ChestUnder");
        var piece = h.Here("item10");
        Assert.True(piece.ActiveInHierarchy);
        h.Tap(piece);
        Assert.True(piece.Destroyed);
        Assert.Equal("got", Global.instance.status[10]);
        Assert.Equal(10, Global.instance.positions[0]);
        Assert.Equal(["pickup"], h.Sounds());

        // The view is left and entered again, so the check sees a freshly built scene and not just
        // the node destroyed above.
        h.Show("Scene3");
        h.Show("Scene3_ChestUnder");
        Assert.Null(h.Move().now!.Find("item10"));
    }

    [Fact]
    public void TwoTapsInOneFrameReleaseTheGeckoOnce()
    {
        using var h = New(8);
        h.Show("Scene3_Gecko");
        h.Select(8);
        // The point is worked out once, before anything is queued, because both taps must reach
        // the queue ahead of the single Step below.
        var at = Harness.ScreenOf(h.World, h.Here("spot"));
        for (int i = 0; i < 2; i++)
        {
            h.World.EnqueuePointer(PointerKind.Down, at);
            h.World.EnqueuePointer(PointerKind.Up, at);
        }
        h.Step();
        // The first tap spends item 8, so the second finds no item to release and must not start
        // another film.
        Assert.Single(h.Find("movie").Children);
        Assert.Equal("used", Global.instance.status[8]);
    }

    [Fact]
    public void ADoubleClickIntoTheCoffeeViewPoursTheMilkWithItsSecondClick()
    {
        using var h = New(1);
        h.Show("Scene3");
        h.Select(1);
        var hotspot = Harness.ScreenOf(h.World, h.Here("cup"));
        // where the coffee view's cup will stand: it lies over the room's hotspot
        var cup = h.World.Camera.WorldToScreen(h.Find("stage").WorldPosition + new System.Numerics.Vector3(20, 60, 0));
        foreach (var at in new[] { hotspot, cup })
        {
            h.World.EnqueuePointer(PointerKind.Down, at);
            h.World.EnqueuePointer(PointerKind.Up, at);
        }
        // All four pointer events are handled in this one frame: the first click changes the view,
        // and the second must already hit the new view's cup with the milk still selected.
        h.Step();
        Assert.Equal("Scene3_Coffee", h.View());
        Assert.Equal("used", Global.instance.status[1]);
        Assert.True(h.Here("milk").ActiveSelf);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void AKillDuringTheClimbLeavesThePieceUnderTheChest()
    {
        using var h = New(8);
        h.Show("Scene3_Gecko");
        h.Select(8);
        h.Tap(h.Here("spot"));
        h.Step(5);
        // Makes sure the film is still running, so that the restart really falls into the middle
        // of it.
        Assert.NotEmpty(h.Find("movie").Children);

        h.Restart();
        h.Play(continued: true);
        Assert.Equal("Scene3_Gecko", h.View());
        // The film is not resumed. The saved status alone decides where the piece lies, as the
        // next views show.
        Assert.Empty(h.Find("movie").Children);
        Assert.Equal("used", Global.instance.status[8]);
        h.Show("Scene3_Top");
        Assert.Null(h.Move().now!.Find("item10"));
        h.Show("Scene3_ChestUnder");
        h.Tap(h.Here("item10"));
        Assert.Equal("got", Global.instance.status[10]);

        h.Restart();
        h.Play(continued: true);
        // The last view shown was the one under the chest, and continuing returns to it, so this
        // looks for the piece where it was picked up.
        Assert.Null(h.Move().now!.Find("item10"));
        Assert.Equal(10, Global.instance.positions[0]);
    }

    [Theory]
    // status of 8 and 10, whether the piece lies under the chest
    [InlineData("", "", false)]
    [InlineData("got", "", false)]
    [InlineData("used", "", true)]
    [InlineData("used", "got", false)]
    [InlineData("used", "used", false)]
    public void ThePieceLiesUnderTheChestOnlyBetweenTheReleaseAndItsFinding(string s8, string s10, bool there)
    {
        using var h = New();
        // Both statuses are set before Show because the view decides on its contents when it is
        // shown.
        Global.instance.status[8] = s8;
        Global.instance.status[10] = s10;
        h.Show("Scene3_ChestUnder");
        // A missing, destroyed or inactive node counts as absent in the same way, since the player
        // sees no difference.
        Assert.Equal(there, h.Move().now!.Find("item10") is { Destroyed: false, ActiveInHierarchy: true });
        h.Show("Scene3_Top");
        // The shelf asks only about item 8: even with item 10 found or used, its piece is gone
        // exactly when the release has happened.
        Assert.Equal(s8 != "used", h.Move().now!.Find("item10") is { Destroyed: false, ActiveInHierarchy: true });
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("used", false)]
    [InlineData("used", true)]
    public void TheHighShelfIsOutOfReachOnEveryTap(string s8, bool jpn)
    {
        using var h = New();
        Global.instance.status[8] = s8;
        Global.instance.jpn = jpn;
        h.Show("Scene3_Top");
        var popup = h.Here("popup");
        // The second round shows that the message comes back after it has hidden itself, and is
        // not a one-time hint.
        for (int i = 0; i < 2; i++)
        {
            h.Tap(h.Here("reach"));
            Assert.True(popup.ActiveSelf);
            Assert.Equal(jpn ? "高くて届かない" : "It's too high to reach.", Scene3Driving.Shown(popup));
            Assert.Empty(h.Sounds());
            h.Step(61);
            Assert.False(popup.ActiveSelf);
        }
        Assert.Equal(s8, Global.instance.status[8]);
        Assert.Equal("", Global.instance.status[10]);
    }
}

/// A copy of the content with a chest view that works both drawers with panels,
/// the second form of the chest's locks, which the game's own chest view does not use.
public sealed class ChestPanelContent : IDisposable
{
    /// <summary>
    /// A private copy of the content folder, so the extra view never gets into the real one. As a
    /// class fixture it is made once and shared by the tests of the class.
    /// </summary>
    public string Root { get; } = Paths.CopyOfContent();

    public ChestPanelContent()
    {
        // Builds one dial entry. Its lines keep six leading spaces after the literal's margin is
        // removed, which places them among the children of inputR, so the calls below must start
        // at the margin. Each dial is given the whole answer and its own number in btnNumber.
        static string Dial(int n, int x) => $$"""
                  - name: dial{{n}}
                    template: ui/Dial
                    at: [{{x}}, 60]
                    components:
                      NumberButton: { answer: "528", btnNumber: {{n}}, keyName: scene3_drawerR }
            """;
        // The doubled dollar sign makes only double braces insert values, which lets the single
        // braces of the YAML stand as they are. The component's fields name nodes by path within
        // this view, and each button names the method it calls.
        File.WriteAllText(Path.Combine(Root, "gameScenes", "ChestPanels.yaml"), $$"""
            name: ChestPanels
            size: [720, 960]
            components:
              Scene3_Chest: { openL: openL, openR: openR, cpL: cpL, cpR: cpR, input_drawerL: inputL, input_drawerR: inputR, drawerR_NB: inputR/dial0 }
            children:
              - { name: cpL, at: [-150, 240], size: [280, 300], color: "#8B5A2B", button: { call: Scene3_Chest.OnOpen_DrawerL } }
              - { name: cpR, at: [150, 240], size: [280, 300], color: "#8B5A2B", button: { call: Scene3_Chest.OnOpen_DrawerR } }
              - { name: openL, at: [-150, 0], size: [280, 300], color: "#C48A50", button: { call: Scene3_Chest.OnClose_DrawerL } }
              - { name: openR, at: [150, 0], size: [280, 300], color: "#C48A50", button: { call: Scene3_Chest.OnClose_DrawerR } }
              - name: inputL
                children:
                  - { name: dim, size: [720, 960], color: "#00000080", block: true }
                  - { name: L, at: [-120, 0], size: [150, 150], color: "#DDAA33", button: { call: Scene3_Chest.OnBtn_InputL, arg: L } }
                  - { name: R, at: [120, 0], size: [150, 150], color: "#DDAA33", button: { call: Scene3_Chest.OnBtn_InputL, arg: R } }
                  - { name: confirm, at: [-110, -200], size: [180, 100], color: "#3A7D7C", button: { call: Scene3_Chest.OnEnter_InputL } }
                  - { name: close, at: [110, -200], size: [180, 100], color: "#A04030", button: { call: Scene3_Chest.OnClose_InputL } }
              - name: inputR
                children:
                  - { name: dim, size: [720, 960], color: "#00000080", block: true }
            {{Dial(0, -170)}}
            {{Dial(1, 0)}}
            {{Dial(2, 170)}}
                  - { name: confirm, at: [-110, -300], size: [180, 100], color: "#3A7D7C", button: { call: Scene3_Chest.OnEnter_InputR } }
                  - { name: close, at: [110, -300], size: [180, 100], color: "#A04030", button: { call: Scene3_Chest.OnClose_InputR } }
            """);
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an IO error is left behind and does not fail
        // the tests.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// Runs the same chest component with its panels wired up. Here the letters survive closing the
/// panel, and the right drawer opens on the number alone and is not recorded.
/// </summary>
public class Scene3ChestPanelTests(ChestPanelContent chest) : IClassFixture<ChestPanelContent>
{
    Harness New()
    {
        var h = new Harness(contentRoot: chest.Root);
        h.Play();
        h.Show("ChestPanels");
        h.Audio.OneShots.Clear();
        return h;
    }

    /// <summary>
    /// Lists the visible ones of six nodes in a fixed order, not the order in which they were
    /// opened. An open right drawer therefore reads "openR cpL".
    /// </summary>
    static string Shown(Harness h) =>
        string.Join(" ", new[] { "openL", "openR", "cpL", "cpR", "inputL", "inputR" }.Where(n => h.Here(n).ActiveSelf));

    [Fact]
    public void TheFirstFrameHidesTheOpenDrawersAndThePanels()
    {
        using var h = New();
        Assert.Equal("cpL cpR", Shown(h));
    }

    [Fact]
    public void TheLetterPanelKeepsItsLettersWhenClosedAndOpensTheLeftDrawerForGood()
    {
        using var h = New();
        h.Tap(h.Here("cpL"));
        Assert.Equal(("cpL cpR inputL", 0), (Shown(h), h.Sounds().Count));
        foreach (var c in "RLRR") h.Tap(h.Here("inputL/" + c));
        h.Tap(h.Here("inputL/close"));
        Assert.Equal("cpL cpR", Shown(h));
        h.Tap(h.Here("cpL"));
        foreach (var c in "LRLLR") h.Tap(h.Here("inputL/" + c));   // R L R R + L R L L R
        h.Tap(h.Here("inputL/confirm"));
        Assert.Equal("openL cpR", Shown(h));
        // Nine letters, one close and one confirm. Opening through the panel ends on a tap; the
        // mechanism is heard only when a drawer is closed or opened directly.
        Assert.Equal(Enumerable.Repeat("tap", 11), h.Sounds());
        Assert.True(Global.instance.scene3_drawerL);
        Assert.Equal(1, h.Prefs.GetInt("scene3_drawerL", 0));

        h.Tap(h.Here("openL"));
        Assert.Equal(("cpL cpR", "mechanism"), (Shown(h), h.Sounds().Single()));
        // The drawer is recorded as open, so its cover now opens it at once without the letter
        // panel.
        h.Tap(h.Here("cpL"));
        Assert.Equal(("openL cpR", "mechanism"), (Shown(h), h.Sounds().Single()));

        // recorded: the separate views lead straight to the open drawer too
        h.Restart();
        h.Play(continued: true);
        h.Show("Scene3_Chest");
        h.Tap(h.Here("drawerL"));
        Assert.Equal("Scene3_DrawerL_Open", h.View());
    }

    [Theory]
    [InlineData("LRRLRLL")]
    [InlineData("")]
    [InlineData("RLLRLRRL")]
    public void AWrongRunInThePanelClearsTheLetters(string keys)
    {
        using var h = New();
        h.Tap(h.Here("cpL"));
        foreach (var c in keys) h.Tap(h.Here("inputL/" + c));
        h.Tap(h.Here("inputL/confirm"));
        Assert.Equal("cpL cpR inputL", Shown(h));
        Assert.Equal(Enumerable.Repeat("tap", keys.Length + 1), h.Sounds());
        Assert.Equal("", h.Move().now!.GetComponent<Scene3_Chest>()!.drawerL_input);
        // For the first case this R would complete LRRLRLL to the answer, so the drawer staying
        // shut proves that the failed confirm dropped the earlier letters.
        foreach (var c in "R") h.Tap(h.Here("inputL/" + c));
        h.Tap(h.Here("inputL/confirm"));
        Assert.False(Global.instance.scene3_drawerL);
        Assert.Equal(0, h.Prefs.GetInt("scene3_drawerL", 0));
    }

    [Fact]
    public void TheDialPanelOpensTheRightDrawerForTheMomentOnly()
    {
        using var h = New();
        h.Tap(h.Here("cpR"));
        Assert.Equal(("cpL cpR inputR", 0), (Shown(h), h.Sounds().Count));
        h.Tap(h.Here("inputR/confirm"));
        Assert.Equal(("cpL cpR inputR", 2), (Shown(h), h.Sounds().Count));
        // The dials start at 0, so the number of clicks equals the digit wanted: 5, 2 and 8.
        foreach (var (dial, steps) in new[] { ("dial0", 5), ("dial1", 2), ("dial2", 8) })
            for (int i = 0; i < steps; i++) h.Click(h.Here("inputR/" + dial), true);
        h.Audio.OneShots.Clear();
        h.Tap(h.Here("inputR/confirm"));                  // no milk in the cup
        Assert.Equal("openR cpL", Shown(h));
        Assert.Equal(["tap", "tap"], h.Sounds());
        Assert.False(Global.instance.scene3_drawerR);
        // The key must be absent, not just 0: opening by this panel writes nothing, which is why
        // the cover asks for the number again below.
        Assert.False(h.Prefs.HasKey("scene3_drawerR"));

        h.Tap(h.Here("openR"));
        Assert.Equal(("cpL cpR", "mechanism"), (Shown(h), h.Sounds().Single()));
        h.Tap(h.Here("cpR"));
        Assert.Equal(("cpL cpR inputR", 0), (Shown(h), h.Sounds().Count));
        h.Tap(h.Here("inputR/close"));
        Assert.Equal(("cpL cpR", "tap"), (Shown(h), h.Sounds().Single()));
    }

    [Theory]
    [InlineData("L", "R", "openL cpR")]
    [InlineData("R", "L", "openR cpL")]
    public void OpeningOneDrawerPutsTheOtherOpenPictureAwayButNotItsCover(string first, string second, string firstOpen)
    {
        using var h = New();
        // With both flags set, a cover opens its drawer directly, so the test needs neither
        // letters nor dials.
        Global.instance.scene3_drawerL = true;
        Global.instance.scene3_drawerR = true;
        h.Tap(h.Here("cp" + first));
        Assert.Equal(firstOpen, Shown(h));
        h.Tap(h.Here("cp" + second));
        Assert.Equal("open" + second, Shown(h));          // the first drawer's cover stays hidden
        h.Tap(h.Here("open" + second));
        // Closing the second drawer brings back its own cover only; the first drawer now shows
        // neither cover nor open picture.
        Assert.Equal("cp" + second, Shown(h));
        // Two openings and one closing.
        Assert.Equal(Enumerable.Repeat("mechanism", 3), h.Sounds());
    }
}

public class Scene3LightTests
{
    static readonly string[] CloseUps =
        ["Scene3_Chest", "Scene3_DrawerL_Input", "Scene3_DrawerL_Open", "Scene3_DrawerR_Input", "Scene3_DrawerR_Open",
         "Scene3_Coffee", "Scene3_Top", "Scene3_Gecko", "Scene3_ChestUnder"];

    /// <summary>
    /// Pairs each of the nine views with each of the three times, giving 27 separately reported
    /// cases.
    /// </summary>
    public static TheoryData<string, string> CloseUpsAtEachTime()
    {
        var data = new TheoryData<string, string>();
        foreach (var v in CloseUps)
            foreach (var t in new[] { "zero", "day", "night" }) data.Add(v, t);
        return data;
    }

    [Theory]
    [MemberData(nameof(CloseUpsAtEachTime))]
    public void EveryCloseUpOfTheRoomShowsTheLightOfTheTime(string view, string times)
    {
        using var h = new Harness();
        h.Play();
        Global.instance.times = times;
        h.Show(view);
        var light = h.Here("light");
        // Collects all active lights and not just the expected one, so a second light left on
        // fails too.
        Assert.Equal([times], new[] { "zero", "day", "night" }.Where(t => light.Find(t)!.ActiveSelf));
    }
}
