using System.Buffers.Binary;

namespace Solune.Desktop;

/// A Windows icon file (.ico) holding PNG pictures, one per size: what Explorer
/// and the taskbar show for the program, built into its executable.
public static class IconFile
{
    /// The icon's bytes: the directory (one entry per picture), then the PNGs as they are.
    public static byte[] Pack(IReadOnlyList<(int size, byte[] png)> pictures)
    {
        if (pictures.Count is 0 or > ushort.MaxValue) throw new ArgumentException("An icon holds from one to 65535 pictures.", nameof(pictures));
        const int header = 6, entry = 16;
        var output = new byte[header + entry * pictures.Count + pictures.Sum(p => p.png.Length)];
        var span = output.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);   // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pictures.Count);
        int offset = header + entry * pictures.Count;
        for (int i = 0; i < pictures.Count; i++)
        {
            var (size, png) = pictures[i];
            if (size is < 1 or > 256) throw new ArgumentException($"An icon's pictures are 1 to 256 pixels wide, not {size}.", nameof(pictures));
            if (png.Length < 8 || png[0] != 0x89 || png[1] != (byte)'P') throw new ArgumentException($"Picture {i} is not a PNG.", nameof(pictures));
            var e = span.Slice(header + entry * i, entry);
            e[0] = e[1] = (byte)(size == 256 ? 0 : size);   // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);    // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);   // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return output;
    }
}
