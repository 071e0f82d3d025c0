/*
 * Checks the inventory bar: picking items up, using them, selecting slots, opening item panels,
 * and saving and restoring it all. Tests tap nodes or call OnGet and OnUse on the Item component,
 * then compare the record in Global, the slot nodes on screen and the stored keys, which have to
 * agree. In the record, status is indexed by item number, while positions is indexed by slot and
 * holds an item number or -1. Restore tests fill the store by play or by hand and then start with
 * Play(continued: true).
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// <summary>
/// Lookups shared by the tests below. They search the scene on each call and keep nothing, so they
/// still work after a restart or a scene load has replaced the nodes.
/// </summary>
static class InventorySetup
{
    public static Item Bar(this Harness h) => h.Find("Item").GetComponent<Item>()!;
    public static Node Slot(this Harness h, int s) => h.Find("Item").Find("icon" + s)!;
    /// <summary>
    /// The item's picture sits on the slot's Image child, while the frame that shows the selection
    /// is the sprite of the slot node itself. The two change independently.
    /// </summary>
    public static string? IconOf(this Harness h, int s) => h.Slot(s).Find("Image")!.GetComponent<Image>()!.sprite?.Path;
    public static string? FrameOf(this Harness h, int s) => h.Slot(s).GetComponent<Image>()!.sprite?.Path;
    /// <summary>
    /// Names come in child order, so a panel opened later stands later in the list.
    /// </summary>
    public static List<string> Panels(this Harness h) => h.Find("About").Children.Select(c => c.Name).ToList();

    public static void CloseAllPanels(this Harness h)
    {
        // Loops over a copy, because destroying a panel can change the list of children being
        // walked.
        foreach (var p in h.Find("About").Children.ToArray()) h.World.Destroy(p);
    }
}

public class InventoryTests
{
    /// <summary>
    /// The 23 keys of a saved bar: status0 to status10 for the eleven items and positions0 to
    /// positions11 for the twelve slots.
    /// </summary>
    static readonly string[] SavedKeys =
        [.. Enumerable.Range(0, 11).Select(n => "status" + n), .. Enumerable.Range(0, 12).Select(s => "positions" + s)];

    [Theory]
    [InlineData("Scene1_Lamp", "item3", 3)]
    [InlineData("Scene2_Wall", "open/item6", 6)]
    [InlineData("Scene3_DrawerL_Open", "item1", 1)]
    [InlineData("Scene3_DrawerR_Open", "item2", 2)]
    [InlineData("Scene4_DoorL_Open", "item5", 5)]
    [InlineData("Scene4_DoorR_Open", "item0", 0)]
    [InlineData("Scene4_PictureOFF", "item7", 7)]
    [InlineData("Scene6", "flower/flower_open/item9", 9)]
    [InlineData("Scene7", "item4", 4)]
    public void APickUpSpotGivesItsItemOnceAndIsGoneForGood(string view, string spot, int item)
    {
        using var h = new Harness();
        h.Play();
        var g = Global.instance;
        // The states under which the spot is out in the open.
        g.scene2_wall = true;
        g.times = "day";
        if (item == 9) g.status[4] = "used";          // the bloom grows only on a planted bulb
        h.Move().OnMove(view);
        var node = h.Move().now!.Find(spot)!;
        // Switches on the spot and its parents up to the view, since a nested one such as
        // flower/flower_open/item9 cannot be tapped while a parent is inactive.
        for (var n = node; n != h.Move().now; n = n.Parent!) n.SetActive(true);
        h.Step();

        h.Tap(node);
        Assert.True(node.Destroyed);
        Assert.Equal("got", g.status[item]);
        Assert.Equal(item, g.positions[0]);
        Assert.True(h.Slot(0).ActiveSelf);
        Assert.Equal("icons/icon" + item, h.IconOf(0));
        Assert.Equal(["audio/pickup"], h.Audio.OneShots);
        Assert.Equal(["Item" + item], h.Panels());
        Assert.Equal("got", h.Prefs.GetString("status" + item));
        Assert.Equal(item, h.Prefs.GetInt("positions0"));
        // A single get writes the whole bar, not just the two keys that changed, so a save is
        // never a mix of old and new values.
        Assert.All(SavedKeys, k => Assert.True(h.Prefs.HasKey(k), k));

        // Consumed or not, the item never lies there again.
        foreach (var status in new[] { "got", "used" })
        {
            // Set directly in the record, so that showing the view again has to decide from the
            // status alone. An item already used must stay away just like one still in the bar.
            g.status[item] = status;
            h.Move().OnMove(view);
            var again = h.Move().now!.Find(spot);
            // There are two accepted outcomes: the spot is missing from the new view, or it
            // destroys itself in the frame after it is switched on.
            if (again != null)
            {
                for (var n = again; n != h.Move().now; n = n.Parent!) n.SetActive(true);
                h.Step();
            }
            Assert.True(again == null || again.Destroyed, status);
        }
    }

    [Fact]
    public void AGetFillsTheLowestEmptySlotAndAUseLeavesAGap()
    {
        using var h = new Harness();
        h.Play();
        var bar = h.Bar();
        bar.OnGet(0);
        bar.OnGet(1);
        bar.OnGet(2);
        bar.OnUse(1);
        // Slots 0, 1 and 2 held items 0, 1 and 2. Using item 1 empties slot 1, and item 2 stays
        // where it is instead of moving up.
        Assert.Equal([0, -1, 2, -1], Global.instance.positions[..4]);
        Assert.False(h.Slot(1).ActiveSelf);
        Assert.True(h.Slot(2).ActiveSelf);
        // The default of 99 shows that -1 was really stored and the key is not just missing.
        Assert.Equal(-1, h.Prefs.GetInt("positions1", 99));
        Assert.Equal("used", h.Prefs.GetString("status1"));

        bar.OnGet(5);
        // Item 5 goes into the gap at slot 1, not into slot 3 behind the last item.
        Assert.Equal([0, 5, 2, -1], Global.instance.positions[..4]);
        Assert.True(h.Slot(1).ActiveSelf);
        Assert.Equal("icons/icon5", h.IconOf(1));
        Assert.Equal(5, h.Prefs.GetInt("positions1"));

        // A used item comes back, into the lowest gap.
        bar.OnUse(0);
        // Using item 0 has freed slot 0, so item 1 returns there although it first lay in slot 1.
        // Only a status of "got" blocks a second get; "used" does not.
        bar.OnGet(1);
        Assert.Equal("got", Global.instance.status[1]);
        Assert.Equal([1, 5, 2, -1], Global.instance.positions[..4]);
    }

    [Fact]
    public void TappingSlotsSelectsMovesAndClearsTheSelection()
    {
        using var h = new Harness();
        h.Play();
        var bar = h.Bar();
        bar.OnGet(4);
        bar.OnGet(7);
        h.CloseAllPanels();
        Assert.Equal(("sprites/ui/slot", "sprites/ui/slot"), (h.FrameOf(0), h.FrameOf(1)));

        h.Tap(h.Slot(0));
        Assert.Equal(4, bar.selected);
        Assert.Equal(("sprites/ui/slot_selected", "sprites/ui/slot"), (h.FrameOf(0), h.FrameOf(1)));

        h.Tap(h.Slot(1));
        // Tapping another slot moves the selection in one go; the first need not be cleared
        // before.
        Assert.Equal(7, bar.selected);
        Assert.Equal(("sprites/ui/slot", "sprites/ui/slot_selected"), (h.FrameOf(0), h.FrameOf(1)));

        h.Tap(h.Slot(1));
        // -1 stands for no selection, because 0 is a real item number.
        Assert.Equal(-1, bar.selected);
        Assert.Equal(("sprites/ui/slot", "sprites/ui/slot"), (h.FrameOf(0), h.FrameOf(1)));
        Assert.Equal(["audio/pickup", "audio/pickup"], h.Audio.OneShots);   // selecting is silent

        // Using the selected item clears the selection and its frame.
        h.Tap(h.Slot(0));
        bar.OnUse(4);
        Assert.Equal(-1, bar.selected);
        Assert.Equal("sprites/ui/slot", h.FrameOf(0));
    }

    // Whichever item a slot holds, a second tap on it clears the selection, and a third selects it again.
    [Theory]
    [InlineData(new[] { 1 }, 0)]
    [InlineData(new[] { 0 }, 0)]
    [InlineData(new[] { 4, 1 }, 1)]
    [InlineData(new[] { 1, 0 }, 1)]
    [InlineData(new[] { 3, 6, 10 }, 2)]
    public void TappingTheSelectedSlotAgainClearsTheSelection(int[] got, int slot)
    {
        // The rows mix item and slot numbers on purpose. Item 1 lies in slot 0, item 0 in slot 1,
        // and item 0 also in slot 0, so confusing the two numbers, or reading item 0 as nothing
        // selected, fails at least one row.
        using var h = new Harness();
        h.Play();
        var bar = h.Bar();
        foreach (int item in got) bar.OnGet(item);
        h.CloseAllPanels();
        // Gets fill the slots from 0 upwards, so got[slot] is the item in the tapped slot: for {
        // 3, 6, 10 } and slot 2 it is 10.
        int item0 = got[slot];

        h.Tap(h.Slot(slot));
        Assert.Equal((item0, "sprites/ui/slot_selected"), (bar.selected, h.FrameOf(slot)));
        h.Tap(h.Slot(slot));
        Assert.Equal((-1, "sprites/ui/slot"), (bar.selected, h.FrameOf(slot)));
        h.Tap(h.Slot(slot));
        Assert.Equal((item0, "sprites/ui/slot_selected"), (bar.selected, h.FrameOf(slot)));
        Assert.All(Enumerable.Range(0, got.Length).Where(s => s != slot), s => Assert.Equal("sprites/ui/slot", h.FrameOf(s)));
    }

    [Fact]
    public void AGetClearsTheSelectionOpensThePanelAndPlaysTheChime()
    {
        using var h = new Harness();
        h.Play();
        var bar = h.Bar();
        bar.OnGet(3);
        h.Tap(h.Slot(0));
        h.Audio.OneShots.Clear();
        bar.OnGet(9);
        // The selection goes even though item 3 is still in the bar; any successful get clears it.
        Assert.Equal(-1, bar.selected);
        Assert.Equal("sprites/ui/slot", h.FrameOf(0));
        Assert.Equal(["audio/pickup"], h.Audio.OneShots);
        Assert.Equal(["Item3", "Item9"], h.Panels());   // a get's opening leaves the earlier panel
    }

    [Fact]
    public void ASilentRegainPlaysNothingOpensNothingAndClearsItsFlag()
    {
        using var h = new Harness();
        h.Play();
        var bar = h.Bar();
        bar.OnGet(0);
        bar.OnGet(6);
        h.CloseAllPanels();
        // Item 6 must be used first, because a get of an item that is still in the bar is refused.
        bar.OnUse(6);
        // Selects item 0 so that the check for -1 below has something to see cleared.
        h.Tap(h.Slot(0));
        h.Audio.OneShots.Clear();

        // The flag covers a single get. The caller raises it just before, and OnGet lowers it
        // again, so the next pick-up sounds and opens its panel as usual.
        bar.reget = true;
        bar.OnGet(6);
        Assert.False(bar.reget);
        Assert.Equal(-1, bar.selected);
        Assert.Empty(h.Audio.OneShots);
        Assert.Empty(h.Panels());
        // Silent applies to sound and panel only; the status and the slot are still recorded and
        // saved.
        Assert.Equal("got", h.Prefs.GetString("status6"));
        Assert.Equal(6, Global.instance.positions[1]);
    }

    [Fact]
    public void AnOpeningReplacesThePanelOpenedLastUnlessAGetCameBetween()
    {
        using var h = new Harness();
        h.Play();
        var bar = h.Bar();
        bar.OnGet(1);
        bar.OnGet(5);                                     // both panels stay: each came from a get
        Assert.Equal(["Item1", "Item5"], h.Panels());
        h.Tap(h.Slot(0));
        h.Tap("Item/about");                              // replaces the panel opened last
        // Item 1 is selected, so its new panel takes the place of Item5, the one opened last, and
        // the older Item1 panel stays.
        Assert.Equal(["Item1", "Item1"], h.Panels());
        h.Tap("Item/about");
        Assert.Equal(["Item1", "Item1"], h.Panels());
        // The bar's about field follows the newest panel, which is the one the next opening would
        // replace.
        Assert.True(h.Find("About").Children[1] == bar.about);

        // The first opening after a silent regain leaves the earlier panel too.
        bar.OnUse(5);
        bar.reget = true;
        bar.OnGet(5);
        // Kept before the tap, because the opening points bar.about at the new panel.
        var before = bar.about;
        h.Tap(h.Slot(0));
        h.Tap("Item/about");
        Assert.False(before!.Destroyed);
        // The two earlier panels and the new one. The regain opened none itself, yet it still
        // protected the panel that was there.
        Assert.Equal(3, h.Panels().Count);
    }

    [Fact]
    public void TheAboutButtonTapsAndOpensOnlyWithAnItemSelected()
    {
        using var h = new Harness();
        h.Play();
        h.Tap("Item/about");
        // The button answers with its sound even when nothing is selected; only the panel depends
        // on the selection.
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
        Assert.Empty(h.Panels());

        h.Bar().OnGet(8);
        h.CloseAllPanels();
        h.Tap(h.Slot(0));
        h.Tap("Item/about");
        var panel = Assert.Single(h.Find("About").Children);
        Assert.Equal("Item8", panel.Name);
        Assert.Equal((System.Numerics.Vector3.Zero, System.Numerics.Vector2.One), (panel.LocalPosition, panel.LocalScale));
        Assert.Equal(8, h.Bar().selected);               // the panel keeps the selection
    }

    [Fact]
    public void WrongNumbersAndSecondGetsAreLoggedAndChangeNothing()
    {
        using var h = new Harness();
        h.Play();
        var bar = h.Bar();
        // Item numbers run from 0 to 10, so 11 is the first one past the end.
        bar.OnGet(11);
        bar.OnUse(12);
        Assert.Equal(["11アイテム番号が間違っています アイテム番号：11", "アイテム番号が間違っています アイテム番号：12"], h.Log.Errors);
        Assert.All(SavedKeys, k => Assert.False(h.Prefs.HasKey(k), k));

        bar.OnGet(3);
        h.CloseAllPanels();
        h.Audio.OneShots.Clear();
        // With the store wiped after the genuine get, anything the second get wrote would show up
        // as a key.
        h.Prefs.DeleteAll();
        bar.OnGet(3);
        // A repeated get counts as information, unlike a wrong number, which is logged as an
        // error.
        Assert.Equal([(LogLevel.Info, "アイテム3は、既に取得済みです。")], h.Log.Lines.Where(l => l.line.StartsWith("アイテム3")));
        Assert.Empty(h.Audio.OneShots);
        Assert.Empty(h.Panels());
        Assert.Equal([3, -1], Global.instance.positions[..2]);
        Assert.False(h.Prefs.HasKey("status3"));
    }

    [Fact]
    public void UsingAnItemNotInTheBarMarksItUsedAndMovesNoSlot()
    {
        using var h = new Harness();
        h.Play();
        var bar = h.Bar();
        bar.OnGet(2);
        h.CloseAllPanels();
        h.Tap(h.Slot(0));
        // Item 9 was never picked up, and item 2 is the one selected. The use still marks 9 as
        // used and clears the selection, but no slot names 9, so slot 0 keeps item 2.
        bar.OnUse(9);
        Assert.Equal("used", Global.instance.status[9]);
        Assert.Equal(-1, bar.selected);
        Assert.Equal([2, -1], Global.instance.positions[..2]);
        Assert.Equal("used", h.Prefs.GetString("status9"));
    }

    [Fact]
    public void AGetCounterAboveOneSilencesThatManyGetsMinusOne()
    {
        using var h = new Harness();
        h.Play();
        var bar = h.Bar();
        // With 3, the first two gets are silent, the third chimes, and the counter rests at 1, its
        // ordinary value.
        bar.getCounter = 3;
        bar.OnGet(0);
        bar.OnGet(1);
        Assert.Empty(h.Audio.OneShots);
        bar.OnGet(2);
        Assert.Equal(["audio/pickup"], h.Audio.OneShots);
        Assert.Equal(1, bar.getCounter);
    }

    [Fact]
    public void AnotherIconLastsUntilTheSlotsAreRebuilt()
    {
        using var h = new Harness();
        h.Play();
        h.Bar().OnGet(7);
        // Only the picture in the slot changes; the record still says item 7. That is why the
        // continue below, which draws the slots from the record, shows icon7 again.
        h.Bar().OnChangeIconImage(7, "icon8");
        Assert.Equal("icons/icon8", h.IconOf(0));
        h.Bar().OnChangeIconImage(3, "icon1");           // not in the bar: nothing
        Assert.Equal("icons/icon8", h.IconOf(0));
        h.Restart();
        h.Play(continued: true);
        Assert.Equal("icons/icon7", h.IconOf(0));
    }

    [Fact]
    public void AContinueShowsTheSavedSlotsWithNothingSelected()
    {
        using var h = new Harness();
        h.Play();
        var bar = h.Bar();
        foreach (var n in new[] { 4, 0, 9, 2 }) bar.OnGet(n);
        // The gets fill slots 0 to 3 with 4, 0, 9 and 2, and this empties slot 1. The gap has to
        // survive the restart.
        bar.OnUse(0);
        // Selects item 9, so that finding -1 after the continue shows the selection is not carried
        // over.
        h.Tap(h.Slot(2));

        // The test stores nothing itself; the continue has only what the gets and the use have
        // written.
        h.Restart();
        h.Play(continued: true);
        Assert.Equal(-1, h.Bar().selected);
        Assert.Equal([4, -1, 9, 2, -1, -1, -1, -1, -1, -1, -1, -1], Global.instance.positions);
        Assert.Equal(["used", "", "got", "", "got", "", "", "", "", "got", ""], Global.instance.status);
        for (int s = 0; s < 12; s++)
            Assert.Equal(Global.instance.positions[s] != -1, h.Slot(s).ActiveSelf);
        Assert.Equal(("icons/icon4", "icons/icon9", "icons/icon2"), (h.IconOf(0), h.IconOf(2), h.IconOf(3)));
        Assert.All(Enumerable.Range(0, 12), s => Assert.Equal("sprites/ui/slot", h.FrameOf(s)));
        Assert.Empty(h.Panels());
    }

    [Fact]
    public void SlotsTenAndElevenSelectTheirOwnItems()
    {
        using var h = new Harness();
        // A save may hold items in the last slots; the restore takes it as it is.
        h.Prefs.SetInt("positions10", 3);
        // Slot 11 is the last one. Slots 10 and 11 are the ones with two-digit names, so a tap has
        // to be matched to the full number.
        h.Prefs.SetInt("positions11", 8);
        h.Prefs.SetString("status3", "got");
        h.Prefs.SetString("status8", "got");
        h.Prefs.Commit();
        h.Play(continued: true);
        Assert.Equal(("icons/icon3", "icons/icon8"), (h.IconOf(10), h.IconOf(11)));

        h.Tap(h.Slot(11));
        Assert.Equal(8, h.Bar().selected);
        h.Tap(h.Slot(10));
        Assert.Equal(3, h.Bar().selected);
        Assert.Equal(("sprites/ui/slot_selected", "sprites/ui/slot"), (h.FrameOf(10), h.FrameOf(11)));
        // Slots 0 to 9 are empty in this save, so a get starts at the front and not behind the
        // restored items.
        h.Bar().OnGet(5);
        Assert.Equal(5, Global.instance.positions[0]);
    }

    [Theory]
    [InlineData(42)]
    [InlineData(11)]
    [InlineData(-7)]
    public void ARestoredSlotNamingAnItemWithNoIconStaysEmpty(int stored)
    {
        using var h = new Harness();
        // 11 is the nearest number past the last item, 42 is far past it, and -7 is negative but
        // not the -1 that means empty.
        h.Prefs.SetInt("positions0", stored);
        h.Prefs.SetInt("positions1", 6);
        h.Prefs.SetString("status6", "got");
        h.Prefs.Commit();
        h.Play(continued: true);
        Assert.False(h.Slot(0).ActiveSelf);
        // The bad number is replaced by -1 in the record as well as hidden on screen; otherwise
        // the slot would look empty but never take an item.
        Assert.Equal(-1, Global.instance.positions[0]);
        // One bad slot must not stop the restore of those after it.
        Assert.Equal("icons/icon6", h.IconOf(1));
        var line = Assert.Single(h.Log.Lines, l => l.level != LogLevel.Info);
        Assert.Equal((LogLevel.Warning, $"icon slot 0: item {stored} has no icon; the slot stays empty"), line);

        // The freed slot takes the next item.
        h.Bar().OnGet(2);
        Assert.Equal([2, 6], Global.instance.positions[..2]);
        Assert.True(h.Slot(0).ActiveSelf);
    }

    [Fact]
    public void ANewGameClearsTheEarlierGamesProgressButKeepsTheSettings()
    {
        using var h = new Harness();
        h.Play();
        h.Bar().OnGet(3);
        h.Bar().OnGet(5);
        h.Move().OnMove("Scene4");
        var p = h.Prefs;
        // These keys are written by hand, one or more for each kind of progress, so the test need
        // not play that far. The jpn, se and bgm keys below are the settings that have to outlive
        // them.
        p.SetInt("scene3_drawerL", 1);
        p.SetString("times", "night");
        p.SetFloat("scene5_sun_rot", 120);
        p.SetInt("item2_toggle_btns3", 1);
        p.SetInt("scene2_switch_btns8", 1);
        p.SetInt("alphabet_input2", 4);
        p.SetInt("jpn", 1);
        p.SetInt("se", 0);
        p.SetInt("bgm", 1);
        p.Commit();

        h.Restart();
        h.Play();                                         // the title's new-game button
        // Fetched again, as the variable still refers to the store as it was before the restart.
        p = h.Prefs;
        // The default of -1 matters for se, whose stored value is 0: with a default of 0, a
        // deleted key would look the same.
        Assert.Equal((1, 0, 1), (p.GetInt("jpn", -1), p.GetInt("se", -1), p.GetInt("bgm", -1)));
        foreach (var k in SavedKeys.Concat(["scene3_drawerL", "times", "scene5_sun_rot", "item2_toggle_btns3", "scene2_switch_btns8", "alphabet_input2"]))
            Assert.False(p.HasKey(k), k);
        // This one progress key is back already, because the new game has shown its first view and
        // stored its name over Scene4.
        Assert.Equal("Scene1", p.GetString("presentScene"));

        // A later continue is the new game, not a mix of both.
        h.Restart();
        h.Play(continued: true);
        var g = Global.instance;
        Assert.Equal(("Scene1", "zero", false, 0f), (h.View(), g.times, g.scene3_drawerL, g.scene5_sun_rot));
        Assert.All(g.status, s => Assert.Equal("", s));
        Assert.All(Enumerable.Range(0, 12), s => Assert.False(h.Slot(s).ActiveSelf));
        Assert.True(g.jpn);
    }

    [Fact]
    public void ANewGameStartsWithEverySlotHiddenAndTheStatusesCleared()
    {
        using var h = new Harness();
        h.Play();
        h.Bar().OnGet(3);
        // Unlike a restart, this leaves the Global record alive with item 3 marked as got. The new
        // game must therefore clear the record in memory, not only the stored keys.
        h.World.LoadSceneNow("Title");                    // back to the title in the same run
        h.Step();
        // False asks the game scene for a new game; true would make it restore the save.
        Global.instance.load = false;
        h.World.LoadSceneNow("GameScene");
        h.Step();
        Assert.All(Global.instance.status, s => Assert.Equal("", s));
        Assert.All(Global.instance.positions, s => Assert.Equal(-1, s));
        Assert.All(Enumerable.Range(0, 12), s => Assert.False(h.Slot(s).ActiveSelf));
    }
}
