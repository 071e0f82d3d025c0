/*
 * Judges the game's sound manager by what reaches h.Audio: OneShots lists the paths of played
 * effects, Music the music that was started, stopped entries included, and Playing the one still
 * sounding. Some tests call PlaySE, PlayBGM and StopBGM directly in the Title scene, where no
 * frame step starts music. Others load GameScene and step frames, so that the manager picks the
 * clip from Global.instance.times by itself.
 */
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class AudioManagerTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(-1, true)]
    public void OnlyAStoredZeroTurnsASwitchOff(int? stored, bool on)
    {
        using var h = new Harness();
        // The store is filled before the scene loads, so that the manager finds the numbers when
        // it starts. null writes neither key, and both switches must then come up on.
        if (stored is int v) { h.Prefs.SetInt("se", v); h.Prefs.SetInt("bgm", v); h.Prefs.Commit(); }
        h.LoadScene("Title");
        Assert.Equal((on, on), (AudioManager.instance.se, AudioManager.instance.bgm));
    }

    [Fact]
    public void EffectsPlayByNumberAndAreSilentWhenSwitchedOff()
    {
        using var h = new Harness();
        h.LoadScene("Title");
        var am = AudioManager.instance;
        for (int i = 0; i < 4; i++) am.PlaySE((SoundEffect)i);
        am.se = false;
        am.PlaySE(SoundEffect.Pickup);
        Assert.Equal(["audio/tap", "audio/pickup", "audio/mechanism", "audio/page"], h.Audio.OneShots);
    }

    /// A sound manager whose own buttons play an effect, each named in content by `args`.
    static Engine.Template Pads(params string[] args) => Engine.Template.Parse($$"""
        name: Pads
        components:
          AudioManager: { AudioSource_BGM: bgm, AudioSource_SE: se, clip: [audio/tap, audio/pickup, audio/mechanism, audio/page] }
        children:
          - { name: bgm, components: { AudioSource: {} } }
          - { name: se, components: { AudioSource: {} } }
        {{string.Concat(args.Select((a, i) => $"  - {{ name: pad{i}, size: [10, 10], button: {{ call: AudioManager.PlaySE, arg: {a} }} }}\n"))}}
        """, "prefabs/Pads");

    [Fact]
    public void ContentPlaysAnEffectByItsNumberOrItsNameAndANumberWithoutAClipIsSilent()
    {
        using var h = new Harness();
        // An argument may be a number or a name in either case: 2 gives mechanism, page gives
        // page, Tap gives tap and 1 gives pickup. 7 and -1 lie outside the four clips and add
        // nothing.
        var pads = h.World.Instantiate(Pads("2", "page", "Tap", "1", "7", "-1"));
        foreach (var pad in pads.Children.Where(c => c.Name.StartsWith("pad")))
            pad.GetComponent<Engine.Button>()!.onClick!.Invoke();
        Assert.Equal(["audio/mechanism", "audio/page", "audio/tap", "audio/pickup"], h.Audio.OneShots);
    }

    [Fact]
    public void AnEffectNameContentDoesNotKnowIsAFaultWithItsLine()
    {
        using var h = new Harness();
        var faults = h.World.Check(Pads("tap", "knock"));
        Assert.Equal("prefabs/Pads:8: AudioManager.PlaySE: 'knock' is not a SoundEffect", Assert.Single(faults));
    }

    [Fact]
    public void EachEffectsNumberIsItsPlaceInTheClipTableOfTheContent()
    {
        using var h = new Harness();
        h.LoadScene("Title");
        var am = AudioManager.instance;
        var clips = Enum.GetValues<SoundEffect>().Select(e => am.clip[(int)e].Path);
        Assert.Equal(["audio/tap", "audio/pickup", "audio/mechanism", "audio/page"], clips);
        // GetValues returns the members in order of their value, so this also catches a gap or a
        // member added past 3.
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<SoundEffect>().Select(e => (int)e));
    }

    // A request for music while a clip plays is dropped: the playing clip goes on,
    // whichever number is asked for; once it stops, the same request is taken.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void PlayBGMLeavesAPlayingClipAloneAndStartsOnlyOnceItStops(int asked)
    {
        using var h = new Harness();
        h.LoadScene("Title");                             // no time of day steering the music here
        var am = AudioManager.instance;
        am.PlayBGM(1);
        var first = h.Audio.Playing!;
        Assert.Equal(("audio/bgm_day", true), (first.Clip.Path, first.Loop));

        am.PlayBGM(asked);
        // Music keeps stopped entries, so a single entry means that nothing was restarted, not
        // even for 1, the clip already playing.
        Assert.Same(first, Assert.Single(h.Audio.Music));
        Assert.False(first.Stopped);

        am.StopBGM();
        am.PlayBGM(asked);
        Assert.Equal(2, h.Audio.Music.Count);
        Assert.Equal(am.clip_bgm[asked].Path, h.Audio.Playing!.Clip.Path);
        Assert.True(first.Stopped);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void PlayBGMWithANumberWithoutAClipOrTheMusicOffPlaysNothing(int asked)
    {
        using var h = new Harness();
        h.LoadScene("Title");
        var am = AudioManager.instance;
        // The music is still on here, so only the number can keep it silent. The second call asks
        // for the valid 0, so there only the switch can.
        am.PlayBGM(asked);
        am.bgm = false;
        am.PlayBGM(0);
        Assert.Empty(h.Audio.Music);
    }

    [Fact]
    public void MusicFollowsTheTimeOfDayInTheGameSceneOnly()
    {
        using var h = new Harness();
        h.LoadScene("Title");
        h.Step(3);
        Assert.Empty(h.Audio.Music);                      // no music outside the game scene
        h.World.LoadSceneNow("GameScene");
        h.Step();
        var zero = h.Audio.Playing!;
        Assert.Equal(("audio/bgm_zero", true), (zero.Clip.Path, zero.Loop));
        h.Step(5);
        Assert.Single(h.Audio.Music);                     // a playing clip is left alone
        // The next frame has to stop the zero clip before the day clip can start, since PlayBGM
        // drops a request while something plays.
        Global.instance.times = "day";
        h.Step();
        Assert.True(zero.Stopped);
        Assert.Equal("audio/bgm_day", h.Audio.Playing!.Clip.Path);
        Global.instance.times = "sunset";                 // an unknown time changes nothing
        h.Step();
        Assert.Equal("audio/bgm_day", h.Audio.Playing!.Clip.Path);
    }

    [Fact]
    public void MusicSwitchedOffStopsEverywhereAndRestartsWhenSwitchedOn()
    {
        using var h = new Harness();
        h.StartGame();
        var am = AudioManager.instance;
        am.bgm = false;
        h.Step();
        Assert.Null(h.Audio.Playing);
        h.World.LoadSceneNow("Title");
        h.Step(3);
        Assert.Null(h.Audio.Playing);
        // With the music on, GameScene starts a clip on its first frame, so three silent frames
        // show that the switch holds across scene loads.
        h.World.LoadSceneNow("GameScene");
        h.Step(3);
        Assert.Null(h.Audio.Playing);
        am.bgm = true;
        h.Step();
        // Same clip, same time of day: it starts again rather than staying silent.
        Assert.Equal("audio/bgm_zero", h.Audio.Playing!.Clip.Path);
    }

    [Fact]
    public void TheTitleStopsMusicAndTheGameBringsItBack()
    {
        using var h = new Harness();
        h.StartGame();
        h.World.LoadSceneNow("Title");
        h.Step();
        Assert.Null(h.Audio.Playing);
        h.World.LoadSceneNow("GameScene");
        h.Step();
        Assert.Equal("audio/bgm_zero", h.Audio.Playing!.Clip.Path);
        Assert.Equal(2, h.Audio.Music.Count);
    }

    [Fact]
    public void WithoutASoundDeviceTheMusicStepDoesNotRestartEveryFrame()
    {
        using var h = new Harness();
        // Set before the game starts, so the very first request already finds no device. The
        // source then reports isPlaying with nothing in Music, which keeps the frame step from
        // asking again.
        h.Audio.Ready = false;
        h.StartGame();
        h.Step(10);
        Assert.True(AudioManager.instance.AudioSource_BGM.isPlaying);
        Assert.Empty(h.Audio.Music);
    }
}
