using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Solune.Engine;

/// Preferences kept in one SQLite file. Reads come from an in-memory copy, so
/// a write is visible at once; writes go into a transaction that Commit ends,
/// so the file only ever holds the state between two player actions.
/// A damaged file is moved aside and replaced by a fresh one; when nothing can
/// be written at all the game gets a MemoryPreferences instead. Neither stops
/// the game. While the file cannot be written the copy in memory holds the
/// whole progress, and each later action that changes something tries again:
/// the first write that works writes all of it. Only one process writes a
/// save: the store holds the save's lock (SaveLock) while it may write, and a
/// second copy of the game reads the save without writing.
/// Not thread-safe: the game touches preferences from its main loop.
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    private readonly string _path;
    private readonly ILog _log;
    private readonly Func<DateTime> _now;
    private readonly MemoryPreferences _values;
    private PrefsFile? _file; // null while the disk fails us
    private SaveLock? _lock;
    private bool _wrote;      // something changed since the last commit
    private bool _failedNow;  // saving failed during the action being committed
    private bool _resumable = true;
    private bool _disposed;

    private SqlitePreferences(string path, ILog log, Func<DateTime> now, SaveLock held, PrefsFile? file, MemoryPreferences values, SaveProblem problem)
    {
        _path = path;
        _log = log;
        _now = now;
        _lock = held;
        _file = file;
        _values = values;
        Problem = problem;
    }

    public bool Persistent => _file is not null;

    public SaveProblem Problem { get; private set; } = SaveProblem.None;

    /// Opens (or creates) the store at filePath. Never throws for a bad file or
    /// an unwritable folder; `now` stamps the name a damaged file is moved to.
    /// Only damage (what SQLite calls corrupt or not a database, a failed
    /// integrity check, a layout not ours) moves a file aside; any other
    /// failure leaves it as it is and the game runs without saving, on the
    /// saved values where they can be read. `held` is the save's lock when the
    /// caller has already taken it (the store then owns it); otherwise the
    /// store takes it, and where another process holds it reads the save
    /// without ever writing it.
    public static IPreferences Open(string filePath, ILog log, Func<DateTime> now, SaveLock? held = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(now);

        string path = Path.GetFullPath(filePath);
        if (Path.GetFileName(path).Length == 0)
            throw new ArgumentException($"'{filePath}' names a folder, not a preferences file.", nameof(filePath));
        if (held is not null && held.Path != SaveLock.PathFor(path))
            throw new ArgumentException($"the lock '{held.Path}' is not the one of '{path}'.", nameof(held));
        string folder = Path.GetDirectoryName(path)!;

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held?.Dispose();
            log.Error($"Preferences folder '{folder}' cannot be created or written ({e.Message}); progress will not be saved this session.");
            return new MemoryPreferences(Classify(e));
        }

        if (held is null)
        {
            try
            {
                held = SaveLock.TryTake(path, out int owner);
                if (held is null) return OtherCopy(path, owner, log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No lock, no writing: whoever else opens this save could not tell we are here.
                return Unusable(path, folder, e, log, now, null);
            }
        }

        // Things we find in the way before SQLite even looks at the file.
        string? problem = null;
        if (Directory.Exists(path))
            problem = "is a folder, not a file";
        else if (!File.Exists(path) && (Exists(path + "-wal") || Exists(path + "-shm")))
            // A journal without its database would be replayed onto, or wiped
            // by, the new file; keep it out of the way instead.
            problem = "is missing but its -wal/-shm journal files were left behind";

        string? target = null;
        bool moved = false;
        if (problem is null)
        {
            SqliteConnection? connection = null;
            try
            {
                connection = PrefsFile.Connect(path);
                var values = new MemoryPreferences();
                var file = PrefsFile.Start(connection, values);
                return new SqlitePreferences(path, log, now, held, file, values, SaveProblem.None);
            }
            catch (Exception e) when (PrefsFile.Note(e, connection) || e is SqliteException or DamagedFileException)
            {
                if (!IsDamage(e))
                {
                    connection?.Dispose();
                    return Unusable(path, folder, e, log, now, held);
                }
                problem = Describe(e);

                // Move while SQLite still has the files open: closing the
                // connection would delete the -wal/-shm that belong to them.
                // Where open files cannot be renamed, try again once it is closed.
                try
                {
                    target = AsideName(path, now());
                    MoveAside(path, target);
                    moved = true;
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { }
                connection?.Dispose();
            }
        }
        return Replace(path, problem, target, moved, log, now, held);
    }

    /// The save belongs to another copy of the game: read it, never write it.
    private static MemoryPreferences OtherCopy(string path, int owner, ILog log)
    {
        string who = owner > 0 ? $"process {owner.ToString(CultureInfo.InvariantCulture)}" : "another process";
        var values = new MemoryPreferences(SaveProblem.OtherCopy);
        if (!File.Exists(path))
        {
            log.Error($"Preferences file '{path}' belongs to another copy of the game ({who}); progress will not be saved in this one.");
            return values;
        }
        try
        {
            PrefsFile.ReadOnly(path, values);
            log.Error($"Preferences file '{path}' belongs to another copy of the game ({who}); read it: the saved game can be continued here, but progress will not be saved in this copy.");
        }
        catch (Exception e) when (e is SqliteException or DamagedFileException)
        {
            values = new MemoryPreferences(SaveProblem.OtherCopy);
            log.Error($"Preferences file '{path}' belongs to another copy of the game ({who}) and cannot be read here ({e.Message}); progress will not be saved in this copy.");
        }
        return values;
    }

    /// A file that is not damaged but cannot be used for saving: left as it
    /// is, and read where it can be so the saved game can still be continued.
    /// Where it was read, the store tries again at later actions (a disk
    /// freed, a card made writable): what it holds in memory is then the
    /// whole progress. Without `held` (no lock could be had) it never writes.
    private static IPreferences Unusable(string path, string folder, Exception e, ILog log, Func<DateTime> now, SaveLock? held)
    {
        var reason = Classify(e);
        if (!File.Exists(path))
        {
            held?.Dispose();
            log.Error($"Preferences folder '{folder}' cannot be written ({e.Message}); progress will not be saved this session.");
            return new MemoryPreferences(reason);
        }
        if (reason != SaveProblem.InUse)
        {
            var read = new MemoryPreferences(reason);
            try
            {
                PrefsFile.ReadOnly(path, read);
                log.Error($"Preferences file '{path}' cannot be written ({e.Message}); left it as it is and read it: the saved game can be continued, but progress will not be saved until it can be written again.");
                if (held is null) return read;
                var values = new MemoryPreferences();
                foreach (var (key, value) in read.Entries) values.Set(key, value);
                return new SqlitePreferences(path, log, now, held, null, values, reason);
            }
            catch (Exception readError) when (readError is SqliteException or DamagedFileException)
            {
                // Read without its journal a file can look damaged when the
                // journal holds what completes it, so it is still not moved.
                held?.Dispose();
                log.Error($"Preferences file '{path}' cannot be used ({e.Message}; reading it: {readError.Message}); left it as it is; progress will not be saved this session.");
                return new MemoryPreferences(SaveProblem.Unreadable);
            }
        }
        held?.Dispose();
        log.Error($"Preferences file '{path}' cannot be used ({e.Message}); left it as it is; progress will not be saved this session.");
        return new MemoryPreferences(reason);
    }

    /// Moves what is in the way aside (if not done yet) and starts a fresh file.
    private static IPreferences Replace(string path, string problem, string? target, bool moved, ILog log, Func<DateTime> now, SaveLock held)
    {
        if (!moved)
        {
            try
            {
                target ??= AsideName(path, now());
                MoveAside(path, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                held.Dispose();
                log.Error($"Preferences file '{path}' {problem}, and it could not be moved aside ({e.Message}); progress will not be saved this session.");
                return new MemoryPreferences(SaveProblem.NotWritable);
            }
        }
        var fresh = new MemoryPreferences();
        try
        {
            var file = PrefsFile.Open(path, fresh);
            log.Error($"Preferences file '{path}' {problem}; moved it to '{target}' and started with fresh preferences.");
            return new SqlitePreferences(path, log, now, held, file, fresh, SaveProblem.None);
        }
        catch (Exception e) when (e is SqliteException or DamagedFileException)
        {
            held.Dispose();
            log.Error($"Preferences file '{path}' {problem}; moved it to '{target}', but a new file cannot be created there either ({e.Message}); progress will not be saved this session.");
            return new MemoryPreferences(e is SqliteException ? Classify(e) : SaveProblem.NotWritable);
        }
    }

    private static string Describe(Exception e) =>
        e is DamagedFileException ? e.Message : $"cannot be read as a preferences database ({e.Message})";

    public string GetString(string key, string defaultValue = "")
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.GetString(key, defaultValue);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.GetFloat(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.HasKey(key);
    }

    public void SetString(string key, string value) => Write(key, PrefValue.Of(value));

    public void SetInt(string key, int value) => Write(key, PrefValue.Of(value));

    public void SetFloat(string key, float value) => Write(key, PrefValue.Of(value));

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _values.DeleteAll();
        _wrote = true;
        if (_file is null) return;
        try
        {
            _file.DeleteAll();
        }
        catch (SqliteException e)
        {
            LoseDisk($"could not be erased ({e.Message})", Classify(e));
        }
    }

    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CommitPending();
    }

    public void Dispose()
    {
        if (_disposed) return;
        CommitPending();
        CloseFile();
        _lock?.Dispose();
        _lock = null;
        _disposed = true;
    }

    private void Write(string key, PrefValue value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        // The copy in memory first: whatever the disk does, the game keeps it.
        _values.Set(key, value);
        _wrote = true;
        if (_file is null) return;
        try
        {
            _file.Write(key, value);
        }
        catch (SqliteException e)
        {
            LoseDisk($"could not be written ({e.Message})", Classify(e));
        }
    }

    private void CommitPending()
    {
        // A retry at each later action that changes something, not at the
        // one that just failed nor at every frame.
        bool retry = _wrote && !_failedNow && _resumable;
        try
        {
            if (_file is null)
            {
                if (retry) Resume(removed: false);
                return;
            }

            // SQLite keeps writing to a file that was deleted under it, so check
            // before trusting the commit to land anywhere; at every commit, so a
            // file removed while nothing changed is back before the game quits.
            // The lock file goes with its folder, and another copy could lock a
            // new one there.
            if (!File.Exists(_path) || _lock is not { StillInPlace: true })
            {
                Resume(removed: true);
                return;
            }
            if (!_file.InTransaction) return;

            try
            {
                _file.Commit();
            }
            catch (SqliteException e)
            {
                LoseDisk($"could not be saved ({e.Message})", Classify(e));
            }
        }
        finally
        {
            _wrote = _failedNow = false;
        }
    }

    /// Opens the file afresh and writes the whole progress held in memory to
    /// it in one transaction; on failure stays on memory, saying why.
    private void Resume(bool removed)
    {
        CloseFile();
        try
        {
            if (_lock is not { StillInPlace: true })
            {
                _lock?.Dispose();
                _lock = null;
                _lock = SaveLock.TryTake(_path, out int owner);
                if (_lock is null)
                {
                    // Another copy has the save now: what it writes is its own game.
                    _resumable = false;
                    Fail(SaveProblem.OtherCopy, $"is now used by another copy of the game (process {owner.ToString(CultureInfo.InvariantCulture)})");
                    return;
                }
            }
            var file = OpenForResume();
            try
            {
                // Whatever the file holds is replaced by what the game holds.
                file.ReplaceAll(_values.Entries);
            }
            catch
            {
                file.Dispose();
                throw;
            }
            _file = file;
            Problem = SaveProblem.None;
            if (removed) _log.Error($"Preferences file '{_path}' was removed while the game was running; wrote the current progress to a new file there.");
            else _log.Info($"Preferences file '{_path}' can be written again; wrote the whole current progress to it.");
        }
        catch (Exception e) when (e is SqliteException or DamagedFileException or IOException or UnauthorizedAccessException)
        {
            Fail(Classify(e), removed
                ? $"was removed while the game was running and cannot be created again ({e.Message})"
                : $"still cannot be written ({e.Message})");
        }
    }

    private PrefsFile OpenForResume()
    {
        try
        {
            return PrefsFile.Open(_path, new MemoryPreferences());
        }
        catch (Exception e) when (IsDamage(e))
        {
            // What is there now is not ours to keep writing to; set it aside as at start.
            string target = AsideName(_path, _now());
            MoveAside(_path, target);
            _log.Error($"Preferences file '{_path}' {Describe(e)}; moved it to '{target}'.");
            return PrefsFile.Open(_path, new MemoryPreferences());
        }
    }

    private void LoseDisk(string what, SaveProblem problem)
    {
        CloseFile();
        _failedNow = true;
        Fail(problem, what);
    }

    // One line when saving stops or its reason changes; a disk that keeps
    // failing is not logged at every action.
    private void Fail(SaveProblem problem, string what)
    {
        bool news = Problem != problem;
        Problem = problem;
        if (news)
            _log.Error($"Preferences file '{_path}' {what}; progress is kept in memory and will not be saved until the file can be written again.");
    }

    private void CloseFile()
    {
        _file?.Dispose();
        _file = null;
    }

    // Only what SQLite or our checks call damage: a busy, locked, read-only
    // or unreadable file may well hold good progress.
    private static bool IsDamage(Exception e) =>
        e is DamagedFileException || (e is SqliteException se && PrefsFile.IsDamageCode(se.SqliteErrorCode));

    private static SaveProblem Classify(Exception e)
    {
        // SQLite says "disk I/O error" for a journal it cannot grow; the
        // system's own answer says whether the disk was full.
        if (PrefsFile.ErrnoOf(e) is NoSpace or OverQuota) return SaveProblem.DiskFull;
        return e is SqliteException se
            ? se.SqliteErrorCode switch
            {
                SqliteCode.Busy or SqliteCode.Locked => SaveProblem.InUse,
                SqliteCode.Full => SaveProblem.DiskFull,
                SqliteCode.NoMemory => SaveProblem.Unreadable,
                _ => SaveProblem.NotWritable,
            }
            : SaveProblem.NotWritable;
    }

    private const int NoSpace = 28, OverQuota = 122; // ENOSPC, EDQUOT

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// A free `<name>.bad-<stamp>[-n]`, with room for its -wal/-shm beside it.
    internal static string AsideName(string path, DateTime stamp)
    {
        string baseName = path + ".bad-" + stamp.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = baseName;
        for (int n = 2; Exists(target) || Exists(target + "-wal") || Exists(target + "-shm"); n++)
            target = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    /// Moves the file and its companions to `target`, keeping them paired so
    /// the moved copy can still be opened and examined. Whatever is already
    /// gone is skipped, so a second try finishes what a first one started.
    internal static void MoveAside(string path, string target)
    {
        MoveOne(path, target);
        MoveOne(path + "-wal", target + "-wal");
        MoveOne(path + "-shm", target + "-shm");
    }

    private static void MoveOne(string from, string to)
    {
        if (Directory.Exists(from))
            Directory.Move(from, to);
        else if (File.Exists(from))
            File.Move(from, to, overwrite: false);
    }
}

/// The file opened, but what is in it is not a usable preferences store.
internal sealed class DamagedFileException(string message) : Exception(message);

internal static class SqliteCode
{
    public const int Busy = 5;
    public const int ReadOnly = 8;
    public const int Locked = 6;
    public const int NoMemory = 7;
    public const int Corrupt = 11;
    public const int IoError = 10;
    public const int Full = 13;
    public const int CantOpen = 14;
    public const int NotADatabase = 26;
}
