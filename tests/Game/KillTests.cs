using Solune.PrefsWriter;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

[Collection(Alone.Name)]
public class KillTests
{
    const int Kills = 100;

    [Fact]
    public void AGameKilledWhilePlayingKeepsWholeActionsAndContinuesFromThem()
    {
        int seed = Environment.TickCount;
        var report = KillDriver.Run(Kills, Paths.Content, seed);
        Assert.True(report.Failures.Count == 0, $"seed {seed}:\n" + string.Join("\n", report.Failures));
        // The kills must have landed while the script was playing, not only before or after it.
        Assert.True(report.DuringActions >= Kills / 4, $"only {report.DuringActions} of {Kills} kills fell during actions (seed {seed})");
        Assert.True(report.Continued >= Kills / 4, $"only {report.Continued} of {Kills} killed games were continued (seed {seed})");
    }
}
