using System.Globalization;

namespace Solune.Bench;

/// The CPU of every thread of a child process, read from /proc while it runs (ns, from each
/// task's schedstat) with the moment of each reading on CLOCK_MONOTONIC, so the CPU spent
/// up to a moment the child reports afterwards (its first frame) can be read back.
sealed class ChildCpu
{
    readonly record struct Reading(long At, long Total, long Llvmpipe);

    readonly List<Reading> readings = [];
    readonly Thread thread;
    readonly int pid;
    volatile bool stop;

    ChildCpu(int pid)
    {
        this.pid = pid;
        thread = new Thread(Poll) { IsBackground = true, Name = "cpu reader" };
        thread.Start();
    }

    public static ChildCpu Watch(int pid) => new(pid);

    public void Stop()
    {
        stop = true;
        thread.Join();
    }

    void Poll()
    {
        var tasks = $"/proc/{pid}/task";
        while (!stop)
        {
            long total = 0, gl = 0;
            try
            {
                foreach (var t in Directory.EnumerateDirectories(tasks))
                {
                    try
                    {
                        var stat = File.ReadAllText(Path.Combine(t, "schedstat"));
                        long ns = long.Parse(stat.AsSpan(0, stat.IndexOf(' ')), CultureInfo.InvariantCulture);
                        total += ns;
                        // Mesa's software rasteriser's threads: the drawing, not the game's own work.
                        if (File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) gl += ns;
                    }
                    catch (IOException) { }   // the thread ended between listing and reading
                }
            }
            catch (IOException) { break; }    // the process is gone
            long at = Solune.Desktop.StartTimes.Now();
            lock (readings) readings.Add(new(at, total, gl));
            Thread.Sleep(1);
        }
    }

    /// CPU (ms) over all threads, and of the llvmpipe threads, at the moment (CLOCK_MONOTONIC ns),
    /// between the readings either side of it; null when no reading came before it.
    public (double total, double llvmpipe)? At(long moment)
    {
        lock (readings)
        {
            int after = readings.FindIndex(r => r.At >= moment);
            if (after == 0 || readings.Count == 0) return null;
            if (after < 0) return (readings[^1].Total / 1e6, readings[^1].Llvmpipe / 1e6);
            var (a, b) = (readings[after - 1], readings[after]);
            double f = b.At == a.At ? 1 : (double)(moment - a.At) / (b.At - a.At);
            return ((a.Total + f * (b.Total - a.Total)) / 1e6, (a.Llvmpipe + f * (b.Llvmpipe - a.Llvmpipe)) / 1e6);
        }
    }
}
