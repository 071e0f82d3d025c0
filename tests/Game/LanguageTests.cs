/*
 * Checks the title and ending buttons, which hold one text child per language, jpn and eng. The
 * system language picks the first text, and flipping Global.instance.jpn must swap it within one
 * frame.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class LanguageTests
{
    static string Shown(Harness h, string button)
    {
        var jpn = h.Find(button + "/jpn");
        var eng = h.Find(button + "/eng");
        // Exactly one of the two may be active; both showing or both hidden fails here.
        Assert.NotEqual(jpn.ActiveSelf, eng.ActiveSelf);
        return (jpn.ActiveSelf ? jpn : eng).GetComponent<Text>()!.text;
    }

    [Theory]
    [InlineData("en", "Title", "buttons/start", "New Game", "はじめから")]
    [InlineData("en", "Title", "buttons/continue", "Continue", "つづきから")]
    [InlineData("ja", "Title", "buttons/start", "はじめから", "New Game")]
    [InlineData("en", "Ending", "home", "Home", "タイトルへ")]
    [InlineData("ja", "Ending", "home", "タイトルへ", "Home")]
    public void AButtonShowsOneLanguageFromItsFirstFrameAndFollowsAChangeNextFrame(
        string system, string scene, string button, string first, string afterChange)
    {
        using var h = new Harness(language: system);
        h.Prefs.SetString("presentScene", "Scene3");     // so the title offers to continue
        h.Prefs.Commit();
        h.LoadScene(scene);
        // No step has run since the scene loaded, so the right text must already be chosen by
        // then.
        Assert.Equal(first, Shown(h, button));
        Global.instance.jpn = !Global.instance.jpn;
        h.Step();
        Assert.Equal(afterChange, Shown(h, button));
    }
}
