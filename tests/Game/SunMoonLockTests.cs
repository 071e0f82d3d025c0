/*
 * Drives the sun-and-moon lock, the flower pot and the exit door by tapping nodes in a Harness,
 * then compares what the player sees with what the game keeps. State lives in three places: the
 * nodes of the current view, the static Global.instance and the saved Prefs, from which a
 * continued game picks up. Special state is mostly written to Global.instance after the game
 * starts and before a view is shown, because views take up much of it on entry. Sounds pile up in
 * Audio.OneShots, so a test clears that list before the steps whose sounds it counts.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// The second room: the sun-and-moon lock, the flower pot and the exit door.
public class SunMoonLockTests
{
    const string Panel = "stage/Scene5/lock/panel";
    const string Unlocked = "The door is unlocked!";

    static Node View(Harness h) => h.Move().now!;
    static Node Piece(Harness h, string name) => h.Find($"{Panel}/{name}");
    static Button TurnButton(Harness h, string name) => h.Find($"{Panel}/{name}_turn").GetComponent<Button>()!;
    /// <summary>
    /// Passes each raw rotation through Scene5.Reading, so a piece turned below zero or past a full
    /// turn still compares as whole degrees from 0 to 359 and can be matched against the recorded
    /// pair.
    /// </summary>
    static (float sun, float moon) Displayed(Harness h) => (Scene5.Reading(Piece(h, "sun").LocalRotation), Scene5.Reading(Piece(h, "moon").LocalRotation));
    static (float sun, float moon) Recorded() => (Global.instance.scene5_sun_rot, Global.instance.scene5_moon_rot);
    /// <summary>
    /// The default of -1 can't be a reading, so an angle that was never saved shows up as a
    /// mismatch instead of passing for the sun's start angle of 0.
    /// </summary>
    static (float sun, float moon) Saved(Harness h) => (h.Prefs.GetFloat("scene5_sun_rot", -1), h.Prefs.GetFloat("scene5_moon_rot", -1));
    /// <summary>
    /// Null stands for a popup that is switched off, so a null check means nothing is showing,
    /// whatever text the popup last held.
    /// </summary>
    static string? MessageShown(Harness h)
    {
        var popup = View(h).Find("popup")!;
        return popup.ActiveSelf ? popup.Find("text")!.GetComponent<Text>()!.text : null;
    }

    /// Puts items into the bar as a pick-up would, without its sound or panel.
    static void Give(Harness h, params int[] items)
    {
        foreach (var n in items)
        {
            h.Bar().reget = true;
            h.Bar().OnGet(n);
        }
        // Leaves the sound list empty on return, so a test can count sounds straight after this
        // call; any earlier sounds must be checked before it.
        h.Audio.OneShots.Clear();
    }

    /// <summary>
    /// The bar's positions map a slot to an item number, so the slot is searched by item. The item
    /// must already be in the bar: for a missing one IndexOf gives -1, which is no slot.
    /// </summary>
    static void Select(Harness h, int item) => h.Tap(h.Slot(Array.IndexOf(Global.instance.positions, item)));

    static Harness NewGame()
    {
        var h = new Harness();
        h.Play();
        return h;
    }

    /// The lock's panel open, with the given recorded angles and both pieces placed.
    static Harness AtPanel(float sun, float moon, bool sunPlaced = true, bool moonPlaced = true)
    {
        var h = NewGame();
        // State goes in before Show because the turn buttons take their state from it on entry. It
        // is written to memory and not to Prefs, so a saved value that a test finds later was put
        // there by the game.
        var g = Global.instance;
        (g.scene5_sun_rot, g.scene5_moon_rot) = (sun, moon);
        if (sunPlaced) g.status[9] = "used";
        if (moonPlaced) g.status[10] = "used";
        h.Show("Scene5");
        h.Tap("stage/Scene5/lock/open");
        // Opening the panel plays its own sound; dropping it here lets tests compare the whole
        // list with just the sounds of their own taps.
        h.Audio.OneShots.Clear();
        return h;
    }

    [Fact]
    public void ANewLockIsClosedWithNoPiecesAndTheSavedStartAngles()
    {
        using var h = NewGame();
        h.Show("Scene5");
        Assert.False(h.Find(Panel).ActiveSelf);
        Assert.True(h.Find("stage/Scene5/lock/locked").ActiveSelf);
        h.Audio.OneShots.Clear();
        h.Tap("stage/Scene5/lock/open");
        Assert.True(h.Find(Panel).ActiveSelf);
        Assert.Equal((false, false), (Piece(h, "sun").ActiveSelf, Piece(h, "moon").ActiveSelf));
        Assert.Equal((false, false), (TurnButton(h, "sun").interactable, TurnButton(h, "moon").interactable));
        Assert.Equal((0f, 30f), Recorded());
        Assert.Equal((0f, 30f), Displayed(h));
        // Turn buttons that are not live yet do nothing at all.
        h.Tap($"{Panel}/sun_turn");
        Assert.Equal((0f, 30f), Displayed(h));
        // The single sound is from opening the panel: the tap on the dead sun button came after it
        // and added none.
        Assert.Equal(["audio/mechanism"], h.Audio.OneShots);
        h.Tap($"{Panel}/close");
        Assert.False(h.Find(Panel).ActiveSelf);
        Assert.Equal(["audio/mechanism", "audio/mechanism"], h.Audio.OneShots);
    }

    /// <summary>
    /// Runs both orders, because the lock must not depend on which piece comes first.
    /// </summary>
    [Theory]
    [InlineData(9, 10)]
    [InlineData(10, 9)]
    public void TheTurnButtonsComeAliveOnceBothPiecesArePlaced(int first, int second)
    {
        using var h = AtPanel(0, 30, sunPlaced: false, moonPlaced: false);
        Give(h, 9, 10);
        string Socket(int n) => $"{Panel}/{(n == 9 ? "sun" : "moon")}_socket";
        string PieceName(int n) => n == 9 ? "sun" : "moon";

        Select(h, first);
        h.Tap(Socket(first));
        Assert.Equal("used", Global.instance.status[first]);
        Assert.True(Piece(h, PieceName(first)).ActiveSelf);
        Assert.False(Piece(h, PieceName(second)).ActiveSelf);
        // One piece is not enough while the panel stays open: even the button of the piece just
        // placed remains dead. That differs from coming back to the view with one piece placed,
        // where its button is live.
        Assert.Equal((false, false), (TurnButton(h, "sun").interactable, TurnButton(h, "moon").interactable));
        // Placing uses the item up: the selection falls back to -1, meaning none, and the item
        // leaves its slot.
        Assert.Equal(-1, h.Bar().selected);
        Assert.DoesNotContain(first, Global.instance.positions);

        Select(h, second);
        // Either socket takes either piece: the lock is one control.
        h.Tap(Socket(first));
        Assert.Equal(("used", "used"), (Global.instance.status[9], Global.instance.status[10]));
        Assert.Equal(("used", "used"), (h.Prefs.GetString("status9"), h.Prefs.GetString("status10")));
        Assert.Equal((true, true), (Piece(h, "sun").ActiveSelf, Piece(h, "moon").ActiveSelf));
        Assert.Equal((true, true), (TurnButton(h, "sun").interactable, TurnButton(h, "moon").interactable));
        Assert.Equal(["audio/tap", "audio/tap"], h.Audio.OneShots);    // one for each placing; selecting is silent
    }

    [Theory]
    // item in hand (-1 none), the sun piece placed, the language; then what each socket says
    [InlineData(-1, false, false, "There's a hollow shaped like the sun.", "There's a hollow shaped like the moon.")]
    [InlineData(4, false, false, "There's a hollow shaped like the sun.", "There's a hollow shaped like the moon.")]
    [InlineData(-1, true, false, "The sun piece sits in its place.", "There's a hollow shaped like the moon.")]
    [InlineData(4, true, true, "太陽のかけらがはまっている", "月の形のくぼみがある")]
    [InlineData(-1, false, true, "太陽の形のくぼみがある", "月の形のくぼみがある")]
    public void ASocketTappedWithoutAPieceSaysWhatItIsAndChangesNothing(int selected, bool sunPlaced, bool jpn, string sunWords, string moonWords)
    {
        using var h = AtPanel(0, 30, sunPlaced: sunPlaced, moonPlaced: false);
        Global.instance.jpn = jpn;
        // Giving an item marks it "got", so item 9 is left out when the sun is already placed;
        // giving it would overwrite the "used" that AtPanel set.
        Give(h, sunPlaced ? [4] : [4, 9]);
        if (selected >= 0) Select(h, selected);
        h.Audio.OneShots.Clear();
        // Taken before the taps because the expected state differs by row: with the sun placed on
        // entry its button is already live, and a socket tap must leave that as it is.
        var live = (TurnButton(h, "sun").interactable, TurnButton(h, "moon").interactable);
        Assert.Null(MessageShown(h));
        h.Tap($"{Panel}/sun_socket");
        Assert.Equal(sunWords, MessageShown(h));
        h.Tap($"{Panel}/moon_socket");
        Assert.Equal(moonWords, MessageShown(h));
        Assert.Empty(h.Audio.OneShots);
        Assert.Equal(("got", sunPlaced ? "used" : "got"), (Global.instance.status[4], Global.instance.status[9]));
        Assert.Equal(sunPlaced, Piece(h, "sun").ActiveSelf);
        Assert.False(Piece(h, "moon").ActiveSelf);
        Assert.Equal(selected, h.Bar().selected);
        Assert.Equal(live, (TurnButton(h, "sun").interactable, TurnButton(h, "moon").interactable));
    }

    /// <summary>
    /// The rule behind the rows: the tapped piece steps back 30, then the gap between the two
    /// readings decides. At 90, 180 or 270 both step back another 30; at 0 the other piece is
    /// pushed 30 forward; any other gap here changes nothing more. So (330, 30) with the sun gives
    /// 300 against 30, a gap of 270, and ends at (270, 0), while (0, 30) with the moon gives 0
    /// against 0 and ends at (30, 0).
    /// </summary>
    [Theory]
    // from sun, moon; the button turned; to sun, moon
    [InlineData(0, 30, "sun", 330, 30)]        // 300 apart: no coupling
    [InlineData(330, 30, "sun", 270, 0)]       // 270 apart: both step back
    [InlineData(0, 30, "moon", 30, 0)]         // the moon lands on the sun and pushes it on
    [InlineData(30, 90, "sun", 330, 60)]       // 90 apart
    [InlineData(300, 90, "sun", 240, 60)]      // 180 apart
    [InlineData(60, 30, "sun", 30, 60)]        // the sun lands on the moon and pushes it on
    [InlineData(0, 120, "moon", 330, 60)]      // 90 apart after the moon's turn
    [InlineData(30, 0, "moon", 30, 330)]       // a turn past zero reads 330
    [InlineData(330, 0, "moon", 0, 330)]       // pushed past a full turn, the sun reads 0
    [InlineData(150, 300, "moon", 150, 270)]
    [InlineData(150, 270, "sun", 120, 270)]
    public void ATurnStepsBackThirtyDegreesWithTheCoupling(float sun, float moon, string button, float toSun, float toMoon)
    {
        using var h = AtPanel(sun, moon);
        Assert.Equal((sun, moon), Displayed(h));
        h.Tap($"{Panel}/{button}_turn");
        Assert.Equal((toSun, toMoon), Displayed(h));
        Assert.Equal((toSun, toMoon), Recorded());
        Assert.Equal((toSun, toMoon), Saved(h));
        // A coupled turn moves both pieces but still makes one sound, since there was one tap.
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.5 reads 0, while 1.5 and 2.5 both read 2. Rounding can
    /// reach a full turn, which must wrap again: 359.5 rounds to 360 and reads 0. Turns beyond one
    /// are taken off too, so 749.6 becomes 750 and then 30.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-30, 330)]
    [InlineData(360, 0)]
    [InlineData(-390, 330)]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(29.5, 30)]
    [InlineData(30.4, 30)]
    [InlineData(359.4, 359)]
    [InlineData(359.5, 0)]
    [InlineData(-0.5, 0)]
    [InlineData(749.6, 30)]
    public void TheReadingIsWholeDegreesFromZeroToUnderAFullTurn(float rotation, float reading)
    {
        Assert.Equal(reading, Scene5.Reading(rotation));
    }

    [Fact]
    public void NoRunOfTurnsEverLeavesThePiecesTogether()
    {
        using var h = AtPanel(0, 30);
        // The fixed seed repeats the same run of turns each time, so a failure can be replayed.
        var rng = new Random(5);
        var seen = new HashSet<(float, float)>();
        for (int i = 0; i < 300; i++)
        {
            h.Tap($"{Panel}/{(rng.Next(2) == 0 ? "sun" : "moon")}_turn");
            var (sun, moon) = Displayed(h);
            Assert.NotEqual(sun, moon);
            // Starting from multiples of 30, both the step and the coupling move by 30, so any
            // remainder would mean drift.
            Assert.Equal((0f, 0f), (sun % 30, moon % 30));
            Assert.Equal((sun, moon), Recorded());
            Assert.Equal((sun, moon), Saved(h));
            seen.Add((sun, moon));
        }
        // Guards the test itself: there are 132 ordered pairs of different 30-degree positions,
        // and a run stuck in a small loop would prove little about the rest.
        Assert.True(seen.Count > 40, $"only {seen.Count} positions visited");
    }

    [Fact]
    public void TheTargetPairOpensTheLockForGood()
    {
        using var h = NewGame();
        Give(h, 9, 10);
        h.Show("Scene5");
        h.Tap("stage/Scene5/lock/open");
        foreach (var n in new[] { 9, 10 })
        {
            Select(h, n);
            h.Tap($"{Panel}/sun_socket");
        }
        // The player's way from the start to (120, 270).
        foreach (var c in "SSSSSMMS") h.Tap($"{Panel}/{(c == 'S' ? "sun" : "moon")}_turn");
        // Traced from (0, 30), the sun turns give (330, 30), (270, 0) by coupling at 270, (240,
        // 0), (210, 0), then (150, 330) by coupling at 180. Two moon turns give (150, 300) and
        // (150, 270), and the last sun turn (120, 270).
        Assert.Equal((120f, 270f), Recorded());
        h.Audio.OneShots.Clear();
        h.Tap($"{Panel}/confirm");
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
        Assert.True(Global.instance.scene5_lock);
        Assert.Equal(1, h.Prefs.GetInt("scene5_lock", 0));
        Assert.False(h.Find("stage/Scene5/lock/locked").ActiveSelf);
        Assert.True(h.Find("stage/Scene5/lock/unlocked").ActiveInHierarchy);
        Assert.Equal(Unlocked, MessageShown(h));
        Assert.Equal((120f, 270f), Displayed(h));
        // Pins the message's length to the frame: still up 59 steps after the confirm tap, gone on
        // the 60th. Any step added between the tap and here would shift the count.
        h.Step(59);
        Assert.Equal(Unlocked, MessageShown(h));
        h.Step();
        Assert.Null(MessageShown(h));

        // Turning on and confirming wrongly resets the pieces but never closes the lock.
        h.Tap($"{Panel}/moon_turn");
        // The moon goes from 270 to 240, which is 120 from the sun, so no coupling moves the sun
        // off 120.
        Assert.Equal((120f, 240f), Recorded());
        h.Tap($"{Panel}/confirm");
        Assert.Equal(((0f, 30f), (0f, 30f), (0f, 30f)), (Displayed(h), Recorded(), Saved(h)));
        Assert.True(Global.instance.scene5_lock);
        Assert.Null(MessageShown(h));

        // The wrong confirm came last before the restart, so this also shows that it did not undo
        // the saved unlock.
        h.Restart();
        h.Play(continued: true);
        Assert.True(Global.instance.scene5_lock);
        Assert.False(h.Find("stage/Scene5/lock/locked").ActiveSelf);
    }

    /// <summary>
    /// The rows are near misses: the target with sun and moon swapped, the moon one step off, the
    /// sun one step off, and the start pair itself.
    /// </summary>
    [Theory]
    // any pair but the target resets to the start, with no message
    [InlineData(270, 120)]
    [InlineData(120, 240)]
    [InlineData(90, 270)]
    [InlineData(0, 30)]
    public void AWrongPairResetsThePiecesAndKeepsTheLockShut(float sun, float moon)
    {
        using var h = AtPanel(sun, moon);
        h.Tap($"{Panel}/confirm");
        Assert.Equal(((0f, 30f), (0f, 30f), (0f, 30f)), (Displayed(h), Recorded(), Saved(h)));
        Assert.False(Global.instance.scene5_lock);
        Assert.Equal(0, h.Prefs.GetInt("scene5_lock", 0));
        Assert.True(h.Find("stage/Scene5/lock/locked").ActiveSelf);
        // Gives a message that comes late the time to appear before its absence is checked.
        h.Step(10);
        Assert.Null(MessageShown(h));
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
    }

    [Theory]
    [InlineData(false, Unlocked)]
    [InlineData(true, "ドアのロックが解除されたみたいだ")]
    public void TheConfirmReadsTheRecordedAnglesEvenWithNoPiecesPlaced(bool jpn, string text)
    {
        using var h = AtPanel(120, 270, sunPlaced: false, moonPlaced: false);
        // Set after the view is already showing, so the text has to be chosen when the message is
        // shown and not on entry.
        Global.instance.jpn = jpn;
        h.Tap($"{Panel}/confirm");
        Assert.True(Global.instance.scene5_lock);
        Assert.Equal(text, MessageShown(h));
    }

    [Fact]
    public void OnePlacedPieceTurnsOnAReturnAndPushesTheHiddenOneAndBothKeepAfterARestart()
    {
        using var h = AtPanel(60, 30, sunPlaced: false, moonPlaced: false);
        Give(h, 9);
        Select(h, 9);
        h.Tap($"{Panel}/sun_socket");
        Assert.Equal((false, false), (TurnButton(h, "sun").interactable, TurnButton(h, "moon").interactable));
        // Back in the view, the placed piece's button is live and the other's not.
        h.Tap("stage/Scene5/right");
        h.Tap("stage/Scene6/left");
        h.Tap("stage/Scene5/lock/open");
        // Leaving and returning makes the view read the statuses again, which is what brings the
        // single placed piece's button to life.
        Assert.Equal((true, false), (TurnButton(h, "sun").interactable, TurnButton(h, "moon").interactable));
        Assert.Equal((true, false), (Piece(h, "sun").ActiveSelf, Piece(h, "moon").ActiveSelf));
        h.Tap($"{Panel}/sun_turn");
        // The sun goes from 60 to 30, lands on the moon's 30 and pushes it to 60, although the
        // moon is not visible. Both angles must be saved, or the restart below would bring back a
        // different pair.
        Assert.Equal(((30f, 60f), (30f, 60f)), (Recorded(), Saved(h)));

        h.Restart();
        h.Play(continued: true);
        Assert.Equal("Scene5", h.View());
        h.Tap("stage/Scene5/lock/open");
        Assert.Equal((30f, 60f), Displayed(h));
        Assert.Equal((true, false), (Piece(h, "sun").ActiveSelf, Piece(h, "moon").ActiveSelf));
        Assert.Equal((true, false), (TurnButton(h, "sun").interactable, TurnButton(h, "moon").interactable));
    }

    // ---- the flower pot ----

    [Theory]
    // time, bulb planted: sunbeam, bloom, plant
    [InlineData("zero", false, false, false, false)]
    [InlineData("day", false, true, true, false)]
    [InlineData("night", true, false, false, true)]
    [InlineData("zero", true, false, false, true)]
    [InlineData("day", true, true, true, true)]
    public void ThePotShowsTheSunbeamAndTheBloomOnlyByDay(string times, bool planted, bool beam, bool bloom, bool plant)
    {
        using var h = NewGame();
        Global.instance.times = times;
        if (planted) Global.instance.status[4] = "used";
        h.Show("Scene6");
        // ActiveSelf ignores the parents, so by day the bloom counts as on even when no bulb is
        // planted and the whole flower is hidden.
        Assert.Equal((beam, bloom, plant),
            (View(h).Find("sun_light")!.ActiveSelf, View(h).Find("flower/flower_open")!.ActiveSelf, View(h).Find("flower")!.ActiveSelf));
        // ActiveInHierarchy takes in the parents as well, so the sun piece can be reached just
        // when it is day and the bulb is planted.
        Assert.Equal(bloom && plant, View(h).Find("flower/flower_open/item9")!.ActiveInHierarchy);
    }

    [Theory]
    // status of the binoculars, the item selected, whether the bulb goes in
    [InlineData("", 4, false)]
    [InlineData("got", 4, true)]
    [InlineData("used", 4, true)]
    [InlineData("got", 5, false)]
    [InlineData("got", -1, false)]
    public void TheBulbIsPlantedOnlyOnceTheBinocularsAreFound(string status5, int selected, bool plants)
    {
        using var h = NewGame();
        // By day the bloom is already switched on inside the hidden flower, and planting switches
        // it off. That is why the last check below is tied to the rows that plant.
        Global.instance.times = "day";
        h.Show("Scene6");
        Give(h, 4);
        if (status5 == "got") Give(h, 5);
        // Written after Give, which would set it to "got". In the "" and "used" rows item 5 is not
        // in the bar at all, so it is the status that counts and not holding the item.
        Global.instance.status[5] = status5;
        if (selected >= 0) Select(h, selected);
        h.Audio.OneShots.Clear();
        h.Tap("stage/Scene6/pot");
        Assert.Equal(plants, View(h).Find("flower")!.ActiveSelf);
        Assert.Equal(plants ? "used" : "got", Global.instance.status[4]);
        Assert.Equal(plants ? "used" : "got", h.Prefs.GetString("status4"));
        Assert.Equal(plants ? ["audio/mechanism"] : [], h.Audio.OneShots);
        // Planted by day, the bud stays closed until the next visit.
        Assert.False(View(h).Find("flower/flower_open")!.ActiveSelf && plants);
    }

    [Fact]
    public void APlantedBulbBloomsOnTheNextDayVisitAroundTheSunPiece()
    {
        using var h = NewGame();
        Global.instance.times = "night";
        // Item 5 has to be given too, because the pot refuses the bulb until its status is set.
        Give(h, 5, 4);
        h.Show("Scene6");
        Select(h, 4);
        h.Tap("stage/Scene6/pot");
        Assert.True(View(h).Find("flower")!.ActiveSelf);

        h.Restart();
        h.Play(continued: true);
        Assert.Equal(("Scene6", "used"), (h.View(), Global.instance.status[4]));
        Assert.True(View(h).Find("flower")!.ActiveSelf);
        Assert.False(View(h).Find("flower/flower_open")!.ActiveSelf);

        // Changing the time alone doesn't open the bud; the walk to Scene7 and back makes the view
        // take up the new time.
        Global.instance.times = "day";
        h.Tap("stage/Scene6/right");
        h.Tap("stage/Scene7/left");
        h.Tap("stage/Scene6/flower/flower_open/item9");
        Assert.Equal("got", Global.instance.status[9]);
        Assert.Contains(9, Global.instance.positions);
    }

    // ---- the exit door ----

    static void Press(Harness h, string path) { h.World.EnqueuePointer(PointerKind.Down, Harness.ScreenOf(h.World, h.Find(path))); h.Step(); }
    /// <summary>
    /// Press and Release are the two halves of a tap, each followed by one step so that the event
    /// is handled, which lets a test look at the door while it is held down.
    /// </summary>
    static void Release(Harness h, string path) { h.World.EnqueuePointer(PointerKind.Up, Harness.ScreenOf(h.World, h.Find(path))); h.Step(); }

    [Theory]
    [InlineData("zero", false)]
    [InlineData("day", true)]
    [InlineData("night", false)]
    public void TheExitWallHasItsSunbeamOnlyByDay(string times, bool beam)
    {
        using var h = NewGame();
        Global.instance.times = times;
        h.Show("Scene8");
        Assert.Equal(beam, View(h).Find("sun_light")!.ActiveSelf);
        Assert.False(View(h).Find("door/door_down")!.ActiveSelf);
    }

    [Fact]
    public void TheLockedExitOnlyGivesUnderEachPress()
    {
        using var h = NewGame();
        h.Show("Scene8");
        h.Audio.OneShots.Clear();
        var down = View(h).Find("door/door_down")!;
        // The second round shows that a release puts the door back fully, so it gives and sounds
        // again.
        for (int i = 0; i < 2; i++)
        {
            Press(h, "stage/Scene8/door");
            Assert.True(down.ActiveSelf);
            // Holding for ten frames must neither let the door spring back nor repeat the sound,
            // which the count of two at the end confirms.
            h.Step(10);
            Assert.True(down.ActiveSelf);
            Release(h, "stage/Scene8/door");
            Assert.False(down.ActiveSelf);
        }
        Assert.Equal(["audio/mechanism", "audio/mechanism"], h.Audio.OneShots);
        Assert.Equal("Scene8", h.View());
        Assert.Equal("zero", Global.instance.times);
    }

    [Fact]
    public void TheOpenExitLetsTheNightInAndTheEndingEndsTheGame()
    {
        using var h = NewGame();
        var g = Global.instance;
        g.scene5_lock = true;
        g.times = "day";
        // The saved time is set to "day" as well, so an ending that saved its night would be
        // caught below.
        h.Prefs.SetString("times", "day");
        h.Show("Scene8");
        h.Audio.OneShots.Clear();
        Press(h, "stage/Scene8/door");
        Assert.Equal(["audio/mechanism"], h.Audio.OneShots);
        Assert.Equal(("Ending", "night"), (h.View(), g.times));
        // The ending is neither recorded as a view nor its night saved.
        Assert.Equal(("Scene8", "day"), (h.Prefs.GetString("presentScene"), h.Prefs.GetString("times")));
        // The press has already changed the view, so the release is aimed at the ending instead of
        // the door.
        Release(h, "stage/Ending");
        Assert.Equal("audio/bgm_night", h.Audio.Playing!.Clip.Path);
        // The view named "Ending" is already up; this waits up to 600 frames for the world to
        // change to the scene of the same name.
        h.StepUntil(() => h.World.ActiveSceneName == "Ending", 600);
        Assert.Empty(h.Log.Errors);

        h.Restart();
        h.Play(continued: true);
        Assert.Equal(("Scene8", "day"), (h.View(), Global.instance.times));
    }
}
