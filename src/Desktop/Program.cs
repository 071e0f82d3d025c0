using Solune.Engine;
using Solune.Game;

namespace Solune.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["check", ..]) return ContentCheck.Run(args, Console.Out, Console.Error);
        var times = new StartTimes();
#if !NATIVE_CODE
        // Only code compiled as it runs has anything to warm up; native code would waste a core on it.
        if (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
            CodeWarmUp.Start(typeof(World).Assembly, typeof(Global).Assembly, typeof(Program).Assembly);
#endif
        var cmd = Options.Parse(args);
        // Opening the console streams costs a few milliseconds a plain start has no use for.
        if (cmd.Output.Length > 0) Console.Out.Write(cmd.Output);
        if (cmd.Error.Length > 0) Console.Error.Write(cmd.Error);
        if (cmd.Run is not Options o) return cmd.ExitCode;
        var ahead = DesktopPlatform.Current.LoadAhead(o.StateDir, DrawingWarmUp.Run);
        times.Mark("options");
        return new GameHost(o, times) { LibrariesAhead = ahead }.Run();
    }
}
