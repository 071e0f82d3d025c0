/*
 * Checks the store behind Prefs.Open: typed values, actions that reach the file at Commit, damaged
 * files, saves that cannot be written, and a disk that fails during play. The tests look at both
 * sides, the store through its getters and the file through Prefs.ReadCommitted, since a write
 * shows in the getters before it is in the file. Messages go to a ListLog, whose length shows that
 * a problem is reported once. PreferencesKillTests leaves the process: it starts a writer program,
 * kills it, and opens the same save after each kill.
 */
using Microsoft.Data.Sqlite;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Solune.Engine;

namespace Solune.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly ListLog _log = new();
    /// <summary>
    /// Stores to close at the end of the test. After a Reopen the list holds the closed store too,
    /// so Prefs.Close has to accept a store a second time.
    /// </summary>
    private readonly List<IPreferences> _opened = [];

    private string DbPath => _dir.File("prefs.db");

    public void Dispose()
    {
        foreach (var prefs in _opened) Prefs.Close(prefs);
        _dir.Dispose();
    }

    private IPreferences Open(string? path = null, ListLog? log = null)
    {
        var prefs = Prefs.Open(path ?? DbPath, log ?? _log);
        _opened.Add(prefs);
        return prefs;
    }

    private IPreferences Reopen(IPreferences prefs, ListLog? log = null)
    {
        // The old store must go first: a second store on a save that is still open is only a
        // memory copy. Closing also commits what is pending, so tests may reopen without a Commit.
        Prefs.Close(prefs);
        return Open(log: log);
    }

    /// <summary>
    /// The same tests run on both kinds to hold them to one behaviour. The SQLite store goes
    /// through Open so that Dispose closes it.
    /// </summary>
    private IPreferences NewStore(string kind) => kind switch
    {
        "memory" => new MemoryPreferences(),
        "sqlite" => Open(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    // ---- typed values -------------------------------------------------------

    [Theory]
    [MemberData(nameof(Stores))]
    public void Each_getter_reads_its_own_type_and_defaults_otherwise(string kind)
    {
        var prefs = NewStore(kind);
        prefs.SetInt("i", 7);
        prefs.SetFloat("f", 2.5f);
        prefs.SetString("s", "hello");

        Assert.Equal(7, prefs.GetInt("i"));
        Assert.Equal(2.5f, prefs.GetFloat("f"));
        Assert.Equal("hello", prefs.GetString("s"));

        // Another type's getter gives the caller's default, as a missing key does.
        Assert.Equal(-1, prefs.GetInt("f", -1));
        Assert.Equal(-1, prefs.GetInt("s", -1));
        Assert.Equal(-1f, prefs.GetFloat("i", -1f));
        Assert.Equal(-1f, prefs.GetFloat("s", -1f));
        Assert.Equal("none", prefs.GetString("i", "none"));
        Assert.Equal("none", prefs.GetString("f", "none"));
        Assert.Equal(-1, prefs.GetInt("missing", -1));
        Assert.Equal("", prefs.GetString("missing"));
        Assert.Equal(0f, prefs.GetFloat("missing"));

        Assert.True(prefs.HasKey("i"));
        Assert.False(prefs.HasKey("missing"));
        Assert.False(prefs.HasKey("I"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Writing_a_key_with_another_type_replaces_the_type(string kind)
    {
        var prefs = NewStore(kind);
        prefs.SetInt("k", 3);
        prefs.SetString("k", "three");
        prefs.Commit();

        Assert.Equal(-1, prefs.GetInt("k", -1));
        Assert.Equal("three", prefs.GetString("k"));
        if (kind == "sqlite")
        {
            prefs = Reopen(prefs);
            Assert.Equal(-1, prefs.GetInt("k", -1));
            Assert.Equal("three", prefs.GetString("k"));
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void DeleteAll_removes_every_key_and_later_writes_stand(string kind)
    {
        var prefs = NewStore(kind);
        prefs.SetInt("a", 1);
        prefs.SetString("b", "x");
        prefs.Commit();

        prefs.DeleteAll();
        // The deletion and this write fall into one Commit and must be applied in that order; the
        // other way round, c would be deleted as well.
        prefs.SetFloat("c", 1.5f);
        prefs.Commit();

        Assert.False(prefs.HasKey("a"));
        Assert.False(prefs.HasKey("b"));
        Assert.Equal(1.5f, prefs.GetFloat("c"));
        if (kind == "sqlite")
        {
            prefs = Reopen(prefs);
            Assert.False(prefs.HasKey("a"));
            Assert.False(prefs.HasKey("b"));
            Assert.Equal(1.5f, prefs.GetFloat("c"));
        }
    }

    [Fact]
    public void Memory_store_says_it_is_not_persistent_and_sqlite_store_says_it_is()
    {
        Assert.False(new MemoryPreferences().Persistent);
        Assert.True(Open().Persistent);
        Assert.Empty(_log.Lines);
    }

    // ---- values survive a reopen exactly -----------------------------------

    [Theory]
    [InlineData("")]
    [InlineData("007")]
    [InlineData("1e3")]
    [InlineData("  padded  ")]
    [InlineData("naïve ☃ 雪")]
    [InlineData("nul\0inside")]
    [InlineData("line\nbreak")]
    public void Strings_come_back_unchanged_after_reopen(string value)
    {
        var prefs = Open();
        // The rows include text that looks like a number. Were the value column to convert it, 007
        // would come back as 7 and 1e3 as 1000.
        prefs.SetString("s", value);
        prefs = Reopen(prefs);
        Assert.Equal(value, prefs.GetString("s", "default"));
        Assert.Equal(-1, prefs.GetInt("s", -1));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void Ints_come_back_unchanged_after_reopen(int value)
    {
        var prefs = Open();
        prefs.SetInt("i", value);
        prefs = Reopen(prefs);
        Assert.Equal(value, prefs.GetInt("i", 12345));
        Assert.Equal(-1f, prefs.GetFloat("i", -1f));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void Floats_come_back_bit_for_bit_after_reopen(float value)
    {
        var prefs = Open();
        prefs.SetFloat("f", value);
        prefs = Reopen(prefs);
        // SQLite turns a NaN stored as a real number into NULL, so the NaN row also has to show
        // that the key is still there.
        Assert.True(prefs.HasKey("f"));
        // Bits are compared because -0 equals 0 as a number; the sign would otherwise be lost
        // unseen.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(prefs.GetFloat("f", 99f)));
        Assert.Equal(-1, prefs.GetInt("f", -1));
    }

    [Theory]
    [InlineData("")]
    [InlineData("it's")]
    [InlineData("say \"hi\"")]
    [InlineData("'); DROP TABLE prefs; --")]
    [InlineData("$key")]
    [InlineData("ключ")]
    public void Any_key_text_is_stored_as_given(string key)
    {
        var prefs = Open();
        // Quotes would break a statement put together from text, and $key reads like a parameter
        // name. The second key shows that the rest of the table is unharmed.
        prefs.SetInt(key, 5);
        prefs.SetInt("other", 6);
        prefs = Reopen(prefs);
        Assert.Equal(5, prefs.GetInt(key));
        Assert.Equal(6, prefs.GetInt("other"));
    }

    // ---- actions and commits -----------------------------------------------

    [Fact]
    public void Writes_show_at_once_but_reach_the_file_only_at_Commit()
    {
        var prefs = Open();
        prefs.SetInt("a", 1);
        Assert.Equal(1, prefs.GetInt("a"));
        Assert.Empty(Prefs.ReadCommitted(DbPath));

        prefs.Commit();
        // An int comes back as a long because SQLite integers are read as 64 bits.
        Assert.Equal(new Dictionary<string, object> { ["a"] = 1L }, Prefs.ReadCommitted(DbPath));

        // DeleteAll belongs to the action it is called in, like any write.
        prefs.DeleteAll();
        prefs.SetString("b", "x");
        Assert.False(prefs.HasKey("a"));
        Assert.Equal(new Dictionary<string, object> { ["a"] = 1L }, Prefs.ReadCommitted(DbPath));

        prefs.Commit();
        Assert.Equal(new Dictionary<string, object> { ["b"] = "x" }, Prefs.ReadCommitted(DbPath));
    }

    [Fact]
    public void Commit_without_writes_leaves_the_file_alone()
    {
        var prefs = Open();
        prefs.SetInt("a", 1);
        prefs.Commit();
        // In WAL mode a commit appends to the -wal file, so its length gives away a write. Fifty
        // empty commits must not add a byte.
        long walLength = new FileInfo(DbPath + "-wal").Length;

        for (int i = 0; i < 50; i++) prefs.Commit();

        Assert.Equal(walLength, new FileInfo(DbPath + "-wal").Length);
        Assert.Equal(1, prefs.GetInt("a"));
    }

    [Fact]
    public void Dispose_commits_the_last_action_and_releases_the_file()
    {
        var prefs = Open();
        prefs.SetString("last", "words");
        // No Commit was called: closing the store has to write the pending value itself.
        Prefs.Close(prefs);

        // Closed for real: nothing holds the journal open, so SQLite removed it.
        Assert.False(File.Exists(DbPath + "-wal"));
        Assert.Equal(new Dictionary<string, object> { ["last"] = "words" }, Prefs.ReadCommitted(DbPath));
        Assert.Throws<ObjectDisposedException>(() => prefs.SetInt("late", 1));
    }

    [Fact]
    public void Open_refuses_a_path_that_names_a_folder_rather_than_moving_it()
    {
        // The separator at the end makes this a folder's path with no file name. That is the
        // caller's mistake and throws, unlike a folder found in the place of the save, which is
        // moved aside like any damaged file.
        string folder = Path.Combine(_dir.Path, "saves") + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(folder);
        Assert.Throws<ArgumentException>(() => Prefs.Open(folder, _log));
        Assert.True(Directory.Exists(folder));
        Assert.Empty(_log.Lines);
    }

    // ---- bad files ----------------------------------------------------------

    public static TheoryData<string> DamagedFiles => new()
    {
        "garbage",
        "truncated",
        "corrupt-page",
        "folder",
        "garbage-with-journal",
        "foreign-table",
        "table-without-key",
        "view-named-prefs",
        "trigger-on-prefs",
        "other-schema-version",
        "other-database",
        "journal-without-database",
    };

    /// <summary>
    /// Puts one kind of unusable save at path. Some are not databases at all, others are sound
    /// databases whose prefs is not the table the store expects.
    /// </summary>
    private static void Damage(string kind, string path)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(path, RandomBytes(3000, seed: 1));
                break;
            case "truncated":
            {
                Prefs.WriteHealthyFile(path);
                long length = new FileInfo(path).Length;
                Assert.True(length >= 8 * 4096, "the healthy file should span several pages");
                using var stream = new FileStream(path, FileMode.Open);
                // Dividing and multiplying by 4096 rounds down to a page boundary: 36864 bytes
                // (nine pages) give 18432, then 4 pages, 16384 bytes. The first page with the
                // header stays, so the file still looks like a database.
                stream.SetLength(length / 2 / 4096 * 4096);
                break;
            }
            case "corrupt-page":
            {
                Prefs.WriteHealthyFile(path);
                long length = new FileInfo(path).Length;
                using var stream = new FileStream(path, FileMode.Open);
                // The same rounding finds the start of a page in the middle. Only that page is
                // overwritten and the length stays, so the damage shows when the page is read, not
                // from the header.
                stream.Position = length / 2 / 4096 * 4096;
                stream.Write(RandomBytes(4096, seed: 2));
                break;
            }
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
                break;
            case "garbage-with-journal":
                File.WriteAllBytes(path, RandomBytes(8192, seed: 3));
                // SQLite finds -wal and -shm by name, so they must leave together with the
                // database; left behind, they would belong to the fresh one.
                File.WriteAllBytes(path + "-wal", RandomBytes(5000, seed: 4));
                File.WriteAllBytes(path + "-shm", RandomBytes(32768, seed: 5));
                break;
            case "foreign-table":
            {
                // An empty file counts as an empty SQLite database, which lets Raw open it without
                // being told to create one.
                File.WriteAllBytes(path, []);
                using var connection = Prefs.Raw(path);
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('x', 1)";
                cmd.ExecuteNonQuery();
                break;
            }
            case "table-without-key":
                // Columns and version are right, but key is not a primary key, so nothing stops
                // two rows for one key.
                Sql(path, "CREATE TABLE prefs (key TEXT, type TEXT, value); PRAGMA user_version = 1");
                break;
            case "view-named-prefs":
                // The view shows the right columns, and SQLite does not take writes to a plain
                // view, so reading would work and saving would not.
                Sql(path, "CREATE TABLE t (key TEXT PRIMARY KEY, type TEXT, value); CREATE VIEW prefs AS SELECT * FROM t; PRAGMA user_version = 1");
                break;
            case "trigger-on-prefs":
                Prefs.WriteHealthyFile(path, keys: 3);
                // SQLite lets a trigger carry its table's name. The table is sound here, but
                // sqlite_master now has two entries called prefs, and the next insert would also
                // write to log.
                Sql(path, "CREATE TABLE log (x); CREATE TRIGGER prefs AFTER INSERT ON prefs BEGIN INSERT INTO log VALUES (new.key); END");
                break;
            case "other-schema-version":
                Prefs.WriteHealthyFile(path, keys: 3);
                Sql(path, "PRAGMA user_version = 2");
                break;
            case "other-database":
                // A sound database without a prefs table: it holds someone's data and must not be
                // taken over as a save.
                Sql(path, "CREATE TABLE photos (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO photos VALUES (1, 'x')");
                break;
            case "journal-without-database":
                // Nothing is at path itself, only a journal beside it, so the snapshot has just
                // the -wal entry.
                File.WriteAllBytes(path + "-wal", RandomBytes(5000, seed: 6));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    private static void Sql(string path, string sql)
    {
        using var connection = Prefs.Raw(path, create: true);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// The bytes of the file and its companions, by suffix, as they are now.
    private static Dictionary<string, byte[]> Snapshot(string path)
    {
        var files = new Dictionary<string, byte[]>();
        foreach (string suffix in new[] { "", "-wal", "-shm" })
        {
            // File.Exists is false for a folder, so the folder kind gives an empty snapshot and is
            // checked by its inner file instead.
            if (File.Exists(path + suffix)) files[suffix] = File.ReadAllBytes(path + suffix);
        }
        return files;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_game_gets_a_fresh_store(string kind)
    {
        Damage(kind, DbPath);
        var before = Snapshot(DbPath);

        var prefs = Open();

        // Exactly one clear line, naming both places.
        string target = DbPath + ".bad-" + Prefs.StampText;
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // The target begins with the same path, so the closing quote is included to find the place
        // where the original stands alone.
        Assert.Contains(DbPath + "'", line.Line);
        Assert.Contains(target, line.Line);

        // Nothing is deleted: everything that was there sits under the new name.
        if (kind == "folder")
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(target, "inside.txt")));
        foreach (var (suffix, bytes) in before)
        {
            // The -shm is SQLite's scratch index, rebuilt whenever the journal
            // is read; it must move along, but its bytes are SQLite's own.
            if (suffix == "-shm")
                Assert.True(File.Exists(target + suffix));
            else
                Assert.Equal(bytes, File.ReadAllBytes(target + suffix));
        }

        // A working, empty, persistent store at the original path.
        Assert.True(prefs.Persistent);
        Assert.Equal(SaveProblem.None, prefs.Problem);
        // WriteHealthyFile puts marker in its files, so a value here would mean rows of the
        // damaged save were carried over.
        Assert.False(prefs.HasKey("marker"));
        prefs.SetInt("after", 9);
        var reopenLog = new ListLog();
        prefs = Reopen(prefs, reopenLog);
        Assert.Equal(9, prefs.GetInt("after"));
        Assert.Empty(reopenLog.Lines);
        Assert.Equal("ok", Prefs.IntegrityCheck(DbPath));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_a_counter()
    {
        // The name with this second's stamp is taken beforehand, so the move must go to the same
        // name with -2 and leave the older file alone.
        string first = DbPath + ".bad-" + Prefs.StampText;
        File.WriteAllText(first, "older damage");
        File.WriteAllBytes(DbPath, RandomBytes(2000, seed: 7));

        var prefs = Open();

        string second = first + "-2";
        Assert.True(prefs.Persistent);
        Assert.Equal("older damage", File.ReadAllText(first));
        Assert.Equal(RandomBytes(2000, seed: 7), File.ReadAllBytes(second));
        Assert.Contains(second, Assert.Single(_log.Lines).Line);
    }

    [Fact]
    public void A_healthy_file_with_garbage_journal_files_keeps_its_progress()
    {
        Prefs.WriteHealthyFile(DbPath, keys: 10);
        // SQLite checks a journal by its header and checksums and takes nothing from one that
        // fails, so the rows in the main file still count. Garbage beside a good save is no reason
        // to move it aside.
        File.WriteAllBytes(DbPath + "-wal", RandomBytes(5000, seed: 8));
        File.WriteAllBytes(DbPath + "-shm", RandomBytes(32768, seed: 9));

        var prefs = Open();

        Assert.True(prefs.Persistent);
        Assert.Equal(42, prefs.GetInt("marker"));
        Assert.Empty(_log.Lines);
        prefs.SetInt("marker", 43);
        prefs = Reopen(prefs);
        Assert.Equal(43, prefs.GetInt("marker"));
    }

    // ---- good files that cannot be used for saving ---------------------------

    /// Sets up a good save that cannot be written to in the way `kind` names;
    /// returns what stops it when it ends.
    private static IDisposable? Obstruct(string kind, string path)
    {
        switch (kind)
        {
            case "wal-is-a-folder":
                // SQLite cannot make its journal where a folder has the name. There is nothing to
                // hold open, so null is returned and the test removes the folder later.
                Directory.CreateDirectory(path + "-wal");
                return null;
            case "locked-by-another-program":
            {
                var other = Prefs.Raw(path);
                using var cmd = other.CreateCommand();
                // The exclusive lock keeps readers out as well. The 43 is never committed:
                // disposing the connection rolls it back, so the file keeps 42.
                cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = 43 WHERE key = 'marker'";
                cmd.ExecuteNonQuery();
                return other;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [InlineData("wal-is-a-folder", SaveProblem.NotWritable, true)]
    [InlineData("locked-by-another-program", SaveProblem.InUse, false)]
    public void A_good_save_that_cannot_be_written_is_left_alone_and_read_where_it_can_be(string kind, SaveProblem problem, bool readable)
    {
        Prefs.WriteHealthyFile(DbPath, keys: 10);
        var before = Snapshot(DbPath);
        IPreferences prefs;
        using (Obstruct(kind, DbPath))
        {
            prefs = Open();
            Assert.False(prefs.Persistent);
            Assert.Equal(problem, prefs.Problem);
            // Behind the folder the save can be read, so play continues from 42; behind the lock
            // the store starts empty and gives the default.
            Assert.Equal(readable ? 42 : -1, prefs.GetInt("marker", -1));
            var line = Assert.Single(_log.Lines);
            Assert.Contains("will not be saved", line.Line);
            Assert.Contains("left it as it is", line.Line);

            // Play goes on in memory.
            prefs.SetInt("marker", 7);
            prefs.Commit();
            Assert.Equal(7, prefs.GetInt("marker"));
        }
        // Nothing holds the lock any more, yet closing must not write the 7 that was held in
        // memory.
        Prefs.Close(prefs);

        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, "*.bad-*"));
        Assert.Equal(before[""], File.ReadAllBytes(DbPath));
        // The folder in the journal's place has to go before ReadCommitted opens the file. A
        // journal that is a real file is not a directory and stays.
        foreach (string suffix in new[] { "-wal", "-shm" })
            if (Directory.Exists(DbPath + suffix)) Directory.Delete(DbPath + suffix);
        Assert.Equal(42L, Prefs.ReadCommitted(DbPath)["marker"]);
    }

    [MountFact]
    public void A_save_on_a_read_only_disk_is_continued_from_but_not_written()
    {
        string disk = _dir.File("ro-disk");
        using var mount = SmallDisk.Mount(disk, "1m");
        string live = Path.Combine(disk, "live.db");
        string path = Path.Combine(disk, "prefs.db");
        var prefs = Prefs.Open(live, _log);
        prefs.SetInt("marker", 5);
        prefs.SetString("presentScene", "Scene3");
        prefs.Commit();
        // A copy taken while the game runs is what a kill leaves: the last
        // action lives in the journal only.
        foreach (string suffix in new[] { "", "-wal", "-shm" }) File.Copy(live + suffix, path + suffix);
        Prefs.Close(prefs);
        var before = Snapshot(path);
        mount.ReadOnly();

        // This store is closed here and not in Dispose, because the mount ends with the method and
        // an open file would keep the disk busy.
        var ro = Prefs.Open(path, _log);
        try
        {
            Assert.False(ro.Persistent);
            Assert.Equal(SaveProblem.NotWritable, ro.Problem);
            // The last action is only in the copied -wal, so these values show that the journal is
            // read even though the disk takes no writes.
            Assert.Equal(5, ro.GetInt("marker"));
            Assert.Equal("Scene3", ro.GetString("presentScene"));
            Assert.Contains("can be continued", Assert.Single(_log.Lines).Line);
            ro.SetInt("marker", 6);
            ro.Commit();
            Assert.Equal(6, ro.GetInt("marker"));
        }
        finally
        {
            Prefs.Close(ro);
        }
        Assert.Empty(Directory.GetFileSystemEntries(disk, "*.bad-*"));
        Assert.Equal(before[""], File.ReadAllBytes(path));
        Assert.Equal(before["-wal"], File.ReadAllBytes(path + "-wal"));
    }

    // Root reads any file, so another user opens root's save here.
    [AsAnotherUserTheory]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    [InlineData("600", "persistent=False problem=Unreadable marker=-1")]
    [InlineData("644", "persistent=False problem=NotWritable marker=42")]
    public void A_save_owned_by_another_user_is_left_alone(string mode, string seen)
    {
        Prefs.WriteHealthyFile(DbPath, keys: 10);
        // Everyone may write in the folder, so what stops the child is the mode of the save
        // itself.
        File.SetUnixFileMode(_dir.Path, (UnixFileMode)0b111_111_111);
        // The mode is read as octal: 600 lets only the owner read and write, 644 lets others read,
        // which is why the second row sees marker 42 and the first gets the default.
        File.SetUnixFileMode(DbPath, (UnixFileMode)Convert.ToInt32(mode, 8));
        var before = File.ReadAllBytes(DbPath);

        // The child cannot reach the checkout when it sits in a private folder.
        using var programs = new TempFolder();
        File.SetUnixFileMode(programs.Path, (UnixFileMode)0b111_101_101);
        string writer = AnotherUser.CopyProgram(PreferencesKillTests.WriterPath(), programs.File("writer"));
        // setpriv starts the child under user and group 65534 with no extra groups; as root it
        // would pass by the file's mode.
        var start = new ProcessStartInfo("setpriv")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = _dir.Path,
        };
        foreach (string a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups",
                     AnotherUser.DotnetHost(), writer, "probe", DbPath })
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = _dir.Path;
        start.Environment["DOTNET_CLI_HOME"] = _dir.Path;
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        string errors = child.StandardError.ReadToEnd();
        child.WaitForExit();

        Assert.True(child.ExitCode == 0, errors);
        Assert.Equal(seen, output.Trim());
        Assert.Contains("left it as it is", errors);
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, "*.bad-*"));
    }

    // Tests run as root, which chmod does not stop: a regular file where a
    // folder should be, or a file system that takes no new files, does.
    [Theory]
    [InlineData("{tmp}/afile/prefs.db")]
    [InlineData("{tmp}/afile/deeper/prefs.db")]
    [InlineData("/proc/solune-prefs.db")]
    public void An_unwritable_folder_gives_a_memory_store_and_one_line(string template)
    {
        string blocker = _dir.File("afile");
        File.WriteAllText(blocker, "not a folder");
        // Attribute values must be constants, so the temporary folder is put in here. The /proc
        // row has no {tmp} and stays as it is.
        string path = template.Replace("{tmp}", _dir.Path, StringComparison.Ordinal);

        var prefs = Open(path);

        Assert.IsType<MemoryPreferences>(prefs);
        Assert.False(prefs.Persistent);
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("will not be saved", line.Line);
        Assert.Contains("folder", line.Line);
        Assert.Equal("not a folder", File.ReadAllText(blocker));

        // Still a real store for the rest of the session.
        prefs.SetInt("i", 1);
        prefs.SetString("s", "x");
        prefs.Commit();
        Assert.Equal(1, prefs.GetInt("i"));
        Assert.Equal("x", prefs.GetString("s"));
        Assert.Equal(-1, prefs.GetInt("s", -1));
    }

    // ---- the disk failing mid-session ---------------------------------------

    [Fact]
    public void A_file_removed_while_playing_is_written_again_in_full()
    {
        var prefs = Open();
        prefs.SetInt("before", 1);
        prefs.Commit();

        // On Linux a file can be deleted while it is open, and writes to it then go nowhere a
        // later start could find. The store has to notice this at the next Commit.
        foreach (string suffix in new[] { "", "-wal", "-shm" }) File.Delete(DbPath + suffix);
        prefs.SetInt("after", 2);
        prefs.Commit();
        prefs.SetInt("later", 3);
        prefs.Commit();

        Assert.True(prefs.Persistent);
        Assert.Contains("removed", Assert.Single(_log.Lines).Line);
        var reopenLog = new ListLog();
        prefs = Reopen(prefs, reopenLog);
        Assert.Empty(reopenLog.Lines);
        // This key was committed earlier and was not part of the action that found the file gone;
        // it is back because everything held was written, not only the new change.
        Assert.Equal(1, prefs.GetInt("before"));
        Assert.Equal(2, prefs.GetInt("after"));
        Assert.Equal(3, prefs.GetInt("later"));
    }

    [Fact]
    public void A_folder_that_disappears_for_good_leaves_the_game_on_memory()
    {
        string folder = _dir.File("saves");
        string path = Path.Combine(folder, "prefs.db");
        var prefs = Open(path);
        prefs.SetInt("before", 1);
        prefs.Commit();

        Directory.Delete(folder, recursive: true);
        // A plain file in the folder's place stops the store from making the folder again, which
        // sets this apart from the test above.
        File.WriteAllText(folder, "blocks the folder");
        prefs.SetInt("after", 2);
        prefs.Commit();

        AssertOnMemoryAfterOneError(prefs);
        Assert.Equal(2, prefs.GetInt("after"));
        Assert.Equal(1, prefs.GetInt("before"));
        prefs.DeleteAll();
        prefs.SetString("fresh", "start");
        prefs.Commit();
        Assert.Equal("start", prefs.GetString("fresh"));
        Assert.False(prefs.HasKey("before"));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_commit_blocked_by_another_writer_keeps_the_values_in_memory_and_saves_them_once_it_lets_go()
    {
        var prefs = Open();
        prefs.SetInt("marker", 1);
        prefs.Commit();

        // Not deferred means the write lock is taken at once; a deferred transaction would take it
        // only at its first write and block nothing.
        using (var other = Prefs.Raw(DbPath))
        using (other.BeginTransaction(deferred: false))
        {
            // The other writer keeps the lock past the store's patience.
            prefs.SetInt("marker", 2);
            prefs.SetString("new", "value");
            prefs.Commit();

            Assert.False(prefs.Persistent);
            Assert.Equal(SaveProblem.InUse, prefs.Problem);
            Assert.Contains("will not be saved", Assert.Single(_log.Lines).Line);
            Assert.Equal(2, prefs.GetInt("marker"));
            Assert.Equal("value", prefs.GetString("new"));
        }
        // Read after the other writer has let go without a change: the failed commit left nothing
        // in the file.
        var rows = Prefs.ReadCommitted(DbPath);
        Assert.Equal(1L, rows["marker"]);
        Assert.False(rows.ContainsKey("new"));

        // A frame that changes nothing does not try; the next change does, and
        // writes everything held since, not just itself.
        prefs.Commit();
        Assert.False(prefs.Persistent);
        prefs.SetInt("later", 5);
        prefs.Commit();
        Assert.True(prefs.Persistent);
        Assert.Equal(SaveProblem.None, prefs.Problem);
        Assert.Contains("written again", _log.Lines[^1].Line);
        Assert.Equal(2, _log.Lines.Count);
        rows = Prefs.ReadCommitted(DbPath);
        Assert.Equal((2L, "value", 5L), (rows["marker"], rows["new"], rows["later"]));
    }

    [MountFact]
    public void A_disk_that_fills_up_keeps_the_values_in_memory_and_the_file_as_it_was()
    {
        string disk = _dir.File("small-disk");
        using var mount = SmallDisk.Mount(disk, "512k");
        string path = Path.Combine(disk, "prefs.db");
        var prefs = Prefs.Open(path, _log);
        try
        {
            prefs.SetInt("marker", 1);
            prefs.Commit();
            Assert.True(prefs.Persistent);

            mount.FillUp();
            prefs.SetInt("marker", 2);
            prefs.SetString("big", new string('x', 256 * 1024));
            prefs.Commit();

            AssertOnMemoryAfterOneError(prefs);
            Assert.Equal(SaveProblem.DiskFull, prefs.Problem);
            Assert.Equal(2, prefs.GetInt("marker"));
            Assert.Equal(256 * 1024, prefs.GetString("big").Length);
        }
        finally
        {
            Prefs.Close(prefs);
        }

        // Room is made first so that the reader, which may need files of its own beside the save,
        // is not stopped by the full disk.
        mount.FreeUp();
        var rows = Prefs.ReadCommitted(path);
        // A commit is all or nothing: marker alone is tiny, but it was in the same action as big.
        Assert.Equal(1L, rows["marker"]);
        Assert.False(rows.ContainsKey("big"));
    }

    /// After a failed save: one error line, memory only, and later actions
    /// neither throw nor log again.
    private void AssertOnMemoryAfterOneError(IPreferences prefs)
    {
        Assert.False(prefs.Persistent);
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("will not be saved", line.Line);

        // A change can make the store try to save again, so whatever stops the save must still be
        // in place here; the new failure is not logged.
        prefs.SetInt("later", 5);
        prefs.Commit();
        Assert.Equal(5, prefs.GetInt("later"));
        Assert.Single(_log.Lines);
    }
}

/// Kills a real writer process at random moments and checks the file after
/// each kill holds exactly the state after one whole action.
public sealed class PreferencesKillTests : IDisposable
{
    private const int Runs = 20;
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    internal static string WriterPath()
    {
        // The build records the path in the test assembly's metadata. Checking it here gives a
        // clear message in place of a failing Process.Start; OneGamePerSaveTests uses it as well.
        string? path = typeof(PreferencesKillTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "PrefsWriterPath")?.Value;
        Assert.False(string.IsNullOrEmpty(path), "the test project should record where the writer was built");
        Assert.True(File.Exists(path), $"writer not built at {path}");
        return path!;
    }

    [Fact]
    public async Task A_killed_writer_always_leaves_one_whole_action_and_never_goes_back()
    {
        string writer = WriterPath();
        string path = _dir.File("prefs.db");
        // The seed is in the messages, so the delays of a failing run can be drawn again.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        // The highest counter seen in the file so far. All runs use one save, and the writer must
        // start from this number.
        int last = 0;
        int advanced = 0;

        for (int run = 0; run < Runs; run++)
        {
            string context = $"run {run}, seed {seed}";
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(path);

            using var child = Process.Start(start)!;
            var errors = new System.Text.StringBuilder();
            // Errors are read as they come, so a full pipe cannot stall the writer. The handler
            // runs on other threads, hence the lock.
            child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            child.BeginErrorReadLine();
            try
            {
                if (run % 2 == 0)
                {
                    // Mid-game: wait until it is writing actions, then kill.
                    string? ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                    // The number after ready is the counter the writer found, so this also checks
                    // that it picked up exactly the state left by the last kill.
                    Assert.True(ready == "ready " + last.ToString(CultureInfo.InvariantCulture), $"writer said '{ready}' ({context}): {errors}");
                    await Task.Delay(random.Next(0, 150));
                }
                else
                {
                    // Anywhere from start-up through opening to writing.
                    await Task.Delay(random.Next(0, 400));
                }
            }
            finally
            {
                // In finally, so a failed check leaves no writer running. On Unix Kill sends
                // SIGKILL, which gives the program no chance to finish an action.
                child.Kill();
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
            Assert.NotEqual(0, child.ExitCode);

            if (!File.Exists(path)) continue; // killed before it created the file

            Assert.Equal("ok", Prefs.IntegrityCheck(path));
            var log = new ListLog();
            // A kill must not look like damage: the store opens without a message, and the dead
            // writer no longer holds the save.
            var prefs = Prefs.Open(path, log);
            try
            {
                Assert.Empty(log.Lines);
                // Each action writes one counter to positions0 to 11 and, as text, to status0 to
                // 10. If counter is 57, one key still at 56 would mean half an action reached the
                // file.
                int counter = prefs.GetInt("positions0", -1);
                string text = counter.ToString(CultureInfo.InvariantCulture);
                for (int i = 0; i <= 11; i++)
                    Assert.True(counter == prefs.GetInt("positions" + i, -1), $"positions{i} differs from positions0={counter} ({context})");
                for (int i = 0; i <= 10; i++)
                    Assert.True(text == prefs.GetString("status" + i, "missing"), $"status{i} differs from positions0={counter} ({context})");
                // Equal is allowed, as the writer may die before its first action; lower would
                // mean a committed action was lost.
                Assert.True(counter >= last, $"counter went back from {last} to {counter} ({context})");
                if (counter > last) advanced++;
                last = counter;
            }
            finally
            {
                // The save must be free before the next run's writer opens it; otherwise that one
                // would only be a reader.
                Prefs.Close(prefs);
            }
        }

        // The kills must have landed while actions were being written.
        Assert.True(advanced >= Runs / 4, $"only {advanced} of {Runs} runs wrote anything (seed {seed})");
    }
}
