/*
 * Checks where log lines end up. FileLog writes to a file and to a terminal writer, its FileOnly
 * log writes to the file alone, and RaylibLog carries raylib's trace messages into the ILog it was
 * given. Raylib and RaylibLog are reached through static calls, so a test that reads raylib lines
 * installs its own log first. Information lines are queued, which is why RaylibLog.Flush comes
 * before the checks. The rotation test leaves raylib out and fills FileLog directly.
 */
using Raylib_cs;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

public class LogTests
{
    [Fact]
    public void RaylibInformationGoesToTheFileOnlyWhileWarningsErrorsAndTheGamesLinesShowToo()
    {
        var dir = Paths.NewTempDir();
        // The test never makes the "state" folder, so FileLog has to create it for the read below
        // to succeed.
        var path = Path.Combine(dir, "state", "solune.log");
        var terminal = new StringWriter();
        using (var log = new FileLog(path, terminal))
        {
            // Raylib drops messages below its trace level itself, so Info must be let through for
            // the first message to arrive at all.
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            // The second log receives raylib's information lines, the first its warnings and
            // errors.
            RaylibLog.Install(log, log.FileOnly);
            Raylib.TraceLog(TraceLogLevel.Info, "TEXTURE: [ID 7] Texture loaded successfully");
            Raylib.TraceLog(TraceLogLevel.Warning, "TEXTURE: Failed to load texture");
            Raylib.TraceLog(TraceLogLevel.Error, "FILEIO: cannot open");
            log.Info("保存データ消去");
            log.Warning("no audio device");
            // Must come before the using block closes the log, or queued information lines could
            // be missing from the file.
            RaylibLog.Flush();
        }
        var file = File.ReadAllText(path);
        var shown = terminal.ToString();
        foreach (var (line, onTerminal) in new[]
        {
            ("[I] raylib: TEXTURE: [ID 7] Texture loaded successfully", false),
            ("[W] raylib: TEXTURE: Failed to load texture", true),
            ("[E] raylib: FILEIO: cannot open", true),
            ("[I] 保存データ消去", true),
            ("[W] no audio device", true),
        })
        {
            Assert.Contains(line, file);
            Assert.Equal(onTerminal, shown.Contains(line));
        }
        // Five lines were sent and one is held back, which leaves four. The count also catches a
        // doubled or stray line, which the Contains checks would let pass.
        Assert.Equal(4, shown.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Directory.Delete(dir, true);
    }

    // Each line: whether the information lines were asked for.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RaylibInformationReachesTheFileOnlyWhenAskedFor(bool asked)
    {
        var dir = Paths.NewTempDir();
        var path = Path.Combine(dir, "solune.log");
        var terminal = new StringWriter();
        using (var log = new FileLog(path, terminal))
        {
            RaylibLog.InstallFor(log, asked);
            Raylib.TraceLog(TraceLogLevel.Info, "TEXTURE: [ID 9] Texture loaded successfully");
            Raylib.TraceLog(TraceLogLevel.Warning, "TEXTURE: Failed to load texture");
            RaylibLog.Flush();
        }
        var file = File.ReadAllText(path);
        Assert.Equal(asked, file.Contains("[I] raylib: TEXTURE: [ID 9] Texture loaded successfully"));
        Assert.Contains("[W] raylib: TEXTURE: Failed to load texture", file);
        Assert.DoesNotContain("[ID 9]", terminal.ToString());
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Several threads write while the test reads, so both members lock the list and Lines returns
    /// a copy that can be walked while writing goes on.
    /// </summary>
    sealed class ListLog : ILog
    {
        readonly List<(LogLevel Level, string Line)> lines = [];
        public void Write(LogLevel level, string line) { lock (lines) lines.Add((level, line)); }
        public List<(LogLevel Level, string Line)> Lines { get { lock (lines) return [.. lines]; } }
    }

    [Fact]
    public void RaylibWarningsAreWrittenBeforeTheCallReturnsAndInformationLinesAllArriveInOrder()
    {
        var log = new ListLog();
        RaylibLog.Install(log);
        const int threads = 4, perThread = 300;
        // Workers only note a late line here, because an assertion thrown on their own thread
        // would end the process instead of failing the test.
        var late = new List<string>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                Raylib.TraceLog(TraceLogLevel.Info, $"T{t} line {i:D3}");
                if (i % 50 != 0) continue;
                // Reached at i = 0, 50, 100, 150, 200 and 250: warnings at 0, 100 and 200, errors
                // at the other three.
                Raylib.TraceLog(i % 100 == 0 ? TraceLogLevel.Warning : TraceLogLevel.Error, $"T{t} problem {i:D3}");
                // Already there: a warning or error never waits in the queue.
                if (!log.Lines.Any(l => l.Line == $"raylib: T{t} problem {i:D3}")) lock (late) late.Add($"T{t} {i}");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        RaylibLog.Flush();

        Assert.Empty(late);
        var lines = log.Lines;
        // 4 * 300 / 50 = 24 problems, six a thread. The "or" belongs to the pattern, so the text
        // check applies to both levels and other warnings are not counted.
        Assert.Equal(threads * perThread / 50, lines.Count(l => l.Level is LogLevel.Warning or LogLevel.Error && l.Line.Contains(" problem ")));
        for (int t = 0; t < threads; t++)
        {
            // Threads interleave freely, so order is only checked within one thread's lines.
            var mine = lines.Where(l => l.Level == LogLevel.Info && l.Line.StartsWith($"raylib: T{t} line ")).Select(l => l.Line).ToList();
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => $"raylib: T{t} line {i:D3}"), mine);
        }
    }

