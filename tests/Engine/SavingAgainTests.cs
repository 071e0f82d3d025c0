/*
 * Checks how the preference store behaves when its file cannot be written or disappears, and how
 * it catches up afterwards. Each test opens a store, puts an obstacle in its way (a full disk, a
 * blocked folder, deleted files, another writer's lock), changes values and commits, then reads
 * the committed rows back from the file to compare them with what the store holds in memory.
 * Stores opened through Open are remembered in _opened, so cleanup can close them before their
 * folder or mount goes away. Log lines are counted as well, since an outage must be told once and
 * not at each retry.
 */
using Solune.Engine;

namespace Solune.Engine.Tests;

/// Saving that stopped comes back: each later action that changes something
/// tries again, and the first write that works writes the whole progress.
public sealed class SavingAgainTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly ListLog _log = new();
    private readonly List<IPreferences> _opened = [];

    public void Dispose()
    {
        CloseAll();
        _dir.Dispose();
    }

    /// <summary>
    /// Clearing the list lets this run twice in one test, first through Closing and then through
    /// Dispose. A test may also have closed a listed store itself, so Prefs.Close has to accept a
    /// store that is already closed.
    /// </summary>
    private void CloseAll()
    {
        foreach (var prefs in _opened) Prefs.Close(prefs);
        _opened.Clear();
    }

    /// Closes the stores before the disk under them is unmounted.
    private sealed class Closing(SavingAgainTests owner) : IDisposable
    {
        public void Dispose() => owner.CloseAll();
    }

    /// <summary>
    /// Registers the store for cleanup. Passing a separate log keeps the lines of a second opening
    /// apart from those of the first.
    /// </summary>
    private IPreferences Open(string path, ListLog? log = null)
    {
        var prefs = Prefs.Open(path, log ?? _log);
        _opened.Add(prefs);
        return prefs;
    }

    private string DbPath => _dir.File("prefs.db");

    [MountTheory]
    [InlineData("mid-game")]
    [InlineData("at start, on a save")]
    [InlineData("at start, before any save")]
    public void A_full_disk_is_named_and_once_freed_the_whole_progress_is_saved_and_continued_from(string when)
    {
        string disk = _dir.File("small-disk");
        using var mount = SmallDisk.Mount(disk, "1m");
        // Declared after the mount on purpose: using declarations are disposed in reverse order,
        // so the stores close first and the unmount follows.
        using var closing = new Closing(this);
        string path = Path.Combine(disk, "prefs.db");
        if (when != "at start, before any save")
        {
            // Opened without Open because it is closed a few lines on. No Commit is made, so the
            // Scene3 expected at the end also depends on Close leaving these values on the disk.
            var seed = Prefs.Open(path, _log);
            seed.SetString("presentScene", "Scene3");
            seed.SetInt("marker", 1);
            Prefs.Close(seed);
        }

        IPreferences prefs;
        if (when == "mid-game")
        {
            prefs = Open(path);
            mount.FillUp();
        }
        else
        {
            // Here the disk is full before the store opens, so Open itself has to return a store
            // that works from memory.
            mount.FillUp();
            prefs = Open(path);
        }
        prefs.SetInt("marker", 2);
        // 65,536 characters need new room on the disk, which a small value might not. The length
        // is checked again once space is freed, to show that a value set during the outage is not
        // lost.
        prefs.SetString("big", new string('x', 64 * 1024));
        prefs.Commit();

        Assert.False(prefs.Persistent);
        Assert.Equal(SaveProblem.DiskFull, prefs.Problem);
        Assert.Single(_log.Lines);

        // Still full: each change tries, quietly, and keeps everything.
        prefs.SetString("step", "full");
        prefs.Commit();
        Assert.False(prefs.Persistent);
        Assert.Equal(SaveProblem.DiskFull, prefs.Problem);
        Assert.Single(_log.Lines);

        mount.FreeUp();
        prefs.SetString("step", "freed");
        prefs.Commit();
        Assert.True(prefs.Persistent);
        Assert.Equal(SaveProblem.None, prefs.Problem);
        Assert.Contains("written again", _log.Lines[^1].Line);
        var rows = Prefs.ReadCommitted(path);
        // Raw rows give integers as 64-bit values, hence 2L here, while GetInt gives a plain 2
        // further down.
        Assert.Equal((2L, "freed", 64 * 1024), (rows["marker"], rows["step"], ((string)rows["big"]).Length));

        // The next start continues from the file.
        Prefs.Close(prefs);
        // A fresh log, so that the check for no lines covers the second opening alone.
        var log = new ListLog();
        var next = Open(path, log);
        Assert.Empty(log.Lines);
        Assert.True(next.Persistent);
        Assert.Equal(when == "at start, before any save" ? "" : "Scene3", next.GetString("presentScene"));
        Assert.Equal((2, "freed"), (next.GetInt("marker"), next.GetString("step")));
    }

    [Theory]
    [InlineData("while saving")]
    [InlineData("after saving had stopped")]
    public void A_save_folder_removed_during_play_is_made_again_with_its_lock(string when)
    {
        string folder = _dir.File("saves");
        string path = Path.Combine(folder, "prefs.db");
        var prefs = Open(path);
        prefs.SetInt("before", 1);
        prefs.Commit();

        // The file goes with its folder, so the "before" row expected later can only be written
        // again from what the open store remembers.
        Directory.Delete(folder, recursive: true);
        if (when == "after saving had stopped")
        {
            // A plain file under the folder's name stops the folder from being made again, which
            // keeps saving stopped until that file is deleted.
            File.WriteAllText(folder, "in the way");
            prefs.SetInt("blocked", 2);
            prefs.Commit();
            Assert.False(prefs.Persistent);
            File.Delete(folder);
        }
        prefs.SetInt("after", 3);
        prefs.Commit();

        Assert.True(prefs.Persistent);
        Assert.Equal(SaveProblem.None, prefs.Problem);
        var rows = Prefs.ReadCommitted(path);
        Assert.Equal((1L, 3L), (rows["before"], rows["after"]));
        Assert.Equal(when == "after saving had stopped", rows.ContainsKey("blocked"));
        // The new folder is this game's: another copy would find the save taken.
        Assert.Null(SaveLock.TryTake(path, out int owner));
        // TryTake takes nothing here but still reports the holder, which has to be this very
        // process.
        Assert.Equal(Environment.ProcessId, owner);
    }

    [Theory]
    [InlineData("at the next frame")]
    [InlineData("at the next change")]
    [InlineData("when the game quits")]
    public void A_save_file_deleted_during_play_is_rebuilt_and_committed_at_once(string when)
    {
        var prefs = Open(DbPath);
        prefs.SetString("presentScene", "Scene2");
        prefs.SetInt("before", 1);
        prefs.Commit();

        // The side files go too, so no committed row is left under these names. File.Delete does
        // not throw when a file is absent, so it does not matter which of them exist.
        foreach (string suffix in new[] { "", "-wal", "-shm" }) File.Delete(DbPath + suffix);
        switch (when)
        {
            // Nothing has changed since the last commit, so this Commit has to notice the missing
            // file by itself and not return early for lack of changes.
            case "at the next frame": prefs.Commit(); break;
            case "at the next change": prefs.SetInt("now", 2); prefs.Commit(); break;
            default: Prefs.Close(prefs); break;
        }

        // As another process sees it: committed, not waiting for a later action.
        var rows = Prefs.ReadCommitted(DbPath);
        Assert.Equal(("Scene2", 1L), (rows["presentScene"], rows["before"]));
        Assert.Equal(when == "at the next change", rows.ContainsKey("now"));
        Assert.Contains("removed", Assert.Single(_log.Lines).Line);
    }

    /// A new game on a store whose erase cannot reach the disk: the failure is
    /// told at that action, the file keeps the whole game from before (never
    /// half of it), and once the disk takes writes again the erased state is
    /// what lands, with none of the old keys.
    private void EraseThatFails(string path, Action obstruct, Action release, SaveProblem expected)
    {
        // Builds 13 keys: status0 to status10, presentScene and jpn. Obstruct runs only after they
        // are committed, so the erase is the first write to fail.
        var prefs = Open(path);
        for (int i = 0; i <= 10; i++) prefs.SetString("status" + i, "got");
        prefs.SetString("presentScene", "Scene4");
        prefs.SetInt("jpn", 1);
        prefs.Commit();
        var before = Prefs.ReadCommitted(path);

        // The erase shortcut's action: the erase and nothing else.
        obstruct();
        prefs.DeleteAll();
        prefs.Commit();

        Assert.False(prefs.Persistent);
        Assert.Equal(expected, prefs.Problem);
        Assert.Contains("will not be saved", Assert.Single(_log.Lines).Line);
        // Memory already shows the erased state while the file still holds all 13 keys.
        Assert.False(prefs.HasKey("presentScene"));
        release();
        // Read after the release but before another Commit, so this compares exactly what the
        // failed erase left behind.
        Assert.Equal(before, Prefs.ReadCommitted(path));
        Assert.Equal("ok", Prefs.IntegrityCheck(path));

        // The same value as before the erase. It must still be written, because the pending erase
        // removes the old row.
        prefs.SetInt("jpn", 1);
        prefs.SetString("presentScene", "Scene1");
        prefs.Commit();
        Assert.True(prefs.Persistent);
        var rows = Prefs.ReadCommitted(path);
        Assert.Equal(["jpn", "presentScene"], rows.Keys.Order());
        Assert.Equal("Scene1", rows["presentScene"]);
    }

    [Fact]
    public void An_erase_blocked_by_another_writer_is_told_and_lands_whole_later()
    {
        Microsoft.Data.Sqlite.SqliteConnection? other = null;
        Microsoft.Data.Sqlite.SqliteTransaction? hold = null;
        // With deferred: false the transaction takes SQLite's write lock at once. A deferred one
        // would hold no lock until its first write, and the erase would go through.
        EraseThatFails(DbPath,
            obstruct: () => { other = Prefs.Raw(DbPath); hold = other.BeginTransaction(deferred: false); },
            release: () => { hold!.Dispose(); other!.Dispose(); },
            SaveProblem.InUse);
    }

    [MountFact]
    public void An_erase_on_a_full_disk_is_told_and_lands_whole_once_there_is_room()
    {
        string disk = _dir.File("small-disk");
        using var mount = SmallDisk.Mount(disk, "1m");
        using var closing = new Closing(this);
        EraseThatFails(Path.Combine(disk, "prefs.db"), mount.FillUp, mount.FreeUp, SaveProblem.DiskFull);
    }
}
