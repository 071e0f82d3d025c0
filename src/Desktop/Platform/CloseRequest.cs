using System.Runtime.InteropServices;

namespace Solune.Desktop;

/// A request to quit that does not come through the window's close button:
/// a signal, or the window destroyed under the game. The loop reads it between
/// frames and leaves the way it does for the button, so the window settings
/// and the save are written and the exit code is 0.
public sealed class CloseRequest : IDisposable
{
    readonly List<PosixSignalRegistration> signals = [];
    volatile string? reason;
    bool disposed;

    /// Why the game was asked to quit; null while it was not. The first reason stays.
    public string? Reason => reason;
    public bool Asked => reason != null;

    public void Ask(string why) => Interlocked.CompareExchange(ref reason, why, null);

    /// A request that SIGTERM, SIGINT and SIGHUP make too. Only the first signal is
    /// held back: another one, while the game is already on its way out (or stuck
    /// there), ends the process at once as it always did.
    public static CloseRequest WithSignals()
    {
        var request = new CloseRequest();
        // Registering takes a few milliseconds the window need not wait for; a
        // thread of its own, as the pool is busy with start-up work.
        new Thread(request.Listen) { IsBackground = true, Name = "signals" }.Start();
        return request;
    }

    void Listen()
    {
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            PosixSignalRegistration registration;
            try
            {
                registration = PosixSignalRegistration.Create(signal, c =>
                {
                    if (Asked) return;
                    c.Cancel = true;
                    Ask(name);
                });
            }
            catch (PlatformNotSupportedException) { continue; }
            lock (signals)
            {
                if (disposed) registration.Dispose();
                else signals.Add(registration);
            }
        }
    }

    public void Dispose()
    {
        lock (signals)
        {
            disposed = true;
            foreach (var s in signals) s.Dispose();
            signals.Clear();
        }
    }
}
