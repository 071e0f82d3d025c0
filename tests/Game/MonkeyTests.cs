using Solune.Tests.Monkey;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// Random play over the real content: any broken invariant fails with its seed
/// and event index (replay with the bench: monkey EVENTS SEED).
public class MonkeyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Random_play_keeps_every_invariant(int seed)
    {
        using var monkey = new Monkey(Paths.Content, seed);
        var r = monkey.Run(1500);
        Console.WriteLine($"seed {seed}: {r.Frames} frames, views {r.ViewsSeen.Count}, peak {r.PeakMemory >> 10} KiB, "
                          + string.Join(" ", r.EventCounts.Select(kv => kv.Key + "=" + kv.Value)));
    }
}
