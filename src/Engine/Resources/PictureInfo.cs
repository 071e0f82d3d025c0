using System.Buffers.Binary;
using System.Globalization;
using System.Xml;

namespace Solune.Engine;

/// Reads a picture's natural size without decoding it.
static class PictureInfo
{
    public static (float w, float h) Size(string file)
    {
        if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return PngSize(file);
        return SvgSize(file);
    }

    static (float, float) PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(file);
        if (f.Read(head) < 24 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G')
            throw new InvalidDataException($"{file} is not a PNG picture");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    static (float, float) SvgSize(string file)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var r = XmlReader.Create(file, settings);
        while (r.Read())
        {
            if (r.NodeType != XmlNodeType.Element) continue;
            if (r.LocalName != "svg") throw new InvalidDataException($"{file} is not an SVG picture");
            float w = Length(r.GetAttribute("width")), h = Length(r.GetAttribute("height"));
            if (w > 0 && h > 0) return (w, h);
            var vb = r.GetAttribute("viewBox")?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (vb is { Length: 4 })
                return (float.Parse(vb[2], CultureInfo.InvariantCulture), float.Parse(vb[3], CultureInfo.InvariantCulture));
            throw new InvalidDataException($"{file} gives neither width/height nor viewBox");
        }
        throw new InvalidDataException($"{file} has no svg element");
    }

    static float Length(string? v)
    {
        if (string.IsNullOrWhiteSpace(v)) return 0;
        v = v.Trim();
        if (v.EndsWith("px")) v = v[..^2];
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
    }
}
