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
        var path = Path.Combine(dir, "state", "solune.log");
        var terminal = new StringWriter();
        using (var log = new FileLog(path, terminal))
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            RaylibLog.Install(log, log.FileOnly);
            Raylib.TraceLog(TraceLogLevel.Info, "TEXTURE: [ID 7] Texture loaded successfully");
            Raylib.TraceLog(TraceLogLevel.Warning, "TEXTURE: Failed to load texture");
            Raylib.TraceLog(TraceLogLevel.Error, "FILEIO: cannot open");
            log.Info("保存データ消去");
            log.Warning("no audio device");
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
        }
        var file = File.ReadAllText(path);
        Assert.Equal(asked, file.Contains("[I] raylib: TEXTURE: [ID 9] Texture loaded successfully"));
        Assert.Contains("[W] raylib: TEXTURE: Failed to load texture", file);
        Assert.DoesNotContain("[ID 9]", terminal.ToString());
        Directory.Delete(dir, true);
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
        Assert.Equal(["solune.log", "solune.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(path).Length, 1, limit);
        // The older file was let go once the next line would not fit.
        Assert.InRange(new FileInfo(older).Length, limit - 200, limit);
        // Nothing lost between the two: the older file ends where the current one starts.
        var current = File.ReadAllLines(path);
        var before = File.ReadAllLines(older);
        Assert.Contains($"line {n - 1:D8} ", current[^1]);
        int first = int.Parse(current[0].Split("line ")[1][..8]);
        Assert.Contains($"line {first - 1:D8} ", before[^1]);

        // A run that starts on a full file starts it afresh, the full one kept as the older.
        File.WriteAllText(path, new string('x', (int)limit - 1) + "\n");
        using (var log = new FileLog(path, new StringWriter()))
            log.FileOnly.Info("fresh start");
        Assert.EndsWith("fresh start", File.ReadAllText(path).Trim());
        Assert.Single(File.ReadAllLines(path));
        Assert.Equal(limit, new FileInfo(older).Length);
        Directory.Delete(dir, true);
    }
}
