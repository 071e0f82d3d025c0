/*
 * Runs two rules of ContentRules on their own, the one for bilingual labels and the one for
 * pick-up spots. Each must find nothing in the real content, then report exactly the faults
 * planted in a temporary copy. LabelFaults and PickUpFaults keep the two results apart, so a fault
 * of one kind cannot upset the count of the other.
 */
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Content.Tests;

/// Values in component entries that every template loads without complaint,
/// yet that the game would get wrong: checked here by what they mean.
public class FieldLintTests
{
    static List<string> LabelFaults(string content) =>
        ContentRules.Labels(new ContentRules.Content(content)).Select(f => f.ToString()).ToList();

    static List<string> PickUpFaults(string content) =>
        ContentRules.PickUps(new ContentRules.Content(content)).Select(f => f.ToString()).ToList();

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
                // Replace does nothing when the text is absent, so this stops the test at the
                // outdated edit rather than at a puzzling count later.
                Assert.Contains(from, text);
                File.WriteAllText(file, text.Replace(from, to));
            }
            // The comma before the removed text stays; YAML allows it and reads no extra entry,
            // leaving 10 texts against 11.
            Edit("ui/SystemWindow.yaml", "\"タイトルへ\"]", "]");
            Edit("ui/SystemWindow.yaml", "\"17. Exit door\"]", "\"\"]");
            Edit("gameScenes/Scene7.yaml", "itemNumber: 4", "itemNumber: -1");
            Edit("gameScenes/Scene1_Lamp.yaml", "itemNumber: 3", "itemNumber: 11");

            var labels = LabelFaults(content);
            Assert.Equal(2, labels.Count);
            // Checked by position, so the faults must come in this order; the line number may
            // vary.
            Assert.Matches(@"^ui/SystemWindow\.yaml:\d+: SystemWindow has 11 labels but 10 labels_jpn$", labels[0]);
            Assert.Matches(@"^ui/SystemWindow\.yaml:\d+: Walkthrough has an empty text in labels_eng$", labels[1]);

            var spots = PickUpFaults(content);
            Assert.Contains(spots, f => f.StartsWith("gameScenes/Scene7.yaml:") && f.EndsWith("(itemNumber -1)"));
            Assert.Contains(spots, f => f.StartsWith("gameScenes/Scene1_Lamp.yaml:") && f.EndsWith("(itemNumber 11)"));
            Assert.Contains("gameScenes: item 4 lies on no pick-up spot", spots);
            Assert.Contains("gameScenes: item 3 lies on no pick-up spot", spots);
            // Each changed number gives two faults: the spot with a bad number, and the item that
            // has lost its spot.
            Assert.Equal(4, spots.Count);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
