/*
 * Checks what each platform class chooses for folders, fonts, link opening, clocks and icon files,
 * mostly by comparing returned values instead of acting on the system. Folder and font tests pass
 * a lookup built by Env in place of the real environment, so Windows paths can be checked on Linux
 * as plain strings. Link tests inspect the start info without launching it, or give Launch an
 * address it must refuse. The icon tests build small pictures with Png, pack them and read the
 * bytes back by offset. Tests share no state, so their order does not matter.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// Each system's choices, read from a given environment: the Windows form is
/// checked here on Linux as data, and played for real under Wine (WineTests).
public class PlatformTests
{
    /// <summary>
    /// Turns "NAME=value;NAME=value" into a lookup shaped like Environment.GetEnvironmentVariable:
    /// a name not listed gives null. Names are matched with their case, and a value cannot contain
    /// a semicolon.
    /// </summary>
    static Func<string, string?> Env(string pairs)
    {
        // The limit of 2 splits at the first equals sign only, so a value may hold more of them.
        // "XDG_CACHE_HOME=" yields an empty value, which is a different case from an absent name.
        // An entry without an equals sign, or a name given twice, throws here.
        var table = pairs.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        return n => table.GetValueOrDefault(n);
    }

    /// <summary>
    /// Passes only when run on Linux, since Current depends on the running system; WindowsPlatform
    /// can still be constructed and asked directly.
    /// </summary>
    [Fact]
    public void TheLinuxFormIsTheOneChosenHere()
    {
        Assert.IsType<LinuxPlatform>(DesktopPlatform.Current);
        Assert.True(DesktopPlatform.Current.UsesX11);
        Assert.False(new WindowsPlatform().UsesX11);
    }

    /// <summary>
    /// The third row covers three ways to reach the default under HOME: a relative value (data), an
    /// absent one (state) and an empty one (cache).
    /// </summary>
    [Theory]
    // data, state, cache, config
    [InlineData("HOME=/home/ann", "/home/ann/.local/share/solune", "/home/ann/.local/state/solune", "/home/ann/.cache/solune", "/home/ann/.config/solune")]
    [InlineData("HOME=/home/ann;XDG_DATA_HOME=/d;XDG_STATE_HOME=/s;XDG_CACHE_HOME=/c;XDG_CONFIG_HOME=/f", "/d/solune", "/s/solune", "/c/solune", "/f/solune")]
    // a relative folder in a variable means nothing: the default stands
    [InlineData("HOME=/home/ann;XDG_DATA_HOME=data;XDG_CACHE_HOME=", "/home/ann/.local/share/solune", "/home/ann/.local/state/solune", "/home/ann/.cache/solune", "/home/ann/.config/solune")]
    public void LinuxKeepsTheXdgFolders(string env, string data, string state, string cache, string config) =>
        Assert.Equal(new DefaultFolders(data, state, cache, config), new LinuxPlatform().Folders(Env(env)));

    /// <summary>
    /// Both sides read the real environment of the test process, so this holds whatever XDG
    /// variables the machine sets.
    /// </summary>
    [Fact]
    public void TheOptionsTakeThePlatformsFolders()
    {
        var o = new Options();
        var f = DesktopPlatform.Current.Folders(Environment.GetEnvironmentVariable);
        Assert.Equal((f.Data, f.State, f.Cache, f.Config), (o.DataDir, o.StateDir, o.CacheDir, o.ConfigDir));
        Assert.Equal(Path.Combine(f.Data, "prefs.db"), o.PrefsFile);
        Assert.Equal(Path.Combine(f.State, "solune.log"), o.LogFile);
    }

    /// <summary>
    /// Expected paths are joined with backslashes even though the host's separator is a slash, so
    /// joining with the host's Path.Combine would fail these rows. In the second row APPDATA ends
    /// in a backslash, which must not be doubled.
    /// </summary>
    [Theory]
    [InlineData(@"APPDATA=C:\Users\Ann\AppData\Roaming;LOCALAPPDATA=C:\Users\Ann\AppData\Local;USERPROFILE=C:\Users\Ann",
        @"C:\Users\Ann\AppData\Roaming\Solune", @"C:\Users\Ann\AppData\Local\Solune", @"C:\Users\Ann\AppData\Local\Solune\cache")]
    // moved folders (a roaming profile on a server, another drive) are followed
    [InlineData(@"APPDATA=\\srv\profiles\bo\Roaming\;LOCALAPPDATA=D:\Local;USERPROFILE=C:\Users\Bo",
        @"\\srv\profiles\bo\Roaming\Solune", @"D:\Local\Solune", @"D:\Local\Solune\cache")]
    // without the variables (or with nonsense in them), the profile's usual folders
    [InlineData(@"USERPROFILE=C:\Users\Cy", @"C:\Users\Cy\AppData\Roaming\Solune", @"C:\Users\Cy\AppData\Local\Solune", @"C:\Users\Cy\AppData\Local\Solune\cache")]
    [InlineData(@"APPDATA=Roaming;LOCALAPPDATA=%LOCALAPPDATA%;USERPROFILE=E:\Home\Di",
        @"E:\Home\Di\AppData\Roaming\Solune", @"E:\Home\Di\AppData\Local\Solune", @"E:\Home\Di\AppData\Local\Solune\cache")]
    public void WindowsKeepsTheSaveRoamingAndTheLogAndCacheLocal(string env, string data, string state, string cache)
    {
        // The save and the window's settings roam with the player; the log and the sounds stay on the machine.
        Assert.Equal(new DefaultFolders(data, state, cache, Config: data), new WindowsPlatform().Folders(Env(env)));
    }

    [Fact]
    public void WindowsLooksForItsOwnJapaneseFontsBeforeTheShippedOne()
    {
        var files = WindowsPlatform.FontFiles(Env(@"WINDIR=D:\WINNT;LOCALAPPDATA=C:\Users\Ann\AppData\Local"), @"C:\Games\Solune 1.0");
        // The whole list is compared, so order counts: five names in the Windows folder, the same
        // five in the player's own folder, then the shipped font, eleven in all. They are
        // candidates and need not exist, as none of these paths does on Linux.
        Assert.Equal(
        [
            @"D:\WINNT\Fonts\YuGothM.ttc", @"D:\WINNT\Fonts\YuGothR.ttc", @"D:\WINNT\Fonts\meiryo.ttc", @"D:\WINNT\Fonts\msgothic.ttc", @"D:\WINNT\Fonts\BIZ-UDGothicR.ttc",
            @"C:\Users\Ann\AppData\Local\Microsoft\Windows\Fonts\YuGothM.ttc", @"C:\Users\Ann\AppData\Local\Microsoft\Windows\Fonts\YuGothR.ttc",
            @"C:\Users\Ann\AppData\Local\Microsoft\Windows\Fonts\meiryo.ttc", @"C:\Users\Ann\AppData\Local\Microsoft\Windows\Fonts\msgothic.ttc",
            @"C:\Users\Ann\AppData\Local\Microsoft\Windows\Fonts\BIZ-UDGothicR.ttc",
            @"C:\Games\Solune 1.0\fonts\ipaexg.ttf",
        ], files);
    }

    /// <summary>
    /// SystemRoot serves when WINDIR is absent; with neither, or with a relative WINDIR, the folder
    /// falls back to C:\Windows.
    /// </summary>
    [Theory]
    [InlineData(@"SystemRoot=E:\Windows", @"E:\Windows\Fonts\YuGothM.ttc")]
    [InlineData("", @"C:\Windows\Fonts\YuGothM.ttc")]
    [InlineData(@"WINDIR=Windows", @"C:\Windows\Fonts\YuGothM.ttc")]
    public void WithoutWindirTheFontsFolderIsFoundTheUsualWay(string env, string first)
    {
        var files = WindowsPlatform.FontFiles(Env(env), "/opt/solune");
        Assert.Equal(first, files[0]);
        // no player's folder named: none of its fonts is asked for
        Assert.DoesNotContain(files, f => f.Contains("Microsoft"));
        // The separator follows the folder passed in: slashes here, backslashes for the C:\Games
        // folder in the test above.
        Assert.Equal("/opt/solune/fonts/ipaexg.ttf", files[^1]);
    }

    /// <summary>
    /// The second row shows the escaping: the space becomes %20 and the quote %22, while the
    /// ampersand stays. The third shows scheme and host lowered but the path and query kept.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/", "https://example.com/")]
    [InlineData("https://example.com/a b\"&calc.exe", "https://example.com/a%20b%22&calc.exe")]
    [InlineData("HTTP://Example.COM/x?y=1", "http://example.com/x?y=1")]
    public void OnWindowsTheShellOpensTheCheckedAddressAsADocument(string url, string opened)
    {
        Assert.True(LinkOpener.IsWebLink(url, out var uri));
        var info = LinkOpener.ThroughShell(new MemoryLog()).StartInfo(uri);
        Assert.True(info.UseShellExecute);
        Assert.Equal(opened, info.FileName);
        // The address travels as the file name alone, so both ways of passing arguments must be
        // empty.
        Assert.Empty(info.ArgumentList);
        Assert.Equal("", info.Arguments);
        // The Linux form hands the same address to its opener as one argument, never through a shell.
        var linux = new LinkOpener(new MemoryLog()).StartInfo(uri);
        Assert.False(linux.UseShellExecute);
        // Assert.Single returns the one element, so this also proves that there is exactly one
        // argument.
        Assert.Equal(("xdg-open", opened), (linux.FileName, Assert.Single(linux.ArgumentList)));
    }

    [Theory]
    [InlineData("file:///C:/Windows/System32/calc.exe")]
    [InlineData(@"C:\Windows\System32\cmd.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ms-settings:display")]
    [InlineData("calc.exe")]
    [InlineData(null)]
    public void OnWindowsAnythingButAWebAddressIsRefusedBeforeTheShell(string? url)
    {
        var log = new MemoryLog();
        // A null result means no process was started; the null address must take this path too,
        // without throwing.
        Assert.Null(LinkOpener.ThroughShell(log).Launch(url));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains("Refused", line.line);
    }

    [Fact]
    public void BothStartClocksAgreeOnHowLongThisProcessHasRun()
    {
        // Not a timing: the two ways of telling the same process's age must tell about the same age.
        double linux = new LinuxPlatform().SinceProcessStart() / 1e9, windows = new WindowsPlatform().SinceProcessStart() / 1e9;
        // Readings are nanoseconds, divided by 1e9 into seconds. The lower bound catches a wrong
        // unit: 5000 milliseconds taken for nanoseconds would give 0.000005.
        Assert.InRange(linux, 0.001, 24 * 3600);
        Assert.InRange(windows - linux, -1, 1);
        // the Windows clock is the wall clock a launcher on any system reads (date +%s%N)
        Assert.InRange(new WindowsPlatform().Now() / 1e9 - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1e3, -1, 1);
    }

    /// <summary>
    /// One solid colour, stored without loss, lets a single decoded pixel tell which picture it
    /// came from.
    /// </summary>
    static byte[] Png(int size, SKColor colour)
    {
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void AnIconFileHoldsEachPictureAtItsSize()
    {
        var pictures = new[] { (16, Png(16, SKColors.Red)), (48, Png(48, SKColors.Lime)), (256, Png(256, SKColors.Blue)) };
        var ico = IconFile.Pack(pictures);
        // The six-byte header holds three little-endian 16-bit numbers: reserved 0, type 1 for an
        // icon, and the picture count.
        Assert.Equal((0, 1, 3), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
        var colours = new[] { SKColors.Red, SKColors.Lime, SKColors.Blue };
        // Picture data starts after the header and three 16-byte entries, at 6 + 48 = 54.
        int end = 6 + 16 * 3;
        for (int i = 0; i < 3; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            int size = pictures[i].Item1;
            // 256 is written as 0, as the format has one byte for it
            Assert.Equal((size % 256, size % 256), (e[0], e[1]));
            Assert.Equal((1, 32), (BinaryPrimitives.ReadUInt16LittleEndian(e[4..]), BinaryPrimitives.ReadUInt16LittleEndian(e[6..])));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]), offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            // Pictures lie back to back in the order given: each offset must equal the end of the
            // one before.
            Assert.Equal(end, offset);
            end = offset + length;
            using var decoded = SKBitmap.Decode(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((size, size, colours[i]), (decoded.Width, decoded.Height, decoded.GetPixel(size / 2, size / 2)));
        }
        // Nothing may follow the last picture.
        Assert.Equal(ico.Length, end);
    }

    /// <summary>
    /// The first two rows pair real PNG bytes with sizes just outside 1 to 256; the last pairs a
    /// valid size with bytes that are not PNG.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(257, true)]
    [InlineData(32, false)]
    public void AnIconRefusesWhatItCannotHold(int size, bool png)
    {
        var bytes = png ? Png(8, SKColors.White) : "GIF89a.."u8.ToArray();
        Assert.Throws<ArgumentException>(() => IconFile.Pack([(size, bytes)]));
    }
}
