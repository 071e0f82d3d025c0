using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;
using Xunit.Abstractions;

namespace Solune.Desktop.Tests;

/// The Windows package, made by scripts/package.sh --windows and unpacked into
/// a folder with a space and Japanese letters in its name, with a Wine prefix
/// of its own: the Windows machine these tests run the game on.
public sealed class WindowsPackage : IDisposable
{
    public readonly string Root = Paths.NewTempDir();
    public readonly string Archive;
    public readonly string Unpacked;
    public readonly string Prefix;
    readonly string alsa;

    public WindowsPackage()
    {
        var dist = Path.Combine(Root, "dist");
        var (code, output) = PackageTests.Run(new ProcessStartInfo("bash", [Path.Combine(Paths.Repo, "scripts", "package.sh"), "--windows", dist]), 900);
        Assert.True(code == 0, "package.sh --windows failed:\n" + output);
        Archive = Assert.Single(Directory.GetFiles(dist));
        Assert.Matches(@"^solune-[0-9][0-9A-Za-z.+-]*-windows-x64\.zip$", Path.GetFileName(Archive));
        var into = Path.Combine(Root, "ダウンロード here");
        Directory.CreateDirectory(into);
        (code, output) = PackageTests.Run(new ProcessStartInfo("unzip", ["-q", Archive, "-d", into]), 300);
        Assert.True(code == 0, "unzip failed:\n" + output);
        Unpacked = Assert.Single(Directory.GetDirectories(into));

        alsa = Path.Combine(Root, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type null }\n");
        Prefix = Path.Combine(Root, "wine prefix");
        // The first start makes the prefix. Its offer to install Wine's own .NET and browser
        // would wait for a click: neither is wanted (the game brings its runtime).
        var boot = Wine("wineboot", "-i");
        boot.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
        (code, output) = PackageTests.Run(boot, 300);
        Assert.True(code == 0, "wineboot failed:\n" + output);
    }

    public string Exe => Path.Combine(Unpacked, "solune.exe");

    /// A program run under Wine in this prefix, silent, in English. The locale is a UTF-8 one
    /// (one every Debian has): in another, Wine cannot name the package's non-ASCII folder.
    public ProcessStartInfo Wine(string program, params string[] args)
    {
        var psi = new ProcessStartInfo("wine") { UseShellExecute = false };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["WINEPREFIX"] = Prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(Root, "no-such-socket");
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANGUAGE" }) psi.Environment.Remove(v);
        psi.Environment["LANG"] = "C.UTF-8";
        // Wine cannot run the runtime's double-mapped code pages (the game dies in a
        // finalizer freeing generated code): they are switched off under Wine only.
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        return psi;
    }

    /// The prefix's user folder (C:\users\NAME), whatever Wine named it.
    public string UserFolder => Directory.GetDirectories(Path.Combine(Prefix, "drive_c", "users")).Single(d => Path.GetFileName(d) != "Public");
    public string Roaming => Path.Combine(UserFolder, "AppData", "Roaming", "Solune");
    public string Local => Path.Combine(UserFolder, "AppData", "Local", "Solune");

