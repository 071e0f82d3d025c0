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

public class SaveNoticeTests
{
    [Theory]
    [InlineData(true, "en", null)]
    [InlineData(false, "en", "Progress cannot be saved on this computer")]
    [InlineData(false, "ja", "この環境では進行状況を保存できません")]
    public void TheTitleSaysSoWhenProgressCannotBeSaved(bool writable, string language, string? notice)
    {
        var dir = Paths.NewTempDir();
        var blocked = Path.Combine(dir, "a-file");
        File.WriteAllText(blocked, "");
        using var h = new Harness(language: language, dir: writable ? null : blocked);
        Assert.Equal(writable, h.Prefs.Persistent);
        h.LoadScene("Title");
        var shown = h.World.Find("saveNotice");
        Assert.Equal(notice, shown?.Find("text")!.GetComponent<Solune.Engine.Text>()!.text);
        Directory.Delete(dir, true);
    }
}
