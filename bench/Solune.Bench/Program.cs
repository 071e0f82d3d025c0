using Solune.Bench;

// Prints each figure with its goal; ratios compare against a baseline measured in this run.
// Options: --monkey-events N and --monkey-seed S (or MONKEY_EVENTS, MONKEY_SEED) size the
// random-play run; --monkey-only runs just that one, without a window.
var options = new Dictionary<string, string>();
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--monkey-only") options[args[i]] = "";
    else if (args[i].StartsWith("--monkey-", StringComparison.Ordinal) && i + 1 < args.Length) options[args[i]] = args[++i];
    else rest.Add(args[i]);
}
int Number(string option, string env, int fallback)
{
    var text = options.GetValueOrDefault(option) ?? Environment.GetEnvironmentVariable(env);
    if (text == null) return fallback;
    if (int.TryParse(text, out int n) && n >= 0) return n;
    Console.Error.WriteLine($"{option}: '{text}' is not a whole number");
    Environment.Exit(2);
    return 0;
}
int monkeyEvents = Number("--monkey-events", "MONKEY_EVENTS", 3000);
int monkeySeed = Number("--monkey-seed", "MONKEY_SEED", 1);

var content = rest.Count > 0 ? rest[0] : Path.Combine(AppContext.BaseDirectory, "content");
Console.WriteLine("# Solune benchmark");
bool ok = MonkeyBench.Run(Console.Out, content, monkeyEvents, monkeySeed);
if (!options.ContainsKey("--monkey-only"))
{
    PrefsBench.Run(Console.Out);
    DialBench.Run(Console.Out, content);
    FrameBench.Run(Console.Out, content);
}
return ok ? 0 : 1;
