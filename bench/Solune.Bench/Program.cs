using System.Globalization;
using Solune.Bench;

// Prints each figure with its goal; ratios compare against a baseline measured in this run.
// The start figures' bare window is this program started again in that mode.
if (StartBench.IsBareMode(args)) return StartBench.RunBare();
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
// `start` runs only the start-up figures (it publishes the game into artifacts/bench-start first).
if (args.Length > 0 && args[0] == "start")
{
    StartBench.Run(Console.Out);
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
StartBench.Run(Console.Out);
PrefsBench.Run(Console.Out);
DialBench.Run(Console.Out, content);
// Before the frame figures, so their memory does not cloud its resident-size figures.
MovieBench.Run(Console.Out, content);
FrameBench.Run(Console.Out, content);
// Last, so its heap does not cloud the resident-size figures above.
return MonkeyBench.Run(Console.Out, content, Arg(-1, "MONKEY_EVENTS", 3000), Arg(-1, "MONKEY_SEED", 1)) ? 0 : 1;
