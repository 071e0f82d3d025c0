/*
 * Checks how a run's settings come from locale variables, arguments and the environment, and how
 * Renderer fits its canvas to a window. Options.Parse answers with either a Run or an exit code
 * and the text to show. Options.Plain is a quick reading that returns null for lines it leaves to
 * Options.ParseFully, and where it does answer, both must give equal Options. The argument lines
 * in the tables are cut at spaces by Split, so a value with a space in it cannot be written there.
 */
using System.Numerics;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

public class OptionsTests
{
    // The locale variables as "NAME=value" pairs; the language the game takes from them.
    [Theory]
    [InlineData("", "en")]
    [InlineData("LANG=ja_JP.UTF-8", "ja")]
    [InlineData("LANG=en_US.UTF-8 LC_MESSAGES=ja_JP.UTF-8", "ja")]
    [InlineData("LANG=ja_JP.UTF-8 LC_MESSAGES=en_GB.UTF-8", "en")]
    [InlineData("LANG=en_US.UTF-8 LC_MESSAGES=en_US.UTF-8 LC_ALL=ja_JP.UTF-8", "ja")]
    [InlineData("LANG=en_US.UTF-8 LC_ALL=ja_JP.UTF-8 LANGUAGE=en_US:ja", "en")]
    [InlineData("LANG=en_US.UTF-8 LC_ALL=en_US.UTF-8 LANGUAGE=ja:en", "ja")]
    [InlineData("LANG=ja_JP.UTF-8 LANGUAGE=", "ja")]
    [InlineData("LANG=ja_JP.UTF-8 LC_ALL=C.UTF-8", "ja")]
    [InlineData("LANG=ja_JP.UTF-8 LC_ALL=C LANGUAGE=POSIX", "ja")]
    [InlineData("LANG=C", "en")]
    [InlineData("LANGUAGE=:fr_FR:ja", "fr")]
    [InlineData("LANG=ja_JP@cjk", "ja")]
    public void TheSystemLanguageFollowsTheLocaleVariablesInTheirOrder(string vars, string language)
    {
        // Splitting at the first "=" only keeps "LANGUAGE=" as an empty value, while a name not
        // listed reads as null, so the table covers both set-but-empty and unset.
        var env = vars.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // LANGUAGE is asked first, then LC_ALL, LC_MESSAGES and LANG. C and POSIX name no language
        // and are passed over, so LC_ALL=C.UTF-8 with LANG=ja_JP.UTF-8 gives "ja". In ":fr_FR:ja"
        // the empty entry is skipped and "fr" comes back, although the game does not have it.
        Assert.Equal(language, Options.SystemLanguage(n => env.GetValueOrDefault(n)));
    }

    // Each line: the arguments, then what the run opens with.
    [Theory]
    [InlineData("", 540, 960, "Splash", false)]
    [InlineData("--size 800x600", 800, 600, "Splash", false)]
    [InlineData("--size=800x600 --fullscreen", 800, 600, "Splash", true)]
    [InlineData("--size 16384x100", 16384, 100, "Splash", false)]
    [InlineData("--continue", 540, 960, "GameScene", false)]
    [InlineData("--scene Title --frames 5 --windowed", 540, 960, "Title", false)]
    public void TheCommandLineSetsTheRun(string line, int w, int h, string scene, bool fullscreen)
    {
        var cmd = Options.Parse(Split(line));
        // Fails on a null Run too, so a refused line stops here.
        var o = Assert.IsType<Options>(cmd.Run);
        Assert.Equal((w, h, scene, fullscreen), (o.Width, o.Height, o.Scene, o.Fullscreen));
        Assert.Equal((0, "", ""), (cmd.ExitCode, cmd.Output, cmd.Error));
        // Only the end is compared, as the folder above it depends on the machine.
        Assert.EndsWith(Path.Combine("solune", "prefs.db"), o.PrefsFile);
    }

