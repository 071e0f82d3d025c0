using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Content.Tests;

/// Each rule of the content check, broken once in a copy of the real content:
/// the check names that file and line and says what is wrong, and nothing else.
public class ContentRuleTests
{
    // file, the text replaced, what replaces it, every fault expected (file:line: message).
    public static TheoryData<string, string, string, string[]> Planted() => new()
    {
        // a template that does not parse
        { "gameScenes/Scene2.yaml", "SwitchTimes: { zero: light/zero,", "SwitchTimes: { zero: [light/zero,",
            ["gameScenes/Scene2.yaml:44: While parsing a flow sequence, did not find expected ',' or ']'."] },
        // a binding to an operation the component lacks
        { "scenes/Ending.yaml", "call: End.OnHome,", "call: End.OnHomes,",
            ["scenes/Ending.yaml:21: End has no public operation OnHomes taking no argument"] },
        // a field the component lacks
        { "gameScenes/Scene2.yaml", "SwitchTimes: { zero:", "SwitchTimes: { zer0:",
            ["gameScenes/Scene2.yaml:44: SwitchTimes has no field 'zer0'"] },
        // a picture that is not there
        { "gameScenes/Scene2.yaml", "image: sprites/ui/light_zero", "image: sprites/ui/light_zer",
            ["gameScenes/Scene2.yaml:46: picture 'sprites/ui/light_zer' not found"] },
        // a scene named that does not exist
        { "scenes/Ending.yaml", "sceneName: Title", "sceneName: Titel", ["scenes/Ending.yaml:32: scene 'Titel' not found"] },
        // a wall without its arrow to the next wall
        { "gameScenes/Scene2.yaml", "call: MoveMethod.Scene3 }", "call: MoveMethod.Scene4 }",
            ["gameScenes/Scene2.yaml: no arrow to the neighbouring wall Scene3"] },
        // a close-up no arrow leads to
        { "gameScenes/Scene2.yaml", "call: MoveMethod.Scene2_Switch }", "call: MoveMethod.Scene2_Wall }",
            ["gameScenes/Scene2_Switch.yaml: no way leads to this view"] },
        // a view whose template is named otherwise
        { "gameScenes/Scene8.yaml", "\nname: Scene8\n", "\nname: SceneEight\n",
            ["gameScenes/Scene8.yaml:2: the view is named 'SceneEight', not 'Scene8'"] },
        // a label without its Japanese text
        { "ui/SystemWindow.yaml", ", \"タイトルへ\"]", "]", ["ui/SystemWindow.yaml:25: SystemWindow has 11 labels but 10 labels_jpn"] },
        // a label with an empty English text
        { "ui/SystemWindow.yaml", "\"17. Exit door\"]", "\"\"]", ["ui/SystemWindow.yaml:105: Walkthrough has an empty text in labels_eng"] },
        // a pick-up spot giving no item of the bar, so the item lies nowhere
        { "gameScenes/Scene7.yaml", "itemNumber: 4", "itemNumber: 12",
            ["gameScenes/Scene7.yaml:16: GetItem gives no item of the bar (itemNumber 12)", "gameScenes: item 4 lies on no pick-up spot"] },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void EachBrokenRuleIsReportedWithItsFileAndLine(string file, string from, string to, string[] expected)
    {
        var content = Paths.CopyOfContent();
        try
        {
            var path = Path.Combine(content, file);
            var text = File.ReadAllText(path);
            Assert.Contains(from, text);
            File.WriteAllText(path, text.Replace(from, to));
            Assert.Equal(expected, ContentRules.Check(content).Select(f => f.ToString()));
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