    public void Dispose()
    {
        try { PackageTests.Run(new ProcessStartInfo("wineserver", ["-k"]) { Environment = { ["WINEPREFIX"] = Prefix } }, 60); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class WineTests(WindowsPackage package, ITestOutputHelper output) : IClassFixture<WindowsPackage>
{
    [Theory]
    [InlineData("solune.exe")]
    [InlineData("raylib.dll")]
    [InlineData("libSkiaSharp.dll")]
    [InlineData("libHarfBuzzSharp.dll")]
    [InlineData("e_sqlite3.dll")]
    [InlineData("coreclr.dll")]
    [InlineData("icon.svg")]
    [InlineData("README-windows.txt")]
    [InlineData("content/FORMAT.md", false)]
    [InlineData("content/scenes")]
    [InlineData("content/audio")]
    [InlineData("fonts/ipaexg.ttf")]
    [InlineData("fonts/IPA_Font_License_Agreement_v1.0.txt")]
    public void ThePackageHoldsWhatTheGameNeedsOnWindows(string relative, bool there = true)
    {
        var path = Path.Combine(package.Unpacked, relative);
        Assert.Equal((relative, there), (relative, File.Exists(path) || Directory.Exists(path)));
    }

    [Fact]
    public void ThePackageIsNamedAndWrittenForWindowsPlayers()
    {
        output.WriteLine($"zip {new FileInfo(package.Archive).Length / 1048576.0:F1} MiB, unpacked " +
            $"{Directory.EnumerateFiles(package.Unpacked, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) / 1048576.0:F1} MiB");
        var version = Path.GetFileName(package.Unpacked)["solune-".Length..^"-windows-x64".Length];
        var readme = File.ReadAllText(Path.Combine(package.Unpacked, "README-windows.txt"));
        Assert.StartsWith($"Solune {version} for Windows", readme);
        // Notepad's line ends, every line
        Assert.DoesNotMatch("[^\r]\n", readme);
        Assert.Contains(@"%APPDATA%\Solune\prefs.db", readme);
        var licence = File.ReadAllText(Path.Combine(package.Unpacked, "fonts", "IPA_Font_License_Agreement_v1.0.txt"));
        Assert.Contains("IPA Font License Agreement v1.0", licence);
        Assert.Contains("must attach a copy of this Agreement", licence);
        // the font as its makers made it: the licence allows no change
        Assert.Equal(File.ReadAllBytes("/usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf"),
            File.ReadAllBytes(Path.Combine(package.Unpacked, "fonts", "ipaexg.ttf")));
        Assert.Empty(Directory.GetFiles(package.Unpacked, "*.pdb"));
    }

    [Fact]
    public void TheExecutableIsAWindowProgramWithTheGamesIcon()
    {
        var exe = File.ReadAllBytes(package.Exe);
        var pe = Pe.Read(exe);
        // a window program: no console opens beside the game
        Assert.Equal(Pe.WindowsGui, pe.Subsystem);
        // the icon: one group, a picture for each size the packager drew
        Assert.Equal(1, pe.ResourceCount(Pe.GroupIcon));
        Assert.Equal(7, pe.ResourceCount(Pe.Icon));
    }

    /// The game's window under Wine: its process keeps hidden helper windows too.
    static string? WineWindow(int pid) =>
        GameWindowTests.Tool("xdotool", "search", "--all", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Solune$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();

    int StartLines() =>
        File.Exists(LogFile) ? File.ReadLines(LogFile).Count(l => l.Contains("start:", StringComparison.Ordinal)) : 0;

    string LogFile => Path.Combine(package.Local, "solune.log");

    /// The game under Wine, its window taken once the first picture is up (the log's start line):
    /// Wine may replace the X window it showed first while the window's drawing context is set up.
    PlaythroughWindowTests.RealGame StartGame()
    {
        int before = StartLines();
        return new(package.Wine(package.Exe, "--size", "540x960"), pid => StartLines() > before ? WineWindow(pid) : null, 180);
    }

    /// How light a picture is, from 0 (black) to 1 (white).
    static double Lightness(string png) =>
        double.Parse(GameWindowTests.Tool("convert", png, "-colorspace", "Gray", "-format", "%[fx:mean]", "info:"), CultureInfo.InvariantCulture);

    /// Every gesture of the headless twin made again in the window under Wine, at the pace of a
    /// game running behind its twin; after each, the real save (in the prefix's %APPDATA%) must
    /// come to hold what the twin's does.
    WindowMirror Mirror(Player p, Func<PlaythroughWindowTests.RealGame> game, string db, string shots)
    {
        var mirror = new WindowMirror(p, game, db, shots, MirrorPace.Slow)
        {
            // The splash, which holds still for a while too, is not the title. Nothing is saved on
            // the way to tell the window's progress by, so its picture does: the splash is a dark
            // card, the title a lit room.
            Shows = (what, picture) => what != "the title" || Lightness(picture) >= 0.3,
        };
        mirror.MadeAgain += g => output.WriteLine($"the window did not take '{g.What}' in step '{p.StepName}'; again");
        mirror.Settled += (what, last) => File.Copy(last, Path.Combine(shots, $"{DateTime.Now:HHmmss}-{what.Replace(' ', '-')}.png"), overwrite: true);
        p.Snapped += name => { Thread.Sleep(400); game().Shot(Path.Combine(shots, $"snap-{name}.png")); };
        return mirror;
    }

    [Fact]
    public void TheGamePlaysUnderWineAndContinuesWhereItsClosedWindowLeftIt()
    {
        GameModule.Register();
        var shots = Path.Combine(AppContext.BaseDirectory, "wine-shots");
        Directory.CreateDirectory(shots);
        string db = Path.Combine(package.Roaming, "prefs.db");
        using var twin = new Harness(language: "en");
        var p = new Player(twin);
        PlaythroughWindowTests.RealGame? game = null;
        try
        {
            game = StartGame();
            Mirror(p, () => game!, db, shots);
            // The title, New Game, and the first lock (the left drawer) opened.
            PlayScript.All[0].Play(p);
            p.StepName = PlayScript.All[1].Name;
            PlayScript.All[1].Play(p);
            Assert.Equal("int:1", PlaythroughWindowTests.Save(db).GetValueOrDefault("scene3_drawerL"));
            var left = game.Shot(Path.Combine(shots, "before-close.png"));

            // The player makes the window taller, then quits through the window's close, as
            // the title bar's button does: the new size is what the next start remembers.
            GameWindowTests.Tool("xdotool", "windowsize", game.Window, "540", "1000");
            Thread.Sleep(1500);
            WindowFixture.RequestClose(game.Window);
            Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit when its window was closed:\n" + game.Log);
            Assert.Equal(0, game.Process.ExitCode);
            var log = File.ReadAllText(LogFile);
            Assert.Contains("quitting: the window was closed", log);
            Assert.DoesNotContain("[E]", log);
            foreach (var line in log.Split('\n').Where(l => l.Contains("start:"))) output.WriteLine(line.Trim());
            var saved = PlaythroughWindowTests.Save(db);
            Assert.Equal(PlaythroughWindowTests.Save(twin.PrefsFile), saved);
            // the save where a Windows game keeps it, the window's size beside it, the log and sounds apart
            var window = Path.Combine(package.Roaming, "window.json");
            Assert.True(File.Exists(window), "no window.json in " + package.Roaming);
            Assert.Contains("1000", File.ReadAllText(window));
            // The sounds come rendered in the package: nothing is rendered into the player's cache.
            var audioCache = Path.Combine(package.Local, "cache", "audio");
            Assert.False(Directory.Exists(audioCache) && Directory.EnumerateFileSystemEntries(audioCache).Any(),
                "sounds were rendered on the player's machine into " + audioCache);
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(package.Unpacked, "sounds"), "*.qoa"));
            game.Dispose();
            game = null;

            // Started again: the title's continue opens the view it was closed on.
            twin.Restart("en");
            game = StartGame();
            p.StepName = "continue";
            PlayScript.Continue(p);
            var view = p.View;
            var again = game.Shot(Path.Combine(shots, "continued.png"));
            output.WriteLine($"closed on {left}, continued on {again} (the twin's view: {view})");
            Assert.True(WindowFixture.Difference(left, again) < 0.02, $"the continued view {again} is not the one closed on {left}");
            Assert.Equal(saved.GetValueOrDefault("presentScene"), PlaythroughWindowTests.Save(db).GetValueOrDefault("presentScene"));

            // A second copy on the same save finds this one's window through user32, brings it forward and leaves.
            var (code, said) = PackageTests.Run(package.Wine(package.Exe), 180);
            Assert.True(code == 0, "the second copy: " + said);
            Assert.Matches(@"already running on this save \(process [0-9]+\); brought its window forward", File.ReadAllText(LogFile));
            Assert.False(game.Process.HasExited, "the first copy quit when the second started");
        }
        finally
        {
            game?.Dispose();
        }
    }

    /// Enough of a PE file to read its subsystem and count its resources of a type.
    sealed record Pe(byte[] Data, ushort Subsystem, int ResourceOffset, uint ResourceRva)
    {
        public const ushort WindowsGui = 2;
        public const uint Icon = 3, GroupIcon = 14;

        public static Pe Read(byte[] d)
        {
            Assert.Equal("MZ", Encoding.ASCII.GetString(d, 0, 2));
            int pe = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3C));
            Assert.Equal("PE\0\0", Encoding.ASCII.GetString(d, pe, 4));
            int sections = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 6));
            int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 20));
            int optional = pe + 24;
            Assert.Equal(0x20B, BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(optional)));   // 64-bit
            ushort subsystem = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(optional + 68));
            uint rva = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(optional + 112 + 2 * 8));   // data directory 2: resources
            int offset = -1;
            for (int i = 0; i < sections; i++)
            {
                var s = d.AsSpan(optional + optionalSize + 40 * i, 40);
                uint va = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]), size = BinaryPrimitives.ReadUInt32LittleEndian(s[8..]);
                if (rva >= va && rva < va + size) offset = (int)(BinaryPrimitives.ReadUInt32LittleEndian(s[20..]) + (rva - va));
            }
            return new Pe(d, subsystem, offset, rva);
        }

        /// Entries under the resource type's folder (one per picture or group).
        public int ResourceCount(uint type)
        {
            if (ResourceOffset < 0) return 0;
            var root = Data.AsSpan(ResourceOffset);
            int entries = BinaryPrimitives.ReadUInt16LittleEndian(root[12..]) + BinaryPrimitives.ReadUInt16LittleEndian(root[14..]);
            for (int i = 0; i < entries; i++)
            {
                var e = root.Slice(16 + 8 * i, 8);
                if (BinaryPrimitives.ReadUInt32LittleEndian(e) != type) continue;
                int folder = (int)(BinaryPrimitives.ReadUInt32LittleEndian(e[4..]) & 0x7FFFFFFF);
                var f = root[folder..];
                return BinaryPrimitives.ReadUInt16LittleEndian(f[12..]) + BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
            }
            return 0;
        }
    }
}
