using System.Diagnostics;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// `solune check` as an artist runs it: the real program on a content folder,
/// its faults as file:line: message and its exit code.
public class CheckCommandTests
{
    static (int code, string output, string error) Check(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "solune.dll"));
        psi.ArgumentList.Add("check");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error.Result);
    }

    /// A copy of the content in a folder whose name has a space and a non-ASCII letter.
    sealed class Copy : IDisposable
    {
        readonly string top = Paths.NewTempDir();
        public readonly string Content;

        public Copy()
        {
            Content = Path.Combine(top, "my contént");
            Directory.Move(Paths.CopyOfContent(), Content);
        }

        public void Edit(string rel, string from, string to)
        {
            var file = Path.Combine(Content, rel);
            var text = File.ReadAllText(file);
            Assert.Contains(from, text);
            File.WriteAllText(file, text.Replace(from, to));
        }

        public void Dispose() => Directory.Delete(top, true);
    }

    [Fact]
    public void TheRealContentPassesWithASummaryLine()
    {
        var (code, output, error) = Check("--content", Paths.Content);
        Assert.True(code == 0, output + error);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@": no faults \(\d+ templates, \d+ pictures, \d+ characters\)$", line);
        Assert.Equal("", error);
    }

    // Each line: the file broken, how, and the fault printed for it (the file relative to the content folder).
    [Theory]
    // a rule of the game's own, as the content tests run it
    [InlineData("gameScenes/Scene2.yaml", "SwitchTimes: { zero:", "SwitchTimes: { zer0:", "gameScenes/Scene2.yaml:44: SwitchTimes has no field 'zer0'")]
    // a picture reaching a file outside the content folder
    [InlineData("sprites/ui/arrow_left.svg", "</svg>", "\n<image href=\"../../../outside.png\" width=\"8\" height=\"8\"/>\n</svg>",
        "sprites/ui/arrow_left.svg:{last}: it refers to ../../../outside.png, outside the content folder")]
    // a text with a character the font cannot draw
    [InlineData("ui/SystemWindow.yaml", "\"作者のサイト\"", "\"作者のサイト\uE000\"", "ui/SystemWindow.yaml:25: U+E000 '\uE000' has no glyph in {font}")]
    public void EachFaultIsPrintedAsFileLineMessageAndTheCheckFails(string rel, string from, string to, string fault)
    {
        using var copy = new Copy();
        copy.Edit(rel, from, to);
        File.WriteAllBytes(Path.Combine(copy.Content, "..", "outside.png"), [0x89, 0x50, 0x4e, 0x47]);
        var (code, output, error) = Check("--content", copy.Content);
        Assert.True(code == 1, output + error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int last = File.ReadAllLines(Path.Combine(copy.Content, rel)).Length - 1;
        var expected = Path.Combine(copy.Content, fault.Replace("{last}", last.ToString()));
        if (expected.Contains("{font}"))
        {
            Assert.StartsWith(expected[..expected.IndexOf("{font}")], lines[0]);
            Assert.Equal(2, lines.Length);
        }
        else Assert.Equal([expected, $"{copy.Content}: 1 fault"], lines);
    }

    // Each line: a wrong command line and what the check says.
    [Theory]
    [InlineData(new[] { "--colour" }, 2, "solune check: unexpected '--colour'; see solune check --help")]
    [InlineData(new[] { "--content" }, 2, "solune check: unexpected '--content'; see solune check --help")]
    [InlineData(new[] { "--content", "no such folder" }, 1, "solune check: content folder no such folder not found")]
    public void AWrongCommandLineSaysWhatIsWrong(string[] args, int exit, string message)
    {
        var (code, output, error) = Check(args);
        Assert.Equal(exit, code);
        Assert.Equal("", output);
        Assert.Equal(message, error.TrimEnd());
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var (code, output, _) = Check("--help");
        Assert.Equal(0, code);
        Assert.Contains("Usage: solune check [--content DIR] [--font FILE]", output);
        // The game's own help points to both tools.
        var help = Options.Parse(["--help"]).Output;
        Assert.Contains("solune check --help", help);
        Assert.Contains("--watch", help);
    }
}
