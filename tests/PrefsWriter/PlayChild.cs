using System.Globalization;
using Solune.Engine;

namespace Solune.PrefsWriter;

/// The killed child: opens the save, shows the title, then plays the script,
/// saying "done k" once action k has run, and so has been saved.
public static class PlayChild
{
    public static int Run(string prefsFile, string content)
    {
        // Never outlive the test: stop when stdin closes or after a minute.
        var watch = new Thread(() =>
        {
            while (Console.In.Read() >= 0) { }
            Environment.Exit(0);
        }) { IsBackground = true };
        watch.Start();

        var log = new StderrLog();
        var prefs = SqlitePreferences.Open(prefsFile, log, () => DateTime.Now);
        var world = PlayScript.NewWorld(prefs, content, log);
        PlayScript.Start(world);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        for (int k = 0; k < PlayScript.Actions.Length; k++)
        {
            PlayScript.Perform(world, PlayScript.Actions[k]);
            Console.Out.WriteLine("done " + k.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        Console.Out.WriteLine("end");
        Console.Out.Flush();
        Thread.Sleep(60_000);
        return 0;
    }
}
