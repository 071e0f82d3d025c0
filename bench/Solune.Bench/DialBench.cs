using System.Diagnostics;
using Solune.Engine;
using Solune.Game;

namespace Solune.Bench;

/// A digit wheel held for ten seconds against the same wheel left alone: the
/// held one may cost only its label rewrites on the frames it turns.
/// Headless: wall time of World.Step, at 30 fps steps.
static class DialBench
{
    const float Dt = 1 / 30f;
    const int Frames = 300;          // ten seconds of play
    const int Rounds = 41;

    public static void Run(TextWriter output, string content)
    {
        GameModule.Register();
        var log = new ErrorLog();
        using var prefs = new MemoryPreferences();
        var world = new World(new WorldServices
        {
            Log = log, Prefs = prefs, Audio = new SilentAudio(), Resources = new ResourceStore(content, log),
        });
        // The lock in the real game scene, so its view finds the loader and the bar it expects.
        world.LoadSceneNow("GameScene");
        world.Step(Dt);
        var move = world.Find("Move")!.GetComponent<Move>()!;
        move.OnMove("Scene3_DrawerR_Input");
        // Past the scene's opening fade, which would take the presses.
        for (int f = 0; f < 60; f++) world.Step(Dt);
        var view = move.now!;
        var dial = view.Find("dial0")!;
        var up = dial.Find("up")!;
        var labels = Enumerable.Range(0, 3).Select(i => dial.Find("mask/Text" + i)!.GetComponent<Text>()!).ToArray();
        var upAt = world.Camera.WorldToScreen(up.WorldPosition);
        var positions = Global.instance.NumberButtonDictionary["scene3_drawerR"];

        int turns = 0, labelWrites = 0;
        double Round(bool held)
        {
            if (held) world.EnqueuePointer(PointerKind.Down, upAt);
            var seen = labels.Select(l => l.text).ToArray();
            int position = positions[0];
            long ticks = 0;
            for (int f = 0; f < Frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Step(Dt);
                ticks += Stopwatch.GetTimestamp() - t0;
                if (positions[0] != position) { turns++; position = positions[0]; }
                for (int i = 0; i < 3; i++)
                    if (!ReferenceEquals(labels[i].text, seen[i])) { labelWrites++; seen[i] = labels[i].text; }
            }
            if (held)
            {
                world.EnqueuePointer(PointerKind.Up, upAt);
                world.Step(Dt);
            }
            return ticks * 1e9 / Stopwatch.Frequency / Frames;
        }

        // A turn's own work, timed alone: what a held frame may add when it turns.
        var wheel = dial.GetComponent<NumberButton>()!;
        double TurnCost()
        {
            const int n = 20000;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) { wheel.OnDown(true); wheel.OnUp(); }
            return (Stopwatch.GetTimestamp() - t0) * 1e9 / Stopwatch.Frequency / n;
        }

        for (int i = 0; i < 5; i++) { Round(false); Round(true); }
        var idle = new List<double>();
        var hold = new List<double>();
        turns = labelWrites = 0;
        for (int r = 0; r < Rounds; r++)
        {
            idle.Add(Round(false));
            hold.Add(Round(true));
        }
        int heldTurns = turns / Rounds, heldWrites = labelWrites / Rounds;
        double idleNs = Median(idle), heldNs = Median(hold), turnNs = TurnCost();
        double allowed = idleNs + turnNs * heldTurns / Frames;

        output.WriteLine("## Dial held for ten seconds (headless: wall time of World.Step per frame, 30 fps steps, median of " + Rounds + " rounds)");
        output.WriteLine($"  idle dial: {idleNs:F0} ns/frame");
        output.WriteLine($"  held dial: {heldNs:F0} ns/frame   ratio held/idle {heldNs / idleNs:F2}");
        output.WriteLine($"  per held round: {Frames} steps, {heldTurns} turns, {heldWrites} label writes (3 labels per turn)");
        output.WriteLine($"  one turn's label rewrite alone: {turnNs:F0} ns");
        // Timer noise on a sub-microsecond frame is a few percent; the margin allows for it.
        output.WriteLine($"  goal: held <= idle + turns/steps x one rewrite = {allowed:F0} ns (+5% noise) -> {(heldNs <= allowed * 1.05 ? "met" : "NOT met")}");
    }

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }
}
