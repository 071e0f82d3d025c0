/*
 * Starts the real game as a child process and judges it from outside. One test finds its window
 * with xdotool, reads the icon and class with xprop, and compares them with the packaged logo and
 * menu entry. The other runs the game twice under a fontconfig without fonts and reads the log
 * each run leaves. Runs get their own named folders under one temporary directory, which Dispose
 * removes, so a child must have exited by then.
 */
using System.Diagnostics;
using System.Globalization;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// How the desktop knows the game: its window's icon, and what the log tells a
/// player whose machine has no Japanese font.
public sealed class DesktopIdentityTests : IDisposable
{
    readonly string dir = Paths.NewTempDir();

    public void Dispose()
    {
        // A folder that cannot be deleted does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Prepares a run without starting it. The name picks the run's folder, where its log is later
    /// found, so two runs in one test need different names.
    /// </summary>
    ProcessStartInfo Game(string name, params string[] args)
    {
        var run = Path.Combine(dir, name);
        var psi = new ProcessStartInfo(DotnetHost(), [Path.Combine(AppContext.BaseDirectory, "solune.dll")]);
        GameStart.Folders(psi, run);
        psi.ArgumentList.Add("--lang", "en");
        psi.ArgumentList.Add("--size", "270x480");
        foreach (var a in args) psi.ArgumentList.Add(a);
        GameStart.Quiet(psi, run, GameStart.Sound.NullDevice);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        return psi;
    }

    /// <summary>
    /// Uses the dotnet host running the tests when there is one, and otherwise whichever dotnet the
    /// path finds.
    /// </summary>
    static string DotnetHost() =>
        Environment.ProcessPath is string host && Path.GetFileName(host) == "dotnet" ? host : "dotnet";

    /// The icon pictures the window carries, as the window system holds them (ARGB, one number a pixel).
    static List<(int Width, int Height, uint[] Argb)> Icons(string window)
    {
        var text = GameWindowTests.Tool("xprop", "-id", window, "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
        int eq = text.IndexOf('=');
        // Without an equals sign there is no icon to read yet; the empty list makes the caller's
        // wait try again.
        if (eq < 0) return [];
        var numbers = text[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(n => uint.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        var icons = new List<(int, int, uint[])>();
        // Icons follow one another as width, height, then width x height pixels. A 2 x 2 icon
        // takes 6 numbers, so the next one starts at i + 6.
        for (int i = 0; i + 2 <= numbers.Length;)
        {
            int w = (int)numbers[i], h = (int)numbers[i + 1];
            icons.Add((w, h, numbers[(i + 2)..(i + 2 + w * h)]));
            i += 2 + w * h;
        }
        return icons;
    }

    [Fact]
    public void TheWindowCarriesTheRoundelOfTheMenuIconsAtEachSize()
    {
        // The frame count is high so that the game is still running while its window is examined;
        // the finally block ends it.
        using var game = Process.Start(Game("icon", "--frames", "100000"))!;
        try
        {
            string window = WindowFixture.WaitFor(() =>
                GameWindowTests.Tool("xdotool", "search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture))
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(), "the game's window", 30,
                check: () => Assert.False(game.HasExited, "the game quit before its window showed"));
            // The icon gets a wait of its own, as the window can be found before its icon is set.
            var icons = WindowFixture.WaitFor(() => Icons(window) is { Count: > 0 } i ? i : null, "the window's icon", 30);
            // The desktop matches the window to its menu entry by this class.
            string entryClass = File.ReadLines(Path.Combine(Paths.Repo, "packaging", "solune.desktop"))
                .Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
            Assert.Equal($"WM_CLASS(STRING) = \"{entryClass}\", \"{entryClass}\"", GameWindowTests.Tool("xprop", "-id", window, "WM_CLASS"));

            // The order of the icons has to match as well as their sizes.
            Assert.Equal(WindowIcon.Sizes, icons.Select(i => i.Width));
            Assert.All(icons, i => Assert.Equal(i.Width, i.Height));
            string logo = Path.Combine(Paths.Repo, "packaging", "icon.svg");
            using var rasterizer = new SpriteRasterizer();
            foreach (var (size, _, argb) in icons)
            {
                // The same drawing as the menu icons, pixel for pixel: packaging/icon.svg by the game's rasteriser.
                var expected = rasterizer.Rasterize(logo, size / rasterizer.NaturalSize(logo).Width).Rgba;
                var shown = new byte[size * size * 4];
                for (int p = 0; p < argb.Length; p++)
                {
                    // Each number holds ARGB from the high byte down, while the rasteriser gives
                    // RGBA bytes: 0x80112233 becomes 11 22 33 80.
                    uint v = argb[p];
                    (shown[p * 4], shown[p * 4 + 1], shown[p * 4 + 2], shown[p * 4 + 3]) = ((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)(v >> 24));
                }
                Assert.True(expected.SequenceEqual(shown), $"the {size} px icon is not the logo");
                // a roundel: opaque in the middle, clear in the corners
                Assert.Equal(0u, argb[0] >> 24);
                // The middle pixel is half the rows down and half a row across: for size 16, 8 *
                // 16 + 8 = 136.
                Assert.Equal(255u, argb[size / 2 * size + size / 2] >> 24);
            }
        }
        finally
        {
            // A failed assertion must not leave the game running, and waiting for its exit lets go
            // of the folder before Dispose deletes it.
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void WithoutAJapaneseFontTheLogNamesTheOptionAndTheOptionWorks()
    {
        // A fontconfig that knows no fonts at all: what a machine without any looks like.
        var conf = Path.Combine(dir, "fonts.conf");
        File.WriteAllText(conf, $"<?xml version=\"1.0\"?>\n<fontconfig><cachedir>{Path.Combine(dir, "fc-cache")}</cachedir></fontconfig>\n");
        // The search runs in the test's own process, where the empty fontconfig is not set, so it
        // can find an installed font to hand to the second run.
        string font = FontLocator.FindJapaneseFont(null, new MemoryLog(), Path.Combine(dir, "font-cache"))
            ?? throw new InvalidOperationException("no Japanese font found; install fonts-ipaexfont-gothic");

        string Run(string name, params string[] args)
        {
            var psi = Game(name, ["--frames", "90", .. args]);
            // Set for the child alone.
            psi.Environment["FONTCONFIG_FILE"] = conf;
            var (code, output) = PackageTests.Run(psi, 120);
            Assert.True(code == 0, "the game failed:\n" + output);
            // The log is read only after the game has exited with code 0.
            return File.ReadAllText(Path.Combine(dir, name, "state", "solune.log"));
        }

        var missing = Run("none").Split('\n').Where(l => l.Contains("No Japanese font found", StringComparison.Ordinal)).ToList();
        // The message must come exactly once in the whole log.
        var line = Assert.Single(missing);
        Assert.Contains("--font FILE", line);
        Assert.DoesNotContain("setting", line);
        Assert.Contains("--font", GameWindowTests.Tool(DotnetHost(), Path.Combine(AppContext.BaseDirectory, "solune.dll"), "--help"));

        // Doing what it says finds the font with fontconfig still knowing none.
        var told = Run("told", "--font", font);
        Assert.DoesNotContain("No Japanese font found", told);
        // The named font must load without any other error being logged.
        Assert.DoesNotContain("[E]", told);
    }
}
