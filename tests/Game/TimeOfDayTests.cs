/*
 * Checks that the time of day, kept in Global.instance.times as "zero", "day" or "night", follows
 * the stone in the socket and reaches the pictures, the music and the save. The socket tests start
 * from AtSocket and change the time by tapping, as a player would. The view tests assign the time
 * directly, then call OnMove and step a frame; the assignment has to come first because a view
 * picks its variants when it is shown. Several theories build their rows from lists of views
 * combined with the three times.
 */
using System.Numerics;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class TimeOfDayTests
{
    /// <summary>
    /// Logged when the time is none of the three known values. The tests count it: none for a known
    /// time, three in Scene1 for an unknown one.
    /// </summary>
    const string Unset = "Global.instance.timesを設定してください";
    /// <summary>
    /// Kept by hand, as is the list below: a new wall is covered by the variant and tap-through
    /// theories only once its name is added here.
    /// </summary>
    static readonly string[] Walls = ["Scene1", "Scene2", "Scene3", "Scene4", "Scene5", "Scene6", "Scene7", "Scene8"];
    // Close-ups whose picture has no variant of its own: only the room light tells the time there.
    static readonly string[] LitCloseUps = ["Scene1_Window", "Scene1_Lamp", "Scene1_Lamp_Zoom", "Scene1_Book",
        "Scene4_Chest", "Scene4_DoorL_Input", "Scene4_DoorL_Open", "Scene4_DoorR_Input", "Scene4_DoorR_Open",
        "Scene1_Under_Close1", "Scene1_Under_Close2", "Scene1_Under_Open", "Scene3_Gecko", "Scene3_Top", "Scene3_ChestUnder"];

    static Item Bar(Harness h) => h.Find("Item").GetComponent<Item>()!;

    /// <summary>
    /// The path runs through the stage, so it resolves only while Scene1_Under_Open is the view
    /// shown.
    /// </summary>
    static Node Socket(Harness h) => h.Find("stage/Scene1_Under_Open/socket");

    /// <summary>
    /// Sets the selection directly instead of tapping a slot, so no slot tap adds a sound or other
    /// effect; -1 means nothing is selected.
    /// </summary>
    static void TapSocketHolding(Harness h, int selected)
    {
        Bar(h).selected = selected;
        h.Tap(Socket(h));
    }

    /// A new game with items 0, 6 and 3 in slots 0, 1, 2, standing at the socket at the given time.
    static Harness AtSocket(string from)
    {
        var h = new Harness();
        h.StartGame();
        h.Step(20);                                   // past the opening fade, which swallows taps
        // The order decides the slots: 0 goes to slot 0, 6 to slot 1 and 3 to slot 2, which
        // BarText shows as "0 6 3".
        foreach (int n in new[] { 0, 6, 3 })
        {
            Bar(h).reget = true;
            Bar(h).OnGet(n);
        }
        h.Move().OnMove("Scene1_Under_Open");
        h.Step();
        // Day and night are reached by really placing a stone, so at those times it has already
        // left the bar: "0 _ 3" by day, "_ 6 3" at night.
        if (from == "day") TapSocketHolding(h, 6);
        if (from == "night") TapSocketHolding(h, 0);
        // Checks the starting point, so a broken setup fails here and not in the middle of a test.
        Assert.Equal(from, Global.instance.times);
        // Drops the sounds of the setup, including the placing of a stone, so tests count only
        // their own taps.
        h.Audio.OneShots.Clear();
        return h;
    }

    /// <summary>
    /// Shows the first three slots as one string, with "_" for a negative position, which is an
    /// empty slot.
    /// </summary>
    static string BarText() => string.Join(" ", Global.instance.positions.Take(3).Select(p => p < 0 ? "_" : p.ToString()));

    /// <summary>
    /// Item 6 sets day and item 0 sets night; any other selection takes out the stone that is in.
    /// From day with 0 selected, item 6 returns to slot 1 and item 0 leaves slot 0, giving "_ 6 3"
    /// with a single sound. At "zero" with 3 selected there is nothing to take out, so no sound is
    /// heard and the selection stays 3, whereas by day the same tap clears it to -1.
    /// </summary>
    [Theory]
    // from, selected, to, slots 0..2, status of 0 and 6, mechanism sounds, selection after
    [InlineData("zero", 6, "day", "0 _ 3", "got", "used", 1, -1)]
    [InlineData("zero", 0, "night", "_ 6 3", "used", "got", 1, -1)]
    [InlineData("zero", -1, "zero", "0 6 3", "got", "got", 0, -1)]
    [InlineData("zero", 3, "zero", "0 6 3", "got", "got", 0, 3)]
    [InlineData("day", 0, "night", "_ 6 3", "used", "got", 1, -1)]
    [InlineData("day", -1, "zero", "0 6 3", "got", "got", 1, -1)]
    [InlineData("day", 3, "zero", "0 6 3", "got", "got", 1, -1)]
    [InlineData("night", 6, "day", "0 _ 3", "got", "used", 1, -1)]
    [InlineData("night", -1, "zero", "0 6 3", "got", "got", 1, -1)]
    [InlineData("night", 3, "zero", "0 6 3", "got", "got", 1, -1)]
    public void ASocketTapMovesTheStonesAndSetsTheTime(
        string from, int selected, string to, string bar, string status0, string status6, int sounds, int selectedAfter)
    {
        using var h = AtSocket(from);
        TapSocketHolding(h, selected);
        var g = Global.instance;
        Assert.Equal(to, g.times);
        Assert.Equal(bar, BarText());
        Assert.Equal((status0, status6, "got"), (g.status[0], g.status[6], g.status[3]));
        Assert.Equal(selectedAfter, Bar(h).selected);
        // The stone that comes back is silent: no pickup sound, no detail panel.
        Assert.Equal(Enumerable.Repeat("audio/mechanism", sounds), h.Audio.OneShots);
        Assert.Empty(h.Find("About").Children);
        var view = h.Move().now!;
        Assert.Equal((to == "day", to == "night"), (view.Find("item6")!.ActiveSelf, view.Find("item0")!.ActiveSelf));
        // The dial's hand turns with the stone: to the sun by day, the moon by night, upright at zero.
        Assert.Equal((to == "day", to == "night"),
            (view.Find("item6/hand")!.ActiveInHierarchy, view.Find("item0/hand")!.ActiveInHierarchy));
        // The live state and the store must agree right after the tap, without a close or a scene
        // change. The default "unset" is no valid time, so a key never written fails.
        Assert.Equal(to, h.Prefs.GetString("times", "unset"));
        Assert.Equal((status0, status6), (h.Prefs.GetString("status0"), h.Prefs.GetString("status6")));
        // "is var p" matches whatever is read and only gives it a name for the two branches. The
        // result has the same form as BarText, so one expected string serves both.
        Assert.Equal(bar, string.Join(" ", Enumerable.Range(0, 3).Select(s => h.Prefs.GetInt("positions" + s, -9) is var p && p < 0 ? "_" : p.ToString())));
    }

    [Fact]
    public void TheMusicFollowsTheSocketOnTheNextFrame()
    {
        using var h = AtSocket("zero");
        Assert.Equal("audio/bgm_zero", h.Audio.Playing!.Clip.Path);
        Bar(h).selected = 6;
        // Called directly so that no frame runs: the old track must still be playing on the next
        // line and change only with the step.
        h.Move().now!.GetComponent<Scene1_Under_Open>()!.OnClick();
        Assert.Equal("audio/bgm_zero", h.Audio.Playing!.Clip.Path);
        h.Step();
        Assert.Equal(("audio/bgm_day", true), (h.Audio.Playing!.Clip.Path, h.Audio.Playing.Loop));
        Bar(h).selected = 0;
        h.Tap(Socket(h));
        // No step is needed here because the tap runs a frame itself.
        Assert.Equal("audio/bgm_night", h.Audio.Playing!.Clip.Path);
        // Two changes of track must not leave an earlier voice sounding under the new one.
        Assert.Single(h.Audio.Music, v => v.IsPlaying);
    }

    [Fact]
    public void AContinueAtNightShowsOnlyTheNightStoneAndTheMoon()
    {
        using var h = AtSocket("night");
        h.Restart();
        h.StartGame(continued: true);
        h.Step(20);
        // The continue returns to the socket view where the last run ended, with the time restored
        // along with it.
        Assert.Equal(("Scene1_Under_Open", "night"), (h.View(), Global.instance.times));
        var socket = h.Move().now!;
        Assert.Equal((false, true), (socket.Find("item6")!.ActiveSelf, socket.Find("item0")!.ActiveSelf));
        // The lower area of Scene1 shows the time through its own sun and moon, so it is checked
        // separately from the socket.
        h.Move().OnMove("Scene1");
        h.Step();
        var under = h.Move().now!.Find("under")!;
        Assert.Equal((true, false), (under.Find("moon")!.ActiveSelf, under.Find("sun")!.ActiveSelf));
        Assert.Equal("audio/bgm_night", h.Audio.Playing!.Clip.Path);
    }

    // Looked at through the binoculars, which only the day window allows.
    const string DayOnly = "Scene1_Window_Zoom";

    /// Every view of the two rooms, read from the content: a new view is checked without being listed.
    public static TheoryData<string, string> RoomViewsAtEachTime()
    {
        var data = new TheoryData<string, string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Paths.Content, "gameScenes"), "Scene*.yaml").Order())
        {
            var view = Path.GetFileNameWithoutExtension(f);
            // Cut-scenes are left out, and so is the one view that cannot be reached at each of
            // the three times.
            if (view.EndsWith("Movie") || view == DayOnly) continue;
            foreach (var t in new[] { "zero", "day", "night" }) data.Add(view, t);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RoomViewsAtEachTime))]
    public void NightCoversEveryViewOfTheRoomsAndOnlyAtNight(string viewName, string times)
    {
        using var h = new Harness();
        h.StartGame();
        Global.instance.times = times;
        h.Move().OnMove(viewName);
        h.Step();
        // The index is the place in the draw order, where a later item lies on top; it is taken
        // before filtering so that it stays the true position.
        var drawn = h.World.BuildDrawList().Select((d, i) => (d, i)).Where(x => x.d.Kind == DrawKind.Sprite).ToList();
        // a night picture over the whole stage, drawn over the view's own background
        var stage = new Vector2(720, 960);
        // The first sprite as large as the stage counts as the view's background. A view without
        // one makes First throw, which fails the test.
        var background = drawn.First(x => x.d.Size == stage);
        // Four things make a night cover: "night" in its path, the full stage size, the same
        // centre as the background to within 0.01, and a later place in the draw order. A small
        // night sprite, or one hidden behind the background, does not count.
        var night = drawn.Where(x => x.d.Sprite!.Path.Contains("night") && x.d.Size == stage &&
                                     Vector2.Distance(x.d.Center, background.d.Center) < 0.01f && x.i > background.i).ToList();
        if (times == "night") Assert.NotEmpty(night);
        else Assert.Empty(night);
        // Room light of another time must not be drawn: by day a sprite starting with
        // "sprites/ui/light_night" fails, while a view that draws no light at all passes.
        Assert.DoesNotContain(drawn, x => x.d.Sprite!.Path.StartsWith("sprites/ui/light_") &&
                                          !x.d.Sprite.Path.StartsWith("sprites/ui/light_" + times));
    }

    /// <summary>
    /// The view node itself is included, since it may carry the component too; OfType drops the
    /// nulls from nodes without one.
    /// </summary>
    static IEnumerable<SwitchTimes> Switchers(Node view) =>
        new[] { view }.Concat(view.Descendants()).Select(n => n.GetComponent<SwitchTimes>()).OfType<SwitchTimes>();

    public static TheoryData<string, string> WallsAtEachTime()
    {
        var data = new TheoryData<string, string>();
        // 8 walls and 15 close-ups at three times make 69 rows, used by both theories below.
        foreach (var wall in Walls.Concat(LitCloseUps))
            foreach (var t in new[] { "zero", "day", "night" }) data.Add(wall, t);
        return data;
    }

    [Theory]
    [MemberData(nameof(WallsAtEachTime))]
    public void EveryVariantObjectShowsOnlyTheCurrentTime(string viewName, string times)
    {
        using var h = new Harness();
        h.StartGame();
        Global.instance.times = times;
        h.Move().OnMove(viewName);
        h.Step();
        var view = h.Move().now!;
        var switchers = Switchers(view).ToList();
        // Without this, a view that had lost its switchers would pass the loop below untested.
        Assert.NotEmpty(switchers);
        foreach (var s in switchers)
            Assert.Equal((times == "zero", times == "day", times == "night"), (s.zero.ActiveSelf, s.day.ActiveSelf, s.night.ActiveSelf));
        // Every wall and these close-ups carry the room light, so the whole picture changes with the time.
        Assert.Contains(switchers, s => s.Node.Name == "light");
        Assert.Equal(0, h.Log.Count(Unset));
    }

    [Theory]
    [MemberData(nameof(WallsAtEachTime))]
    public void TheRoomLightLetsEveryTapThrough(string viewName, string times)
    {
        using var h = new Harness();
        h.StartGame();
        Global.instance.times = times;
        h.Step(20);                                   // past the opening fade
        h.Move().OnMove(viewName);
        h.Step();
        var view = h.Move().now!;
        // Only buttons active at this time are tried, so ones hidden by the game's state do not
        // count as covered.
        var buttons = view.Descendants().Where(n => n.ActiveInHierarchy && n.GetComponent<Button>() != null).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            // Tests the button's centre. Another node of the same view may be hit there, but not
            // the light. The slash in the prefix matters: "Scene1" alone would also match a path
            // under "Scene1_Window".
            var hit = h.World.HitTest(new Vector2(b.WorldPosition.X, b.WorldPosition.Y));
            Assert.True(hit != null && hit.PathName.StartsWith(view.PathName + "/") && !hit.PathName.Contains("/light"),
                $"{b} is covered by {hit}");
        }
    }

    [Fact]
    public void AnUnknownTimeIsLoggedAndLeavesTheContentAsItIs()
    {
        using var h = new Harness();
        h.StartGame();
        // Start-up messages are dropped, so the count below belongs to this one move.
        h.Log.Clear();
        Global.instance.times = "sunset";
        h.Move().OnMove("Scene1");
        h.Step();
        var view = h.Move().now!;
        // The window, the room light and the lower area each say so once.
        Assert.Equal(3, h.Log.Count(Unset));
        // None of the three variants matches "sunset", so each switcher keeps the state set in the
        // content, with "zero" shown, and the unknown value itself is not replaced.
        foreach (var s in Switchers(view))
            Assert.Equal((true, false, false), (s.zero.ActiveSelf, s.day.ActiveSelf, s.night.ActiveSelf));
        Assert.Equal((false, false), (view.Find("under/sun")!.ActiveSelf, view.Find("under/moon")!.ActiveSelf));
        Assert.Equal("sunset", Global.instance.times);
    }

    /// <summary>
    /// Each lid shows exactly while its own lock is unsolved. The card shows in the seven-mark lock
    /// only once item 2 is "used"; "got" means it is still with the player, so it stays hidden.
    /// </summary>
    [Theory]
    // solved flags and item 2's status -> seven-mark lid, card in it, four-digit lid
    [InlineData(false, "", false, true, false, true)]
    [InlineData(false, "got", false, true, false, true)]
    [InlineData(false, "used", false, true, true, true)]
    [InlineData(true, "used", false, false, false, true)]
    [InlineData(true, "used", true, false, false, false)]
    [InlineData(false, "", true, true, false, false)]
    public void TheLowerAreaShowsTheLocksStillClosed(bool close1Solved, string item2, bool close2Solved,
        bool close1Shown, bool cardShown, bool close2Shown)
    {
        using var h = new Harness();
        h.StartGame();
        var g = Global.instance;
        (g.scene1_under_close1, g.status[2], g.scene1_under_close2) = (close1Solved, item2, close2Solved);
        // The flags are set before this move because the view reads them as it is shown.
        h.Move().OnMove("Scene1");
        h.Step();
        var under = h.Move().now!.Find("under")!;
        Assert.Equal((close1Shown, close2Shown), (under.Find("close1")!.ActiveSelf, under.Find("close2")!.ActiveSelf));
        // Checked only while the seven-mark lid is closed; in the solved rows the card's column is
        // not compared.
        if (!close1Solved) Assert.Equal(cardShown, under.Find("item2")!.ActiveSelf);
    }
}
