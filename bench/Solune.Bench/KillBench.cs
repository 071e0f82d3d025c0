using System.Diagnostics;
using Solune.PrefsWriter;

namespace Solune.Bench;

/// The kill test at any count: the game played headless in a child process,
/// killed at random moments, each save checked.
public static class KillBench
{
    public static int Run(TextWriter output, int kills, string content)
    {
        int seed = Environment.TickCount;
        var clock = Stopwatch.StartNew();
        var report = KillDriver.Run(kills, content, seed, parallel: Math.Clamp(Environment.ProcessorCount, 1, 8));
        output.WriteLine($"kills: {report.Kills}, during actions: {report.DuringActions}, continued: {report.Continued}, " +
                         $"failures: {report.Failures.Count} (seed {seed}, {clock.Elapsed.TotalSeconds:F1} s)");
        foreach (var f in report.Failures) output.WriteLine("  " + f);
        return report.Failures.Count == 0 ? 0 : 1;
    }
}
