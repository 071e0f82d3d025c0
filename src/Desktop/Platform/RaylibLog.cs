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
    static int installed;

    /// Routes raylib's log to `log`; its information lines (one per texture
    /// loaded or freed, hundreds a session) go to `info` instead when given.
    /// The native callback is registered on the first call only; later calls
    /// just change where the lines go.
    public static void Install(ILog log, ILog? info = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        infoTarget = info;
        target = log;
        if (Interlocked.Exchange(ref installed, 1) == 0)
            Raylib.SetTraceLogCallback(&OnLog);
    }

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
            if (mapped == LogLevel.Info) log = infoTarget ?? log;
            string line = Logging.GetLogMessage((nint)text, (nint)args).TrimEnd('\r', '\n');
            log.Write(mapped, Prefix + line);
        }
        catch
        {
        }
    }
}
