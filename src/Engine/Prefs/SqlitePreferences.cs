using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Solune.Engine;

/// Preferences kept in one SQLite file. Reads come from an in-memory copy, so
/// a write is visible at once; writes go into a transaction that Commit ends,
/// so the file only ever holds the state between two player actions.
/// A damaged file is moved aside and replaced by a fresh one; when nothing can
/// be written at all the game gets a MemoryPreferences instead. Neither stops
/// the game. Not thread-safe: the game touches preferences from its main loop.
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    private readonly string _path;
    private readonly ILog _log;
    private readonly MemoryPreferences _values;
    private PrefsFile? _file; // null once the disk has failed us mid-session
    private bool _disposed;

    private SqlitePreferences(string path, ILog log, PrefsFile file, MemoryPreferences values)
    {
        _path = path;
        _log = log;
        _file = file;
        _values = values;
    }

    public bool Persistent => _file is not null;

    public SaveProblem Problem { get; private set; } = SaveProblem.None;

    /// Opens (or creates) the store at filePath. Never throws for a bad file or
    /// an unwritable folder; `now` stamps the name a damaged file is moved to.
    /// Only damage (what SQLite calls corrupt or not a database, a failed
    /// integrity check, a layout not ours) moves a file aside; any other
    /// failure leaves it as it is and the game runs without saving, on the
    /// saved values where they can be read.
    public static IPreferences Open(string filePath, ILog log, Func<DateTime> now)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(now);

        string path = Path.GetFullPath(filePath);
        if (Path.GetFileName(path).Length == 0)
            throw new ArgumentException($"'{filePath}' names a folder, not a preferences file.", nameof(filePath));
        string folder = Path.GetDirectoryName(path)!;

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences folder '{folder}' cannot be created or written ({e.Message}); progress will not be saved this session.");
            return new MemoryPreferences(SaveProblem.NotWritable);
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
                return new SqlitePreferences(path, log, file, values);
            }
            catch (Exception e) when (e is SqliteException or DamagedFileException)
            {
                if (!IsDamage(e))
                {
                    connection?.Dispose();
                    return Unusable(path, folder, e, log);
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
        return Replace(path, problem, target, moved, log, now);
    }

    /// A file that is not damaged but cannot be used for saving: left as it
    /// is, and read where it can be so the saved game can still be continued.
    private static IPreferences Unusable(string path, string folder, Exception e, ILog log)
    {
        var reason = Classify(e);
        if (!File.Exists(path))
        {
            log.Error($"Preferences folder '{folder}' cannot be written ({e.Message}); progress will not be saved this session.");
            return new MemoryPreferences(reason);
        }
        var values = new MemoryPreferences(reason);
        if (reason != SaveProblem.InUse)
        {
            try
            {
                PrefsFile.ReadOnly(path, values);
                log.Error($"Preferences file '{path}' cannot be written ({e.Message}); left it as it is and read it: the saved game can be continued, but progress will not be saved this session.");
                return values;
            }
            catch (Exception readError) when (readError is SqliteException or DamagedFileException)
            {
                // Read without its journal a file can look damaged when the
                // journal holds what completes it, so it is still not moved.
                values = new MemoryPreferences(SaveProblem.Unreadable);
                log.Error($"Preferences file '{path}' cannot be used ({e.Message}; reading it: {readError.Message}); left it as it is; progress will not be saved this session.");
                return values;
            }
        }
        log.Error($"Preferences file '{path}' cannot be used ({e.Message}); left it as it is; progress will not be saved this session.");
        return values;
    }

    /// Moves what is in the way aside (if not done yet) and starts a fresh file.
    private static IPreferences Replace(string path, string problem, string? target, bool moved, ILog log, Func<DateTime> now)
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
                log.Error($"Preferences file '{path}' {problem}, and it could not be moved aside ({e.Message}); progress will not be saved this session.");
                return new MemoryPreferences(SaveProblem.NotWritable);
            }
        }
        var fresh = new MemoryPreferences();
        try
        {
            var file = PrefsFile.Open(path, fresh);
            log.Error($"Preferences file '{path}' {problem}; moved it to '{target}' and started with fresh preferences.");
            return new SqlitePreferences(path, log, file, fresh);
        }
        catch (Exception e) when (e is SqliteException or DamagedFileException)
        {
            log.Error($"Preferences file '{path}' {problem}; moved it to '{target}', but a new file cannot be created there either ({e.Message}); progress will not be saved this session.");
            return new MemoryPreferences(e is SqliteException se ? Classify(se) : SaveProblem.NotWritable);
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
        if (_file is null) return;
        try
        {
            _file.DeleteAll();
        }
        catch (SqliteException e)
        {
            LoseDisk($"could not be written ({e.Message})", Classify(e));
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
        _file?.Dispose();
        _file = null;
        _disposed = true;
    }

    private void Write(string key, PrefValue value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        // The copy in memory first: whatever the disk does, the game keeps it.
        _values.Set(key, value);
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
        if (_file is null || !_file.InTransaction) return;

        // SQLite keeps writing to a file that was deleted under it, so check
        // before trusting the commit to land anywhere.
        if (!File.Exists(_path))
        {
            Recreate();
            return;
        }

        try
        {
            _file.Commit();
        }
        catch (SqliteException e)
        {
            LoseDisk($"could not be saved ({e.Message})", Classify(e));
        }
    }

    private void Recreate()
    {
        CloseFile();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // Whatever the new file holds is replaced by what the game holds.
            var file = PrefsFile.Open(_path, new MemoryPreferences());
            try
            {
                file.ReplaceAll(_values.Entries);
            }
            catch
            {
                file.Dispose();
                throw;
            }
            _file = file;
            _log.Error($"Preferences file '{_path}' was removed while the game was running; wrote the current progress to a new file there.");
        }
        catch (Exception e) when (e is SqliteException or DamagedFileException or IOException or UnauthorizedAccessException)
        {
            Problem = e is SqliteException se ? Classify(se) : SaveProblem.NotWritable;
            _log.Error($"Preferences file '{_path}' was removed while the game was running and cannot be created again ({e.Message}); progress is kept in memory only and will not be saved this session.");
        }
    }

    // One line, then memory only: a disk that failed once is not retried every frame.
    private void LoseDisk(string what, SaveProblem problem)
    {
        CloseFile();
        Problem = problem;
        _log.Error($"Preferences file '{_path}' {what}; progress is kept in memory only and will not be saved this session.");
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

    private static SaveProblem Classify(Exception e) => e is SqliteException se
        ? se.SqliteErrorCode switch
        {
            SqliteCode.Busy or SqliteCode.Locked => SaveProblem.InUse,
            SqliteCode.Full => SaveProblem.DiskFull,
            SqliteCode.NoMemory => SaveProblem.Unreadable,
            _ => SaveProblem.NotWritable,
        }
        : SaveProblem.NotWritable;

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
    public const int Full = 13;
    public const int NotADatabase = 26;
}
