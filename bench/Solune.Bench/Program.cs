using Solune.Bench;

// Prints each figure with its goal; ratios compare against a baseline measured in this run.
var content = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content");
Console.WriteLine("# Solune benchmark");
PrefsBench.Run(Console.Out);
DialBench.Run(Console.Out, content);
// Before the frame figures, so their memory does not cloud its resident-size figures.
MovieBench.Run(Console.Out, content);
FrameBench.Run(Console.Out, content);
