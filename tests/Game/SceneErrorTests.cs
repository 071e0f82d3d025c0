/*
 * Breaks GameScene.yaml in a temporary copy of the content, then checks that starting from Title
 * ends on SceneError with a message in two languages, one logged error and a working way back.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class SceneErrorTests
{
    [Theory]
    [InlineData("missing", "scenes/GameScene: scene not found")]
    [InlineData("syntax-error", "scenes/GameScene:5: not readable as YAML")]
    public void AGameSceneThatCannotLoadShowsAPlainScreenWithAWayBack(string fault, string logged)
    {
        var content = Paths.CopyOfContent();
        var scene = Path.Combine(content, "scenes", "GameScene.yaml");
        switch (fault)
        {
            case "missing": File.Delete(scene); break;
            case "syntax-error": File.WriteAllText(scene, "name: GameScene\nchildren:\n  - { name: stage\n  - oops: [\n"); break;
        }
        using var h = new Harness(contentRoot: content, strict: false);
        h.LoadScene("Title");
        h.Step(20);
        h.Tap("buttons/start");
        h.StepUntil(() => h.World.ActiveSceneName == "SceneError");

        var message = h.Find("SceneError").GetComponent<Text>()!.text;
        Assert.Contains("This screen could not be loaded", message);
        Assert.Contains("この画面を読み込めませんでした", message);
        // Single fails on no error as well as on two, so this check comes before the second failed
        // load below.
        Assert.StartsWith(logged, Assert.Single(h.Log.Errors));

        h.Tap("home");
        h.Step();
        Assert.Equal("Title", h.World.ActiveSceneName);
        // Going round again shows that Title still works after the way back and that a repeated
        // failure ends on the same screen.
        h.Step(20);
        h.Tap("buttons/start");
        h.StepUntil(() => h.World.ActiveSceneName == "SceneError");
        Directory.Delete(content, true);
    }
}