    [Theory]
    [InlineData(TraceLogLevel.Info)]
    [InlineData(TraceLogLevel.Warning)]
    public void AnOverlongRaylibLineIsCutNotLost(TraceLogLevel level)
    {
        var log = new ListLog();
        RaylibLog.Install(log);
        Raylib.TraceLog(level, new string('a', 10_000) + " end");
        RaylibLog.Flush();
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("raylib: aaaa", line.Line);
        // The message has 10,004 characters, so a line of at most 10,000 must have been cut, and
        // one of at least 1000 still says something.
        Assert.InRange(line.Line.Length, 1000, 10_000);
    }

    [Fact]
    public void TheFileKeepsAboutAMebibyteAndOneOlderFile()
    {
        var dir = Paths.NewTempDir();
        var path = Path.Combine(dir, "solune.log");
        var older = path + ".1";
        const long limit = 1 << 20;
        // Three runs of about a mebibyte each, the last line of each counted.
        int n = 0;
        for (int run = 0; run < 3; run++)
            using (var log = new FileLog(path, new StringWriter()))
                for (long bytes = 0; bytes < limit; bytes += 100)
                    log.FileOnly.Info($"line {n++:D8} " + new string('x', 60));
        // Three runs fill the file more than once, yet only one older file may remain.
        Assert.Equal(["solune.log", "solune.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(path).Length, 1, limit);
        // The older file was let go once the next line would not fit.
        Assert.InRange(new FileInfo(older).Length, limit - 200, limit);
        // Nothing lost between the two: the older file ends where the current one starts.
        var current = File.ReadAllLines(path);
        var before = File.ReadAllLines(older);
        Assert.Contains($"line {n - 1:D8} ", current[^1]);
        // The eight digits after "line " give the number the current file starts with. If that is
        // 00020000, the older file must end with 00019999.
        int first = int.Parse(current[0].Split("line ")[1][..8]);
        Assert.Contains($"line {first - 1:D8} ", before[^1]);

        // A run that starts on a full file starts it afresh, the full one kept as the older.
        File.WriteAllText(path, new string('x', (int)limit - 1) + "\n");
        using (var log = new FileLog(path, new StringWriter()))
            log.FileOnly.Info("fresh start");
        Assert.EndsWith("fresh start", File.ReadAllText(path).Trim());
        Assert.Single(File.ReadAllLines(path));
        // Exactly the limit: the full file itself was moved here, replacing the older one from the
        // runs above.
        Assert.Equal(limit, new FileInfo(older).Length);
        Directory.Delete(dir, true);
    }
}
