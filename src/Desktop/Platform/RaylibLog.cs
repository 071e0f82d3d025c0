using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// Sends raylib's own log lines to the game's log, so device and window
/// problems land in the same place as everything else.
public static unsafe class RaylibLog
{
    public const string Prefix = "raylib: ";

    // The native callback is static, so the target lives in a static field.
    static volatile ILog? target;
    static volatile ILog? infoTarget;
    static volatile bool information = true;
    static int installed;

    /// Asks for the information lines in the log file.
    public const string InformationVariable = "SOLUNE_GRAPHICS_LOG";

    /// Routes raylib's log to `log`; its information lines (one per texture
    /// loaded or freed, hundreds a session) go to `info` instead when given,
    /// and nowhere at all without `information`. The native callback is
    /// registered on the first call only; later calls just change where the lines go.
    public static void Install(ILog log, ILog? info = null, bool information = true)
    {
        ArgumentNullException.ThrowIfNull(log);
        infoTarget = info;
        target = log;
        RaylibLog.information = information;
        // Below warnings raylib does not even format the line.
        Raylib.SetTraceLogLevel(information ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (Interlocked.Exchange(ref installed, 1) == 0)
            Raylib.SetTraceLogCallback(&OnLog);
    }

    /// The game's own routing: warnings and errors to the log, information
    /// lines to its file only, and only when asked for.
    public static void InstallFor(FileLog log, bool information) =>
        Install(log, log.FileOnly, information);

    internal static LogLevel? LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Trace or TraceLogLevel.Debug or TraceLogLevel.Info => LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* text, sbyte* args)
    {
        // An exception must never unwind into native code.
        try
        {
            var log = target;
            if (log == null || text == null || LevelOf(level) is not { } mapped) return;
            if (mapped == LogLevel.Info)
            {
                if (!information) return;
                log = infoTarget ?? log;
            }
            string line = Logging.GetLogMessage((nint)text, (nint)args).TrimEnd('\r', '\n');
            log.Write(mapped, Prefix + line);
        }
        catch
        {
        }
    }
}
