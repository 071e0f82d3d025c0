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
}
