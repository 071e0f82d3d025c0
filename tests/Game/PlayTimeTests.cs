/*
 * Follows the seconds played and the hints asked from the frames that add to them, through the
 * save, to the ending's labels. Each test builds its own Harness, brings the game to a state with
 * taps, scene loads or saved values, then steps a known number of frames. It compares
 * Global.instance, which holds the running values, with h.Prefs, which holds the stored ones.
 * Global.instance is read only after the game has been started, since starting is what takes over
 * or clears the stored values.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// The time played and the hints asked: counted while playing, kept with the
/// progress, shown on the ending.
public class PlayTimeTests
{
    /// <summary>
    /// Frames, not seconds: Step(30) adds 1.0 to playTime, so one frame is worth 1/30, about 0.033.
    /// </summary>
    const int Second = 30;

    /// <summary>
    /// Searches from the view now shown, so a view without a right arrow ends the test with a null
    /// error.
    /// </summary>
    static void TapRightArrow(Harness h) => h.Tap(h.Move().now!.Find("right")!);

    static string Label(Harness h, string name) => h.Find("escaped/" + name).GetComponent<Text>()!.text;

    /// What a second of frames adds to the time, in each situation.
    public static TheoryData<string, bool> Situations() => new()
    {
        { "a view", true },
        { "the settings window open", true },
        { "the hint shown", true },
        { "the window without the focus", false },
        { "the erase question asked", false },
        { "the ending view", false },
        { "the title", false },
    };

    /// <summary>
    /// Each row sets up one situation, then measures a second of frames in it. Windows over the
    /// game still count; a lost focus, the erase question, the ending view and the title do not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Situations))]
    public void OnlyASecondOfPlayAtTheGameCounts(string situation, bool counts)
    {
        using var h = new Harness();
        h.Play();
        switch (situation)
        {
            case "the settings window open": h.Tap("Item/settings"); break;
            case "the hint shown": h.Tap("Item/hint"); break;
            case "the window without the focus": h.Focus.Focused = false; h.Step(); break;
            case "the erase question asked":
                // Both keys go down before the single step, so that the same frame sees them held
                // together.
                h.World.EnqueueKey(Key.LeftShift, true); h.World.EnqueueKey(Key.C, true); h.Step();
                Assert.NotNull(h.World.Find("EraseConfirm"));
                break;
            case "the ending view": h.Show("Ending"); break;
            case "the title": h.LoadScene("Title"); break;
        }
        // Taken after the situation is set up, so the frames spent getting there do not enter the
        // difference.
        double before = Global.instance.playTime;
        h.Step(Second);
        Assert.Equal(counts ? 1.0 : 0.0, Global.instance.playTime - before, 3);

        // Back at the game (focus again, question answered): it counts once more.
        if (situation == "the window without the focus")
        {
            h.Focus.Focused = true;
            h.Step(Second);
            // Still measured from the first reading: 0 for the second without focus plus 1 for
            // this one. A total of 2 would mean that the time away was added on return.
            Assert.Equal(1.0, Global.instance.playTime - before, 3);
        }
    }

    [Fact]
    public void TheTimeSavedAtEachTapAndWhenTheFocusGoesSurvivesARestartAndTheHintsToo()
    {
        using var h = new Harness();
        h.Play();
        double start = Global.instance.playTime;
        h.Step(2 * Second);
        TapRightArrow(h);                          // a tap saves the time so far
        // The tap's own frame is not in the saved value: 0.033 more would show at two decimals.
        // The default of -1 keeps a missing key from passing as a time.
        Assert.Equal(start + 2, h.Prefs.GetFloat("playTime", -1), 2);
        h.Tap("Item/hint");
        h.Tap("Item/hint");
        h.Step(Second);
        h.Focus.Focused = false;                   // so does the focus going away
        h.Step(Second);
        double played = Global.instance.playTime;
        // Two seconds, then one more, plus one frame for each of the three taps: 3 + 3/30 = 3.1.
        // The second stepped without focus adds nothing.
        Assert.Equal(3 + 3.0 / Second + start, played, 2);

        // The test commits nothing itself, so the value read next must have been stored when the
        // focus went. The last tap's save alone would be about a second short.
        h.Restart();                               // the program ended without a word
        Assert.Equal(played, h.Prefs.GetFloat("playTime", -1), 3);
        // Must come before the start, as frames without focus are not counted and the one extra
        // frame expected below would be missing.
        h.Focus.Focused = true;
        h.StartGame(continued: true);              // and goes on from there
        Assert.Equal(2, Global.instance.hintCount);
        Assert.Equal(played + 1.0 / Second, Global.instance.playTime, 3);
    }

    [Fact]
    public void ANewGameStartsBothAtNothingAndAContinueGoesOnFromWhereTheyWere()
    {
        using var h = new Harness();
        h.Prefs.SetString("presentScene", "Scene3");
        h.Prefs.SetFloat("playTime", 600);
        h.Prefs.SetInt("hintCount", 4);
        h.Prefs.Commit();
        h.LoadScene("Title");
        h.Step(Second);
        h.Tap("buttons/continue");
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene" && h.World.Find("FadeIn") == null);
        // The frames of the fade have already added a little, so the time is cut down to tens:
        // 604.2 becomes 600.
        Assert.Equal((600.0, 4), (Math.Floor(Global.instance.playTime / 10) * 10, Global.instance.hintCount));
        h.Tap("Item/hint");
        Assert.Equal(5, h.Prefs.GetInt("hintCount", -1));

        h.LoadScene("Title");
        Assert.True(h.Prefs.GetFloat("playTime", 0) > 600);   // leaving the game saved it
        h.Step(Second);
        h.Tap("buttons/start");
        h.Tap("confirm/panel/yes");
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        Assert.Equal(0, Global.instance.hintCount);
        // Below 0.1 leaves room for two frames of play at most, since the scene has just become
        // active.
        Assert.True(Global.instance.playTime < 0.1);
        // The old keys must be gone, not set to 0, and stay absent until the new game saves
        // something.
        Assert.False(h.Prefs.HasKey("hintCount"));
        Assert.False(h.Prefs.HasKey("playTime"));
    }

    /// <summary>
    /// Fractions are dropped and hours appear only when there are some: 3723.9 is 3600 + 2 * 60 +
    /// 3.9, shown as 1:02:03.
    /// </summary>
    [Theory]
    [InlineData("en", 3723.9, 3, "You escaped!", "Time played: 1:02:03", "Hints used: 3")]
    [InlineData("ja", 3723.9, 3, "脱出成功！", "プレイ時間 1:02:03", "使ったヒント 3回")]
    [InlineData("en", 59.99, 0, "You escaped!", "Time played: 0:59", "Hints used: 0")]
    [InlineData("en", 600, 1, "You escaped!", "Time played: 10:00", "Hints used: 1")]
    public void TheEndingSaysThePlayerEscapedWithTheTimeAndTheHints(string language, double seconds, int hints,
        string escaped, string time, string hintLine)
    {
        using var h = new Harness(language: language);
        h.Play();
        Global.instance.playTime = seconds;
        Global.instance.hintCount = hints;
        h.Show("Ending");
        h.LoadScene("Ending");
        Assert.Equal((escaped, time, hintLine), (Label(h, "title"), Label(h, "time"), Label(h, "hints")));
        h.Step(Second);
        // Another second would change each row's text, 10:00 to 10:01 for instance.
        Assert.Equal(time, Label(h, "time"));     // the clock stopped at the escape
    }

    /// <summary>
    /// Seconds are cut, not rounded: 3599.5 stays 59:59. NaN and negative times read as zero, and a
    /// huge one stops at 999:59:59.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(9.99, "0:09")]
    [InlineData(60, "1:00")]
    [InlineData(3599.5, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(36000 + 61, "10:01:01")]
    [InlineData(double.NaN, "0:00")]
    [InlineData(-5, "0:00")]
    [InlineData(1e30, "999:59:59")]
    public void TheClockReadsAsAStopwatchDoes(double seconds, string shown) => Assert.Equal(shown, End.Clock(seconds));

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-30f)]
    public void ASavedTimeThatIsNoTimeStartsAtNothing(float saved)
    {
        using var h = new Harness();
        h.Prefs.SetString("presentScene", "Scene2");
        h.Prefs.SetFloat("playTime", saved);
        h.Prefs.SetInt("hintCount", -3);
        h.Prefs.Commit();
        h.Play(continued: true);
        // A range, because starting the game may already count some frames. A saved -30 carried
        // over would stay below 0 after those few frames, and NaN sorts below 0, so both would
        // fail.
        Assert.InRange(Global.instance.playTime, 0, 30);
        Assert.Equal(0, Global.instance.hintCount);
    }
}
