using System.Globalization;
using Solune.Bench;

// Prints each figure with its goal; ratios compare against a baseline measured in this run.
// The baselines are the tiny bare program in bench/Bare, started beside the game.
// `kills N [content]` instead kills the game N times while it plays and checks every save.
if (args.Length > 0 && args[0] == "kills")
    return KillBench.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200,
        args.Length > 2 ? args[2] : Path.Combine(AppContext.BaseDirectory, "content"));
// `monkey [EVENTS [SEED [content]]]` (or MONKEY_EVENTS, MONKEY_SEED) instead plays at random,
// headless; a failure prints the seed and event index that replay it.
int Arg(int at, string env, int fallback) =>
    int.Parse(at >= 0 && args.Length > at ? args[at] : Environment.GetEnvironmentVariable(env) ?? fallback.ToString(CultureInfo.InvariantCulture),
        CultureInfo.InvariantCulture);
if (args.Length > 0 && args[0] == "monkey")
    return MonkeyBench.Run(Console.Out, args.Length > 3 ? args[3] : Path.Combine(AppContext.BaseDirectory, "content"),
        Arg(1, "MONKEY_EVENTS", 3000), Arg(2, "MONKEY_SEED", 1)) ? 0 : 1;
// `dial [content]` runs only the dial figures.
if (args.Length > 0 && args[0] == "dial")
{
    DialBench.Run(Console.Out, args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "content"));
    return 0;
}
// `frame [content]` runs only the frame and view-change figures.
if (args.Length > 0 && args[0] == "frame")
{
    FrameBench.Run(Console.Out, args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "content"));
    return 0;
}
// `neighbours [content]` runs only the figures of announcing a view's neighbours (headless).
if (args.Length > 0 && args[0] == "neighbours")
{
    NeighbourBench.Run(Console.Out, args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "content"));
    return 0;
}
// `still [content]` runs only the still-view figures.
if (args.Length > 0 && args[0] == "still")
{
    StillBench.Run(Console.Out, args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "content"));
    return 0;
}
// `alloc [content]` runs only the bytes-per-frame figures.
if (args.Length > 0 && args[0] == "alloc")
{
    AllocBench.Run(Console.Out, args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "content"));
    return 0;
}
// `visit [content]` and `memory [content]` run only the first-visit or the memory figures;
// each starts this bench again as `visit-child`, and the bare program, under its own Xvfb.
if (args.Length > 0 && args[0] is "visit" or "memory")
{
    VisitBench.Run(Console.Out, args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "content"), args[0] == "visit", args[0] == "memory");
    return 0;
}
// A seventh argument `title` comes to the game scene through the splash and title.
if (args.Length is 6 or 7 && args[0] == "visit-child")
    return VisitBench.VisitChild(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture), args[4], args[5],
        fromSplash: args.Length == 7 && args[6] == "title");
// `start` runs only the start-up figures (it publishes the game as run.sh does first).
if (args.Length > 0 && args[0] == "start")
{
    foreach (var goal in StartBench.Run(Console.Out)) Console.WriteLine(goal.Line());
    return 0;
}
// `goals [start] [memory] [visit] [content]` runs the start, memory and visit figures (or those
// named) the way the player has the game and prints each goal with PASS or FAIL (START_RUNS,
// MEMORY_RUNS, VISIT_RUNS: runs of each, 5, 3, 3); it exits 1 when any goal fails.
if (args.Length > 0 && args[0] == "goals")
{
    var parts = args[1..].Where(a => GoalsBench.Parts.Contains(a)).ToList();
    var rest = args[1..].Where(a => !GoalsBench.Parts.Contains(a)).ToList();
    return GoalsBench.Run(Console.Out, rest.Count > 0 ? rest[0] : Path.Combine(AppContext.BaseDirectory, "content"), parts);
}
// `playthrough` plays the whole game once in the published game's window and prints the
// resident memory it is left with.
if (args.Length > 0 && args[0] == "playthrough")
{
    var exe = Path.Combine(StartBench.RepoRoot() ?? ".", "artifacts", "game", "solune");
    var r = PlaythroughBench.Play(exe, 540, 960);
    Console.WriteLine($"playthrough: {r.Gestures} gestures in {r.Seconds:0} s; resident {r.Rss >> 20} MiB (anonymous {r.RssAnon >> 20}, files {r.RssFile >> 20}), peak {r.Peak >> 20} MiB");
    return 0;
}
// `movie [content]` runs only the movie figures.
bool movieOnly = args.Length > 0 && args[0] == "movie";
if (movieOnly) args = args[1..];
var content = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content");
Console.WriteLine("# Solune benchmark");
if (movieOnly)
{
    MovieBench.Run(Console.Out, content);
    return 0;
}
// First, while the machine is quiet: its children start and end, they leave nothing behind.
foreach (var goal in StartBench.Run(Console.Out)) Console.WriteLine(goal.Line());
PrefsBench.Run(Console.Out);
DialBench.Run(Console.Out, content);
NeighbourBench.Run(Console.Out, content);
StillBench.Run(Console.Out, content);
// Before the frame figures, so their memory does not cloud its resident-size figures.
MovieBench.Run(Console.Out, content);
FrameBench.Run(Console.Out, content);
AllocBench.Run(Console.Out, content);
// In child processes of their own: nothing of the figures above clouds them.
VisitBench.Run(Console.Out, content, visits: true, memory: true);
// Last, so its heap does not cloud the resident-size figures above.
return MonkeyBench.Run(Console.Out, content, Arg(-1, "MONKEY_EVENTS", 3000), Arg(-1, "MONKEY_SEED", 1)) ? 0 : 1;
