using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class FlowTests
{
    [Fact]
    public void ThePlayerStartsWalksAroundAndContinuesAfterARestart()
    {
        using var h = new Harness();
        h.LoadScene("Splash");
        h.StepUntil(() => h.World.ActiveSceneName == "Title");
        Assert.Equal(30, h.World.TargetFrameRate);
        Assert.False(h.World.VSync);
        Assert.False(h.Find("buttons").Find("continue")!.ActiveSelf);   // nothing saved yet

        h.Step(20);
        h.Tap("buttons/start");
        Assert.Contains("audio/pickup", h.Audio.OneShots);
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step(20);
        Assert.Equal("Scene1", h.View());
        h.Tap(h.Move().now!.Find("right")!);
        Assert.Equal("Scene2", h.View());
        h.Tap(h.Move().now!.Find("right")!);
        Assert.Equal("Scene3", h.View());

        h.Restart();
        h.LoadScene("Title");
        h.Step(20);
        Assert.True(h.Find("buttons").Find("continue")!.ActiveSelf);
        h.Tap("buttons/continue");
        h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
        h.Step();
        Assert.Equal("Scene3", h.View());
    }
}
