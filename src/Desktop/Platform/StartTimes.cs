using System.Globalization;
using System.Text;

namespace Solune.Desktop;

/// How long each step of start-up took, for one log line a maintainer can read
/// when the game is slow to show its first frame.
public sealed class StartTimes
{
    /// A launcher that wants exact figures puts its reading of Now's clock (ns)
    /// here just before it starts the game; the kernel's start time is only
    /// good to 10 ms.
    public const string LaunchedAtVariable = "SOLUNE_LAUNCHED_AT";

    readonly long origin;
    readonly List<(string name, double ms)> phases = [];
    readonly List<(string name, double at)> moments = [];
    readonly object gate = new();
    long last;

    /// Starts counting now; the time before (runtime start-up) is the first phase.
    public StartTimes(string? launchedAt = null)
    {
        last = Now();
        origin = Origin(launchedAt ?? Environment.GetEnvironmentVariable(LaunchedAtVariable), last);
        phases.Add(("runtime", (last - origin) / 1e6));
    }

    /// Milliseconds from the process's start to now.
    public double Elapsed => (Now() - origin) / 1e6;

    /// Ends the phase running since the last mark, under this name.
    public void Mark(string name)
    {
        long now = Now();
        lock (gate)
        {
            phases.Add((name, (now - last) / 1e6));
            last = now;
        }
    }

    /// A point in time rather than a span (may be noted from any thread).
    public void Note(string name)
    {
        double at = Elapsed;
        lock (gate) moments.Add((name, at));
    }

    public double? At(string name)
    {
        lock (gate)
            foreach (var (n, at) in moments)
                if (n == name) return at;
        return null;
    }

    public IReadOnlyList<(string name, double ms)> Phases
    {
        get { lock (gate) return phases.ToList(); }
    }

    /// "start: runtime 80 ms, options 3 ms, ..., first frame at 640 ms, logo at 700 ms".
    public string Line()
    {
        var b = new StringBuilder("start:");
        lock (gate)
        {
            foreach (var (name, ms) in phases) b.Append(CultureInfo.InvariantCulture, $" {name} {ms:F0} ms,");
            foreach (var (name, at) in moments) b.Append(CultureInfo.InvariantCulture, $" {name} at {at:F0} ms,");
        }
        b.Length--;
        return b.ToString();
    }

    /// Reads a start line back into its parts (for the bench and the tests).
    public static (Dictionary<string, double> phases, Dictionary<string, double> moments)? Parse(string line)
    {
        int at = line.IndexOf("start:", StringComparison.Ordinal);
        if (at < 0) return null;
        var phases = new Dictionary<string, double>();
        var moments = new Dictionary<string, double>();
        foreach (var part in line[(at + 6)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var words = part.Split(' ');
            if (words.Length < 3 || words[^1] != "ms" ||
                !double.TryParse(words[^2], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) return null;
            bool moment = words.Length >= 4 && words[^3] == "at";
            var name = string.Join(' ', words[..^(moment ? 3 : 2)]);
            (moment ? moments : phases)[name] = ms;
        }
        return (phases, moments);
    }

    static long Origin(string? launchedAt, long now)
    {
        if (long.TryParse(launchedAt, NumberStyles.None, CultureInfo.InvariantCulture, out var ns) && ns > 0 && ns <= now)
            return ns;
        return now - SinceKernelStart();
    }

    static long SinceKernelStart() => DesktopPlatform.Current.SinceProcessStart();

    /// The platform's start clock in nanoseconds (CLOCK_MONOTONIC on Linux, UTC since 1970 on Windows):
    /// the same clock in every process of the machine.
    public static long Now() => DesktopPlatform.Current.Now();
}
