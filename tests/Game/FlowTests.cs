/*
 * Plays the game through a Harness across whole scenes: starting, walking, restarting, continuing,
 * and showing a notice when progress cannot reach the disk. Most save failures are staged with
 * real files, such as a plain file where a folder is needed or a lock held on the database.
 * Conditions present at launch are staged before the Harness is built, and those that strike
 * mid-game after StartGame. Results are read from the active scene, from Prefs and from the static
 * Global.instance.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class FlowTests
{
    [Theory]
    [InlineData("Title")]
    [InlineData("GameScene")]
    [InlineData("Ending")]
    public void TheGamesFrameSettingsHoldFromTheFirstFrameWhateverSceneComesFirst(string scene)
    {
        using var h = new Harness();
        // What the window loop paces its first frame by, before any step has run.
        Assert.Equal((30, false), (h.World.TargetFrameRate, h.World.VSync));
        h.LoadScene(scene);
        Assert.Equal(scene, h.World.ActiveSceneName);
        // Read again after the load, so a scene whose own objects change the frame settings as
        // they start fails here too.
        Assert.Equal((30, false), (h.World.TargetFrameRate, h.World.VSync));
    }

    [Fact]
    public void ThePlayerStartsWalksAroundAndContinuesAfterARestart()
    {
        using var h = new Harness();
        h.LoadScene("Splash");
        h.StepUntil(() => h.World.ActiveSceneName == "Title");
        Assert.Equal(30, h.World.TargetFrameRate);
        Assert.False(h.World.VSync);
        Assert.False(h.Find("buttons").Find("continue")!.ActiveSelf);   // nothing saved yet

        // The title fades in first and takes no taps meanwhile; without these frames the tap on
        // start would be lost.
        h.Step(20);
        h.Tap("buttons/start");
        Assert.Contains("audio/pickup", h.Audio.OneShots);
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step(20);
        Assert.Equal("Scene1", h.View());
        // The current view is asked for again before each tap, because the previous tap replaced
        // it and a kept reference would belong to the view just left.
        h.Tap(h.Move().now!.Find("right")!);
        Assert.Equal("Scene2", h.View());
        h.Tap(h.Move().now!.Find("right")!);
        Assert.Equal("Scene3", h.View());

        // The test writes nothing to the save itself, so finding Scene3 after the restart shows
        // that the moves alone stored the position.
        h.Restart();
        h.LoadScene("Title");
        h.Step(20);
        Assert.True(h.Find("buttons").Find("continue")!.ActiveSelf);
        h.Tap("buttons/continue");
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step();
        Assert.Equal("Scene3", h.View());
    }
}

public class SaveNoticeTests
{
    /// <summary>
    /// Gives null when the panel is off, without reading its text, so words left in a hidden panel
    /// do not count as a notice.
    /// </summary>
    static string? Notice(Harness h)
    {
        var panel = h.Find("saveNotice/panel");
        return panel.ActiveSelf ? panel.Find("text")!.GetComponent<Solune.Engine.Text>()!.text : null;
    }

    [Theory]
    [InlineData(true, "en", null)]
    [InlineData(false, "en", "Progress cannot be saved\n(the save file cannot be written)")]
    [InlineData(false, "ja", "進行状況を保存できません\n（保存ファイルに書き込めません）")]
    public void TheTitleAndTheGameSaySoWhenProgressCannotBeSaved(bool writable, string language, string? notice)
    {
        var dir = Paths.NewTempDir();
        // A plain file passed as the save folder: no database can be created beneath it, so the
        // store has nowhere to write. In the writable case the Harness gets null and chooses its
        // own folder.
        var blocked = Path.Combine(dir, "a-file");
        File.WriteAllText(blocked, "");
        using var h = new Harness(language: language, dir: writable ? null : blocked);
        Assert.Equal(writable, h.Prefs.Persistent);
        h.LoadScene("Title");
        Assert.Equal(notice, Notice(h));
        h.StartGame();
        Assert.Equal(notice, Notice(h));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AGoodSaveThatCannotBeWrittenIsContinuedAndTheReasonShown()
    {
        var dir = Paths.NewTempDir();
        // Both values must be in the file once this store is disposed, because the Harness below
        // opens the same prefs.db for itself.
        var saved = SqlitePreferences.Open(Path.Combine(dir, "prefs.db"), new MemoryLog(), () => DateTime.Now);
        saved.SetString("presentScene", "Scene3");
        saved.SetString("times", "day");
        ((IDisposable)saved).Dispose();
        // Something in the way of the journal: the file is good but cannot be written.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.db-wal"));
        using var h = new Harness(dir: dir, language: "ja");
        // The problem must be the write failure and not Unreadable, since the saved values are
        // still to be read and continued from.
        Assert.Equal(SaveProblem.NotWritable, h.Prefs.Problem);
        h.LoadScene("Title");
        Assert.True(h.Find("buttons").Find("continue")!.ActiveSelf);
        Assert.StartsWith("進行状況を保存できません", Notice(h));
        h.Step(20);
        h.Tap("buttons/continue");
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step();
        Assert.Equal(("Scene3", "day"), (h.View(), Global.instance.times));
        Assert.StartsWith("進行状況を保存できません", Notice(h));
        // A save that merely cannot be written has to stay in place: no entry with ".bad-" in its
        // name may appear beside it.
        Assert.Empty(Directory.GetFileSystemEntries(dir, "*.bad-*"));
    }

    [Fact]
    public void SavingThatStopsMidGameIsShownTheSameFrameAndTheGameGoesOn()
    {
        // A subfolder of the temporary one, so it can be deleted and its name taken by a file
        // while the parent stays.
        var dir = Path.Combine(Paths.NewTempDir(), "saves");
        using var h = new Harness(dir: dir);
        h.StartGame();
        h.Step(30);
        // Saving still works here, which ties the notice checked later to the folder's loss.
        Assert.Null(Notice(h));

        // The save folder goes away for good: the next action cannot be saved.
        Directory.Delete(dir, recursive: true);
        // Deleting the folder is not enough, as it could simply be made again; a file under the
        // same name prevents that.
        File.WriteAllText(dir, "in the way");
        h.Tap(h.Move().now!.Find("right")!);

        Assert.Equal("Scene2", h.View());
        // Read straight after the tap with no further Step, so a notice that came a frame late
        // would fail.
        Assert.Equal("Progress cannot be saved\n(the save file cannot be written)", Notice(h));
        h.Tap(h.Move().now!.Find("right")!);
        Assert.Equal("Scene3", h.View());
        // The store goes on answering with the newest value even though it cannot be written to
        // disk.
        Assert.Equal("Scene3", h.Prefs.GetString("presentScene"));
        // The language switched in the settings: the notice follows.
        Global.instance.jpn = true;
        h.Step();
        Assert.Equal("進行状況を保存できません\n（保存ファイルに書き込めません）", Notice(h));
        File.Delete(dir);
    }
}

public class SaveNoticeReasonTests
{
    static string? Notice(Harness h)
    {
        var panel = h.Find("saveNotice/panel");
        return panel.ActiveSelf ? panel.Find("text")!.GetComponent<Solune.Engine.Text>()!.text : null;
    }

    /// Shown on the title and in the game, in the language of the game.
    static void AssertShown(Harness h, string notice)
    {
        h.LoadScene("Title");
        Assert.Equal(notice, Notice(h));
        h.StartGame();
        Assert.Equal(notice, Notice(h));
    }

    [Theory]
    [InlineData(SaveProblem.NotWritable, "en", "Progress cannot be saved\n(the save file cannot be written)")]
    [InlineData(SaveProblem.NotWritable, "ja", "進行状況を保存できません\n（保存ファイルに書き込めません）")]
    [InlineData(SaveProblem.Unreadable, "en", "Progress cannot be saved\n(the save file cannot be opened)")]
    [InlineData(SaveProblem.Unreadable, "ja", "進行状況を保存できません\n（保存ファイルを開けません）")]
    [InlineData(SaveProblem.InUse, "en", "Progress cannot be saved\n(another program is using the save file)")]
    [InlineData(SaveProblem.InUse, "ja", "進行状況を保存できません\n（保存ファイルが他のプログラムで使われています）")]
    [InlineData(SaveProblem.DiskFull, "en", "Progress cannot be saved\n(the disk is full)")]
    [InlineData(SaveProblem.DiskFull, "ja", "進行状況を保存できません\n（ディスクの空きがありません）")]
    [InlineData(SaveProblem.OtherCopy, "en", "Progress cannot be saved\n(another copy of the game is running)")]
    [InlineData(SaveProblem.OtherCopy, "ja", "進行状況を保存できません\n（ゲームがもう一つ起動しています）")]
    public void EachReasonIsNamedInBothLanguages(SaveProblem problem, string language, string notice)
    {
        // The store the game gets when nothing reaches the disk, for the reason given.
        using var h = new Harness(language: language, wrapPrefs: real =>
        {
            ((IDisposable)real).Dispose();
            // Keeps values in memory only and reports the given problem, so a reason that is hard
            // to stage, such as a full disk, can be shown. The real store is disposed first
            // because this one takes its place.
            return new MemoryPreferences(problem);
        });
        AssertShown(h, notice);
    }

    [Theory]
    [InlineData("another program holds the file", "en", "Progress cannot be saved\n(another program is using the save file)")]
    [InlineData("another program holds the file", "ja", "進行状況を保存できません\n（保存ファイルが他のプログラムで使われています）")]
    [InlineData("another copy holds the save", "en", "Progress cannot be saved\n(another copy of the game is running)")]
    [InlineData("another copy holds the save", "ja", "進行状況を保存できません\n（ゲームがもう一つ起動しています）")]
    public void ASaveHeldElsewhereIsNamedForWhatHoldsIt(string holder, string language, string notice)
    {
        var dir = Paths.NewTempDir();
        var path = Path.Combine(dir, "prefs.db");
        var saved = SqlitePreferences.Open(path, new MemoryLog(), () => DateTime.Now);
        saved.SetString("presentScene", "Scene3");
        ((IDisposable)saved).Dispose();
        IDisposable held;
        if (holder == "another copy holds the save")
            held = SaveLock.TryTake(path, out _)!;
        else
        {
            // With pooling off, disposing the connection really closes the file; a pooled one
            // could keep the lock after the test.
            var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            other.Open();
            using var cmd = other.CreateCommand();
            // The exclusive locking mode shuts out readers too, which BEGIN EXCLUSIVE alone does
            // not do in write-ahead mode. The update is never committed, so Scene4 is rolled back
            // when the connection closes.
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = 'Scene4'";
            cmd.ExecuteNonQuery();
            held = other;
        }
        // The holder outlives the Harness, which is disposed first, so the save stays held from
        // launch through both scenes.
        using (held)
        using (var h = new Harness(dir: dir, language: language))
        {
            Assert.False(h.Prefs.Persistent);
            AssertShown(h, notice);
        }
    }

    [Fact]
    public void TheNoticeGoesOnceSavingWorksAgainAndTheWholeGameIsSaved()
    {
        var dir = Path.Combine(Paths.NewTempDir(), "saves");
        using var h = new Harness(dir: dir);
        h.StartGame();
        h.Step(30);
        Directory.Delete(dir, recursive: true);
        File.WriteAllText(dir, "in the way");
        h.Tap(h.Move().now!.Find("right")!);
        Assert.Equal("Progress cannot be saved\n(the save file cannot be written)", Notice(h));

        // The folder can be made again: the next step is saved, and all before it.
        File.Delete(dir);
        // The running game's value and the stored one are set together so that they agree, as this
        // change is made outside normal play.
        Global.instance.times = "night";
        h.Prefs.SetString("times", "night");
        h.Tap(h.Move().now!.Find("right")!);
        Assert.Null(Notice(h));
        Assert.True(h.Prefs.Persistent);

        h.Restart();
        // Scene2 was reached while nothing could be written. Finding Scene3 and night after the
        // restart shows that the file caught up with the latest state.
        Assert.Equal(("Scene3", "night"), (h.Prefs.GetString("presentScene"), h.Prefs.GetString("times")));
        // Recovery is logged once, not again on each later save.
        Assert.Single(h.Log.Lines, l => l.level == LogLevel.Info && l.line.Contains("can be written again"));
    }
}

public class ContinueTests
{
    /// <summary>
    /// "int" and "float" are markers that make the test store a number under the view's key; the
    /// others are stored as text exactly as written, including the empty one.
    /// </summary>
    public static TheoryData<string> OddSavedViews => new() { "int", "float", "", "NoSuchView", "../scenes/Title", "Ending", "Scene3_GackoMovie", "Scene1Close2Movie" };

    [Theory]
    [MemberData(nameof(OddSavedViews))]
    public void AnOddSavedViewStillOffersContinueAndResumesAtTheFirstView(string saved)
    {
        using var h = new Harness(strict: false);
        switch (saved)
        {
            case "int": h.Prefs.SetInt("presentScene", 3); break;
            case "float": h.Prefs.SetFloat("presentScene", 3.5f); break;
            default: h.Prefs.SetString("presentScene", saved); break;
        }
        // Sound progress saved beside the odd view: only the view may fall back, while the time
        // and the drawer must survive. The drawer is stored as 1 and comes back as true.
        h.Prefs.SetString("times", "night");
        h.Prefs.SetInt("scene3_drawerL", 1);
        h.Prefs.Commit();
        h.Restart();
        h.LoadScene("Title");
        Assert.True(h.Find("buttons").Find("continue")!.ActiveSelf);
        h.Step(20);
        h.Tap("buttons/continue");
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step();
        Assert.Equal("Scene1", h.View());
        Assert.Equal(("night", true), (Global.instance.times, Global.instance.scene3_drawerL));
        // The fallback also replaces the odd value in the save, so the next continue finds a
        // proper view name.
        Assert.Equal("Scene1", h.Prefs.GetString("presentScene"));
    }
}
