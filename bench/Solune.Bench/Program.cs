using Solune.Bench;

// Prints each figure with its goal; ratios compare against a baseline measured in this run.
// `kills N [content]` instead kills the game N times while it plays and checks every save.
if (args.Length > 0 && args[0] == "kills")
    return KillBench.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200,
        args.Length > 2 ? args[2] : Path.Combine(AppContext.BaseDirectory, "content"));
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
PrefsBench.Run(Console.Out);
DialBench.Run(Console.Out, content);
// Before the frame figures, so their memory does not cloud its resident-size figures.
MovieBench.Run(Console.Out, content);
FrameBench.Run(Console.Out, content);
return 0;
