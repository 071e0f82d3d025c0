/*
 * Drives the game through a Harness and checks two sides of the title screen: the ad banner it
 * asks for, and what its buttons do with and without a saved game. The banner tests move between
 * scenes and then read the banners recorded in h.Ads against the manager held in
 * AdMobManager.instance. The title tests write a save first where one is wanted, open the title
 * past its fade-in, tap nodes by path, and judge the outcome by the active scene, the alpha of
 * FadeOut and the list of one-shot sounds. Save has to come before OpenTitle, so that the title
 * loads with the save already in place.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class BannerTests
{
    /// <summary>
    /// Compared as a sequence with the request's TestDevices, so the order counts as well as the
    /// ids.
    /// </summary>
    static readonly string[] FiveDevices = [AdRequest.Simulator, "test-device-a", "test-device-b", "test-device-c", "test-device-d"];

    [Fact]
    public void TheTitleRequestsOneTopBannerWithTheTestDevicesAndItStaysIntoTheGame()
    {
        using var h = new Harness();
        h.LoadScene("Splash");
        Assert.Empty(h.Ads.Banners);                      // the splash carries the manager but asks for nothing
        h.StepUntil(() => h.World.ActiveSceneName == "Title");
        // Thirty more frames on the title give a repeated request time to show up; the two Single
        // checks below would then fail.
        h.Step(30);
        var banner = Assert.Single(h.Ads.Banners);
        Assert.Equal(("test-unit/banner", AdSize.FullWidth, AdPosition.Top), (banner.AdUnitId, banner.Size, banner.Position));
        var request = Assert.Single(banner.Loads);
        Assert.Equal(FiveDevices, request.TestDevices);
        Assert.Equal("test-unit/banner", AdMobManager.instance.android_BannerID);

        h.Tap("buttons/start");
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step(10);
        // The same object, still the only one: entering the game neither rebuilt the banner nor
        // added another.
        Assert.Same(banner, Assert.Single(h.Ads.Banners));
        Assert.False(banner.Destroyed);
    }

    [Fact]
    public void ASecondVisitToTheTitleReplacesTheBannerInsteadOfStackingOne()
    {
        using var h = new Harness();
        h.LoadScene("Title");
        var manager = AdMobManager.instance;
        h.LoadScene("GameScene");
        h.LoadScene("Ending");
        h.LoadScene("Title");
        Assert.Same(manager, AdMobManager.instance);      // the title's own copy gave way to the first
        // One banner for each of the two title visits; GameScene and Ending in between added none.
        Assert.Equal(2, h.Ads.Banners.Count);
        Assert.True(h.Ads.Banners[0].Destroyed);
        var live = Assert.Single(h.Ads.Live);
        // The manager's field has to follow the replacement, or a later DestroyBanner would act on
        // the dead first banner.
        Assert.Same(live, manager.bannerView);
        Assert.Single(live.Loads);
    }

    [Fact]
    public void DestroyingTheBannerTwiceIsHarmless()
    {
        using var h = new Harness();
        h.LoadScene("Title");
        var manager = AdMobManager.instance;
        manager.DestroyBanner();
        manager.DestroyBanner();
        Assert.Null(manager.bannerView);
        // One call for two DestroyBanner calls: the first clears bannerView, and the second never
        // reaches the banner object.
        Assert.Equal(1, h.Ads.Banners[0].DestroyCalls);
        Assert.Empty(h.Ads.Live);
    }
}

public class TitleTests
{
    /// <summary>
    /// A presentScene entry is what makes the title offer continue and ask its question. The
    /// default view differs from Scene1, where a new game begins, so a test can tell which of the
    /// two was started.
    /// </summary>
    static void Save(Harness h, string view = "Scene3")
    {
        h.Prefs.SetString("presentScene", view);
        h.Prefs.Commit();
    }

    /// The title once its fade-in has let go of the screen.
    static void OpenTitle(Harness h)
    {
        h.LoadScene("Title");
        h.Step(30);
    }

    /// <summary>
    /// Single throws if the scene has no root named confirm or more than one, so a duplicated popup
    /// fails here too.
    /// </summary>
    static Node Confirm(Harness h) => h.World.RootObjects.Single(n => n.Name == "confirm");

    /// <summary>
    /// Zero means no fade covers the screen; anything above zero means the fade into the game has
    /// begun.
    /// </summary>
    static float FadeAlpha(Harness h) => h.Find("FadeOut").GetComponent<Image>()!.color.A;

    [Theory]
    [InlineData("en", "Start a new game? Your saved game will be erased.", "Yes", "No")]
    [InlineData("ja", "いまのセーブデータは消えます。\nはじめから始めますか？", "はい", "いいえ")]
    public void WithASavedGameANewGameIsConfirmedFirstInThePlayersLanguage(string lang, string question, string yes, string no)
    {
        using var h = new Harness(language: lang);
        Save(h);
        OpenTitle(h);
        Assert.False(Confirm(h).ActiveSelf);
        h.Tap("buttons/start");
        var confirm = Confirm(h);
        Assert.True(confirm.ActiveSelf);
        string Label(string path) => confirm.Find(path)!.GetComponent<Text>()!.text;
        Assert.Equal((question, yes, no), (Label("panel/text"), Label("panel/yes"), Label("panel/no")));
        Assert.DoesNotContain("audio/pickup", h.Audio.OneShots);
        // Forty frames outlast a whole fade: the fade test below allows 14 frames after the first
        // 5. A start that slipped past the question would therefore have shown itself by now.
        h.Step(40);
        Assert.Equal(0, FadeAlpha(h));                    // nothing starts while the question stands
        Assert.Equal("Scene3", h.Prefs.GetString("presentScene"));

        h.Tap("confirm/panel/no");
        Assert.False(confirm.ActiveSelf);
        h.Step(40);
        Assert.Equal(("Title", 0f), (h.World.ActiveSceneName, FadeAlpha(h)));

        h.Tap("buttons/start");
        h.Tap("confirm/panel/yes");
        Assert.False(confirm.ActiveSelf);
        Assert.Equal("audio/pickup", h.Audio.OneShots[^1]);
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step(3);
        Assert.False(Global.instance.load);               // a new game, not the saved one
        // The save names Scene3, so landing in Scene1 shows that the saved view was not used.
        Assert.Equal("Scene1", h.View());
    }

    /// Taps on the title, one after the other: what is heard after each.
    [Theory]
    [InlineData(false, "buttons/start", "pickup")]
    [InlineData(true, "buttons/continue", "pickup")]
    [InlineData(true, "buttons/start", "tap")]                            // the question, not the start
    [InlineData(true, "buttons/start confirm/panel/no", "tap tap")]
    [InlineData(true, "buttons/start confirm/panel/yes", "tap pickup")]
    [InlineData(true, "buttons/start confirm/panel/no buttons/continue", "tap tap pickup")]
    [InlineData(true, "background", "")]                                  // the picture answers nothing
    public void EachTapOnTheTitleSoundsAsItShould(bool saved, string taps, string heard)
    {
        using var h = new Harness();
        if (saved) Save(h);
        OpenTitle(h);
        // Drops whatever sounded while the title opened, so the list holds just what the taps
        // below cause.
        h.Audio.OneShots.Clear();
        foreach (var target in taps.Split(' ')) h.Tap(target);
        // "tap pickup" becomes audio/tap, audio/pickup, in that order. An empty string would split
        // into one empty name, so empty entries are removed and the background row expects no
        // sound at all.
        Assert.Equal(heard.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => "audio/" + s), h.Audio.OneShots);
        // A pickup is the start of a fade into the game; nothing else starts one.
        Assert.Equal(heard.EndsWith("pickup"), FadeAlpha(h) > 0);
    }

    [Fact]
    public void ThePopupCoversTheButtonsBehindIt()
    {
        using var h = new Harness();
        Save(h);
        OpenTitle(h);
        h.Tap("buttons/start");
        // The continue button lies under the open question. Had the tap reached it, Global.load
        // would be true and the fade would be running.
        h.Tap("buttons/continue");
        h.Step(40);
        Assert.False(Global.instance.load);
        Assert.Equal(("Title", 0f), (h.World.ActiveSceneName, FadeAlpha(h)));
    }

    [Fact]
    public void WithoutASavedGameStartGoesStraightIn()
    {
        using var h = new Harness();
        OpenTitle(h);
        Assert.False(h.Find("buttons/continue").ActiveSelf);
        h.Tap("buttons/start");
        Assert.False(Confirm(h).ActiveSelf);
        Assert.Equal(["audio/pickup"], h.Audio.OneShots);
        Assert.True(FadeAlpha(h) > 0);
    }

    [Theory]
    [InlineData(false, "buttons/start")]
    [InlineData(true, "buttons/continue")]
    [InlineData(true, "buttons/start")]              // start after continue: no question, the fade just goes on
    public void APressDuringTheFadeSoundsAgainAndDoesNotRestartIt(bool saved, string second)
    {
        using var h = new Harness();
        if (saved) Save(h);
        OpenTitle(h);
        h.Tap(saved ? "buttons/continue" : "buttons/start");
        h.Step(5);
        var before = FadeAlpha(h);
        Assert.True(before > 0);
        h.Tap(second);
        Assert.Equal(2, h.Audio.OneShots.Count(s => s == "audio/pickup"));
        // A save exists in two of the rows, yet start pressed now must not raise the question,
        // because the game is already on its way in.
        Assert.False(Confirm(h).ActiveSelf);
        // A restarted fade would drop back towards zero; the alpha has to go on rising from where
        // it was.
        Assert.True(FadeAlpha(h) > before);
        Assert.Equal(saved, Global.instance.load);
        // The scene must change within 14 more frames, so a second press that held the fade up
        // would run out of frames here.
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene", maxFrames: 14);
    }
}
