/*
 * Plays the same tour of views in twelve fresh games, alternately without and with a listener on
 * the store's SpriteAnnounced event, and prints the two sides against each other. Run picks the
 * views, NewGame builds and settles a world for each game, and Change times one move and the
 * frames behind it into lists that Run owns. The first tour of a game must come before the
 * repeats, because that order alone separates cold samples from warm ones. Samples gather in one
 * Samples per side and are only reduced to medians and maxima when printed.
 */
using System.Diagnostics;
using Solune.Engine;
using Solune.Game;

namespace Solune.Bench;

/// View changes with the pictures of the views one tap away announced, against the
/// same changes with nobody listening (the loader then reads nothing ahead).
/// Headless, main thread, 30 fps steps: wall time of the change frame (Move.OnMove
/// and its World.Step) and of the worst of the next frames, where the announcement
/// runs; bytes allocated over all of them. The listener only counts, so the
/// backend's own queueing is not in it.
static class NeighbourBench
{
    const float Dt = 1 / 30f;
    const int Rounds = 6;        // per side, alternating
    const int WarmPasses = 5;
    const int After = 11;        // frames after a change: enough for a read a frame

    sealed class Samples
    {
        /// <summary>
        /// A change adds one entry to its Change list and one to its After list, the latter being
        /// the worst of the following frames and not each of them. Bytes are kept for warm changes
        /// only.
        /// </summary>
        public readonly List<double> ColdChange = [], ColdAfter = [], WarmChange = [], WarmAfter = [], WarmBytes = [];
        public readonly List<double> RoundMedians = [];
    }

    public static void Run(TextWriter output, string content)
    {
        GameModule.Register();
        // Sorted because the file system promises no order, and both sides must walk the views in
        // the same sequence.
        var views = Directory.EnumerateFiles(Path.Combine(content, "gameScenes"), "*.yaml")
            .Select(f => Path.GetFileNameWithoutExtension(f)!).Where(v => v.StartsWith("Scene") && !v.EndsWith("Movie"))
            .Order().ToArray();
        var side = new Dictionary<bool, Samples> { [true] = new(), [false] = new() };
        long announced = 0, warmChanges = 0;
        for (int round = 0; round < 2 * Rounds; round++)
        {
            // Even rounds are silent and odd ones listen, so slow drift of the machine falls on
            // both sides.
            bool announce = round % 2 == 1;
            var s = side[announce];
            var (world, move) = NewGame(content, announce ? () => announced++ : null);
            // A fresh game: every view's first visit.
            foreach (var v in views) Change(world, move, v, s.ColdChange, s.ColdAfter, null);
            // Kept apart from the pooled list so that this game gets a median of its own for the
            // printed spread.
            var mine = new List<double>();
            for (int p = 0; p < WarmPasses; p++)
                foreach (var v in views) Change(world, move, v, mine, s.WarmAfter, s.WarmBytes);
            s.WarmChange.AddRange(mine);
            s.RoundMedians.Add(Median(mine));
            if (announce) warmChanges += WarmPasses * views.Length;
        }
        var on = side[true];
        var off = side[false];
        output.WriteLine($"neighbours.change_frame_warm_median_ms {Median(on.WarmChange):0.000} announced, {Median(off.WarmChange):0.000} not "
            + $"(round medians {Spread(on.RoundMedians)} vs {Spread(off.RoundMedians)}; {views.Length} views, {Rounds} games each)");
        output.WriteLine($"neighbours.change_frame_warm_vs_not_ratio {Median(on.WarmChange) / Median(off.WarmChange):0.00} (the announcement waits for the next frame)");
        output.WriteLine($"neighbours.frames_after_warm_worst_median_ms {Median(on.WarmAfter):0.000} announced, {Median(off.WarmAfter):0.000} not; "
            + $"worst {on.WarmAfter.Max():0.00} vs {off.WarmAfter.Max():0.00}");
        // A difference of two medians, not a median of paired differences, so noise can push it
        // below zero.
        output.WriteLine($"neighbours.announce_added_warm_ms {Median(on.WarmAfter) - Median(off.WarmAfter):0.000} (goal <= 1.0; worst next frame, median over changes)");
        output.WriteLine($"neighbours.change_frame_cold_median_ms {Median(on.ColdChange):0.000} announced, {Median(off.ColdChange):0.000} not; "
            + $"worst {on.ColdChange.Max():0.00} vs {off.ColdChange.Max():0.00} (first visits)");
        output.WriteLine($"neighbours.frames_after_cold_worst_ms {on.ColdAfter.Max():0.00} announced, {off.ColdAfter.Max():0.00} not; "
            + $"median {Median(on.ColdAfter):0.000} vs {Median(off.ColdAfter):0.000} (a template read a frame)");
        output.WriteLine($"neighbours.cold_worst_frame_vs_not_ratio {Math.Max(on.ColdChange.Max(), on.ColdAfter.Max()) / Math.Max(off.ColdChange.Max(), off.ColdAfter.Max()):0.00}");
        output.WriteLine($"neighbours.announce_added_bytes_per_change {Median(on.WarmBytes) - Median(off.WarmBytes):0} "
            + $"({Median(on.WarmBytes):0} announced, {Median(off.WarmBytes):0} not; median over warm changes, the change frame and {After} after)");
        // Divides by all changes on the listening side: with 10 views that is 60 first visits plus
        // 300 warm ones, 360.
        output.WriteLine($"neighbours.pictures_announced_per_change {announced / (double)(Rounds * views.Length + warmChanges):0.0}");
    }

    static (World, Move) NewGame(string content, Action? heard)
    {
        var log = new ErrorLog();
        var store = new ResourceStore(content, log);
        // Subscribed before the scene loads, so announcements during loading are heard as well;
        // with null no handler is attached.
        if (heard != null) store.SpriteAnnounced += (_, _) => heard();
        var world = new World(new WorldServices
        {
            Log = log, Prefs = new MemoryPreferences(), Audio = new SilentAudio(), Resources = store,
        });
        world.LoadSceneNow("GameScene");
        // Twelve untimed steps, one more than follow a change, let the scene's start settle before
        // the first sample.
        for (int i = 0; i < After + 1; i++) world.Step(Dt);
        return (world, world.Find("Move")!.GetComponent<Move>()!);
    }

    static void Change(World world, Move move, string view, List<double> change, List<double> after, List<double>? bytes)
    {
        // Counts this thread's allocations only, and a collection does not lower it. Growth of the
        // two timing lists falls inside the span on both sides.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        move.OnMove(view);
        world.Step(Dt);
        change.Add(Ms(Stopwatch.GetTimestamp() - t0));
        double worst = 0;
        for (int i = 0; i < After; i++)
        {
            long t = Stopwatch.GetTimestamp();
            world.Step(Dt);
            worst = Math.Max(worst, Ms(Stopwatch.GetTimestamp() - t));
        }
        after.Add(worst);
        // When bytes is null the argument is not evaluated either, so cold visits skip this
        // reading.
        bytes?.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static double Median(List<double> xs)
    {
        // Sorts a copy, leaving the caller's list in order of arrival. An even count takes the
        // upper middle: of 4 samples, index 2. An empty list throws.
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }

    static string Spread(List<double> xs) => $"{xs.Min():0.000}..{xs.Max():0.000}";
}
