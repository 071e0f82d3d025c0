using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The host without a window: the same world on the same save, as tools and tests open it.
public class HostTests
{
    static Options On(string dir, string scene, bool continued = false) =>
        new() { ContentDir = Paths.Content, DataDir = dir, Scene = scene, Continue = continued };

    static void Save(string file, params (string key, string value)[] values)
    {
        var prefs = SqlitePreferences.Open(file, new MemoryLog(), () => DateTime.Now);
        foreach (var (k, v) in values) prefs.SetString(k, v);
        prefs.Commit();
        (prefs as IDisposable)?.Dispose();
    }

    // Each line: whether the game is continued, and the view it then shows.
    [Theory]
    [InlineData(true, "Scene1_Book")]
    [InlineData(false, "Scene1")]
    public void HeadlessTheGameSceneContinuesTheSaveOrStartsANewGame(bool continued, string view)
    {
        var dir = Paths.NewTempDir();
        var options = On(dir, "GameScene", continued);
        Save(options.PrefsFile, ("presentScene", "Scene1_Book"));
        var log = new MemoryLog();
        using (var host = GameHost.Headless(options, log, new RecordingAudio()))
        {
            for (int f = 0; f < 30; f++) host.World.Step(1 / 30f);
            Assert.Equal(view, host.World.Find("Move")!.GetComponent<Move>()!.now!.Name);
        }
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void DisposingTheHeadlessHostQuitsAsTheGameDoesKeepingWhatTheLastActionLeftUncommitted()
    {
        var dir = Paths.NewTempDir();
        var options = On(dir, "Title");
        var host = GameHost.Headless(options, new MemoryLog(), new RecordingAudio());
        host.World.Step(1 / 30f);
        Assert.Equal("Title", host.World.ActiveSceneName);
        host.Prefs.SetString("presentScene", "Scene1_Lamp");
        host.Dispose();
        host.Dispose();

        // Read back by another store on the same file, as the next run would.
        var again = SqlitePreferences.Open(options.PrefsFile, new MemoryLog(), () => DateTime.Now);
        Assert.Equal("Scene1_Lamp", again.GetString("presentScene"));
        (again as IDisposable)?.Dispose();
        Directory.Delete(dir, true);
    }
}
