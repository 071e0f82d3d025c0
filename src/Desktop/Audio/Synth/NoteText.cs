using System.Globalization;
using System.Text.RegularExpressions;

namespace Solune.Desktop.Audio;

/// One token of a note string: pitches (empty for a rest), length in beats, velocity.
/// Hit marks a noise strike ("x"), which has no pitch.
internal readonly record struct NoteToken(IReadOnlyList<double> Frequencies, bool Hit, double Beats, double Velocity)
{
    public bool IsRest => Frequencies.Count == 0 && !Hit;
}

/// Reads the hand-written note strings: "C4:1 E4+G4:2@0.6 r:1 | x:0.5".
internal static partial class NoteText
{
    [GeneratedRegex(@"^([A-G])(#|b)?(-?[0-9])$")]
    private static partial Regex PitchPattern();

    private static readonly int[] LetterSemitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    /// Frequency in Hz of a pitch name like A4, C#5, Bb2 (equal temperament, A4 = 440).
    public static bool TryFrequency(string name, out double hz)
    {
        hz = 0;
        var m = PitchPattern().Match(name);
        if (!m.Success) return false;
        int semis = LetterSemitones[m.Groups[1].Value[0] - 'A'];
        if (m.Groups[2].Value == "#") semis++;
        else if (m.Groups[2].Value == "b") semis--;
        int octave = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        int midi = 12 * (octave + 1) + semis;
        hz = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }

    public static double Frequency(string name) =>
        TryFrequency(name, out var hz) ? hz : throw new FormatException($"'{name}' is not a pitch (use names like C4, F#3, Bb2)");

    /// Parses a whole note string. Bar lines "|" are only for the reader and are skipped.
    /// With a step, a token may leave out its length ("C4" means "C4:step").
    public static List<NoteToken> Parse(string text, double? step = null)
    {
        var tokens = new List<NoteToken>();
        foreach (var raw in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            tokens.Add(ParseToken(raw, step));
        }
        return tokens;
    }

    private static NoteToken ParseToken(string token, double? step)
    {
        string body = token;
        double velocity = 1;
        int at = body.IndexOf('@');
        if (at >= 0)
        {
            velocity = ParseNumber(body[(at + 1)..], token);
            if (velocity <= 0 || velocity > 1)
                throw new FormatException($"note '{token}': velocity after @ must be in (0, 1]");
            body = body[..at];
        }

        string pitchPart;
        double beats;
        int colon = body.IndexOf(':');
        if (colon >= 0)
        {
            pitchPart = body[..colon];
            beats = ParseLength(body[(colon + 1)..], token);
        }
        else if (step is { } s)
        {
            pitchPart = body;
            beats = s;
        }
        else throw new FormatException($"note '{token}' needs a length in beats, e.g. C4:1 or r:2 (or give the voice a step)");
        if (pitchPart.Length == 0)
            throw new FormatException($"note '{token}' has no pitch (use C4, F#3, Bb2, r for a rest or x for a hit)");

        if (pitchPart == "r") return new NoteToken([], false, beats, velocity);
        if (pitchPart == "x") return new NoteToken([], true, beats, velocity);

        var freqs = new List<double>();
        foreach (var name in pitchPart.Split('+'))
        {
            if (!TryFrequency(name, out var hz))
                throw new FormatException($"note '{token}': '{name}' is not a pitch (use C4, F#3, Bb2, r for a rest or x for a hit)");
            freqs.Add(hz);
        }
        return new NoteToken(freqs, false, beats, velocity);
    }

    /// A length is a plain number or a fraction such as 1/3 (for triplets).
    private static double ParseLength(string text, string token)
    {
        double beats;
        int slash = text.IndexOf('/');
        if (slash >= 0)
        {
            double num = ParseNumber(text[..slash], token);
            double den = ParseNumber(text[(slash + 1)..], token);
            if (den <= 0) throw new FormatException($"note '{token}': bad fraction '{text}'");
            beats = num / den;
        }
        else beats = ParseNumber(text, token);
        if (!(beats > 0) || beats > 1000)
            throw new FormatException($"note '{token}': length must be a positive number of beats");
        return beats;
    }

    private static double ParseNumber(string text, string token) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw new FormatException($"note '{token}': '{text}' is not a number");
}
