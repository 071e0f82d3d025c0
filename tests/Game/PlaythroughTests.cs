using Solune.Tests.Support;
using Xunit.Abstractions;

namespace Solune.Game.Tests;

/// The whole game over the real content, as a player plays it: from a new game
/// through every lock of the intended order to the ending and back to the title.
public class PlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void TheGamePlaysThroughFromANewGameToTheEnding()
    {
        using var h = new Harness();
        var p = new Player(h);
        foreach (var step in PlayScript.All)
        {
            p.StepName = step.Name;
            step.Play(p);
        }
        Report();
        Assert.Equal(("Title", 1, "Scene8"), (h.World.ActiveSceneName, h.Prefs.GetInt("scene5_lock", 0), h.Prefs.GetString("presentScene")));
        Assert.Empty(h.Log.Errors);
    }

    /// Every step played in a new run of the program on the same save, entered
    /// by the title's continue: whatever a step needs from the ones before it
    /// must come back from the save.
    [Fact]
    public void EveryStepCanBePlayedAfterAContinueOfTheSaveTheOneBeforeLeft()
    {
        using var h = new Harness();
        var p = new Player(h);
        var steps = PlayScript.All;
        for (int i = 0; i < steps.Count; i++)
        {
            p.StepName = steps[i].Name;
            if (i > 0)
            {
                h.Restart();
                p.StepName = $"continue before '{steps[i].Name}'";
                PlayScript.Continue(p);
                p.StepName = steps[i].Name;
            }
            steps[i].Play(p);
        }
        Assert.Empty(h.Log.Errors);
    }

    void Report() => output.WriteLine("played: " + string.Join(", ", PlayScript.All.Select(s => s.Name)));
}
