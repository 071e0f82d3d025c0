using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Solune.Engine;

/// The open SQLite file behind SqlitePreferences: one connection, the two
/// statements the store needs, and the transaction of the current action.
internal sealed class PrefsFile : IDisposable
{
    private const string Table = "prefs";
    private const long SchemaVersion = 1;

    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeString = "string";

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteParameter _key;
    private readonly SqliteParameter _type;
    private readonly SqliteParameter _value;
    private SqliteTransaction? _transaction;

    private PrefsFile(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            $"INSERT INTO {Table} (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        _key = _upsert.Parameters.Add("$key", SqliteType.Text);
        _type = _upsert.Parameters.Add("$type", SqliteType.Text);
        // No declared type: the value is bound as integer, real or text as it comes.
        _value = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = $"DELETE FROM {Table}";
    }

    public bool InTransaction => _transaction is not null;

    /// Opens or creates the file, checks it and loads every row into `into`.
    /// Throws SqliteException from SQLite, DamagedFileException when the file
    /// opens but fails the checks.
    public static PrefsFile Open(string path, MemoryPreferences into)
    {
        var connection = Connect(path);
        try
        {
            return Start(connection, into);
        }
        catch (Exception e) when (Note(e, connection))
        {
            throw; // not reached: Note only looks
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private const string ErrnoKey = "errno";

    /// Keeps on a SQLite error what the system said (errno), while the
    /// connection can still tell: SQLite reports a journal it cannot grow on a
    /// full disk as a plain I/O error. Always false, for use in a filter.
    public static bool Note(Exception e, SqliteConnection? connection)
    {
        if (e is not SqliteException se || connection?.Handle is not { IsInvalid: false } handle || e.Data.Contains(ErrnoKey))
            return false;
        // Only these errors set the connection's errno; any other would read a stale one.
        if (se.SqliteErrorCode is not (SqliteCode.IoError or SqliteCode.CantOpen or SqliteCode.Full)) return false;
        try
        {
            e.Data[ErrnoKey] = sqlite3_system_errno(handle.DangerousGetHandle());
        }
        catch (Exception lookup) when (lookup is DllNotFoundException or EntryPointNotFoundException) { }
        return false;
    }

    /// The errno behind a failure: noted on a SQLite error, carried by an
    /// IOException on Unix; 0 where unknown.
    public static int ErrnoOf(Exception e) => e switch
    {
        SqliteException when e.Data[ErrnoKey] is int errno => errno,
        IOException when OperatingSystem.IsLinux() && e.HResult is > 0 and < 4096 => e.HResult,
        _ => 0,
    };

    [DllImport("e_sqlite3")]
    private static extern int sqlite3_system_errno(nint db);

    /// The raw connection, before anything has been read from the file.
    public static SqliteConnection Connect(string path, bool readOnly = false)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // A pooled connection keeps the file open after Dispose, which
            // would keep a damaged file from being moved aside.
            Pooling = false,
            // Another copy of the game writing at the same moment: wait a little, not 30 s.
            DefaultTimeout = 2,
        }.ToString();
        return OpenConnection(connectionString);
    }

