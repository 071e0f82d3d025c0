using YamlDotNet.RepresentationModel;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Content.Tests;

/// Values in component entries that every template loads without complaint,
/// yet that the game would get wrong: checked here by what they mean.
public class FieldLintTests
{
    /// Every component entry of every template under `content`, with where it stands.
    static IEnumerable<(string at, string type, YamlMappingNode fields)> Entries(string content)
    {
        var store = new ResourceStore(content, new MemoryLog());
        IEnumerable<(string, string, YamlMappingNode)> Walk(string path, TemplateNode n)
        {
            foreach (var (type, fields, line) in n.Components) yield return ($"{path}:{line}", type, fields);
            foreach (var c in n.Children)
                foreach (var e in Walk(path, c)) yield return e;
        }
        foreach (var f in Directory.EnumerateFiles(content, "*.yaml", SearchOption.AllDirectories).Order())
        {
            var rel = Path.GetRelativePath(content, f).Replace('\\', '/')[..^".yaml".Length];
            if (rel.StartsWith("audio/")) continue;
            if (store.LoadTemplate(rel) is Template t)
                foreach (var e in Walk(rel, t.Root)) yield return e;
        }
    }

    static YamlNode? Field(YamlMappingNode fields, string name) =>
        fields.Children.TryGetValue(new YamlScalarNode(name), out var v) ? v : null;

    /// Labels written from a Japanese and an English list need one text of each per label.
    static List<string> LabelFaults(string content)
    {
        var faults = new List<string>();
        foreach (var (at, type, fields) in Entries(content))
        {
            if (Field(fields, "labels") is not YamlSequenceNode labels) continue;
            foreach (var lang in new[] { "labels_jpn", "labels_eng" })
            {
                var texts = Field(fields, lang) as YamlSequenceNode;
                int count = texts?.Children.Count ?? 0;
                if (count != labels.Children.Count)
                    faults.Add($"{at}: {type} has {labels.Children.Count} labels but {count} {lang}");
                else if (texts!.Children.Any(c => c is not YamlScalarNode { Value: { Length: > 0 } }))
                    faults.Add($"{at}: {type} has an empty text in {lang}");
            }
        }
        return faults;
    }

    /// The items of the bar that only a pick-up spot gives (the gecko and the
    /// moon piece come from their own spots' code).
    static readonly int[] SpotItems = [0, 1, 2, 3, 4, 5, 6, 7, 9];

    static List<string> PickUpFaults(string content)
    {
        var faults = new List<string>();
        var given = new HashSet<int>();
        foreach (var (at, type, fields) in Entries(content))
        {
            if (type != "GetItem") continue;
            if (Field(fields, "itemNumber") is YamlScalarNode { Value: var v } && int.TryParse(v, out int n) && n >= 0 && n < 11)
                given.Add(n);
            else faults.Add($"{at}: GetItem gives no item of the bar (itemNumber {Field(fields, "itemNumber")?.ToString() ?? "missing"})");
        }
        foreach (int n in SpotItems)
            if (!given.Contains(n)) faults.Add($"item {n} lies on no pick-up spot");
        return faults;
    }

    [Fact]
    public void EveryBilingualLabelHasItsTextInBothLanguages() => Assert.Empty(LabelFaults(Paths.Content));

    [Fact]
    public void EverySpotGivesAnItemOfTheBarAndEveryFoundItemHasASpot() => Assert.Empty(PickUpFaults(Paths.Content));

    [Fact]
    public void TheChecksNameTheTemplateAndWhatIsWrong()
    {
        var content = Paths.CopyOfContent();
        try
        {
            void Edit(string rel, string from, string to)
            {
                var file = Path.Combine(content, rel);
                var text = File.ReadAllText(file);
                Assert.Contains(from, text);
                File.WriteAllText(file, text.Replace(from, to));
            }
            Edit("ui/SystemWindow.yaml", "\"タイトルへ\"]", "]");
            Edit("ui/SystemWindow.yaml", "\"17. Exit door\"]", "\"\"]");
            Edit("gameScenes/Scene7.yaml", "itemNumber: 4", "itemNumber: -1");
            Edit("gameScenes/Scene1_Lamp.yaml", "itemNumber: 3", "itemNumber: 11");

            var labels = LabelFaults(content);
            Assert.Equal(2, labels.Count);
            Assert.Matches(@"^ui/SystemWindow:\d+: SystemWindow has 11 labels but 10 labels_jpn$", labels[0]);
            Assert.Matches(@"^ui/SystemWindow:\d+: Walkthrough has an empty text in labels_eng$", labels[1]);

            var spots = PickUpFaults(content);
            Assert.Contains(spots, f => f.StartsWith("gameScenes/Scene7:") && f.EndsWith("(itemNumber -1)"));
            Assert.Contains(spots, f => f.StartsWith("gameScenes/Scene1_Lamp:") && f.EndsWith("(itemNumber 11)"));
            Assert.Contains("item 4 lies on no pick-up spot", spots);
            Assert.Contains("item 3 lies on no pick-up spot", spots);
            Assert.Equal(4, spots.Count);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
