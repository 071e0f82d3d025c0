using System.Collections.Concurrent;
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

    // Information lines are formatted during the call (their arguments live only that long)
    // and written by the thread pool: window creation sends about forty, and the log's first
    // uses (clock, time zone, file) would otherwise hold the window back. Warnings and errors
    // are written before the call returns, so none is lost or comes late.
    const int LineBytes = 4096;
    static readonly ConcurrentQueue<string> pending = new();
    static readonly object drainGate = new();
    static int draining;
    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> format;

    /// Routes raylib's log to `log`; its information lines (one per texture
    /// loaded or freed, hundreds a session) go to `info` instead when given,
    /// and nowhere at all without `information`. The native callback is
    /// registered on the first call only; later calls just change where the lines go,
    /// after the lines still on their way have gone where they were meant to.
    public static void Install(ILog log, ILog? info = null, bool information = true)
    {
        ArgumentNullException.ThrowIfNull(log);
        lock (drainGate)
        {
            WriteOut();
            infoTarget = info;
            target = log;
            RaylibLog.information = information;
        }
        // Below warnings raylib does not even format the line.
        Raylib.SetTraceLogLevel(information ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (Interlocked.Exchange(ref installed, 1) == 0)
        {
            format = Formatter();
            Raylib.SetTraceLogCallback(&OnLog);
        }
    }

    /// The game's own routing: warnings and errors to the log, information
    /// lines to its file only, and only when asked for.
    public static void InstallFor(FileLog log, bool information) =>
        Install(log, log.FileOnly, information);

    /// Writes the information lines still on their way; returns once they are written.
    public static void Flush()
    {
        lock (drainGate) WriteOut();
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
            if (mapped == LogLevel.Info && !information) return;
            string line = Format(text, args).TrimEnd('\r', '\n');
            if (mapped == LogLevel.Info)
            {
                pending.Enqueue(line);
                if (Interlocked.Exchange(ref draining, 1) == 0)
                    ThreadPool.UnsafeQueueUserWorkItem(static _ => Drain(), null);
                return;
            }
            log.Write(mapped, Prefix + line);
        }
        catch
        {
        }
    }

    static void Drain()
    {
        lock (drainGate)
        {
            // A line queued from here on schedules another round.
            Volatile.Write(ref draining, 0);
            WriteOut();
        }
    }

    // Under the gate.
    static void WriteOut()
    {
        while (pending.TryDequeue(out var line))
        {
            try { (infoTarget ?? target)?.Write(LogLevel.Info, Prefix + line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
        }
    }

    /// The C library's formatter straight into a buffer on the stack, where there is one
    /// to call; raylib's binding's own (which formats twice) elsewhere.
    static string Format(sbyte* text, sbyte* args)
    {
        var f = format;
        if (f == null) return Logging.GetLogMessage((nint)text, (nint)args);
        byte* buffer = stackalloc byte[LineBytes];
        int n = f(buffer, LineBytes, text, args);
        // Longer lines are cut; a line the formatter rejects is kept as its raw text.
        if (n < 0) return Marshal.PtrToStringUTF8((nint)text) ?? "";
        return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, LineBytes - 1));
    }

    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> Formatter()
    {
        // va_list is passed as raylib handed it: on x64 Linux a pointer, as vsnprintf takes it.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(LinuxPlatform.CLibrary, out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, "vsnprintf", out var address)
            ? (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)address
            : null;
    }
}
