/*
 * Drives the game's settings window through a Harness, which taps nodes by path, steps frames and
 * records sounds, stored preferences, opened addresses and log lines. The game has to be playing
 * before the settings button can be tapped, so tests start from HintTests.Play, mostly by way of
 * Opened. A tap changes the live state in Global.instance and AudioManager.instance at once, while
 * the stored preferences follow only when the window is left by its close or title button. The
 * tests therefore check the two separately, and use Restart to see what a later run reads back.
 */
using System.Numerics;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class SystemWindowTests
{
    /// <summary>
    /// The component sits on the outer "System" node, while the "system" child below it is what is
    /// shown and hidden, so the component can be found whether the window is open or closed.
    /// </summary>
    static SystemWindow Window(Harness h) => h.Find("System").GetComponent<SystemWindow>()!;
    /// <summary>
    /// An Image without a sprite gives null here, so the caller's comparison fails with a readable
    /// message instead of an exception.
    /// </summary>
    static string? Shown(Harness h, string path) => h.Find("System/system/" + path).GetComponent<Image>()!.sprite?.Path;
    static string Label(Harness h, string path) => h.Find("System/system/" + path).GetComponent<Text>()!.text;

    /// <summary>
    /// The caller owns the returned harness and disposes it with using. Its sound list already
    /// holds the tap on the settings button, so a test that compares sounds clears the list first.
    /// </summary>
    static Harness Opened(string language = "en")
    {
        var h = new Harness(language: language);
        HintTests.Play(h);
        h.Tap("Item/settings");
        return h;
    }

    [Fact]
    public void TheSettingsButtonOpensTheWindowWithATapAndCloseHidesIt()
    {
        using var h = new Harness();
        HintTests.Play(h);
        Assert.False(h.Find("System/system").ActiveSelf);
        // Emptied so that the exact lists below hold only the two taps that follow.
        h.Audio.OneShots.Clear();
        h.Tap("Item/settings");
        Assert.True(h.Find("System/system").ActiveSelf);
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
        h.Tap("System/system/close");
        Assert.False(h.Find("System/system").ActiveSelf);
        Assert.Equal(["audio/tap", "audio/tap"], h.Audio.OneShots);
    }

    /// Each control of the window, tapped once from the window as it opens: what is heard.
    [Theory]
    [InlineData("close", "tap")]
    [InlineData("jpnBtn", "tap")]
    [InlineData("engBtn", "tap")]
    [InlineData("se", "")]                       // effects just switched off: silence
    [InlineData("bgm", "tap")]
    [InlineData("toWT", "tap")]
    [InlineData("toTitle", "tap")]
    [InlineData("credits1", "tap")]
    [InlineData("credits2", "tap")]
    [InlineData("author", "tap")]
    [InlineData("volume", "")]
    [InlineData("title", "")]                    // a label, not a control
    public void EachControlOfTheWindowSoundsAsItShould(string control, string heard)
    {
        using var h = Opened();
        h.Audio.OneShots.Clear();
        h.Tap("System/system/" + control);
        // Removing empty entries turns "" into no sounds at all, so those rows demand silence,
        // while "tap" becomes the single entry "audio/tap".
        Assert.Equal(heard.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => "audio/" + s), h.Audio.OneShots);
    }

    [Fact]
    public void TheTitleButtonFadesBackToTheTitleWithTheGameAndTheSettingsKept()
    {
        using var h = Opened();
        h.Tap("System/system/close");
        // Moves on to Scene2, the view that the continue at the end has to return to; without the
        // move a lost position could pass unnoticed.
        h.Tap(h.Move().now!.Find("right")!);
        h.Tap("Item/settings");
        h.Tap("System/system/jpnBtn");
        h.Tap("System/system/bgm");
        Assert.Equal("タイトルへ", Label(h, "toTitle/label"));
        h.Tap("System/system/toTitle");
        // The tap only starts the fade: the overlay is already partly visible while the game scene
        // is still the active one.
        Assert.True(h.Find("FadeOut").GetComponent<Image>()!.color.A > 0);
        // Being still in the game scene proves the values below were stored before the scene
        // change. They read 1 for the Japanese just chosen, 1 for the untouched effects and 0 for
        // the music switched off; the default of -1 would give away a key never written.
        Assert.Equal("GameScene", h.World.ActiveSceneName);
        // Settings are written as a close writes them, without waiting for the fade.
        Assert.Equal((1, 1, 0), (h.Prefs.GetInt("jpn", -1), h.Prefs.GetInt("se", -1), h.Prefs.GetInt("bgm", -1)));

        h.StepUntil(() => h.World.ActiveSceneName == "Title", maxFrames: 40);
        h.Step(30);
        Assert.True(h.Find("buttons/continue").ActiveSelf);
        Assert.True(h.Find("buttons/continue/jpn").ActiveSelf);
        h.Tap("buttons/continue");
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step();
        Assert.Equal("Scene2", h.View());
    }

    /// <summary>
    /// Both halves matter: the three changes take effect in memory straight away, and none of them
    /// has a key in the store until the window is closed.
    /// </summary>
    [Fact]
    public void SettingsReachTheStoreOnlyWhenTheWindowCloses()
    {
        using var h = Opened();
        h.Tap("System/system/jpnBtn");
        h.Tap("System/system/se");
        h.Tap("System/system/bgm");
        Assert.True(Global.instance.jpn);
        Assert.False(AudioManager.instance.se);
        Assert.False(AudioManager.instance.bgm);
        // The key doubles as the failure message, so a failing run names the setting that was
        // written too early.
        foreach (var key in new[] { "jpn", "se", "bgm" }) Assert.False(h.Prefs.HasKey(key), key);

        // The game ended with the window open: nothing was kept.
        h.Restart();
        HintTests.Play(h);
        // With nothing stored, both switches come back on, although they were off when the last
        // run ended.
        Assert.True(AudioManager.instance.se);
        Assert.True(AudioManager.instance.bgm);
        Assert.False(h.Prefs.HasKey("jpn"));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    public void ClosingWritesEachSettingAsItStandsAndTheNextRunReadsThem(bool jpn, bool se, bool bgm)
    {
        using var h = Opened();
        // The language button is tapped in either case, even when English is already the current
        // language, so a choice that changes nothing must still be written.
        h.Tap(jpn ? "System/system/jpnBtn" : "System/system/engBtn");
        // Both switches start on in a fresh harness, so only a row that wants one off taps it; a
        // tap for true would turn it off.
        if (!se) h.Tap("System/system/se");
        if (!bgm) h.Tap("System/system/bgm");
        h.Tap("System/system/close");
        // The store holds switches as 1 and 0. The row (true, false, true) must read (1, 0, 1),
        // and the default of -1 matches neither value, so a missing key fails.
        int I(bool b) => b ? 1 : 0;
        Assert.Equal((I(jpn), I(se), I(bgm)), (h.Prefs.GetInt("jpn", -1), h.Prefs.GetInt("se", -1), h.Prefs.GetInt("bgm", -1)));

        h.Restart(language: jpn ? "en" : "ja");      // the system says otherwise; the saved choice wins on a continue
        h.StartGame(continued: true);
        Assert.Equal((jpn, se, bgm), (Global.instance.jpn, AudioManager.instance.se, AudioManager.instance.bgm));
    }

    [Fact]
    public void TheEffectsSwitchSoundsOnlyWhenItTurnsEffectsOn()
    {
        using var h = Opened();
        // Set directly, not by a tap, so that the first tap below is the one that turns effects on
        // and no sound comes from the preparation.
        AudioManager.instance.se = false;
        h.Audio.OneShots.Clear();
        h.Tap("System/system/se");
        Assert.True(AudioManager.instance.se);
        Assert.Equal("sprites/ui/switch_on", Shown(h, "se"));
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
        h.Tap("System/system/se");
        Assert.False(AudioManager.instance.se);
        Assert.Equal("sprites/ui/switch_off", Shown(h, "se"));
        // The list was not cleared between the taps, so its one entry is still the first tap's:
        // switching off added nothing.
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
    }

    [Fact]
    public void TheMusicSwitchTapsFirstAndTheMusicStopsAtTheNextFrame()
    {
        using var h = Opened();
        // Held in a variable because the assertions after the step are about this very voice,
        // whatever the harness calls playing by then.
        var music = h.Audio.Playing!;
        bool? musicOnAtTap = null;
        // Samples the music flag at the moment a one-shot sounds. If no sound came, the variable
        // would stay null and the assertion below would fail too.
        h.Audio.OnOneShot = _ => musicOnAtTap = AudioManager.instance.bgm;
        // Called directly because a tap through the harness also runs a frame, which would hide
        // the gap between the flag changing and the music stopping.
        Window(h).OnBGM();
        Assert.True(musicOnAtTap);
        Assert.False(AudioManager.instance.bgm);
        Assert.Equal("sprites/ui/switch_off", Shown(h, "bgm"));
        Assert.False(music.Stopped);
        h.Step();
        Assert.True(music.Stopped);
        Window(h).OnBGM();
        Assert.Equal("sprites/ui/switch_on", Shown(h, "bgm"));
        h.Step();
        // Switching on again brings back the track for the current time of day, which in a new
        // game is "zero".
        Assert.Equal("audio/bgm_zero", h.Audio.Playing!.Clip.Path);
    }

    [Theory]
    [InlineData("ja", true, true, "sprites/ui/lang_jpn", "sprites/ui/switch_on")]
    [InlineData("en", false, false, "sprites/ui/lang_eng", "sprites/ui/switch_off")]
    public void TheFirstFrameShowsTheCurrentLanguageSwitchesAndVolume(string language, bool jpn, bool on, string lang, string sw)
    {
        using var h = new Harness(language: language);
        // Stored and committed before any scene loads, so that the start of the game finds both
        // switches off.
        if (!on) { h.Prefs.SetInt("se", 0); h.Prefs.SetInt("bgm", 0); h.Prefs.Commit(); }
        h.LoadScene("Title");
        // Set between the two scenes, so the game scene must take over a volume that already
        // exists. The slider has to adopt 0.35, and its own starting value must not overwrite the
        // source, which is why both are compared below.
        AudioManager.instance.AudioSource_BGM.Volume = 0.35f;
        h.World.LoadSceneNow("GameScene");
        h.Step();
        Assert.Equal(jpn, Global.instance.jpn);
        Assert.Equal(lang, Shown(h, "language"));
        Assert.Equal(sw, Shown(h, "se"));
        Assert.Equal(sw, Shown(h, "bgm"));
        Assert.Equal(0.35f, h.Find("System/system/volume").GetComponent<Slider>()!.Value, 3);
        Assert.Equal(0.35f, AudioManager.instance.AudioSource_BGM.Volume, 3);
        Assert.Equal(jpn ? "設定" : "Settings", Label(h, "title"));
    }

    [Fact]
    public void TheLanguageButtonsSwitchTheSelectorAndTheWindowsLabels()
    {
        using var h = Opened();
        Assert.Equal(("Settings", "Walkthrough"), (Label(h, "title"), Label(h, "toWT/label")));
        h.Tap("System/system/jpnBtn");
        Assert.Equal("sprites/ui/lang_jpn", Shown(h, "language"));
        Assert.Equal(("設定", "攻略を見る"), (Label(h, "title"), Label(h, "toWT/label")));
        h.Tap("System/system/engBtn");
        // Going back to English matters as much as leaving it: the flag, the selector picture and
        // the labels must all return.
        Assert.False(Global.instance.jpn);
        Assert.Equal("sprites/ui/lang_eng", Shown(h, "language"));
        Assert.Equal("Music", Label(h, "credits1/label"));
    }

    [Fact]
    public void TheSliderSetsTheMusicVolumeFromWhereItIsPressed()
    {
        using var h = Opened();
        var slider = h.Find("System/system/volume");
        // WorldPosition is the slider's centre, so a quarter of the width to its right is 0.5 +
        // 0.25 = 0.75 along.
        var at = slider.WorldPosition + new Vector3(slider.Size.X / 4, 0, 0);   // three quarters along
        var s = h.World.Camera.WorldToScreen(at);
        // Press and release are queued for the same frame with no move between them, so the press
        // alone has to set the value.
        h.World.EnqueuePointer(PointerKind.Down, s);
        h.World.EnqueuePointer(PointerKind.Up, s);
        h.Step();
        Assert.Equal(0.75f, AudioManager.instance.AudioSource_BGM.Volume, 2);
        Assert.Equal(0.75f, h.Audio.Playing!.Volume, 2);
    }

    [Fact]
    public void TheSliderFollowsADragPastItsEndsAndStopsAtTheRelease()
    {
        using var h = Opened();
        var slider = h.Find("System/system/volume");
        var handle = slider.GetComponent<Slider>()!.handle!;
        // Turns a fraction of the slider's width into a screen point: 0 is the left end, 0.5 the
        // centre, 1 the right end. Fractions outside 0 to 1 give points beyond the ends, which the
        // drag below needs.
        Vector2 At(float along) =>
            h.World.Camera.WorldToScreen(slider.WorldPosition + new Vector3((along - 0.5f) * slider.Size.X, 0, 0));
        // Sends one pointer event per frame and then compares the source, the playing voice and
        // the handle, so the three cannot drift apart. The handle is measured from the slider's
        // centre: a volume of 0.25 puts it a quarter of the width to the left.
        void Send(PointerKind kind, float along, float volume)
        {
            h.World.EnqueuePointer(kind, At(along));
            h.Step();
            Assert.Equal(volume, AudioManager.instance.AudioSource_BGM.Volume, 2);
            Assert.Equal(volume, h.Audio.Playing!.Volume, 2);
            Assert.Equal((volume - 0.5f) * slider.Size.X, handle.LocalPosition.X, 1);
        }

        Send(PointerKind.Down, 0.25f, 0.25f);
        Send(PointerKind.Move, 0.6f, 0.6f);
        Send(PointerKind.Move, 0.9f, 0.9f);
        Send(PointerKind.Move, 1.4f, 1f);      // past the right end
        Send(PointerKind.Move, -0.3f, 0f);     // past the left end
        Send(PointerKind.Move, 0.4f, 0.4f);
        Send(PointerKind.Up, 0.4f, 0.4f);
        Send(PointerKind.Move, 0.8f, 0.4f);    // released: the pointer passing over moves nothing
    }

    [Fact]
    public void TheThreeLinksOpenTheirConfiguredAddressesWithATap()
    {
        using var h = Opened();
        h.Audio.OneShots.Clear();
        h.Tap("System/system/credits1");
        h.Tap("System/system/credits2");
        h.Tap("System/system/author");
        var w = Window(h);
        // The list keeps the order of the taps, so a button wired to another's address fails here.
        Assert.Equal([w.musicCreditUrl, w.soundCreditUrl, w.authorUrl], h.Browser.Opened);
        // Guards against two links configured with the same address, which the comparison above
        // would let through.
        Assert.Equal(3, h.Browser.Opened.Distinct().Count());
        Assert.All(h.Browser.Opened, u => Assert.StartsWith("https://", u));
        Assert.Equal(3, h.Audio.OneShots.Count);
    }

    /// <summary>
    /// An address opens only when it has the http or https scheme, in upper or lower case, and
    /// something after the slashes. Bare names, paths, options and other schemes are refused.
    /// </summary>
    [Theory]
    [InlineData("https://solune.example.com/a?b=c", true)]
    [InlineData("http://solune.example.com/", true)]
    [InlineData("HTTPS://solune.example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://solune.example.com/", false)]
    [InlineData("solune.example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesReachTheBrowser(string url, bool opened)
    {
        using var h = Opened();
        var w = Window(h);
        w.musicCreditUrl = w.soundCreditUrl = w.authorUrl = url;
        // One link goes through a real tap and the other two through their handlers, so each of
        // the three entry points is held to the same rule.
        h.Tap("System/system/credits1");
        w.OnCredits2();
        w.OnAuthor();
        // An accepted address must arrive unchanged, capitals included, once per link. A refused
        // one opens nothing and leaves one warning per link, hence 3 warnings or none.
        Assert.Equal(opened ? [url, url, url] : [], h.Browser.Opened);
        Assert.Equal(opened ? 0 : 3, h.Log.Lines.Count(l => l.level == LogLevel.Warning && l.line.StartsWith("Link not opened")));
    }
}
