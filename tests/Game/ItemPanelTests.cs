/*
 * Opens item panels through the bar's OnView in a headless harness, then reads or taps them and
 * checks what changed in the scene, in Global.instance, in the saved prefs and in the list of
 * sounds played. Each test builds its own Harness and must call Play before it uses the bar. The
 * card, item 2, gets the closest look because it holds state: seven marks shared through
 * item2_toggle_btns and saved one by one, and a turned face that does not outlast a restart.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class ItemPanelTests
{
    static string Label(Node panel) => panel.Find("AboutBG/itemname")!.GetComponent<Text>()!.text;

    /// <summary>
    /// Runs one frame after opening, so callers read a panel that has been through an update. The
    /// language test calls OnView itself, because it must see the label before any frame.
    /// </summary>
    static Node Open(Harness h, int item)
    {
        h.Bar().OnView(item);
        h.Step();
        return h.Bar().about!;
    }

    [Theory]
    [InlineData(0, "夜の石", "Night stone")]
    [InlineData(1, "ミルク", "Milk")]
    [InlineData(2, "マークのカード", "Mark card")]
    [InlineData(3, "メモ", "Note")]
    [InlineData(4, "球根", "Bulb")]
    [InlineData(5, "双眼鏡", "Binoculars")]
    [InlineData(6, "昼の石", "Day stone")]
    [InlineData(7, "びん", "Jar")]
    [InlineData(8, "ヤモリ入りのびん", "Jar with a gecko")]
    [InlineData(9, "太陽のかけら", "Sun piece")]
    [InlineData(10, "月のかけら", "Moon piece")]
    public void EveryPanelNamesItsItemInTheCurrentLanguageAndClosesWhole(int item, string japanese, string english)
    {
        using var h = new Harness(language: "ja");
        h.Play();
        h.Bar().OnView(item);
        var panel = h.Bar().about!;
        Assert.Equal(japanese, Label(panel));             // set on creation, before any drawing
        Assert.Same(h.Find("About"), panel.Parent);
        // Over the whole stage, the panel takes the taps meant for the view.
        foreach (var point in new System.Numerics.Vector2[] { new(-350, 520), new(350, -420) })
        {
            // The topmost hit may be a child of the panel, so climb its parents. Running out of
            // parents leaves null, and the assertion then fails.
            var hit = h.World.HitTest(point);
            while (hit != null && hit != panel) hit = hit.Parent;
            Assert.Same(panel, hit);
        }

        Global.instance.jpn = false;                      // as the settings window would, panel open
        h.Step();
        Assert.Equal(english, Label(panel));

        h.Tap(panel.Find("AboutBG/close")!);
        Assert.True(panel.Destroyed);
        // Closing must destroy the panel, not hide it, or old panels would pile up under About.
        Assert.Empty(h.Find("About").Children);
        // Exactly one sound: the tap on close. Opening through OnView adds none to the list.
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
    }

    [Fact]
    public void TheNoteShowsTwoLettersAndTheRowOfShapes()
    {
        using var h = new Harness();
        h.Play();
        var panel = Open(h, 3);
        Assert.Equal("A = 6   C = 1", panel.Find("AboutBG/picture/letters")!.GetComponent<Text>()!.text);
        Assert.Equal("sprites/about/note", panel.Find("AboutBG/picture")!.GetComponent<Image>()!.sprite!.Path);
    }

    [Fact]
    public void TheCardOpensOnItsFirstFaceWithTheSavedMarks()
    {
        using var h = new Harness();
        h.Play();
        // This is the live array, so writing to it before Open sets the state the panel must read
        // when it is created.
        var marks = Global.instance.item2_toggle_btns;
        marks[1] = marks[4] = marks[6] = true;
        var panel = Open(h, 2);
        var item2 = panel.GetComponent<Item2>()!;
        Assert.True(item2.step0.ActiveSelf);
        Assert.False(item2.step1.ActiveSelf);
        Assert.Equal([false, true, false, false, true, false, true], item2.image.Select(m => m.ActiveSelf));
        // Ties each index to its hole: image[4] must sit under m4. Without this, a shuffled list
        // could light the wrong holes and still match the flags above.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => $"m{i}"), item2.image.Select(m => m.Parent!.Name));
    }

    [Fact]
    public void TogglingAMarkTwiceTurnsItOffAgainAndSavesEachTime()
    {
        using var h = new Harness();
        h.Play();
        var panel = Open(h, 2);
        var hole = panel.Find("AboutBG/step0/m3")!;
        var mark = hole.Find("on")!;

        h.Tap(hole);
        Assert.True(mark.ActiveSelf);
        Assert.True(Global.instance.item2_toggle_btns[3]);
        // The default of -1 tells a key that was never written from a saved 0 or 1.
        Assert.Equal(1, h.Prefs.GetInt("item2_toggle_btns3", -1));

        h.Tap(hole);
        Assert.False(mark.ActiveSelf);
        Assert.False(Global.instance.item2_toggle_btns[3]);
        Assert.Equal(0, h.Prefs.GetInt("item2_toggle_btns3", -1));
        Assert.Equal(["audio/tap", "audio/tap"], h.Audio.OneShots);
        // The other six marks must be untouched by the two taps.
        Assert.Equal([false, false, false, false, false, false, false], Global.instance.item2_toggle_btns);
    }

    [Fact]
    public void TheTurnedFaceIsForgottenButTheMarksSurviveARestart()
    {
        using var h = new Harness();
        h.Play();
        var panel = Open(h, 2);
        h.Tap(panel.Find("AboutBG/step0/m0")!);
        h.Tap(panel.Find("AboutBG/step0/m6")!);
        h.Tap(panel.Find("AboutBG/turn")!);
        var item2 = panel.GetComponent<Item2>()!;
        Assert.Equal((false, true), (item2.step0.ActiveSelf, item2.step1.ActiveSelf));
        h.Tap(panel.Find("AboutBG/turn")!);
        Assert.Equal((true, false), (item2.step0.ActiveSelf, item2.step1.ActiveSelf));
        // A third turn leaves the second face showing at close, so opening on the first face later
        // proves that the turn was not kept.
        h.Tap(panel.Find("AboutBG/turn")!);
        h.Tap(panel.Find("AboutBG/close")!);
        // Two marks, three turns and one close make six taps.
        Assert.Equal(6, h.Audio.OneShots.Count(c => c == "audio/tap"));

        h.Restart();
        // Continuing loads the saved marks: 0 and 6 were tapped on, so only those two are lit.
        h.Play(continued: true);
        item2 = Open(h, 2).GetComponent<Item2>()!;
        Assert.Equal((true, false), (item2.step0.ActiveSelf, item2.step1.ActiveSelf));
        Assert.Equal([true, false, false, false, false, false, true], item2.image.Select(m => m.ActiveSelf));

        // A new game starts the card blank.
        h.Restart();
        h.Play();
        item2 = Open(h, 2).GetComponent<Item2>()!;
        Assert.DoesNotContain(true, item2.image.Select(m => m.ActiveSelf));
    }

    [Fact]
    public void AnOpenPanelKeepsTapsOffTheViewBelowButNotOffTheBar()
    {
        using var h = new Harness();
        h.Play();
        h.Move().OnMove("Scene1_Lamp");
        // OnView is not called here: getting the item opens its panel by itself.
        h.Bar().OnGet(0);
        var note = h.Move().now!.Find("item3")!;
        h.Tap(note);
        Assert.Equal("", Global.instance.status[3]);
        h.Tap(h.Slot(0));
        Assert.Equal(0, h.Bar().selected);

        h.Tap(h.Bar().about!.Find("AboutBG/close")!);
        // The same tap now picks up the note, which shows that the panel was what stopped the
        // first one.
        h.Tap(note);
        Assert.Equal("got", Global.instance.status[3]);
    }
}