    private static SqliteConnection OpenConnection(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            return connection;
        }
        catch (Exception e) when (Note(e, connection))
        {
            throw;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// Checks the file behind `connection`, sets it up if new and loads it.
    /// Takes ownership of the connection only when it succeeds: on a damaged
    /// file the caller moves the files aside first and closes it afterwards,
    /// since SQLite removes the -wal/-shm companions when it closes.
    public static PrefsFile Start(SqliteConnection connection, MemoryPreferences into)
    {
        bool isNew = Check(connection);
        Prepare(connection, isNew);
        var file = new PrefsFile(connection);
        file.Load(into);
        return file;
    }

    /// Reads a file that cannot be written, without writing anything: the
    /// game can then continue the saved game although it cannot save more.
    /// Where even the journal is out of reach, reads the main file as it stands.
    public static void ReadOnly(string path, MemoryPreferences into)
    {
        try
        {
            using var connection = Connect(path, readOnly: true);
            ReadChecked(connection, into);
        }
        catch (SqliteException e) when (!IsDamageCode(e.SqliteErrorCode))
        {
            var uri = new UriBuilder { Scheme = Uri.UriSchemeFile, Host = "", Path = path, Query = "immutable=1" };
            using var connection = OpenConnection(new SqliteConnectionStringBuilder
            {
                DataSource = uri.Uri.AbsoluteUri,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            ReadChecked(connection, into);
        }
    }

    private static void ReadChecked(SqliteConnection connection, MemoryPreferences into)
    {
        if (Check(connection)) return; // nothing saved yet
        ReadRows(connection, into);
    }

    /// What SQLite itself says about a file that is not a database or is corrupt.
    public static bool IsDamageCode(int code) => code is SqliteCode.Corrupt or SqliteCode.NotADatabase;

    /// Checks that the file is sound and laid out as ours, writing nothing.
    /// True for an empty database that is ours to set up.
    private static bool Check(SqliteConnection connection)
    {
        string check = Scalar(connection, "PRAGMA integrity_check");
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            throw new DamagedFileException($"is corrupt (integrity check: {check})");

        bool hasTable = false;
        using (var cmd = connection.CreateCommand())
        {
            // Anything else named like our table, or a trigger on it, would
            // change what our reads and writes do.
            cmd.CommandText = "SELECT type, name FROM sqlite_master WHERE name = $table OR tbl_name = $table";
            cmd.Parameters.AddWithValue("$table", Table);
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                string type = reader.GetString(0), name = reader.GetString(1);
                if (type == "table" && name == Table) hasTable = true;
                else if (type != "index")
                    throw new DamagedFileException($"holds a {type} '{name}' that is not part of a preferences file");
            }
        }
        long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (!hasTable)
        {
            long objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture);
            if (objects == 0 && version == 0) return true;
            throw new DamagedFileException($"is a database of another kind (no '{Table}' table)");
        }

        var columns = new Dictionary<string, long>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name, pk FROM pragma_table_info($table)";
            cmd.Parameters.AddWithValue("$table", Table);
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns[reader.GetString(0)] = reader.GetInt64(1);
        }
        bool ours = columns.Count == 3 && columns.TryGetValue("key", out long keyPk) && keyPk == 1
            && columns.TryGetValue("type", out long typePk) && typePk == 0
            && columns.TryGetValue("value", out long valuePk) && valuePk == 0;
        if (!ours)
            throw new DamagedFileException($"holds a '{Table}' table of another layout ({string.Join(", ", columns.Select(c => c.Value > 0 ? c.Key + " (key)" : c.Key))})");
        if (version != SchemaVersion)
            throw new DamagedFileException($"has schema version {version.ToString(CultureInfo.InvariantCulture)}, not {SchemaVersion.ToString(CultureInfo.InvariantCulture)}");
        return false;
    }

    private static void Prepare(SqliteConnection connection, bool isNew)
    {
        // WAL: a commit is one append to the journal, and a process killed at
        // any point leaves the last committed action intact.
        // synchronous=NORMAL: with WAL the commit is in the OS once COMMIT
        // returns, so a killed game loses nothing; only a power cut can roll
        // back the last few actions, never corrupt the file. FULL would add an
        // fsync to every tap for that case alone.
        // SQLite quietly opens a file it may not write read-only; find out now,
        // not at the first tap.
        if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            throw new SqliteException("the file is read-only", SqliteCode.ReadOnly);
        string mode = Scalar(connection, "PRAGMA journal_mode=WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new SqliteException($"the journal cannot be switched to WAL (still '{mode}')", SqliteCode.ReadOnly);
        Execute(connection, "PRAGMA synchronous=NORMAL");

        if (!isNew) return;
        using var tx = connection.BeginTransaction(deferred: false);
        Execute(connection,
            $"CREATE TABLE IF NOT EXISTS {Table} (" +
            "key TEXT NOT NULL PRIMARY KEY, " +
            // No CHECK on the type: it tripled the cost of a write, and Load
            // already skips any row it cannot read.
            "type TEXT NOT NULL, " +
            // Deliberately untyped: any declared type would give the column an
            // affinity that turns the string "007" into the number 7.
            "value" +
            ") WITHOUT ROWID", tx);
        Execute(connection, $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)}", tx);
        tx.Commit();
    }

