/*
 * Times four uses of a preferences file in a temporary folder and prints the results in
 * milliseconds. MeasureStore and MeasureOpen go through SqlitePreferences, while MeasureAutocommit
 * and MeasureSyncFull send the same rows as raw SQL over a connection from RawStore. The shared
 * key arrays keep the 23 writes alike in all three write measurements, so a change to one path's
 * writes must be made in the other too. Run goes through the whole set twice, on new files each
 * time, and the second pass overwrites the figures of the first.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Solune.Engine;

namespace Solune.Bench;

/// What one player action costs the preferences store: the 23 writes the
/// game makes per tap plus the commit, on a real file, against the same
/// writes each committed on its own.
public static class PrefsBench
{
    private const int Actions = 500;
    /// <summary>
    /// Actions run but not recorded at the start of each write measurement, so the store's loop
    /// turns 550 times for 500 samples. MeasureOpen has no such lead-in.
    /// </summary>
    private const int WarmUp = 50;
    private const int SyncFullActions = 200;
    private const int Opens = 50;
    /// <summary>
    /// Only printed beside the median; nothing here compares the two or fails on it.
    /// </summary>
    private const double GoalMs = 2.0;

    public static void Run(TextWriter output)
    {
        // The GUID keeps runs that overlap in time out of each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "solune-prefsbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new BenchLog(output);
            List<double> action = [], commitOnly = [];
            double autocommit = 0, syncFull = 0, open = 0;
            // The first round only warms the JIT up; the second is reported.
            for (int round = 0; round < 2; round++)
            {
                // Gives each round its own files, such as 0-store.db and 1-store.db, so the
                // reported round does not start from rows the warm-up round left.
                string prefix = Path.Combine(folder, round.ToString(CultureInfo.InvariantCulture) + "-");
                (action, commitOnly) = MeasureStore(prefix + "store.db", log);
                autocommit = MeasureAutocommit(prefix + "autocommit.db", log);
                syncFull = MeasureSyncFull(prefix + "syncfull.db", log);
                open = MeasureOpen(prefix + "open.db", log);
            }

            double actionMedian = Median(action);
            Line(output, "prefs.commit23.median_ms", actionMedian, $"(goal <= {GoalMs.ToString("0.0", CultureInfo.InvariantCulture)})");
            Line(output, "prefs.commit23.p95_ms", Percentile(action, 0.95));
            Line(output, "prefs.commit23.commit_only_median_ms", Median(commitOnly));
            Line(output, "prefs.autocommit23.median_ms", autocommit, "(same 23 writes, one commit each)");
            // Below 1 means one commit for the whole action is cheaper: 0.5 ms against 5 ms prints
            // 0.100.
            Line(output, "prefs.commit23.vs_autocommit_ratio", actionMedian / autocommit);
            Line(output, "prefs.commit23_sync_full.median_ms", syncFull, "(what synchronous=FULL would cost)");
            Line(output, "prefs.open_200keys.median_ms", open, "(open, integrity check, load, close)");
        }
        finally
        {
            // Recursive, since the databases are still inside. It runs after a failed measurement
            // too, and relies on every connection being closed by then, as Windows refuses to
            // delete open files.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The names run from status0 to status10 and, below, positions0 to positions11: 11 + 12 makes
    /// the 23 writes of an action.
    /// </summary>
    private static readonly string[] StatusKeys = Keys("status", 11);
    private static readonly string[] PositionKeys = Keys("positions", 12);

    private static string[] Keys(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => prefix + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static (List<double> Action, List<double> CommitOnly) MeasureStore(string path, ILog log)
    {
        var prefs = SqlitePreferences.Open(path, log, () => DateTime.Now);
        var action = new List<double>(Actions);
        var commitOnly = new List<double>(Actions);
        try
        {
            for (int n = 0; n < WarmUp + Actions; n++)
            {
                // The span takes in formatting the number, as it does in WriteAction, so the paths
                // carry the same extra work.
                long start = Stopwatch.GetTimestamp();
                string text = n.ToString(CultureInfo.InvariantCulture);
                foreach (string key in StatusKeys) prefs.SetString(key, text);
                foreach (string key in PositionKeys) prefs.SetInt(key, n);
                // Splits the span: the action sample runs from start to end, the commit sample
                // only from here to end.
                long beforeCommit = Stopwatch.GetTimestamp();
                prefs.Commit();
                long end = Stopwatch.GetTimestamp();
                // Skipped after the commit, so warm-up actions do the full work and only their
                // times are dropped.
                if (n < WarmUp) continue;
                action.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
                commitOnly.Add(Stopwatch.GetElapsedTime(beforeCommit, end).TotalMilliseconds);
            }
            // Asked after the loop, so that a fallback during the writes is caught as well as one
            // on opening. The throw keeps meaningless figures from being returned.
            if (!prefs.Persistent) throw new InvalidOperationException("the store fell back to memory; the numbers would mean nothing");
        }
        finally
        {
            ((IDisposable)prefs).Dispose();
        }
        return (action, commitOnly);
    }

    /// The naive way: every write its own statement, committed on its own.
    private static double MeasureAutocommit(string path, ILog log)
    {
        using var connection = RawStore(path, log, syncFull: false);
        using var upsert = Upsert(connection, out var key, out var type, out var value);
        var times = new List<double>(Actions);
        for (int n = 0; n < WarmUp + Actions; n++)
        {
            long start = Stopwatch.GetTimestamp();
            // No transaction is open, so SQLite commits each of the 23 statements by itself, and
            // one sample holds 23 commits.
            WriteAction(upsert, key, type, value, n);
            if (n >= WarmUp) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return Median(times);
    }

    /// The store's way, one transaction per action, but with an fsync per commit.
    private static double MeasureSyncFull(string path, ILog log)
    {
        using var connection = RawStore(path, log, syncFull: true);
        using var upsert = Upsert(connection, out var key, out var type, out var value);
        var times = new List<double>(SyncFullActions);
        for (int n = 0; n < WarmUp + SyncFullActions; n++)
        {
            long start = Stopwatch.GetTimestamp();
            // Not deferred, so the write lock is taken at the start and not at the first upsert.
            // If a write throws, leaving the block without Commit rolls the action back.
            using (var tx = connection.BeginTransaction(deferred: false))
            {
                // Microsoft.Data.Sqlite refuses to execute a command whose Transaction is not the
                // one open on its connection, so the shared command is bound anew for each action.
                upsert.Transaction = tx;
                WriteAction(upsert, key, type, value, n);
                tx.Commit();
            }
            upsert.Transaction = null;
            if (n >= WarmUp) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return Median(times);
    }

    private static double MeasureOpen(string path, ILog log)
    {
        // Fills the file with 200 keys of 40 characters each, then closes it before timing, so
        // each timed open finds the same content.
        var seed = SqlitePreferences.Open(path, log, () => DateTime.Now);
        for (int i = 0; i < 200; i++)
            seed.SetString("key" + i.ToString(CultureInfo.InvariantCulture), new string('v', 40));
        ((IDisposable)seed).Dispose();

        var times = new List<double>(Opens);
        for (int n = 0; n < Opens; n++)
        {
            long start = Stopwatch.GetTimestamp();
            var prefs = SqlitePreferences.Open(path, log, () => DateTime.Now);
            ((IDisposable)prefs).Dispose();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return Median(times);
    }

    /// <summary>
    /// Reuses one command and only swaps parameter values, so no SQL text is built per write. The
    /// keys, their order and the values match what MeasureStore hands to the store.
    /// </summary>
    private static void WriteAction(SqliteCommand upsert, SqliteParameter key, SqliteParameter type, SqliteParameter value, int n)
    {
        string text = n.ToString(CultureInfo.InvariantCulture);
        foreach (string k in StatusKeys)
        {
            key.Value = k;
            type.Value = "string";
            value.Value = text;
            upsert.ExecuteNonQuery();
        }
        foreach (string k in PositionKeys)
        {
            key.Value = k;
            type.Value = "int";
            value.Value = (long)n;
            upsert.ExecuteNonQuery();
        }
    }

    /// A file laid out by the store itself, then opened directly with the
    /// same journal settings so only the commit pattern differs.
    private static SqliteConnection RawStore(string path, ILog log, bool syncFull)
    {
        ((IDisposable)SqlitePreferences.Open(path, log, () => DateTime.Now)).Dispose();
        // ReadWrite fails on a missing file instead of creating an empty one without the table.
        // Without pooling, Dispose really closes the file, which the folder's deletion needs.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        // The synchronous setting belongs to the connection and is not stored in the file, so it
        // has to be set here. In WAL mode FULL syncs the log at each commit, while NORMAL leaves
        // that to checkpoints.
        cmd.CommandText = syncFull ? "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL" : "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL";
        cmd.ExecuteNonQuery();
        return connection;
    }

    private static SqliteCommand Upsert(SqliteConnection connection, out SqliteParameter key, out SqliteParameter type, out SqliteParameter value)
    {
        var cmd = connection.CreateCommand();
        // The conflict clause needs key to be unique in the table. The first action inserts its
        // rows and later ones update them, so the table stops growing at 23 rows.
        cmd.CommandText =
            "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        key = cmd.Parameters.Add("$key", SqliteType.Text);
        type = cmd.Parameters.Add("$type", SqliteType.Text);
        // Has no declared type, unlike the other two, because it carries text for status rows and
        // an integer for position rows; the type follows the value at execution.
        value = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        return cmd;
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        // Picks a real sample without interpolating: of 500 values, 0.5 gives index 250 and 0.95
        // gives index 475. The Min keeps p = 1 on the last element; an empty list gives index -1
        // and throws.
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(p * sorted.Length))];
    }

    private static void Line(TextWriter output, string name, double value, string note = "") =>
        output.WriteLine($"{name} {value.ToString("0.000", CultureInfo.InvariantCulture)}{(note.Length > 0 ? " " + note : "")}");

    private sealed class BenchLog(TextWriter output) : ILog
    {
        /// <summary>
        /// The leading # sets log lines apart from the figure lines that share this output.
        /// </summary>
        public void Write(LogLevel level, string line) => output.WriteLine($"# prefs log {level}: {line}");
    }
}
