/*
 * Tests that the save file survives a kill of the game at a random moment. The script is first
 * played in this process, reading the file after each action to get the list of expected states.
 * Child processes then play the same script on files of their own and are killed, several at a
 * time. Once they have all ended, each file is matched against the expected states around the last
 * action its child reported, then opened by the real game through the title's continue button.
 * Mismatches are gathered as text in the report, so one bad run does not stop the series.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Solune.Engine;
using Solune.Game;

namespace Solune.PrefsWriter;

/// What a series of kills found.
public sealed record KillReport(int Kills, int DuringActions, int Continued, IReadOnlyList<string> Failures);

/// Starts the game as a child process playing PlayScript, kills it at random
/// moments and checks each file: sound, holding exactly the state after the
/// last action the child finished or the one it was in, and continued from by
/// the real game.
public static class KillDriver
{
    /// <summary>
    /// Each run adds at most one failure. A run whose file matches the state before the first
    /// action adds neither a failure nor a continue, so Continued can be below Kills with nothing
    /// wrong.
    /// </summary>
    public static KillReport Run(int kills, string content, int seed, int parallel = 4)
    {
        content = Path.GetFullPath(content);
        var work = Path.Combine(Path.GetTempPath(), "solune-kill-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(work);
        try
        {
            // This must come before the kills: it supplies the states to compare with and the
            // script's playing time, from which the moment of each kill is scaled.
            var (states, seconds) = ExpectedStates(content, work);
            var failures = new List<string>();
            int during = 0, continued = 0;
            var random = new Random(seed);
            // Drawn up front, so a seed gives the same series however the runs interleave:
            // the action after which to strike (-1: once the title is up), and how far into the next.
            var targets = Enumerable.Range(0, kills).Select(_ => (random.Next(-1, PlayScript.Actions.Length), random.NextDouble())).ToArray();
            double perAction = seconds / PlayScript.Actions.Length;
            var results = new (int lastDone, Dictionary<string, object>? rows, string? failure)[kills];
            // Each run writes its own slot of results and its own directory, so this needs no
            // lock. The shared lists and counters are touched only in the loop afterwards, which
            // also keeps failures in run order.
            Parallel.For(0, kills, new ParallelOptions { MaxDegreeOfParallelism = parallel }, run =>
                results[run] = KillOnce(run, content, Path.Combine(work, $"run{run}"), targets[run].Item1, targets[run].Item2, perAction));

            for (int run = 0; run < kills; run++)
            {
                var (lastDone, rows, failure) = results[run];
                string where = $"run {run} (seed {seed}, last action done {lastDone})";
                if (failure != null) { failures.Add($"{where}: {failure}"); continue; }
                // Counts kills after the first action was reported and before the last one was, by
                // what the child printed rather than by the target drawn for it.
                if (lastDone >= 0 && lastDone < PlayScript.Actions.Length - 1) during++;
                // states[k] is the file after k actions; the child had finished lastDone + 1.
                int done = lastDone + 1;
                // Two states are allowed because an action may be committed before its "done" line
                // is out. With lastDone 3, done is 4 and the file may equal states[4] or
                // states[5]; after the last action only the final state is left, as the next index
                // is past the list.
                int match = Enumerable.Range(done, 2).Where(k => k < states.Count).FirstOrDefault(k => Same(states[k], rows!), -1);
                if (match < 0)
                {
                    failures.Add($"{where}: the file holds {Show(rows!)}, expected {Show(states[done])}" +
                        (done + 1 < states.Count ? $" or {Show(states[done + 1])}" : ""));
                    continue;
                }
                string? view = ContinueOn(content, Path.Combine(work, $"run{run}", "prefs.db"));
                // A file without a saved view is expected to continue on Scene1.
                string wanted = states[match].TryGetValue("presentScene", out var v) ? (string)v : "Scene1";
                if (match > 0 && view != wanted) failures.Add($"{where}: continuing shows {view ?? "no view"}, not {wanted}");
                else if (match > 0) continued++;
            }
            return new KillReport(kills, during, continued, failures);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// The committed file after each whole number of actions, and how long the script takes.
    static (List<Dictionary<string, object>> states, double seconds) ExpectedStates(string content, string work)
    {
        var dir = Path.Combine(work, "expected");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.db");
        var log = new ListLog();
        var prefs = SqlitePreferences.Open(path, log, () => DateTime.UnixEpoch);
        try
        {
            var world = PlayScript.NewWorld(prefs, content, log);
            PlayScript.Start(world);
            // Index 0 is the file with the title up and no action done, so the list has one entry
            // more than the script has actions. The game still has the file open, so this second
            // connection sees only what has been committed.
            var states = new List<Dictionary<string, object>> { ReadCommitted(path) };
            var clock = new Stopwatch();
            foreach (var tap in PlayScript.Actions)
            {
                // The clock runs only while the game plays; reading the file back is left out of
                // the time per action.
                clock.Start();
                PlayScript.Perform(world, tap);
                clock.Stop();
                states.Add(ReadCommitted(path));
            }
            if (log.Errors.Count > 0) throw new InvalidOperationException("the script does not play cleanly: " + string.Join("; ", log.Errors));
            return (states, clock.Elapsed.TotalSeconds);
        }
        finally
        {
            ((IDisposable)prefs).Dispose();
        }
    }

    /// <summary>
    /// Returns the last action reported (-1 for none), the rows, and a failure; rows are null
    /// whenever a failure is given.
    /// </summary>
    static (int, Dictionary<string, object>?, string?) KillOnce(int run, string content, string dir, int after, double fraction, double perAction)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.db");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(KillDriver).Assembly.Location);
        start.ArgumentList.Add("play");
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(content);
        using var child = Process.Start(start)!;
        var lines = new List<string>();
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        string wanted = after < 0 ? "ready" : "done " + after.ToString(CultureInfo.InvariantCulture);
        using var reached = new ManualResetEventSlim();
        // Keeps reading until the child's output closes, so the child cannot block on a full pipe,
        // and sets the event when the wanted line arrives.
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                lock (lines) lines.Add(line);
                if (line == wanted) reached.Set();
            }
        });
        try
        {
            if (run % 5 != 0)
            {
                // Mid-game: somewhere in the action after `after`, or in the idle after the last.
                if (!reached.Wait(TimeSpan.FromSeconds(60))) return (-1, null, $"the child never said '{wanted}': " + errors);
                var wait = Stopwatch.StartNew();
                // The reach is one and a half mean actions, so slow actions are hit late too and a
                // kill may land in a later one. With perAction 0.2 s and fraction 0.5 the wait is
                // 0.15 s.
                double seconds = fraction * perAction * 1.5;
                while (wait.Elapsed.TotalSeconds < seconds) Thread.SpinWait(50);
            }
            else
            {
                // Anywhere from start-up through opening the file.
                Thread.Sleep(TimeSpan.FromSeconds(fraction * 0.6));
            }
        }
        finally
        {
            // In the finally block, so a child that never reached its line is killed as well, and
            // the file is read only after the process has gone.
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
        }
        // Lines printed just before the kill may still be in the pipe. Missing them would make
        // lastDone too low and a good file look too far ahead.
        reader.Wait(TimeSpan.FromSeconds(30));
        int lastDone = -1;
        lock (lines)
        {
            foreach (var l in lines)
                if (l.StartsWith("done ", StringComparison.Ordinal)) lastDone = int.Parse(l[5..], CultureInfo.InvariantCulture);
        }
        if (errors.Length > 0 && errors.ToString().Contains("[Error]")) return (lastDone, null, "the child logged errors: " + errors);
        // A missing file is accepted as empty only if no action was reported; after that it counts
        // as lost.
        if (!File.Exists(path)) return (lastDone, lastDone < 0 ? [] : null, lastDone < 0 ? null : "the file is gone");
        string check = IntegrityCheck(path);
        if (check != "ok") return (lastDone, null, "integrity check: " + check);
        return (lastDone, ReadCommitted(path), null);
    }

    /// The real game on a killed child's file: title, continue, the view it shows.
    static string? ContinueOn(string content, string path)
    {
        var log = new ListLog();
        var prefs = SqlitePreferences.Open(path, log, () => DateTime.UnixEpoch);
        try
        {
            var world = PlayScript.NewWorld(prefs, content, log);
            PlayScript.Start(world);
            // Without an active continue button there is nothing to resume, and the null is
            // reported as "no view".
            if (world.Find("buttons")?.Find("continue") is not { ActiveSelf: true }) return null;
            PlayScript.Perform(world, new PlayerTap("scene", "buttons/continue", 60));
            return world.Find("Move")?.GetComponent<Move>()?.now?.Name;
        }
        finally
        {
            ((IDisposable)prefs).Dispose();
        }
    }

    /// <summary>
    /// ReadWrite does not create a missing file, so callers check or know that it exists. Without
    /// pooling, disposing the connection really closes the file, which can then be deleted.
    /// </summary>
    static SqliteConnection Raw(string path)
    {
        // Read-write, as the game opens it: the first opener after a kill recovers the journal.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static Dictionary<string, object> ReadCommitted(string path)
    {
        var rows = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return rows;
        using var connection = Raw(path);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'";
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return rows; // killed while creating it
        cmd.CommandText = "SELECT key, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) rows[reader.GetString(0)] = reader.GetValue(1);
        return rows;
    }

    static string IntegrityCheck(string path)
    {
        using var connection = Raw(path);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>
    /// Equal counts plus every key of a found in b means the same keys on both sides. Values must
    /// match in type too: a stored integer 1 differs from the text "1".
    /// </summary>
    static bool Same(Dictionary<string, object> a, Dictionary<string, object> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && Equals(v, kv.Value));

    /// <summary>
    /// Sorted by key, so the found and expected states in a failure message line up.
    /// </summary>
    static string Show(Dictionary<string, object> rows) =>
        "{" + string.Join(", ", rows.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => $"{r.Key}={r.Value}")) + "}";

    sealed class ListLog : ILog
    {
        public List<string> Errors { get; } = [];
        public void Write(LogLevel level, string line) { if (level == LogLevel.Error) lock (Errors) Errors.Add(line); }
    }
}