    private void Load(MemoryPreferences into) => ReadRows(_connection, into);

    private static void ReadRows(SqliteConnection connection, MemoryPreferences into)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT key, type, value FROM {Table}";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (TryRead(reader, out var key, out var value))
                into.Set(key, value);
        }
    }

    // A row edited by hand into something we never write is left out, not fatal.
    private static bool TryRead(SqliteDataReader reader, out string key, out PrefValue value)
    {
        key = "";
        value = default;
        if (reader.IsDBNull(0) || reader.IsDBNull(1)) return false;
        key = reader.GetString(0);

        object raw = reader.GetValue(2);
        switch (reader.GetString(1))
        {
            case TypeInt when raw is long l && l >= int.MinValue && l <= int.MaxValue:
                value = PrefValue.Of((int)l);
                return true;
            case TypeFloat when raw is double d:
                value = PrefValue.Of((float)d);
                return true;
            case TypeFloat when raw is long l:
                value = PrefValue.Of((float)l);
                return true;
            case TypeFloat when raw is DBNull:
                // SQLite stores NaN as NULL.
                value = PrefValue.Of(float.NaN);
                return true;
            case TypeString when raw is string s:
                value = PrefValue.Of(s);
                return true;
            default:
                return false;
        }
    }

    public void Write(string key, PrefValue value)
    {
        try
        {
            Upsert(key, value);
        }
        catch (Exception e) when (Note(e, _connection))
        {
            throw;
        }
    }

    private void Upsert(string key, PrefValue value)
    {
        Begin();
        _key.Value = key;
        (_type.Value, _value.Value) = value.Kind switch
        {
            PrefKind.Int => ((object)TypeInt, (object)(long)value.Int),
            PrefKind.Float => (TypeFloat, float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float),
            _ => (TypeString, value.Text!),
        };
        _upsert.ExecuteNonQuery();
    }

    public void DeleteAll()
    {
        try
        {
            Begin();
            _deleteAll.ExecuteNonQuery();
        }
        catch (Exception e) when (Note(e, _connection))
        {
            throw;
        }
    }

    /// Writes every entry in one transaction, after clearing the table.
    public void ReplaceAll(IEnumerable<KeyValuePair<string, PrefValue>> entries)
    {
        DeleteAll();
        foreach (var (key, value) in entries)
            Write(key, value);
        Commit();
    }

    public void Commit()
    {
        if (_transaction is null) return;
        var tx = _transaction;
        _transaction = null;
        _upsert.Transaction = null;
        _deleteAll.Transaction = null;
        try
        {
            tx.Commit();
        }
        catch (Exception e) when (Note(e, _connection))
        {
            throw;
        }
        finally
        {
            DisposeQuietly(tx);
        }
    }

    public void Dispose()
    {
        // An open transaction here is a failed action: let SQLite roll it back.
        if (_transaction is not null) DisposeQuietly(_transaction);
        _transaction = null;
        _upsert.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    private void Begin()
    {
        if (_transaction is not null) return;
        _transaction = _connection.BeginTransaction(deferred: false);
        _upsert.Transaction = _transaction;
        _deleteAll.Transaction = _transaction;
    }

    // Rolling back after an I/O error can fail in turn; the connection is
    // being dropped anyway.
    private static void DisposeQuietly(SqliteTransaction tx)
    {
        try
        {
            tx.Dispose();
        }
        catch (SqliteException) { }
        catch (InvalidOperationException) { }
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }
}
