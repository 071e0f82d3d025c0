/*
 * Checks how Global, the one shared progress record, is created, reset and refilled from the
 * stored preferences. Each test builds its own Harness, and the restore tests write and commit
 * keys before loading the scene that reads them, then compare Global.instance, the shown view and
 * the store. Restores enter through StartGame(continued: true), which loads the title, raises the
 * load flag and loads the game scene. The language tests with a command-line language press the
 * title's real buttons instead, because what is tested there is the way from the title into the
 * game.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class GlobalTests
{
    [Theory]
    [InlineData("ja", true)]
    [InlineData("ja_JP", true)]
    [InlineData("en", false)]
    [InlineData("fr", false)]
    public void AFreshRecordTakesTheSystemLanguage(string language, bool jpn)
    {
        // No language is stored here, so only the system language can decide. The ja_JP row shows
        // that a region suffix must not stop Japanese from being recognised.
        using var h = new Harness(language: language);
        h.LoadScene("Title");
        Assert.Equal(jpn, Global.instance.jpn);
    }

    [Fact]
    public void ALaterRecordDestroysItselfAndTheFirstKeepsEveryValue()
    {
        using var h = new Harness();
        h.LoadScene("Title");
        var first = Global.instance;
        first.load = true;
        first.times = "night";
        h.LoadScene("Ending");                 // carries its own Global object too
        Assert.Same(first, Global.instance);
        Assert.True(first.load);
        Assert.Equal("night", first.times);
        // Counting the root objects proves that the second Global is really gone; the Same check
        // above would also pass if it lingered unused.
        Assert.Single(h.World.RootObjects, n => n.GetComponent<Global>() != null);
    }

    [Fact]
    public void FormatGlobalRebuildsTheDigitDialsOnly()
    {
        using var h = new Harness();
        h.LoadScene("Title");
        var g = Global.instance;
        // The number dials are spoiled in two ways, a changed value and a surplus key, so a reset
        // that only overwrote the known dials would leave "extra" behind and fail the key check.
        g.NumberButtonDictionary["scene1_close2"][0] = 3;
        g.NumberButtonDictionary["extra"] = [1];
        g.AlphabetButtonDictionary["letters"] = [4, 5];
        g.jpn = true;
        g.status[2] = "got";
        g.positions = [2, -1];
        g.scene5_moon_rot = 99;
        g.FormatGlobal();
        Assert.Equal(["scene1_close2", "scene3_drawerR", "scene4_doorL", "scene4_doorR"], g.NumberButtonDictionary.Keys.Order());
        Assert.Equal([9, 9, 9, 9], g.NumberButtonDictionary["scene1_close2"]);
        // Each dial needs an array of its own. With a shared one, turning a dial would turn the
        // other as well.
        Assert.NotSame(g.NumberButtonDictionary["scene3_drawerR"], g.NumberButtonDictionary["scene4_doorL"]);
        Assert.Equal([4, 5], g.AlphabetButtonDictionary["letters"]);
        Assert.True(g.jpn);
        Assert.Equal("got", g.status[2]);
        Assert.Equal([2, -1], g.positions);
        // 99 goes back to 30, the same default a restore from an empty store gives, so this field
        // is reset along with the number dials while the language, statuses and slots stay.
        Assert.Equal(30, g.scene5_moon_rot);
        Assert.Empty(h.Prefs.GetString("presentScene"));   // writes nothing
    }

    [Fact]
    public void ARestoreFromAnEmptyStoreGivesTheDefaultsAndShowsScene1()
    {
        using var h = new Harness();
        h.StartGame(continued: true);
        var g = Global.instance;
        Assert.Equal(("Scene1", "zero", "door", 0f, 30f), (g.presentScene, g.times, g.scene2_switch, g.scene5_sun_rot, g.scene5_moon_rot));
        Assert.All(g.status, s => Assert.Equal("", s));
        // One entry per inventory slot; -1 marks a slot with nothing in it.
        Assert.Equal(12, g.positions.Length);
        Assert.All(g.positions, p => Assert.Equal(-1, p));
        Assert.DoesNotContain(true, g.item2_toggle_btns.Concat(g.scene2_switch_btns));
        Assert.False(g.scene1_under_close1 || g.scene2_door || g.scene3_drawerL || g.scene4_doorR || g.scene5_lock);
        // The load flag is used up by the restore: StartGame set it to true, and it must read
        // false once the game scene is running.
        Assert.False(g.load);
        Assert.Equal("Scene1", h.View());
        // Showing a view also stores its name, so the key exists now although the store began
        // empty.
        Assert.Equal("Scene1", h.Prefs.GetString("presentScene"));
    }

    [Fact]
    public void ARestoreReadsEveryKeyBeforeTheSavedViewIsShown()
    {
        using var h = new Harness();
        var p = h.Prefs;
        p.SetString("status2", "used"); p.SetString("status10", "got");
        // Slots run from 0 to 11, so positions12 is a surplus key that the length check below
        // expects to be ignored.
        p.SetInt("positions0", 10); p.SetInt("positions11", 2); p.SetInt("positions12", 7);
        p.SetString("presentScene", "Scene2");
        p.SetInt("jpn", 1);
        p.SetInt("item2_toggle_btns6", 1);
        p.SetInt("scene1_under_close2", 1);
        p.SetString("times", "night");
        p.SetInt("scene2_wall", 1);
        p.SetInt("scene2_switch_btns8", 1);
        p.SetString("scene2_switch", "wall");
        p.SetInt("scene3_drawerL", 1); p.SetInt("scene4_doorR", 1);
        p.SetFloat("scene5_sun_rot", 120); p.SetFloat("scene5_moon_rot", 270);
        p.SetInt("scene5_lock", 1);
        p.Commit();
        h.StartGame(continued: true);
        var g = Global.instance;
        Assert.Equal(("used", "got"), (g.status[2], g.status[10]));
        Assert.Equal(12, g.positions.Length);                      // one key per slot, no more
        Assert.Equal((10, 2), (g.positions[0], g.positions[11]));
        Assert.True(g.jpn);
        // Only index 6 was stored. The six keys that are missing must read as false and not
        // disturb the one that is there.
        Assert.Equal([false, false, false, false, false, false, true], g.item2_toggle_btns);
        Assert.True(g.scene1_under_close2 && !g.scene1_under_close1);
        Assert.Equal(("night", "wall"), (g.times, g.scene2_switch));
        Assert.True(g.scene2_wall && !g.scene2_door && g.scene2_switch_btns[8]);
        Assert.True(g.scene3_drawerL && !g.scene3_drawerR && g.scene4_doorR && !g.scene4_doorL);
        Assert.Equal((120f, 270f), (g.scene5_sun_rot, g.scene5_moon_rot));
        Assert.True(g.scene5_lock);
        Assert.Equal("Scene2", h.View());
        // Slots with an item keep showing; empty ones are hidden.
        Assert.True(h.Find("Item").Find("icon0")!.ActiveSelf);
        Assert.False(h.Find("Item").Find("icon1")!.ActiveSelf);
    }

    [Theory]
    [InlineData(null, "en", false)]
    [InlineData(null, "ja", true)]
    [InlineData(0, "ja", false)]
    [InlineData(1, "en", true)]
    public void AContinueWithoutASavedLanguageKeepsTheSystemLanguage(int? saved, string system, bool jpn)
    {
        using var h = new Harness(language: system);
        // A null row writes no key at all, which must differ from a stored 0: 0 is a choice of
        // English and wins over a Japanese system, while a missing key leaves the system language
        // in place.
        if (saved is int v) { h.Prefs.SetInt("jpn", v); h.Prefs.Commit(); }
        h.StartGame(continued: true);
        Assert.Equal(jpn, Global.instance.jpn);
    }

    /// The language of a start: the title's buttons, then a new game's or a continued game's texts.
    [Theory]
    [InlineData(null, "en", null, false)]
    [InlineData(null, "ja", null, true)]
    [InlineData(1, "en", null, true)]          // the player's choice over the system's
    [InlineData(0, "ja", null, false)]
    [InlineData(1, "en", "en", false)]         // the command line's over the player's, for its run
    [InlineData(0, "ja", "ja", true)]
    [InlineData(null, "en", "ja", true)]
    public void AStartOpensInTheSavedLanguageUnlessTheCommandLineSaysOtherwise(int? saved, string system, string? lang, bool jpn)
    {
        // Both ways into the game run for each row, each with a fresh harness, so nothing the new
        // game stores can help the continue.
        foreach (bool continued in new[] { false, true })
        {
            using var h = new Harness(language: system, lang: lang);
            if (saved is int v) h.Prefs.SetInt("jpn", v);
            h.Prefs.SetString("presentScene", "Scene3");
            h.Prefs.Commit();
            h.LoadScene("Title");
            var start = h.Find("buttons/start");
            Assert.Equal(jpn ? "はじめから" : "New Game", start.Find(jpn ? "jpn" : "eng")!.GetComponent<Text>()!.text);
            Assert.True(start.Find(jpn ? "jpn" : "eng")!.ActiveSelf);
            Assert.False(start.Find(jpn ? "eng" : "jpn")!.ActiveSelf);

            h.Step(30);
            h.Tap(continued ? "buttons/continue" : "buttons/start");
            // With a saved view in the store, the new game goes through the confirm panel; a
            // continue has no such step.
            if (!continued) h.Tap("confirm/panel/yes");
            // The fade takes taps while it lasts, so the settings button can only be pressed once
            // FadeIn is gone.
            h.StepUntil(() => h.World.ActiveSceneName == "GameScene" && h.World.Find("FadeIn") == null);
            Assert.Equal(jpn, Global.instance.jpn);
            h.Tap("Item/settings");
            Assert.Equal(jpn ? "設定" : "Settings", h.Find("System/system/title").GetComponent<Text>()!.text);
        }
    }

    [Fact]
    public void ALanguageChosenInARunWithTheCommandLinesLanguageHoldsOverAContinue()
    {
        using var h = new Harness(lang: "en");
        h.Play();
        h.Tap("Item/settings");
        h.Tap("System/system/jpnBtn");
        h.Tap("System/system/close");
        // The default of -1 tells a missing key from a stored 0, so this passes only if the button
        // wrote 1.
        Assert.Equal(1, h.Prefs.GetInt("jpn", -1));
        h.LoadScene("Title");
        h.Step(30);
        h.Tap("buttons/continue");
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step();
        Assert.True(Global.instance.jpn);

        // The next run without the command line's language opens in the saved one.
        h.Restart(language: "en");
        h.LoadScene("Title");
        // This run has an English system and no command-line language, so only the stored 1 can
        // make the record Japanese.
        Assert.True(Global.instance.jpn);
    }

    [Fact]
    public void SavedValuesOutsideTheirDomainNeverStopTheGame()
    {
        using var h = new Harness(strict: false);
        var p = h.Prefs;
        p.SetString("presentScene", "../scenes/Title");
        p.SetInt("positions0", 99);
        p.SetInt("positions1", -7);
        p.SetString("status3", "lost");
        p.SetString("times", "dusk");
        p.SetInt("status4", 5);                 // wrong type: read as missing
        // No assertion reads this value or the two odd positions; the test asks only that the game
        // keeps stepping with them in the store.
        p.SetFloat("scene5_sun_rot", float.NaN);
        p.Commit();
        h.StartGame(continued: true);
        h.Step(5);
        Assert.Equal(2, h.Log.Count("../scenes/Title : ゲームシーンのプレハブが見つかりません"));
        Assert.Equal("Scene1", h.View());       // the player is never left without a view
        Assert.Equal("Scene1", h.Prefs.GetString("presentScene"));
        // Unknown words are taken over as they are ("lost", "dusk"), while the status stored as a
        // number comes back as the empty default.
        Assert.Equal(("lost", "", "dusk"), (Global.instance.status[3], Global.instance.status[4], Global.instance.times));
    }

    [Fact]
    public void TheInventoryMustStartTheGameBeforeTheFirstViewIsShown()
    {
        // The same continue in a scene whose first-frame order is reversed opens at
        // the wrong view: the order in the scene file is what makes it right.
        var content = Paths.CopyOfContent();
        var scene = Path.Combine(content, "scenes", "GameScene.yaml");
        // Replace does nothing if the text is not found. The copy would then open at Scene3 and
        // fail its row, so a changed scene file cannot make this test pass by accident.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("firstFrameOrder: [Item, Move]", "firstFrameOrder: [Move, Item]"));
        foreach (var (root, expected) in new[] { (Paths.Content, "Scene3"), (content, "Scene1") })
        {
            using var h = new Harness(contentRoot: root);
            h.Prefs.SetString("presentScene", "Scene3");
            h.Prefs.Commit();
            h.StartGame(continued: true);
            Assert.Equal(expected, h.View());
            // With Move first, the default view is shown before the restore, and showing it
            // overwrites the stored Scene3. The wrong order therefore costs the player the saved
            // place, not just one frame.
            Assert.Equal(expected, h.Prefs.GetString("presentScene"));
        }
        // Each harness is disposed at the end of its loop pass, so the one reading this copy is
        // gone before the folder is deleted.
        Directory.Delete(content, true);
    }
}
