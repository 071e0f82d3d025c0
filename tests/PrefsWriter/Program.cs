using System.Globalization;
using Solune.Engine;

// Plays player "actions" against a preferences file until it is killed: each
// action writes the next counter value under the same 23 keys, then commits.
// The kill test checks the file always holds one whole action.
// With "play", plays the real game headless instead (PlayChild).
if (args.Length == 3 && args[0] == "play") return Solune.PrefsWriter.PlayChild.Run(args[1], args[2]);
if (args.Length == 2 && args[0] is "probe" or "newgame")
{
    // Opens the store as this process's user may, says what it got, and plays
    // one action: a marker written, or a new game begun as the game's does.
    var probeLog = new StderrLog();
    var probe = SqlitePreferences.Open(args[1], probeLog, () => DateTime.Now);
    Console.Out.WriteLine($"persistent={probe.Persistent} problem={probe.Problem} marker={probe.GetInt("marker", -1)}");
    if (args[0] == "newgame")
    {
        probe.DeleteAll();
        for (int i = 0; i <= 11; i++) probe.SetInt("positions" + i.ToString(CultureInfo.InvariantCulture), -1);
    }
    probe.SetInt("marker", 99);
    probe.Commit();
    ((IDisposable)probe).Dispose();
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Solune.PrefsWriter <prefs-file> | probe|newgame <prefs-file> | play <prefs-file> <content-dir>");
    return 2;
}

// Never outlive the test: stop when our stdin closes (the test went away) or
// after a minute, whichever comes first.
var watch = new Thread(() =>
{
    while (Console.In.Read() >= 0) { }
    Environment.Exit(0);
}) { IsBackground = true };
watch.Start();
long deadline = Environment.TickCount64 + 60_000;

var log = new StderrLog();
var prefs = SqlitePreferences.Open(args[0], log, () => DateTime.Now);
if (!prefs.Persistent)
{
    Console.Error.WriteLine("preferences are not on disk");
    return 3;
}

int counter = prefs.GetInt("positions0");
Console.Out.WriteLine("ready " + counter.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();

while (Environment.TickCount64 < deadline)
{
    counter++;
    string text = counter.ToString(CultureInfo.InvariantCulture);
    for (int i = 0; i <= 10; i++)
        prefs.SetString("status" + i.ToString(CultureInfo.InvariantCulture), text);
    for (int i = 0; i <= 11; i++)
        prefs.SetInt("positions" + i.ToString(CultureInfo.InvariantCulture), counter);
    prefs.Commit();
}
((IDisposable)prefs).Dispose();
return 0;

internal sealed class StderrLog : ILog
{
    public void Write(LogLevel level, string line) => Console.Error.WriteLine($"[{level}] {line}");
}
