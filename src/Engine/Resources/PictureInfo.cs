/*
 * Finds the natural width and height of a PNG or SVG from its header or opening tag. Size picks
 * the route by extension. An SVG first goes through a byte scan of its first 4096 bytes, and a
 * null from that scan sends it to the XML reader. Both SVG routes follow one rule: width and
 * height if both are positive, else the last two viewBox numbers. The scan must accept only tags
 * the reader would read the same way, or a picture's size would depend on the route.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Xml;

namespace Solune.Engine;

/// Reads a picture's natural size without decoding it.
static class PictureInfo
{
    public static (float w, float h) Size(string file)
    {
        // A name without a .png ending is taken as SVG; ResourceStore passes in only .svg and .png
        // files.
        if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return PngSize(file);
        return QuickSvgSize(file) ?? SvgSize(file);
    }

    static (float, float) PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(file);
        if (f.Read(head) < 24 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G')
            throw new InvalidDataException($"{file} is not a PNG picture");
        // An 8-byte signature and the 8-byte length and type of the IHDR chunk come first, then
        // width and height, big-endian: bytes 0 0 1 0 make 256.
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    internal static (float, float) SvgSize(string file)
    {
        // Ignore lets a file with a DOCTYPE through, where the default settings would throw; with
        // no resolver nothing outside the file is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var r = XmlReader.Create(file, settings);
        while (r.Read())
        {
            // Declarations, comments and white space may come first; the first element decides,
            // and the rest of the file is not read.
            if (r.NodeType != XmlNodeType.Element) continue;
            if (r.LocalName != "svg") throw new InvalidDataException($"{file} is not an SVG picture");
            return FromAttributes(file, r.GetAttribute("width"), r.GetAttribute("height"), r.GetAttribute("viewBox"));
        }
        throw new InvalidDataException($"{file} has no svg element");
    }

    static (float, float) FromAttributes(string file, string? width, string? height, string? viewBox)
    {
        float w = Length(width), h = Length(height);
        // One length alone is not enough: width 200 without a height and viewBox "0 0 64 32" gives
        // 64 by 32.
        if (w > 0 && h > 0) return (w, h);
        var vb = viewBox?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (vb is { Length: 4 })
            return (float.Parse(vb[2], CultureInfo.InvariantCulture), float.Parse(vb[3], CultureInfo.InvariantCulture));
        throw new InvalidDataException($"{file} gives neither width/height nor viewBox");
    }

    static float Length(string? v)
    {
        // Zero stands for "no usable length": "12px" gives 12, while "100%" or "2em" fails to
        // parse and leaves the size to viewBox.
        if (string.IsNullOrWhiteSpace(v)) return 0;
        v = v.Trim();
        if (v.EndsWith("px")) v = v[..^2];
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
    }

    /// <summary>
    /// Both limits size stack buffers. A tag that does not end within the first 4096 bytes, or has
    /// a 25th attribute, goes to the reader.
    /// </summary>
    const int HeadBytes = 4096, MaxAttributes = 24;

    /// The size from the opening tag of a plain SVG file (UTF-8, an XML declaration
    /// and comments at most before it, quoted ASCII attributes with no entities),
    /// read from its first bytes. A movie announces a new picture every frame and an
    /// XML reader costs some 16 KB each; anything less plain returns null and goes
    /// to the reader, which also reports every fault.
    internal static (float, float)? QuickSvgSize(string file)
    {
        Span<byte> buffer = stackalloc byte[HeadBytes];
        int length;
        try
        {
            using var handle = File.OpenHandle(file);
            length = RandomAccess.Read(handle, buffer, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        ReadOnlySpan<byte> s = buffer[..length];
        int at = s.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        // The space after "<?xml" keeps out names such as "<?xml-stylesheet", which then fail the
        // "<svg" test and go to the reader.
        if (s[at..].StartsWith("<?xml"u8) && at + 5 < s.Length && IsSpace(s[at + 5]))
        {
            int end = s[at..].IndexOf("?>"u8);
            if (end < 0) return null;
            var declaration = s.Slice(at, end);
            if (declaration.IndexOf("version"u8) < 0) return null;
            if (declaration.IndexOf("encoding"u8) >= 0 && declaration.IndexOf("\"UTF-8\""u8) < 0 && declaration.IndexOf("'UTF-8'"u8) < 0
                && declaration.IndexOf("\"utf-8\""u8) < 0 && declaration.IndexOf("'utf-8'"u8) < 0) return null;
            at += end + 2;
        }
        while (true)
        {
            while (at < s.Length && IsSpace(s[at])) at++;
            if (!s[at..].StartsWith("<!--"u8)) break;
            // `end` counts from after "<!--". For "<!--a-->" at 0 it is 1, the '>' is at 4 + 1 + 2
            // = 7, and the scan goes on at 8.
            int end = s[(at + 4)..].IndexOf("--"u8);
            // "--" may only close a comment.
            if (end < 0 || at + 4 + end + 2 >= s.Length || s[at + 4 + end + 2] != '>') return null;
            at += 4 + end + 3;
        }
        if (!s[at..].StartsWith("<svg"u8) || at + 4 >= s.Length) return null;
        at += 4;
        Span<Range> names = stackalloc Range[MaxAttributes], values = stackalloc Range[MaxAttributes];
        int count = 0;
        while (true)
        {
            if (at >= s.Length) return null;
            // Noted before the spaces are skipped, since attributes must be set apart by white
            // space; this also turns away "<svgx" and "<svg:svg".
            bool spaced = IsSpace(s[at]);
            while (at < s.Length && IsSpace(s[at])) at++;
            if (at >= s.Length) return null;
            if (s[at] == '>' || (s[at] == '/' && at + 1 < s.Length && s[at + 1] == '>')) break;
            if (!spaced || count == MaxAttributes || !IsNameStart(s[at])) return null;
            int nameStart = at;
            while (at < s.Length && IsNameChar(s[at])) at++;
            names[count] = nameStart..at;
            while (at < s.Length && IsSpace(s[at])) at++;
            if (at >= s.Length || s[at] != '=') return null;
            at++;
            while (at < s.Length && IsSpace(s[at])) at++;
            if (at >= s.Length || (s[at] != '"' && s[at] != '\'')) return null;
            byte quote = s[at++];
            int valueStart = at;
            while (at < s.Length && s[at] != quote)
            {
                // Entities, line breaks and tabs (which the reader turns into spaces) and non-ASCII text.
                if (s[at] is (byte)'<' or (byte)'&' or < 0x20 or >= 0x80) return null;
                at++;
            }
            if (at >= s.Length) return null;
            // `count` moves only once the value is complete, so names and values with the same
            // index belong together.
            values[count++] = valueStart..at;
            at++;
        }
        names = names[..count];
        values = values[..count];
        // Checked after the whole tag is read, because a prefix may be declared by a later
        // attribute.
        if (!Plain(s, names, values)) return null;
        // The common case makes no strings; only the fallback to viewBox does.
        float w = Length(Value(s, names, values, "width"u8)), h = Length(Value(s, names, values, "height"u8));
        if (w > 0 && h > 0) return (w, h);
        return FromAttributes(file, Text(s, names, values, "width"u8), Text(s, names, values, "height"u8), Text(s, names, values, "viewBox"u8));
    }

    /// Length() of an ASCII attribute value, with no string made.
    static float Length(ReadOnlySpan<byte> v)
    {
        // Spaces are enough here: the scan has already refused tabs and line breaks.
        v = v.Trim((byte)' ');
        if (v.EndsWith("px"u8)) v = v[..^2];
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
    }

    /// No attribute twice, and every prefix declared in the tag itself (or xml's own).
    static bool Plain(ReadOnlySpan<byte> s, ReadOnlySpan<Range> names, ReadOnlySpan<Range> values)
    {
        for (int i = 0; i < names.Length; i++)
        {
            var name = s[names[i]];
            for (int j = 0; j < i; j++)
                if (name.SequenceEqual(s[names[j]])) return false;
            int colon = name.IndexOf((byte)':');
            if (colon < 0) continue;
            var prefix = name[..colon];
            var local = name[(colon + 1)..];
            // Refuses ":a", "a:" and "a:b:c".
            if (colon == 0 || local.Length == 0 || local.IndexOf((byte)':') >= 0) return false;
            if (prefix.SequenceEqual("xmlns"u8))
            {
                if (local.StartsWith("xml"u8) || s[values[i]].Length == 0) return false;
                continue;
            }
            if (prefix.SequenceEqual("xml"u8)) continue;
            bool declared = false;
            for (int j = 0; j < names.Length && !declared; j++)
            {
                var other = s[names[j]];
                // 6 is the length of "xmlns:", so prefix "xlink" needs a name of 5 + 6 = 11 bytes,
                // "xmlns:xlink".
                declared = other.Length == prefix.Length + 6 && other.StartsWith("xmlns:"u8) && other[6..].SequenceEqual(prefix);
            }
            if (!declared) return false;
        }
        return true;
    }

    static ReadOnlySpan<byte> Value(ReadOnlySpan<byte> s, ReadOnlySpan<Range> names, ReadOnlySpan<Range> values, ReadOnlySpan<byte> name)
    {
        for (int i = 0; i < names.Length; i++)
            if (s[names[i]].SequenceEqual(name)) return s[values[i]];
        // An empty span, which Length turns into 0, just as for an empty value.
        return default;
    }

    static string? Text(ReadOnlySpan<byte> s, ReadOnlySpan<Range> names, ReadOnlySpan<Range> values, ReadOnlySpan<byte> name)
    {
        for (int i = 0; i < names.Length; i++)
            if (s[names[i]].SequenceEqual(name)) return Encoding.ASCII.GetString(s[values[i]]);
        return null;
    }

    static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';
    /// <summary>
    /// ASCII letters only; a name with other letters goes to the reader.
    /// </summary>
    static bool IsNameStart(byte b) => b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or (byte)'_' or (byte)':';
    static bool IsNameChar(byte b) => IsNameStart(b) || b is >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'.';
}
