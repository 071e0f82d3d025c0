/*
 * Holds a colour as four floats and reads one from hex text, turning each byte into a 0..1
 * channel; a wrong prefix or length throws FormatException rather than giving a fallback colour.
 */
using System.Globalization;

namespace Solune.Engine;

/// A colour with float channels. Alpha may leave 0..1 (faders drive it freely);
/// drawing clamps it.
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public readonly Color WithAlpha(float a) => this with { A = a };

    /// "#rgb", "#rrggbb" or "#rrggbbaa".
    public static Color Parse(string text)
    {
        var s = text.Trim();
        if (!s.StartsWith('#')) throw new FormatException($"colour '{text}' must start with #");
        s = s[1..];
        // Doubling each digit turns "f80" into "ff8800", so the short form passes the length check
        // and shares the pair reading below.
        if (s.Length == 3) s = string.Concat(s.Select(c => $"{c}{c}"));
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"colour '{text}' needs 3, 6 or 8 hex digits");
        // `i` counts digits after the #, two per channel: "80" gives 128 / 255, about 0.502.
        float Ch(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(Ch(0), Ch(2), Ch(4), s.Length == 8 ? Ch(6) : 1f);
    }
}
