using System.Globalization;

namespace Solune.Bench;

/// Several runs of one figure: the spread the goals are read from.
readonly record struct Spread(double Min, double Median, double Max, int Count)
{
    public static Spread Of(IEnumerable<double> values)
    {
        var xs = values.Order().ToList();
        if (xs.Count == 0) return new(double.NaN, double.NaN, double.NaN, 0);
        double median = xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
        return new(xs[0], median, xs[^1], xs.Count);
    }

    /// Ratios taken pair by pair (run i of one against run i of the other), so a machine
    /// that slows for a moment weighs on both sides of the same pair.
    public static Spread Ratios(IReadOnlyList<double> over, IReadOnlyList<double> under) =>
        Of(over.Zip(under, (a, b) => a / b).Where(double.IsFinite));

    public string Format(string format) =>
        Count == 0 ? "none" : string.Create(CultureInfo.InvariantCulture, $"min {Min.ToString(format, CultureInfo.InvariantCulture)} / median {Median.ToString(format, CultureInfo.InvariantCulture)} / max {Max.ToString(format, CultureInfo.InvariantCulture)}");
}

/// One goal of the issue, read off a bench run: passes when the median ratio is within the limit.
sealed record Goal(string Name, string Measures, string Where, string Baseline, Spread Ratio, double Limit, string Load)
{
    public bool Pass => Ratio.Count > 0 && Ratio.Median <= Limit;

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"GOAL {Name} | {Measures} | {Where} | baseline {Baseline} | ratio {Ratio.Format("0.00")} | goal median <= {Limit:0.00} | {(Pass ? "PASS" : "FAIL")} | load {Load}");

    /// The machine's load average (1, 5, 15 minutes), for every figure taken on it.
    public static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
