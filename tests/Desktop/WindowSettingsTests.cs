using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The remembered window: its file, how a run picks its window, and when it is written.
public sealed class WindowSettingsTests : IDisposable
{
    readonly string dir = Paths.NewTempDir();
    readonly MemoryLog log = new();
    string File_ => Path.Combine(dir, "data", "window.json");

    public void Dispose() => Directory.Delete(dir, true);

    WindowState? Saved() => WindowSettings.Load(File_, log);

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1215, 2160, true)]
    [InlineData(181, 7000, false)]
    public void AStateReadsBackAsItWasWrittenAndReplacesTheOldOne(int w, int h, bool full)
    {
        WindowSettings.Save(File_, new WindowState(1, 1, !full), log);
        WindowSettings.Save(File_, new WindowState(w, h, full), log);
        Assert.Equal(new WindowState(w, h, full), Saved());
        // Nothing left behind by the replace.
        Assert.Equal(["window.json"], Directory.GetFiles(Path.GetDirectoryName(File_)!).Select(Path.GetFileName));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"width\": 540, \"height\": 960")]
    [InlineData("[540, 960, false]")]
    [InlineData("null")]
    [InlineData("{ \"width\": 540, \"height\": 960 }")]
    [InlineData("{ \"width\": \"540\", \"height\": 960, \"fullscreen\": false }")]
    [InlineData("{ \"width\": 540.5, \"height\": 960, \"fullscreen\": false }")]
    [InlineData("{ \"width\": 99999999999, \"height\": 960, \"fullscreen\": false }")]
    [InlineData("{ \"width\": 0, \"height\": 960, \"fullscreen\": false }")]
    [InlineData("{ \"width\": 540, \"height\": -960, \"fullscreen\": false }")]
    [InlineData("{ \"width\": 540, \"height\": 960, \"fullscreen\": 1 }")]
    [InlineData("{ \"width\": 16385, \"height\": 960, \"fullscreen\": false }")]
    [InlineData("{ \"width\": 540, \"height\": 32767, \"fullscreen\": false }")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedFileIsReportedInOneLineAndIgnored(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File_)!);
        File.WriteAllText(File_, text);
        Assert.Null(Saved());
        var line = Assert.Single(log.Lines);
        Assert.Equal(Solune.Engine.LogLevel.Error, line.level);
        Assert.Contains(File_, line.line);
    }

    [Fact]
    public void NoFileIsNoStateAndNoComplaint()
    {
        Assert.Null(Saved());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenCostsTheSettingNotTheGame()
    {
        // A file where the data folder should be.
        File.WriteAllText(Path.Combine(dir, "data"), "");
        WindowSettings.Save(File_, new WindowState(540, 960, false), log);
        Assert.Contains(File_, Assert.Single(log.Errors));
    }

    // Each line: the command line, the saved state ("" for none), then what the run opens with.
    [Theory]
    [InlineData("", "", 540, 960, false)]
    [InlineData("", "700x900", 700, 900, false)]
    [InlineData("", "700x900 full", 700, 900, true)]
    [InlineData("--size 800x600", "700x900 full", 800, 600, true)]
    [InlineData("--windowed", "700x900 full", 700, 900, false)]
    [InlineData("--fullscreen", "700x900", 700, 900, true)]
    [InlineData("--size 800x600 --windowed", "700x900 full", 800, 600, false)]
    [InlineData("--fullscreen", "", 540, 960, true)]
    public void TheCommandLineWinsForWhatItNamesAndTheSavedStateFillsTheRest(string line, string saved, int w, int h, bool full)
    {
        var o = Options.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Run!;
        WindowState? s = null;
        if (saved != "")
        {
            var parts = saved.Split(' ');
            var size = parts[0].Split('x').Select(int.Parse).ToArray();
            s = new WindowState(size[0], size[1], parts.Length > 1);
        }
        Assert.Equal(new WindowState(w, h, full), WindowSettings.Choose(o, s));
    }

    [Fact]
    public void ARunBeginsWithWhatTheDataFolderRemembers()
    {
        var o = Options.Parse(["--data-dir", Path.Combine(dir, "data")]).Run!;
        WindowSettings.Save(o.WindowFile, new WindowState(600, 1000, true), log);
        Assert.Equal(new WindowState(600, 1000, true), WindowSettings.Begin(o, log).Current);
        Assert.Equal(Path.Combine(dir, "data"), Path.GetDirectoryName(o.WindowFile));
        Assert.NotEqual(o.PrefsFile, o.WindowFile);
    }

    // Each line: the saved size, the screen, then the size the window opens with.
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]        // fits: left alone
    [InlineData(1215, 2160, 1280, 1024, 576, 1024)]     // too tall: shrunk, same shape
    [InlineData(2000, 1000, 1280, 1024, 1280, 640)]     // too wide
    [InlineData(1280, 1024, 1280, 1024, 1280, 1024)]    // exactly the screen
    [InlineData(3000, 400, 1280, 1024, 1280, 320)]      // a sliver: never below the minimum
    [InlineData(100, 100, 1920, 1080, 180, 320)]        // below the minimum: raised to it
    [InlineData(1215, 2160, 0, 0, 1215, 2160)]          // screen unknown
    public void ASavedSizeIsBroughtInsideTheScreen(int w, int h, int sw, int sh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowSettings.Fit(w, h, sw, sh));

    // Each line: the size asked for, the screen, then the size the window opens with.
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]         // fits: left alone
    [InlineData(100, 100, 1280, 1024, 100, 100)]         // small: left alone too (the minimum is the window's)
    [InlineData(16000, 16000, 1280, 1024, 1024, 1024)]   // shrunk, same shape
    [InlineData(2000, 1000, 1280, 1024, 1280, 640)]
    [InlineData(16384, 100, 1280, 1024, 1280, 320)]      // a sliver: never below the minimum
    [InlineData(16384, 16384, 0, 0, 16384, 16384)]       // screen unknown: the graphics limit only
    [InlineData(16384, 16384, 32000, 20000, 16384, 16384)]
    [InlineData(20000, 10000, 0, 0, 16384, 8192)]
    public void BeforeTheWindowOpensASizeIsBroughtInsideTheScreenAndTheGraphicsLimit(int w, int h, int sw, int sh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowSettings.Bound(w, h, sw, sh, out _));

    // Each line: the command line, the saved size ("" for none), then the window
    // the run opens with on a 1280 x 1024 screen and whether one line says so.
    [Theory]
    [InlineData("--size 16000x16000", "", 1024, 1024, true)]
    [InlineData("", "1215x2160", 576, 1024, true)]
    [InlineData("--size 1280x1024", "1215x2160", 1280, 1024, false)]
    [InlineData("", "1280x1024", 1280, 1024, false)]
    public void ARunOpensInsideTheScreenAndSaysSoWhenItShrinks(string line, string saved, int w, int h, bool said)
    {
        var o = Options.Parse([.. line.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--data-dir", Path.Combine(dir, "data")]).Run!;
        if (saved != "")
        {
            var size = saved.Split('x').Select(int.Parse).ToArray();
            WindowSettings.Save(o.WindowFile, new WindowState(size[0], size[1], false), log);
        }
        Assert.Equal(new WindowState(w, h, false), WindowSettings.Begin(o, log, 1280, 1024).Current);
        Assert.Equal(said ? 1 : 0, log.Lines.Count(l => l.line.Contains("does not fit the screen (1280 x 1024)")));
        Assert.Equal(said ? 1 : 0, log.Lines.Count);
    }

    [Fact]
    public void AWindowMadeLargerThanTheLimitIsShrunkBackSaidOnceAndNeverRemembered()
    {
        var s = new WindowSettings(File_, log, new WindowState(540, 960, false));
        var asked = new List<(int, int)>();
        Assert.False(s.Contain(16384, 16384, (w, h) => asked.Add((w, h))));
        Assert.True(s.Contain(32767, 20000, (w, h) => asked.Add((w, h))));
        // The shrink takes a frame or two to come: asked again, said once.
        Assert.True(s.Contain(32767, 20000, (w, h) => asked.Add((w, h))));
        Assert.Equal([(16384, 10000), (16384, 10000)], asked);
        Assert.Single(log.Lines);
        s.Observe(0, 32767, 20000, false);
        s.Flush(32767, 20000, false);
        Assert.Null(Saved());
        // Back inside, and again too large later: said again.
        Assert.False(s.Contain(16384, 10000, (w, h) => asked.Add((w, h))));
        Assert.True(s.Contain(540, 16385, (w, h) => asked.Add((w, h))));
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void ANewSizeIsWrittenOnceItHasHeldStill()
    {
        var s = new WindowSettings(File_, log, new WindowState(540, 960, false));
        s.Observe(0, 540, 960, false);
        Assert.Null(Saved());                           // nothing changed, nothing written
        // A drag: many sizes in a row; only the last, once it has held.
        for (int i = 0; i < 10; i++) s.Observe(1 + i * 0.033, 600 + i * 10, 1000, false);
        Assert.Null(Saved());
        s.Observe(1.3 + WindowSettings.SettleSeconds - 0.05, 690, 1000, false);
        Assert.Null(Saved());
        s.Observe(1.3 + WindowSettings.SettleSeconds + 0.01, 690, 1000, false);
        Assert.Equal(new WindowState(690, 1000, false), Saved());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FullScreenIsWrittenAtOnceAndKeepsTheWindowToComeBackTo()
    {
        var s = new WindowSettings(File_, log, new WindowState(540, 960, false));
        s.Observe(0, 540, 960, false);
        s.Observe(0.1, 540, 960, true);
        Assert.Equal(new WindowState(540, 960, true), Saved());
        // Full screen has the monitor's size, which is not the window's.
        s.Observe(0.2, 1280, 1024, true);
        s.Observe(5, 1280, 1024, true);
        Assert.Equal(new WindowState(540, 960, true), Saved());
        s.Observe(5.1, 540, 960, false);
        Assert.Equal(new WindowState(540, 960, false), Saved());
    }

    [Fact]
    public void QuittingWritesASizeThatHadNotSettledYet()
    {
        var s = new WindowSettings(File_, log, new WindowState(540, 960, false));
        s.Observe(0, 700, 800, false);
        Assert.Null(Saved());
        s.Flush(700, 800, false);
        Assert.Equal(new WindowState(700, 800, false), Saved());
        // A resize that came with the close request, after the last frame.
        s.Flush(640, 900, false);
        Assert.Equal(new WindowState(640, 900, false), Saved());
    }
}