    // Each line: the arguments, then a piece of what the player is told.
    [Theory]
    [InlineData("--size big", "--size takes WIDTHxHEIGHT")]
    [InlineData("--size 50x50", "at least 100x100")]
    [InlineData("--size 16385x960", "at most 16384x16384, not '16385x960'")]
    [InlineData("--size 540x32767", "at most 16384x16384")]
    [InlineData("--size 99999999999x960", "at most 16384x16384")]
    [InlineData("--frames -1", "--frames takes a count")]
    [InlineData("--frames lots", "lots")]
    [InlineData("--frames", "--frames")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--fullscreen --windowed", "cannot be used together")]
    public void BadArgumentsStopTheRunWithAReason(string line, string reason)
    {
        // 16385 is one past the limit, and 99999999999 does not fit an int: it must still get the
        // size message, not an exception.
        var cmd = Options.Parse(Split(line));
        Assert.Null(cmd.Run);
        Assert.NotEqual(0, cmd.ExitCode);
        Assert.Contains(reason, cmd.Error);
    }

    // Each line: the arguments, then the one line the player is told.
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--size 800x600 -x", "unknown option '-x'")]
    [InlineData("Title", "unexpected argument 'Title'")]
    [InlineData("--lang xx", "--lang: unknown language 'xx'; the game has ja, en")]
    [InlineData("--lang=xx", "--lang: unknown language 'xx'; the game has ja, en")]
    [InlineData("--frames -1", "--frames takes a count, not '-1': the number must be positive (0 runs until the window closes)")]
    [InlineData("--frames lots", "--frames takes a count of frames, not 'lots'")]
    [InlineData("--size big", "--size takes WIDTHxHEIGHT, at least 100x100 and at most 16384x16384, not 'big'")]
    [InlineData("--fullscreen --windowed", "--fullscreen and --windowed cannot be used together")]
    public void BadInputIsAnsweredInOneLine(string line, string said)
    {
        var cmd = Options.Parse(Split(line));
        Assert.Null(cmd.Run);
        // Code 2 marks bad input, and the text goes to Error with Output left empty.
        Assert.Equal((2, ""), (cmd.ExitCode, cmd.Output));
        // Equality over the whole text shows that nothing follows the one line, such as a usage
        // listing.
        Assert.Equal($"solune: {said}; see --help{Environment.NewLine}", cmd.Error);
    }

    // Each line: a language code, and whether the game has it.
    [Theory]
    [InlineData("ja", true)]
    [InlineData("en", true)]
    [InlineData("JA", true)]
    [InlineData("en_GB", true)]
    [InlineData("ja-JP", true)]
    [InlineData("fr", false)]
    [InlineData("jap", false)]
    [InlineData("e", false)]
    public void OnlyTheGamesLanguagesAreTaken(string code, bool known)
    {
        // Both spellings of the option must be judged alike.
        foreach (var args in new[] { new[] { "--lang", code }, new[] { "--lang=" + code } })
        {
            var cmd = Options.Parse(args);
            Assert.Equal(known, cmd.Run != null);
            // The code is kept as typed: "JA" stays "JA" and "en_GB" is not shortened. "jap" and
            // "e" are refused, so a shared beginning is not enough to match.
            if (known) Assert.Equal(code, cmd.Run!.Language);
            else Assert.Contains("ja, en", cmd.Error);
        }
    }

    // Each line: the arguments, the variable's value, and whether the graphics library's information lines are kept.
    [Theory]
    [InlineData("", null, false)]
    [InlineData("", "", false)]
    [InlineData("", "0", false)]
    [InlineData("", "off", false)]
    [InlineData("", "1", true)]
    [InlineData("", "yes", true)]
    [InlineData("--graphics-log", null, true)]
    [InlineData("--graphics-log --frames 3", "0", true)]
    public void GraphicsInformationIsKeptOnlyWhenAskedFor(string line, string? variable, bool kept)
    {
        // Unset, empty, "0" and "off" count as no, "1" and "yes" as yes.
        bool asked = Options.GraphicsLogAsked(variable);
        foreach (var cmd in new[] { Options.Plain(Split(line)), Options.ParseFully(Split(line)).Run })
        {
            var o = Assert.IsType<Options>(cmd);
            // The option outweighs the variable: with --graphics-log and a value of "0" the lines
            // are still kept.
            Assert.Equal(kept, o.GraphicsLog || asked);
            // As this run's own variable leaves it.
            bool inherited = Options.GraphicsLogAsked(Environment.GetEnvironmentVariable(RaylibLog.InformationVariable));
            // Reading the arguments also looks at the process's real environment, so the expected
            // value is worked out from both the option and that variable.
            Assert.Equal(line.Contains("--graphics-log") || inherited, o.GraphicsLog);
        }
        Assert.Contains("--graphics-log", Options.Parse(["--help"]).Output);
        Assert.Contains(RaylibLog.InformationVariable, Options.Parse(["--help"]).Output);
    }

    [Theory]
    [InlineData("--help", "--fullscreen")]
    [InlineData("-h", "--data-dir <DIR>")]
    [InlineData("--version", "solune ")]
    public void HelpAndVersionAnswerAndEndTheRun(string line, string shown)
    {
        var cmd = Options.Parse(Split(line));
        Assert.Null(cmd.Run);
        // A null Run is not a failure in itself: here the exit code is 0 and the answer is in
        // Output.
        Assert.Equal((0, ""), (cmd.ExitCode, cmd.Error));
        Assert.Contains(shown, cmd.Output);
    }

    [Fact]
    public void TheVersionIsTheBuildsOwn() =>
        Assert.Equal($"solune {Options.Version}", Options.Parse(["--version"]).Output.Trim());

    // The lines read by hand must give exactly the run the full parser gives;
    // the rest must be left to it. Each line: the arguments, and whether the
    // hand reading takes them.
    [Theory]
    [InlineData("", true)]
    [InlineData("--data-dir d --state-dir s --cache-dir c --frames 30", true)]
    [InlineData("--content ct --screenshot shot.png --lang ja --font f.ttf", true)]
    [InlineData("--lang en_GB --graphics-log", true)]
    [InlineData("--lang xx", false)]
    [InlineData("--continue --scene Title --size 800x600 --fullscreen", true)]
    [InlineData("--scene Title --continue --windowed --frames 0", true)]
    [InlineData("--watch --content ct --scene Title", true)]
    [InlineData("--watch --watch", false)]
    [InlineData("--size=800x600", false)]
    [InlineData("--size 50x50", false)]
    [InlineData("--size 16385x960", false)]
    [InlineData("--size 16384x16384", true)]
    [InlineData("--frames -1", false)]
    [InlineData("--frames", false)]
    [InlineData("--scene A --scene B", false)]
    [InlineData("--continue true", false)]
    [InlineData("--fullscreen --windowed", false)]
    [InlineData("--data-dir @args", false)]
    [InlineData("Title", false)]
    [InlineData("--version", false)]
    public void TheQuickReadingAgreesWithTheParser(string line, bool quick)
    {
        var args = Split(line);
        var plain = Options.Plain(args);
        // Null means "left to the full parser". That covers repeated options, the "--size=" form,
        // values out of range, a value starting with "@" and anything that ends in an error or a
        // version text.
        Assert.Equal(quick, plain != null);
        if (plain == null) return;
        var full = Assert.IsType<Options>(Options.ParseFully(args).Run);
        // Going through the properties by reflection means a new one on Options is compared
        // without a change here. Indexers are left out because they cannot be read without an
        // index, static properties because they belong to no single run. A property whose type
        // lacks value equality would fail even with equal contents.
        foreach (var p in typeof(Options).GetProperties().Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod!.IsStatic == false))
            Assert.True(Equals(p.GetValue(full), p.GetValue(plain)), $"{p.Name}: {p.GetValue(full)} against {p.GetValue(plain)}");
    }

