/*
 * Checks the walkthrough pictures against the window that shows them and against the art they
 * embed. ButtonNumbers walks the window's template and collects the argument of each
 * Walkthrough.OnBtn call, and the first test compares that list with the picture files. The second
 * test pulls the image references out of the SVG text with a regular expression and resolves each
 * one from the picture's own folder.
 */
using System.Text.RegularExpressions;
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Content.Tests;

public partial class WalkthroughContentTests
{
    static WalkthroughContentTests() => GameModule.Register();

    /// The picture numbers the walkthrough window's step buttons pass.
    static List<int> ButtonNumbers()
    {
        var t = new ResourceStore(Paths.Content, new MemoryLog()).LoadTemplate("ui/SystemWindow")!;
        var numbers = new List<int>();
        // Takes a node before its children, so the numbers come out in template order, which the
        // equality check below relies on. A button without an arg is left out.
        void Walk(TemplateNode n)
        {
            if (n.Button != null && Template.TryGetCall(n.Button, out var call) && call == "Walkthrough.OnBtn"
                && n.Button.Children.TryGetValue(new YamlDotNet.RepresentationModel.YamlScalarNode("arg"), out var arg))
                numbers.Add(int.Parse(((YamlDotNet.RepresentationModel.YamlScalarNode)arg).Value!));
            foreach (var c in n.Children) Walk(c);
        }
        Walk(t.Root);
        return numbers;
    }

    [Fact]
    public void EveryPictureHasOneNumberedButtonInOrderAndEveryButtonAPicture()
    {
        var numbers = ButtonNumbers();
        var store = new ResourceStore(Paths.Content, new MemoryLog());
        var pictures = Directory.EnumerateFiles(Path.Combine(Paths.Content, "Walkthrough"), "walkthrough*.svg").Count();
        Assert.True(pictures >= 12, $"{pictures} pictures");
        // With 12 pictures the list must be exactly 1 to 12; a gap, a repeat or a swapped pair
        // fails.
        Assert.Equal(Enumerable.Range(1, pictures), numbers);
        Assert.All(numbers, n => Assert.NotNull(store.LoadSprite("Walkthrough/walkthrough" + n)));
    }

    [GeneratedRegex("""<image[^>]*\bhref="([^"]+)"[^>]*>""")]
    private static partial Regex ImageRef();

    [Fact]
    public void EveryPictureDrawnIntoAWalkthroughPictureIsContent()
    {
        // The separator at the end keeps a neighbouring folder whose name merely starts like the
        // content folder's from passing the prefix check.
        var content = Path.GetFullPath(Paths.Content) + Path.DirectorySeparatorChar;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Paths.Content, "Walkthrough"), "*.svg"))
        {
            var refs = ImageRef().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
            Assert.NotEmpty(refs);                       // each one shows its view
            foreach (var r in refs)
            {
                var full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, r));
                Assert.True(full.StartsWith(content, StringComparison.Ordinal) && File.Exists(full), $"{Path.GetFileName(file)}: {r}");
            }
        }
    }
}
