using System.Diagnostics;
using System.Globalization;

namespace Solune.Bench;

/// Start, memory and first visits in one run, each goal printed as one line at the end.
/// Exits 1 when a goal fails or could not be measured, 0 when every goal passes.
static class GoalsBench
{
    public static readonly string[] Parts = ["start", "memory", "visit"];

    /// `only` names the parts to run (all when empty).
    public static int Run(TextWriter output, string content, IReadOnlyCollection<string> only)
    {
        bool Asked(string part) => only.Count == 0 || only.Contains(part);
        int Runs(string name, int fallback) =>
            Math.Max(3, int.Parse(Environment.GetEnvironmentVariable(name) ?? fallback.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        var clock = Stopwatch.StartNew();
        var goals = new List<Goal>();
        var failed = new List<string>();
        var root = StartBench.RepoRoot();
        if (root == null) { output.WriteLine("goals: no source tree found"); return 1; }
        output.WriteLine($"# Solune goals, load average {Goal.LoadAverage()}");
        void Part(string name, Func<IEnumerable<Goal>> run)
        {
            try
            {
                var got = run().ToList();
                if (got.Count == 0) failed.Add(name);
                goals.AddRange(got);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or FormatException or KeyNotFoundException or Xunit.Sdk.XunitException)
            {
                output.WriteLine($"{name}: failed: {e.Message}");
                failed.Add(name);
            }
        }
        // Each program published once for every part: the game as run.sh does, the bare program
        // as the game is (native when it is), and this bench for its own in-process figures.
        bool published = StartBench.PublishGame(root, output) != null;
        var game = Path.Combine(root, "artifacts", "game", "solune");
        var bare = File.Exists(game) ? StartBench.PublishBare(root, StartBench.IsNative(game), output) : null;
        var self = Asked("memory") || Asked("visit") ? VisitBench.PublishSelf(output) : null;
        // First, while nothing of the others' children is about.
        if (Asked("start")) Part("start", () => published && bare != null ? StartBench.Run(output, game, bare) : []);
        foreach (var part in new[] { "memory", "visit" }.Where(Asked))
        {
            if (bare == null) failed.Add(part);
            else if (part == "memory") Part(part, () => MemoryGoals.Run(output, game, bare, self, content, Runs("MEMORY_RUNS", 3)));
            else Part(part, () => VisitBench.Goals(output, content, bare, game, self, Runs("VISIT_RUNS", 3)));
        }
        output.WriteLine();
        output.WriteLine($"# goals (ratio against the baseline of the same run, pair by pair; PASS when the median is within the goal), {clock.Elapsed.TotalMinutes:0.0} min");
        foreach (var g in goals) output.WriteLine(g.Line());
        foreach (var f in failed) output.WriteLine($"GOAL {f} | not measured | FAIL");
        int failing = goals.Count(g => !g.Pass) + failed.Count;
        output.WriteLine(failing == 0 ? $"# all {goals.Count} goals pass (exit 0)" : $"# {failing} of {goals.Count + failed.Count} goals fail or were not measured (exit 1)");
        return failing == 0 ? 0 : 1;
    }
}
