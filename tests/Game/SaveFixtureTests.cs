using Microsoft.Data.Sqlite;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// Saves written by an earlier version of the game, continued by this one.
public class SaveFixtureTests
{
    /// A save file's rows as they lie on disk: key, type and value as text.
    internal static SortedDictionary<string, string> Rows(string file)
    {
        var rows = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Read from a copy: even a read-only open of a journalled save leaves files beside it,
        // and a checked-in fixture stays as it is (a checkout may not even be writable).
        var dir = Paths.NewTempDir();
        var copy = Path.Combine(dir, "rows.db");
        File.Copy(file, copy);
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        { DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, quote(value) FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = r.GetString(1) + " " + r.GetString(2);
        return rows;
    }

    internal static string Fixture(string name) => Path.Combine(Paths.Repo, "tests", "Game", "Fixtures", "saves", name + ".db");

    /// Each save, the view its continue shows, and what the continue changes in it
    /// by key: only a place that cannot be resumed.
    public static TheoryData<string, string, string[]> Saves => new()
    {
        { "fresh", "Scene2", [] },
        { "halfway", "Scene2_Switch", [] },
        { "finished", "Scene8", [] },
        { "odd", "Scene1", ["presentScene=string 'Scene1'"] },
    };

    static Harness ContinueFrom(string name)
    {
        var dir = Paths.NewTempDir();
        File.Copy(Fixture(name), Path.Combine(dir, "prefs.db"));
        var h = new Harness(dir: dir, strict: false);
        // no focus: the clock stands still, so the play time is the saved one
        h.Focus.Focused = false;
        h.StartGame(continued: true);
        h.Step(30);
        return h;
    }

    static string[] Changes(SortedDictionary<string, string> before, SortedDictionary<string, string> after) =>
        [.. before.Keys.Union(after.Keys).Order(StringComparer.Ordinal)
            .Where(k => before.GetValueOrDefault(k) != after.GetValueOrDefault(k))
            .Select(k => k + "=" + (after.GetValueOrDefault(k) ?? "(gone)"))];

    [Theory]
    [MemberData(nameof(Saves))]
    public void AContinueWithoutAnActionLeavesTheSaveAsItWas(string name, string view, string[] changed)
    {
        string file;
        using (var h = ContinueFrom(name))
        {
            Assert.Equal(("GameScene", view), (h.World.ActiveSceneName, h.View()));
            (h.Prefs as IDisposable)?.Dispose();
            file = Path.Combine(h.Dir, "copy.db");
            File.Copy(h.PrefsFile, file);
            Assert.Equal(changed, Changes(Rows(Fixture(name)), Rows(file)));
        }
    }

    /// What writing the whole record back changes in each save: only values the
    /// continue read as something else (a flag stored as text reads as off, an
    /// item with no icon as an empty slot, a negative count or NaN as none).
    public static TheoryData<string, string[]> WrittenBack => new()
    {
        { "fresh", [] },
        { "halfway", [] },
        { "finished", [] },
        { "odd", [
            "hintCount=int 0",
            "playTime=float 0.0",
            "positions1=int -1",
            "positions2=int -1",
            "presentScene=string 'Scene1'",
            "scene1_under_close1=int 1",
            "scene2_door=int 0",
            "scene2_switch_btns3=int 1",
            "scene2_wall=int 1",
        ] },
    };

    [Theory]
    [MemberData(nameof(WrittenBack))]
    public void TheRecordWrittenBackOverItsSaveWritesTheSameKeysAndValues(string name, string[] changed)
    {
        using var h = ContinueFrom(name);
        Global.instance.WriteBack();
        h.Prefs.Commit();
        (h.Prefs as IDisposable)?.Dispose();
        var file = Path.Combine(h.Dir, "copy.db");
        File.Copy(h.PrefsFile, file);
        Assert.Equal(changed, Changes(Rows(Fixture(name)), Rows(file)));
    }
}
