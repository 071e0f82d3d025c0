using System.Diagnostics;
using Solune.Tests.Monkey;

namespace Solune.Bench;

/// Random play headless, as in the game tests but with any event count and seed:
/// events per second and the largest live heap seen. A failure prints its seed
/// and event index, which replay it exactly.
static class MonkeyBench
{
    public static bool Run(TextWriter output, string content, int events, int seed)
    {
        using var monkey = new Monkey(content, seed) { MemoryEvery = Math.Max(50, events / 100) };
        var sw = Stopwatch.StartNew();
        try
        {
            var r = monkey.Run(events);
            sw.Stop();
            output.WriteLine($"monkey seed {seed}: {events} events, {r.Frames} frames in {sw.Elapsed.TotalSeconds:0.00} s, "
                             + $"{events / sw.Elapsed.TotalSeconds:0} events/s, {r.Frames / sw.Elapsed.TotalSeconds:0} frames/s");
            output.WriteLine($"monkey seed {seed}: largest live heap {r.PeakMemory / 1048576.0:0.00} MiB "
                             + $"(first sample {r.MemorySamples[0] / 1048576.0:0.00} MiB, last {r.MemorySamples[^1] / 1048576.0:0.00} MiB), "
                             + $"{r.ViewsSeen.Count} views, {r.ScenesEntered.Count} scenes, items got: {string.Join(",", r.ItemsGot.Order())}, "
                             + $"{r.IntegrityChecks} save checks");
            return true;
        }
        catch (MonkeyFailure f)
        {
            output.WriteLine("FAILED " + f.Message);
            if (f.InnerException != null) output.WriteLine(f.InnerException);
            return false;
        }
    }
}
