using System.Diagnostics;
using System.Globalization;
using Solune.Engine;

namespace Solune.Engine.Tests;

/// Two copies of the game on one save: only the first writes; the second
/// reads the save and writes nothing, and the lock dies with its holder.
public sealed class OneGamePerSaveTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string DbPath => _dir.File("prefs.db");

    private const string NoRuntimeLocking = "DOTNET_SYSTEM_IO_DISABLEFILELOCKING";

    private bool _runtimeLockingOff;

    private ProcessStartInfo Writer(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(PreferencesKillTests.WriterPath());
        foreach (string a in args) start.ArgumentList.Add(a);
        if (_runtimeLockingOff) start.Environment[NoRuntimeLocking] = "1";
        return start;
    }

    /// Runs a one-action child to its end: what it said it got, and its log.
    private (string Seen, string Errors) Probe(string mode, string path)
    {
        using var child = Process.Start(Writer(mode, path))!;
        var errors = Collect(child);
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the probe did not finish");
        child.WaitForExit();
        Assert.True(child.ExitCode == 0, errors.ToString());
        return (output.Trim(), errors.ToString());
    }

    private static System.Text.StringBuilder Collect(Process child)
    {
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        return errors;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the runtime's own file locking switched off in both
    public void A_second_process_on_a_running_save_reads_it_writes_nothing_and_a_killed_holder_frees_it(bool runtimeLockingOff)
    {
        _runtimeLockingOff = runtimeLockingOff;
        // The first copy plays on: every action writes 23 keys with one counter.
        using var first = Process.Start(Writer(DbPath))!;
        var firstErrors = Collect(first);
        try
        {
            string? ready = first.StandardOutput.ReadLine();
            Assert.True(ready == "ready 0", $"writer said '{ready}'");

            // The second begins a new game: before, this erased the first's
            // progress under it and then mixed the two in the file.
            var (seen, errors) = Probe("newgame", DbPath);
            Assert.Equal("persistent=False problem=OtherCopy marker=-1", seen);
            Assert.Contains("another copy of the game (process " + first.Id.ToString(CultureInfo.InvariantCulture) + ")", errors);
            Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.False(first.HasExited);
        }
        finally
        {
            // SIGKILL: no chance to unlock or tidy anything.
            first.Kill();
            first.WaitForExit();
        }
        Assert.True(File.Exists(DbPath + ".lock"), firstErrors.ToString());

        Assert.Equal("ok", Prefs.IntegrityCheck(DbPath));
        var rows = Prefs.ReadCommitted(DbPath);
        Assert.False(rows.ContainsKey("marker"));
        long counter = (long)rows["positions0"];
        Assert.True(counter > 0, "the first copy wrote nothing");
        for (int i = 0; i <= 11; i++) Assert.Equal(counter, rows["positions" + i.ToString(CultureInfo.InvariantCulture)]);
        for (int i = 0; i <= 10; i++) Assert.Equal(counter.ToString(CultureInfo.InvariantCulture), rows["status" + i.ToString(CultureInfo.InvariantCulture)]);

        // The lock went with the killed process: the next copy saves.
        var (after, afterErrors) = Probe("probe", DbPath);
        Assert.Equal("persistent=True problem=None marker=-1", after);
        Assert.Equal("", afterErrors);
        Assert.Equal(99L, Prefs.ReadCommitted(DbPath)["marker"]);
    }

    [Fact]
    public void Within_one_process_a_second_store_on_an_open_save_is_a_reader_too()
    {
        var log = new ListLog();
        var first = Prefs.Open(DbPath, log);
        try
        {
            first.SetInt("marker", 1);
            first.Commit();
            Assert.Equal(Environment.ProcessId, SaveLock.ReadOwner(DbPath + ".lock"));

            var second = Prefs.Open(DbPath, log);
            Assert.IsType<MemoryPreferences>(second);
            Assert.Equal((false, SaveProblem.OtherCopy, 1), (second.Persistent, second.Problem, second.GetInt("marker")));
            Assert.Contains("can be continued here", Assert.Single(log.Lines).Line);
            second.DeleteAll();
            second.SetInt("marker", 2);
            second.Commit();
            Prefs.Close(second);

            first.SetInt("other", 3);
            first.Commit();
            var rows = Prefs.ReadCommitted(DbPath);
            Assert.Equal((1L, 3L), (rows["marker"], rows["other"]));
            Assert.Null(SaveLock.TryTake(DbPath, out int owner));
            Assert.Equal(Environment.ProcessId, owner);
        }
        finally
        {
            Prefs.Close(first);
        }
        using (var taken = SaveLock.TryTake(DbPath, out _)) Assert.NotNull(taken);
    }
}
