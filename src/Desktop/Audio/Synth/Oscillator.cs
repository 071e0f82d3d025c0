namespace Solune.Desktop.Audio;

internal static class Oscillator
{
    /// One sample of a wave at phase 0..1. dt is the phase step, used to round off the
    /// jumps of saw and square so they do not alias into harsh whistles.
    public static double Sample(Wave wave, double phase, double dt) => wave switch
    {
        Wave.Sine => Sine(phase),
        // Shifted a quarter so every note starts at zero, rising like the sine.
        Wave.Triangle => 1 - 4 * Math.Abs(Frac(phase + 0.25) - 0.5),
        Wave.Saw => 2 * phase - 1 - Blep(phase, dt),
        Wave.Square => (phase < 0.5 ? 1 : -1) + Blep(phase, dt) - Blep(Frac(phase + 0.5), dt),
        _ => 0,
    };

    private const int TableSize = 4096;

    // Pads stack dozens of partials for seconds at a time; a table with linear steps is far
    // cheaper than Math.Sin and its error (below 1e-6) is well under 16-bit resolution.
    private static readonly double[] SineTable = BuildSineTable();

    private static double[] BuildSineTable()
    {
        var t = new double[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    public static double Sine(double phase) => SineAt(Frac(phase));

    /// Sine for a phase already in 0..1.
    public static double SineAt(double phase)
    {
        double x = phase * TableSize;
        int i = (int)x;
        double a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - i);
    }

    private static double Frac(double x) => x - Math.Floor(x);

    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

/// Seeded white noise, so the same data always renders the same bytes.
internal struct NoiseSource(uint seed, int stream)
{
    private uint _state = Scramble(seed ^ Scramble((uint)stream + 0x9E3779B9u)) | 1u;

    private static uint Scramble(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        return x ^ (x >> 16);
    }

    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (int)x * (1f / 2147483648f);
    }
}
