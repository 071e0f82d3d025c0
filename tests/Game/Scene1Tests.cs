/*
 * Plays the first room's puzzles by tapping real views: the book, the card lock and digit lock
 * under the lamp, the window and the picture seen through the binoculars. At starts a game with
 * given items at a given view, and the other helpers select items, set marks, dial digits or drag.
 * The tests then compare the view, the sounds, the state in Global and the saved values. Continue
 * restarts the game on the same save, which separates what is kept from what lives only in memory.
 * Sounds pile up in one list, so the helpers that make noise clear it before a test looks.
 */
using System.Numerics;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// The first room's puzzles, driven through taps on the real views.
public class Scene1Tests
{
    const string Tap = "audio/tap", Pickup = "audio/pickup", Mechanism = "audio/mechanism", Page = "audio/page";

    static Item Bar(Harness h) => h.Find("Item").GetComponent<Item>()!;
    /// <summary>
    /// Looked up at each call because taps and continues replace the view; a node kept from before
    /// may belong to a view that is gone.
    /// </summary>
    static Node View(Harness h) => h.Move().now!;
    /// <summary>
    /// Throws with the path, so a renamed node gives a readable failure instead of a null further
    /// on.
    /// </summary>
    static Node InView(Harness h, string path) => View(h).Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path);

    /// A new game past its opening fade, the given items in the bar (got silently), standing at a view.
    static Harness At(string view, params int[] items)
    {
        var h = new Harness();
        h.Play();
        foreach (int n in items)
        {
            // Set again before each OnGet, so that each item arrives quietly.
            Bar(h).reget = true;
            Bar(h).OnGet(n);
        }
        h.Show(view);
        // Whatever sounded on the way here is dropped, so a test sees just the sounds of its own
        // taps.
        h.Audio.OneShots.Clear();
        return h;
    }

    /// <summary>
    /// Starts a new run from the save. Nodes found earlier belong to the old run and have to be
    /// looked up again.
    /// </summary>
    static void Continue(Harness h)
    {
        h.Restart();
        h.Play(continued: true);
        h.Audio.OneShots.Clear();
    }

    /// Selects an item by tapping its icon slot in the bar.
    static void Select(Harness h, int itemNumber)
    {
        // positions holds an item number for each slot, so the index is the slot to tap; -1 means
        // the item is not in the bar.
        int slot = Array.IndexOf(Global.instance.positions, itemNumber);
        Assert.True(slot >= 0, $"item {itemNumber} is not in the bar");
        h.Tap("Item/icon" + slot);
        // A tap on the slot of an item already selected lets go of it, so this also catches a
        // Select made twice in a row.
        Assert.Equal(itemNumber, Bar(h).selected);
        h.Audio.OneShots.Clear();
    }

    // ---- the book ----

    static string ShownPage(Harness h) =>
        string.Join(",", Enumerable.Range(0, 4).Where(i => InView(h, "page" + i).ActiveSelf));

    /// <summary>
    /// The "or" is part of the name pattern, so being shown is required of both names.
    /// ActiveInHierarchy is needed because the controls sit inside the pages: one on a hidden page
    /// may be active itself.
    /// </summary>
    static string Controls(Harness h) =>
        string.Join(",", View(h).Descendants().Where(n => n.ActiveInHierarchy && n.Name is "next" or "prev").Select(n => n.Name));

    [Fact]
    public void TheBookTurnsPageByPageWithAClunkAtTheCoverAndOffersOnlyTheTurnsThatApply()
    {
        using var h = At("Scene1_Book");
        Assert.Equal(("0", "next"), (ShownPage(h), Controls(h)));
        // turn, sound it makes, page shown after, controls shown after
        (string turn, string sound, string page, string controls)[] steps =
        [
            ("next", Mechanism, "1", "next,prev"),
            ("next", Page, "2", "next,prev"),
            ("next", Page, "3", "prev"),
            ("prev", Page, "2", "next,prev"),
            ("prev", Page, "1", "next,prev"),
            ("prev", Mechanism, "0", "next"),
        ];
        // The steps share one book, each starting from the page the last one left: 0, 1, 2, 3 and
        // back. Only the turns between 0 and 1 use the cover's sound.
        foreach (var (turn, sound, page, controls) in steps)
        {
            h.Audio.OneShots.Clear();
            // Single also fails when two pages show the same control at once.
            h.Tap(View(h).Descendants().Single(n => n.ActiveInHierarchy && n.Name == turn));
            // The turn stands on both sides only so that a failure names the step.
            Assert.Equal((turn, sound, page, controls), (turn, string.Join(" ", h.Audio.OneShots), ShownPage(h), Controls(h)));
        }
    }

    [Fact]
    public void TheBookOpensClosedEachTimeItsViewIsShownAndAfterAContinue()
    {
        using var h = At("Scene1_Book");
        // Each page has its own next, so the path names the page being left.
        h.Tap(InView(h, "page0/next"));
        h.Tap(InView(h, "page1/next"));
        Assert.Equal("2", ShownPage(h));
        h.Tap(InView(h, "back_arrow"));
        Assert.Equal("Scene1", h.View());
        h.Tap(InView(h, "book"));
        Assert.Equal(("Scene1_Book", "0"), (h.View(), ShownPage(h)));

        h.Tap(InView(h, "page0/next"));
        h.Tap(InView(h, "page1/next"));
        // The saved place brings back the book's view, but not the page: it was 2 before the
        // restart and is 0 after.
        Continue(h);
        Assert.Equal(("Scene1_Book", "0"), (h.View(), ShownPage(h)));
        Assert.Equal(0, View(h).GetComponent<Scene1_Book>()!.now);
    }

    [Fact]
    public void ThePagesCarryTheCluesOfTheDigitLock()
    {
        // B and D stand over the two unlabelled ticks between 2 and 5, B first: B = 3, D = 4
        var page1 = File.ReadAllText(Path.Combine(Paths.Content, "sprites/room_a/scene1/page1.svg"));
        // [\s\S] also matches line breaks, so the 2 only has to come before the 5 somewhere in the
        // file.
        Assert.Matches(@">2</text>[\s\S]*>5</text>", page1);
        // The class holds the digits other than 2 and 5, so no further tick carries a one-digit
        // label that would give the answer away.
        Assert.DoesNotMatch(@">[0134678-9]</text>", page1);
    }

    // ---- the seven-mark lock ----

    static void SetMarks(string pattern)
    {
        // Writes the marks straight into the state, without the card's panel; the pattern needs at
        // least seven characters.
        for (int i = 0; i < 7; i++) Global.instance.item2_toggle_btns[i] = pattern[i] == '1';
    }

    static Node Socket(Harness h) => InView(h, "socket");

    /// Sets the card's marks on its own detail panel, opened through the bar's magnifier, then closes it.
    static void MarkCard(Harness h, string pattern)
    {
        // The card must be in the bar and not selected, since the magnifier opens the panel of the
        // selected item.
        Select(h, 2);
        h.Tap("Item/about");
        var panel = h.Find("About").Children.Single();
        var marks = Global.instance.item2_toggle_btns;
        // A tap flips a mark, so only those that differ are tapped: from 1010010 to 1010011 that
        // is m6 alone.
        for (int m = 0; m < 7; m++)
            if (marks[m] != (pattern[m] == '1')) h.Tap(panel.Find($"AboutBG/step0/m{m}")!);
        h.Tap(panel.Find("AboutBG/close")!);
        Assert.Empty(h.Find("About").Children);
        h.Tap("Item/icon" + Array.IndexOf(Global.instance.positions, 2));   // a second tap on the slot lets go of the card
        Assert.Equal(-1, Bar(h).selected);
        h.Audio.OneShots.Clear();
    }

    /// <summary>
    /// Follows the right pattern through: state, saved values, view, cut-scene, then a continue.
    /// </summary>
    [Fact]
    public void MarksSetOnTheCardToTheShadesHolesOpenTheLidAndShowTheDigitLockUnderACutScene()
    {
        using var h = At("Scene1_Under_Close1", 2);
        MarkCard(h, "1010011");
        // MarkCard ends with the card let go, so it has to be selected again before it can be
        // placed.
        Select(h, 2);
        h.Tap(Socket(h));

        var g = Global.instance;
        Assert.Equal([Mechanism], h.Audio.OneShots);
        Assert.True(g.scene1_under_close1);
        Assert.Equal(1, h.Prefs.GetInt("scene1_under_close1", 0));
        Assert.Equal(("used", "used"), (g.status[2], h.Prefs.GetString("status2")));
        Assert.DoesNotContain(2, g.positions);
        Assert.Equal("Scene1_Under_Close2", h.View());
        // The new place is saved while the cut-scene still runs, so quitting in the middle resumes
        // behind the lid.
        Assert.Equal("Scene1_Under_Close2", h.Prefs.GetString("presentScene"));
        var cut = h.Find("movie").Children.Single();
        Assert.Equal(("Scene1Close1Movie", Vector3.Zero, Vector2.One), (cut.Name, cut.LocalPosition, cut.LocalScale));
        var viewWhenMovieStarted = h.View();

        // while it plays it takes the taps meant for the lock below; then it goes
        h.Tap(InView(h, "lock"));
        // The digit panel stays shut although its lock was tapped, which shows that the cut-scene
        // lies on top and takes the tap.
        Assert.False(InView(h, "input").ActiveSelf);
        // At most 400 steps, so a cut-scene that never ends fails the test instead of hanging it.
        h.StepUntil(() => cut.Destroyed, 400);
        Assert.Equal(("Scene1_Under_Close2", "Scene1_Under_Close2"), (viewWhenMovieStarted, h.View()));
        Assert.Empty(h.Log.Errors);

        // the room now shows the lid open, and a continue keeps it so
        Continue(h);
        Assert.Equal("Scene1_Under_Close2", h.View());
        h.Show("Scene1");
        Assert.False(InView(h, "under/close1").ActiveSelf);
        Assert.True(Global.instance.scene1_under_close1);
    }

    [Theory]
    [InlineData("1010010")]   // one lit hole missed
    [InlineData("1010111")]   // one dark hole set
    [InlineData("1100101")]   // read right to left
    [InlineData("0101100")]   // lit and dark swapped
    [InlineData("0000000")]
    [InlineData("1111111")]
    public void AWrongPatternLeavesTheCardInTheSocketUntilATapTakesItBackWithItsPanel(string pattern)
    {
        using var h = At("Scene1_Under_Close1", 2);
        // Set with the view already open, so the placed card has to take its marks from the state
        // when it is placed.
        SetMarks(pattern);
        Select(h, 2);
        h.Tap(Socket(h));
        var g = Global.instance;
        Assert.Equal([Mechanism], h.Audio.OneShots);
        Assert.True(InView(h, "item2").ActiveSelf);
        // the placed card shows what was set on it
        Assert.Equal(pattern, string.Concat(Enumerable.Range(0, 7).Select(m => InView(h, $"item2/m{m}").ActiveSelf ? '1' : '0')));
        // The card's status is "used" after a wrong try as well as a right one; the lid's flag is
        // what tells the two apart.
        Assert.Equal(("used", false, "Scene1_Under_Close1"), (g.status[2], g.scene1_under_close1, h.View()));
        Assert.Equal(0, h.Prefs.GetInt("scene1_under_close1", 0));
        Assert.Empty(h.Find("movie").Children);

        h.Audio.OneShots.Clear();
        // The card is out of the bar and nothing is selected, so this tap takes it back.
        h.Tap(Socket(h));
        Assert.Equal([Pickup], h.Audio.OneShots);
        Assert.False(InView(h, "item2").ActiveSelf);
        Assert.Equal(("got", "got"), (g.status[2], h.Prefs.GetString("status2")));
        Assert.Contains(2, g.positions);
        // Picking the card up opens its detail panel, as on a first find.
        Assert.Equal("Item2", h.Find("About").Children.Single().Name);
        // the marks are the player's; a wrong try does not touch them
        Assert.Equal(pattern, string.Concat(g.item2_toggle_btns.Select(b => b ? '1' : '0')));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void TheEmptySocketIgnoresATapWithoutTheCard(int selected)
    {
        using var h = At("Scene1_Under_Close1", 2, 3);
        // The marks are right, so the only thing that can keep the lid shut is that the card was
        // not the selected item.
        SetMarks("1010011");
        if (selected >= 0) Select(h, selected);
        h.Tap(Socket(h));
        Assert.Empty(h.Audio.OneShots);
        Assert.False(InView(h, "item2").ActiveSelf);
        Assert.Equal(("got", "got", false), (Global.instance.status[2], Global.instance.status[3], Global.instance.scene1_under_close1));
        Assert.Equal(selected, Bar(h).selected);
        Assert.Equal("Scene1_Under_Close1", h.View());
    }

    /// <summary>
    /// A saved status of "used" with the lid still shut is what tells the new run that the card
    /// lies in the socket.
    /// </summary>
    [Fact]
    public void ACardLeftInTheSocketIsStillThereAfterAContinueAndComesBackOnATap()
    {
        using var h = At("Scene1_Under_Close1", 2);
        MarkCard(h, "1010010");
        Select(h, 2);
        h.Tap(Socket(h));

        Continue(h);
        Assert.Equal("Scene1_Under_Close1", h.View());
        Assert.True(InView(h, "item2").ActiveSelf, $"status {Global.instance.status[2]} saved {h.Prefs.GetString("status2")}");
        h.Show("Scene1");
        // The room view draws the same state, so the card must be seen there too.
        Assert.True(InView(h, "under/item2").ActiveSelf);
        Assert.True(InView(h, "under/close1").ActiveSelf);
        h.Tap(InView(h, "under/close1"));
        Assert.Equal("Scene1_Under_Close1", h.View());
        h.Tap(Socket(h));
        Assert.Equal(("got", false), (Global.instance.status[2], InView(h, "item2").ActiveSelf));
        // the marks were kept as set: mending the last one and placing the card again opens the lid
        Assert.Equal("1010010", string.Concat(Global.instance.item2_toggle_btns.Select(b => b ? '1' : '0')));
        // Taking the card back left its panel open. MarkCard expects a single panel under About,
        // so this one has to go first.
        h.World.Destroy(h.Find("About").Children.Single());
        MarkCard(h, "1010011");
        Select(h, 2);
        h.Tap(Socket(h));
        Assert.Equal(("Scene1_Under_Close2", true), (h.View(), Global.instance.scene1_under_close1));
    }

    [Fact]
    public void TheLampShadeShowsThePatternLitLeftToRight()
    {
        // the holes in the order drawn; lit ones use the bright fill
        var svg = File.ReadAllText(Path.Combine(Paths.Content, "sprites/room_a/scene1/lamp_zoom.svg"));
        // Matches only circles of radius 24 filled with lit or dark. A hole drawn in another way
        // would be missing from the string, so the comparison below would fail on its length.
        var holes = System.Text.RegularExpressions.Regex.Matches(svg, @"<circle cx=""(\d+)"" cy=""\d+"" r=""24"" fill=""url\(#(lit|dark)\)""")
            .Select(m => (x: int.Parse(m.Groups[1].Value), lit: m.Groups[2].Value == "lit"))
            .OrderBy(p => p.x);
        // The same pattern the socket accepts in the tests above, so the picture and the lock
        // cannot drift apart unnoticed.
        Assert.Equal("1010011", string.Concat(holes.Select(p => p.lit ? '1' : '0')));
    }

    // ---- the four-digit lock ----

    static void OpenPanel(Harness h)
    {
        h.Tap(InView(h, "lock"));
        Assert.True(InView(h, "input").ActiveSelf);
    }

    /// Turns the four wheels to a reading, tapping each wheel's forward control.
    static void Dial(Harness h, string reading)
    {
        // Fetched once, so the loop below relies on the clicks changing this array in place.
        var positions = Global.instance.NumberButtonDictionary["scene1_close2"];
        for (int d = 0; d < 4; d++)
        {
            // A wheel at position p reads (p + 1) % 10: position 9 reads 0 and position 5 reads 6.
            // The loop compares what is read, not the position.
            int want = reading[d] - '0';
            while ((positions[d] + 1) % 10 != want) DialDriving.Click(h, InView(h, "input/dial" + d), true);
        }
        // Drops the clicks of the wheels, so that what follows is the sound of confirm alone.
        h.Audio.OneShots.Clear();
    }

    [Fact]
    public void AMissingCutSceneIsLoggedAndTheLockStillLeadsOn()
    {
        // A private copy, because a template is about to be deleted and other tests read the
        // shared content.
        var content = Paths.CopyOfContent();
        try
        {
            File.Delete(Path.Combine(content, "gameScenes", "Scene1Close2Movie.yaml"));
            // Declared inside the try, so the harness is disposed before the finally block deletes
            // the directory under it. The steps below repeat what At does, since At uses the usual
            // content.
            using var h = new Harness(contentRoot: content);
            h.Play();
            Bar(h).reget = true;
            Bar(h).OnGet(3);
            h.Show("Scene1_Under_Close2");
            OpenPanel(h);
            Dial(h, "6314");
            h.Tap(InView(h, "input/confirm"));
            // The flag and the move do not wait for the cut-scene, so a missing one costs the
            // player only the animation.
            Assert.Equal(("Scene1_Under_Open", true), (h.View(), Global.instance.scene1_under_close2));
            Assert.Empty(h.Find("movie").Children);
            Assert.Equal(["gameScenes/Scene1Close2Movie: cut-scene not found"], h.Log.Errors);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Theory]
    // right cabinet door already open, item 3 in the bar after, consumed
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheRightReadingWithTheNoteFoundOpensTheCompartmentAndTheLaterOfTwoLocksUsesTheNote(bool doorROpen, bool noteStays)
    {
        using var h = At("Scene1_Under_Close2", 3);
        // The note serves this lock and the right cabinet door. With the door still shut it must
        // stay in the bar; with the door open nothing else needs it, and it is used up here.
        Global.instance.scene4_doorR = doorROpen;
        OpenPanel(h);
        Dial(h, "6314");
        h.Tap(InView(h, "input/confirm"));

        var g = Global.instance;
        Assert.Equal([Tap], h.Audio.OneShots);          // the dial's own click only
        Assert.True(g.scene1_under_close2);
        Assert.Equal(1, h.Prefs.GetInt("scene1_under_close2", 0));
        Assert.Equal(noteStays, g.positions.Contains(3));
        // The bar and the saved status have to agree, or a continue would bring back a used note
        // or lose one still needed.
        Assert.Equal(noteStays ? "got" : "used", h.Prefs.GetString("status3"));
        Assert.Equal("Scene1_Under_Open", h.View());
        var cut = h.Find("movie").Children.Single();
        Assert.Equal("Scene1Close2Movie", cut.Name);
        h.StepUntil(() => cut.Destroyed, 400);
        Assert.Equal("Scene1_Under_Open", h.View());

        Continue(h);
        Assert.Equal(("Scene1_Under_Open", true), (h.View(), Global.instance.scene1_under_close2));
        // The room must show the second lid gone as well, not only the view behind it.
        h.Show("Scene1");
        Assert.False(InView(h, "under/close2").ActiveSelf);
    }

    /// <summary>
    /// Besides a near miss, the readings cover 6314 backwards (4136) and with its last two digits
    /// swapped (6341). For 0000 Dial turns nothing, as fresh wheels already read zero.
    /// </summary>
    [Theory]
    [InlineData("6314", false)]   // right, but the note was never found
    [InlineData("6313", true)]
    [InlineData("4136", true)]
    [InlineData("6341", true)]
    [InlineData("0000", true)]
    public void AWrongReadingOrAMissingNoteClicksTwiceAndLeavesThePanelOpen(string reading, bool noteFound)
    {
        using var h = noteFound ? At("Scene1_Under_Close2", 3) : At("Scene1_Under_Close2");
        OpenPanel(h);
        Dial(h, reading);
        h.Tap(InView(h, "input/confirm"));
        var g = Global.instance;
        // The first sound is the button's click, which the right reading makes too; the second is
        // the refusal.
        Assert.Equal([Tap, Tap], h.Audio.OneShots);
        Assert.True(InView(h, "input").ActiveSelf);
        Assert.Equal(("Scene1_Under_Close2", false), (h.View(), g.scene1_under_close2));
        Assert.Equal(0, h.Prefs.GetInt("scene1_under_close2", 0));
        Assert.Empty(h.Find("movie").Children);
        Assert.Equal(noteFound ? "got" : "", g.status[3]);
        // nothing is lost: the wheels keep the reading for another go
        Assert.Equal(reading, string.Concat(g.NumberButtonDictionary["scene1_close2"].Select(p => (char)('0' + (p + 1) % 10))));
    }

    [Fact]
    public void ThePanelOpensSilentlyClosesWithAClickAndIsClosedAfterAContinue()
    {
        using var h = At("Scene1_Under_Close2", 3);
        Assert.False(InView(h, "input").ActiveSelf);
        OpenPanel(h);
        Assert.Empty(h.Audio.OneShots);
        h.Tap(InView(h, "input/close"));
        Assert.Equal([Tap], h.Audio.OneShots);
        Assert.False(InView(h, "input").ActiveSelf);

        OpenPanel(h);
        // A wrong reading that differs from the starting one, so that wheels kept over the restart
        // would be noticed.
        Dial(h, "6310");
        Continue(h);
        Assert.Equal("Scene1_Under_Close2", h.View());
        Assert.False(InView(h, "input").ActiveSelf);
        // the wheels live in memory only: a new run starts them afresh
        Assert.Equal([9, 9, 9, 9], Global.instance.NumberButtonDictionary["scene1_close2"]);
        OpenPanel(h);
        Dial(h, "6314");
        h.Tap(InView(h, "input/confirm"));
        Assert.Equal("Scene1_Under_Open", h.View());
    }

    // ---- the window ----

    const string Grey = "What's going on outside? It's all gray!", GreyJ = "外はどうなってるんだ！？";
    const string TooFar = "It's too far away to see clearly.", TooFarJ = "遠すぎてよく見えない";

    /// <summary>
    /// The time and the language are set before the window is shown, because the view takes its
    /// pane from them as it opens. The game starts in the room so that the window is not built too
    /// early.
    /// </summary>
    static Harness AtWindow(string times, bool jpn = false)
    {
        var h = At("Scene1", 3, 5);
        Global.instance.times = times;
        Global.instance.jpn = jpn;
        h.Show("Scene1_Window");
        return h;
    }

    [Theory]
    // time, selected item, japanese, message shown (null: none), view after
    [InlineData("zero", -1, false, Grey, "Scene1_Window")]
    [InlineData("zero", 5, false, Grey, "Scene1_Window")]
    [InlineData("zero", -1, true, GreyJ, "Scene1_Window")]
    [InlineData("day", -1, false, TooFar, "Scene1_Window")]
    [InlineData("day", 3, false, TooFar, "Scene1_Window")]
    [InlineData("day", -1, true, TooFarJ, "Scene1_Window")]
    [InlineData("day", 5, false, null, "Scene1_Window_Zoom")]
    [InlineData("night", -1, false, null, "Scene1_Window")]
    [InlineData("night", 5, false, null, "Scene1_Window")]
    public void TheWindowAnswersByTheTimeOfDay(string times, int selected, bool jpn, string? message, string viewAfter)
    {
        using var h = AtWindow(times, jpn);
        var pane = InView(h, "window/" + times);
        Assert.True(pane.ActiveInHierarchy);
        if (selected >= 0) Select(h, selected);
        h.Tap(pane);
        Assert.Equal(viewAfter, h.View());
        // Nothing is used up at the window, not even item 5 when it leads on to the zoom.
        Assert.Equal(("got", "got"), (Global.instance.status[5], Global.instance.status[3]));
        // Past this point the window must still be the current view, as the popup is looked up
        // inside it.
        if (viewAfter != "Scene1_Window") return;
        var popup = InView(h, "popup");
        Assert.Equal(message != null, popup.ActiveSelf);
        if (message == null) return;
        Assert.Equal(message, popup.Find("text")!.GetComponent<Text>()!.text);
        // The message stands for 59 more steps and goes on the sixtieth.
        h.Step(59);
        Assert.True(popup.ActiveSelf);
        h.Step();
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void EachTimeOfDayShowsItsOwnPane()
    {
        foreach (var t in new[] { "zero", "day", "night" })
        {
            using var h = AtWindow(t);
            // Joins the names of the panes that are shown, so a second pane left on would give
            // "day,night" and fail.
            Assert.Equal(t, string.Join(",", new[] { "zero", "day", "night" }.Where(v => InView(h, "window/" + v).ActiveSelf)));
        }
    }

    // ---- the binocular picture ----

    static Node Star(Harness h) => InView(h, "star");

    /// Press on a screen point, move past the drag threshold, then by (dx, dy) screen pixels, release.
    static void Drag(Harness h, Vector2 from, float dx, float dy)
    {
        // The first 12 pixels only get past the drag threshold and do not move the picture: a drag
        // of 100 from the centre ends at 100, not 112. So dx and dy count from this point.
        var start = from + new Vector2(12, 0);
        h.World.EnqueuePointer(PointerKind.Down, from);
        h.World.EnqueuePointer(PointerKind.Move, start);
        h.World.EnqueuePointer(PointerKind.Move, start + new Vector2(dx / 2, dy / 2));
        h.World.EnqueuePointer(PointerKind.Move, start + new Vector2(dx, dy));
        h.World.EnqueuePointer(PointerKind.Up, start + new Vector2(dx, dy));
        // One step takes the whole queue, from press to release.
        h.Step();
    }

    /// <summary>
    /// Goes in the way a player does: by day, with item 5 selected, the one case in the window's
    /// table that leads to the zoom.
    /// </summary>
    static Harness AtZoom()
    {
        var h = AtWindow("day");
        Select(h, 5);
        h.Tap(InView(h, "window/day"));
        Assert.Equal("Scene1_Window_Zoom", h.View());
        return h;
    }

    /// <summary>
    /// The picture starts at (0, 48) and may go 350 times its scale sideways and 450 times up or
    /// down, measured from the screen centre and not from the start. Screen y runs down and world y
    /// up, so a move of -50 gives 48 + 50 = 98. At scale 0.5 the limits are 175 and 225, at scale 2
    /// they are 700 and 900.
    /// </summary>
    [Theory]
    // grab point from the picture's centre (screen px), move (screen px, y down), picture scale, world position after
    [InlineData(0, 0, 100, -50, 1, 100, 98)]
    [InlineData(0, 0, 1000, -20, 1, 350, 68)]        // stopped at the right, y still follows
    [InlineData(0, 0, -1000, 30, 1, -350, 18)]       // stopped at the left
    [InlineData(0, 0, 40, -1000, 1, 40, 450)]        // stopped at the top
    [InlineData(0, 0, -20, 1000, 1, -20, -450)]      // stopped at the bottom
    [InlineData(0, 0, 2000, 2000, 1, 350, -450)]
    [InlineData(200, 150, 60, 0, 1, 60, 48)]         // grabbed off centre: the grabbed point stays under the finger
    [InlineData(0, 0, 1000, -1000, 0.5, 175, 225)]   // the bounds shrink with the picture
    [InlineData(0, 0, -1000, 1000, 2, -700, -900)]
    public void TheBinocularPictureFollowsTheFingerWithinBoundsAroundTheScreenCentre(
        float grabX, float grabY, float dx, float dy, float scale, float x, float y)
    {
        using var h = AtZoom();
        var star = Star(h);
        star.LocalScale = new Vector2(scale, scale);
        // An odd depth, there to show that a drag sets Z back to 0.
        star.LocalPosition = star.LocalPosition with { Z = 3 };
        Assert.Equal(new Vector3(0, 48, 3), star.WorldPosition);
        // The grab point is worked out after scaling, from where the picture stands now.
        Drag(h, Harness.ScreenOf(h.World, star) + new Vector2(grabX, grabY), dx, dy);
        var p = star.WorldPosition;
        // Rounded to three places because the path through screen coordinates leaves small float
        // errors.
        Assert.Equal((x, y, 0f), (MathF.Round(p.X, 3), MathF.Round(p.Y, 3), p.Z));
    }

    [Fact]
    public void ALongDragBringsTheSignboardIntoTheLensAndAContinueRecentresThePicture()
    {
        using var h = AtZoom();
        var star = Star(h);
        // the board sits right of and above the picture's centre: pull the picture left and down
        Drag(h, Harness.ScreenOf(h.World, star), -900, 300);
        // Sideways the drag of -900 is stopped at -350; downwards 48 - 300 = -252 is within the
        // limit.
        Assert.Equal(new Vector3(-350, -252, 0), star.WorldPosition);
        // the board (picture pixels 1000..1240 x 592..832 of 1400 x 1800) now lies inside the right lens
        var boardCentre = star.WorldPosition + new Vector3(1120 - 700, 900 - 712, 0);
        // The board's centre lies 420 right of and 188 above the picture's centre, so it is now at
        // (70, -64). With the stage at the origin the lens centre is (110, 0), about 75 away.
        var lens = h.Find("stage").WorldPosition + new Vector3(110, 0, 0);
        // 120 is half the board's side and 240 the lens's radius: 75 + 120 = 195 leaves room to
        // spare.
        Assert.True(Vector2.Distance(new(boardCentre.X, boardCentre.Y), new(lens.X, lens.Y)) + 120 < 240,
            $"board centre {boardCentre} is not inside the lens at {lens}");
        Continue(h);
        Assert.Equal("Scene1_Window_Zoom", h.View());
        // The picture's place is not saved, so the new run shows it at its start again.
        Assert.Equal(new Vector3(0, 48, 0), Star(h).WorldPosition);
    }

    /// <summary>
    /// The picture takes drags, but a press and release without enough movement must not shift it.
    /// </summary>
    [Fact]
    public void ATapOnThePictureIsNotADragAndTheBackArrowStillLeads()
    {
        using var h = AtZoom();
        h.Tap(Star(h));
        Assert.Equal(new Vector3(0, 48, 0), Star(h).WorldPosition);
        h.Tap(InView(h, "back_arrow"));
        Assert.Equal("Scene1_Window", h.View());
    }

    // ---- the lower area, start to end ----

    [Fact]
    public void BothLocksInTurnOpenTheLowerAreaFromTheRoom()
    {
        using var h = At("Scene1", 2);
        SetMarks("1010011");
        h.Tap(InView(h, "under/close1"));
        Select(h, 2);
        h.Tap(Socket(h));
        // The cut-scene takes taps while it runs, so the test waits until it is gone.
        h.StepUntil(() => h.Find("movie").Children.Count == 0, 400);
        h.Show("Scene1_Lamp");
        h.Tap(InView(h, "item3"));
        Assert.Equal("got", Global.instance.status[3]);
        // The pick-up opened the note's panel; it is removed here so that it does not stay over
        // the next views.
        h.World.Destroy(h.Find("About").Children.Single());
        h.Show("Scene1");
        // This lid can be tapped in the room now that the first one is gone.
        h.Tap(InView(h, "under/close2"));
        Assert.Equal("Scene1_Under_Close2", h.View());
        OpenPanel(h);
        Dial(h, "6314");
        h.Tap(InView(h, "input/confirm"));
        h.StepUntil(() => h.Find("movie").Children.Count == 0, 400);
        h.Tap(InView(h, "back_arrow"));
        Assert.Equal("Scene1", h.View());
        Assert.Equal((false, false), (InView(h, "under/close1").ActiveSelf, InView(h, "under/close2").ActiveSelf));
        // With both lids away, the room leads straight to the open compartment and the locks are
        // not asked again.
        h.Tap(InView(h, "under/compartment"));
        Assert.Equal("Scene1_Under_Open", h.View());
    }
}