    /// <summary>
    /// An empty line gives an empty array, which is a run without arguments.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void TheSaveFolderCanBePointedElsewhere()
    {
        var dir = Paths.NewTempDir();
        // Passed as an array, since a temporary path might contain a space that Split would cut
        // at.
        var o = Options.Parse(["--data-dir", dir]).Run!;
        // The given folder is used as it is, without the "solune" folder that the default path
        // has.
        Assert.Equal(Path.Combine(dir, "prefs.db"), o.PrefsFile);
        // This delete only succeeds on an empty folder, so it also shows that parsing alone writes
        // nothing there.
        Directory.Delete(dir);
    }

    [Theory]
    [InlineData(540, 960, 0.75f, 0, 0)]
    [InlineData(1000, 1000, 0.78125f, 218, 0)]
    [InlineData(720, 2000, 1f, 0, 360)]
    public void TheCanvasIsLetterboxedAndThePointerMappedBack(int w, int h, float scale, float offX, float offY)
    {
        var r = new Renderer(null!, new FontAtlas(null, [], new MemoryLog()));
        // The canvas is 720x1280 and the scale is the smaller of w/720 and h/1280. For 1000x1000
        // that is 1000/1280 = 0.78125, the canvas is 562.5 wide, and the 218.75 left on each side
        // becomes 218, a whole pixel. For 720x2000 the scale is 1 and (2000 - 1280) / 2 = 360 lies
        // above.
        r.Layout(w, h);
        Assert.Equal(scale, r.Scale, 4);
        Assert.Equal(new Vector2(offX, offY), r.Offset);
        // The canvas centre and corners land where they should, whatever the window.
        var centre = r.WindowToCanvas(offX + 360 * scale, offY + 640 * scale);
        // Compared to two decimals because the scaling and its inverse round in floating point.
        // The corner below can be exact, as subtracting the offset leaves zero.
        Assert.Equal(360, centre.X, 2);
        Assert.Equal(640, centre.Y, 2);
        Assert.Equal(Vector2.Zero, r.WindowToCanvas(offX, offY));
    }
}
