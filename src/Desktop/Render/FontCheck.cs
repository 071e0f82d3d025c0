using System.Buffers.Binary;

namespace Solune.Desktop;

/// Reads a font file as raylib's loader reads it for the characters asked of it, every
/// read checked against the file. The loader trusts the offsets and counts it finds: a
/// damaged or cut-short font would have it read outside the mapping of the file, or
/// follow a composite glyph that names itself until the stack runs out. Such a font is
/// refused here and the text falls back to the built-in font.
static class FontCheck
{
    // The loader's own limit on the outline font data it walks (its size for that table).
    const long OutlineReach = 512L * 1024 * 1024;
    // Composite glyphs nest a few deep in real fonts; deeper is taken for a loop.
    const int NestingLimit = 16;

    /// Whether the font can be loaded for these code points (raylib's 95 printable ASCII when none).
    public static bool Readable(ReadOnlySpan<byte> font, ReadOnlySpan<int> codepoints)
    {
        if (!TablesFit(font)) return false;
        var f = new Font(font);
        if (!f.Open()) return false;
        if (codepoints.IsEmpty)
        {
            for (int c = 32; c < 127; c++)
                if (!f.Glyph(f.GlyphIndex(c), 0)) return false;
        }
        else
            foreach (int c in codepoints)
                if (!f.Glyph(f.GlyphIndex(c), 0)) return false;
        return !f.Outside;
    }

    /// Whether the file's table directory lies within it, every table too.
    internal static bool TablesFit(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        // TrueType outlines (1.0, or 'true' on older Macs) or CFF ('OTTO').
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12L + 16L * tables > font.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + 16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), size = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + size > font.Length) return false;
        }
        return true;
    }

    /// A part of the outline data the loader bounds its reads by: past its end it reads zeros.
    readonly record struct Part(long Start, long Size)
    {
        public static readonly Part None = new(0, 0);
        public long End => Start + Size;

        // As the loader cuts a part out of another: one that does not lie within it is empty.
        public Part Cut(long offset, long size) =>
            offset < 0 || size < 0 || offset > Size || size > Size - offset ? None : new(Start + offset, size);
    }

    /// A CFF index: its count, the size of its offsets, where its offsets and data begin.
    readonly record struct Index(int Count, int OffsetSize, long Offsets, long Data, Part Whole)
    {
        public static readonly Index Empty = new(0, 0, 0, 0, Part.None);
    }

    ref struct Font(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> d = data;
        /// Set by any read outside the file: the font is refused.
        public bool Outside;
        long cmap, loca, head, glyf, hhea, hmtx, indexMap;
        int glyphs, locFormat, longMetrics;
        bool cff;
        Part outlines;
        Index charStrings, fontDicts;
        Part fdSelect;

        bool Has(long at, int n)
        {
            if (at >= 0 && at + n <= d.Length) return true;
            Outside = true;
            return false;
        }

        int U8(long at) => Has(at, 1) ? d[(int)at] : 0;
        int U16(long at) => Has(at, 2) ? BinaryPrimitives.ReadUInt16BigEndian(d[(int)at..]) : 0;
        long U32(long at) => Has(at, 4) ? BinaryPrimitives.ReadUInt32BigEndian(d[(int)at..]) : 0;

        long Table(uint tag)
        {
            int count = U16(4);
            for (int i = 0; i < count; i++)
                if (U32(12 + 16 * i) == tag) return U32(12 + 16 * i + 8);
            return 0;
        }

        /// The tables and header fields the loader reads before any glyph.
        public bool Open()
        {
            cmap = Table(0x636D6170); loca = Table(0x6C6F6361); head = Table(0x68656164);
            glyf = Table(0x676C7966); hhea = Table(0x68686561); hmtx = Table(0x686D7478);
            // The loader refuses a font without these itself.
            if (cmap == 0 || head == 0 || hhea == 0 || hmtx == 0) return false;
            if (glyf != 0 ? loca == 0 : !OpenOutlines()) return false;
            long maxp = Table(0x6D617870);
            glyphs = maxp != 0 ? U16(maxp + 4) : 0xFFFF;
            int encodings = U16(cmap + 2);
            for (int i = 0; i < encodings; i++)
            {
                long record = cmap + 4 + 8 * i;
                int platform = U16(record), encoding = U16(record + 2);
                if (platform == 0 || (platform == 3 && encoding is 1 or 10)) indexMap = cmap + U32(record + 4);
            }
            if (indexMap == 0) return false;
            locFormat = U16(head + 50);
            // Ascent, descent, line gap and the count of long metrics.
            for (int at = 4; at <= 34; at += 2) U16(hhea + at);
            longMetrics = U16(hhea + 34);
            return !Outside;
        }

        /// The code point's glyph, as the loader looks it up in the character map.
        public int GlyphIndex(int cp)
        {
            long m = indexMap;
            switch (U16(m))
            {
                case 0:
                    int bytes = U16(m + 2);
                    return cp < bytes - 6 ? U8(m + 6 + cp) : 0;
                case 6:
                    int first = U16(m + 6), count = U16(m + 8);
                    return cp >= first && cp < first + count ? U16(m + 10 + (cp - first) * 2) : 0;
                case 4:
                {
                    if (cp > 0xFFFF) return 0;
                    int segments = U16(m + 6) >> 1, range = U16(m + 8) >> 1, selector = U16(m + 10), shift = U16(m + 12) >> 1;
                    long ends = m + 14, search = ends;
                    if (cp >= U16(search + shift * 2)) search += shift * 2;
                    search -= 2;
                    for (; selector > 0 && !Outside; selector--)
                    {
                        range >>= 1;
                        if (cp > U16(search + range * 2)) search += range * 2;
                    }
                    search += 2;
                    long item = (search - ends) >> 1;
                    int start = U16(m + 14 + segments * 2 + 2 + 2 * item), last = U16(ends + 2 * item);
                    if (cp < start || cp > last) return 0;
                    int offset = U16(m + 14 + segments * 6 + 2 + 2 * item);
                    if (offset == 0) return (cp + (short)U16(m + 14 + segments * 4 + 2 + 2 * item)) & 0xFFFF;
                    return U16(offset + (cp - start) * 2 + m + 14 + segments * 6 + 2 + 2 * item);
                }
                case 12 or 13:
                {
                    long low = 0, high = (int)U32(m + 12);
                    while (low < high && !Outside)
                    {
                        long mid = low + ((high - low) >> 1), g = m + 16 + mid * 12;
                        long start = U32(g), end = U32(g + 4);
                        if (cp < start) high = mid;
                        else if (cp > end) low = mid + 1;
                        else return (int)(U16(m) == 12 ? U32(g + 8) + cp - start : U32(g + 8));
                    }
                    return 0;
                }
                default:
                    // Formats the loader asserts on (2) or knows nothing of.
                    return -1;
            }
        }

        /// What the loader reads of one glyph: its metrics, and its outline with every part of it.
        public bool Glyph(int g, int depth)
        {
            if (Outside || g < 0 || g > 0xFFFF) return false;
            // Metrics the loader would look for before their table.
            if (longMetrics == 0) return false;
            if (g < longMetrics) U32(hmtx + 4L * g);
            else { U16(hmtx + 4L * (longMetrics - 1)); U16(hmtx + 4L * longMetrics + 2L * (g - longMetrics)); }
            return (cff ? CffGlyph(g) : GlyfGlyph(g, depth)) && !Outside;
        }

        bool GlyfGlyph(int g, int depth)
        {
            // The loader finds no outline past the glyphs, nor in a location table it cannot read.
            if (g >= glyphs || locFormat >= 2) return true;
            long g1 = locFormat == 0 ? glyf + U16(loca + 2L * g) * 2L : glyf + U32(loca + 4L * g);
            long g2 = locFormat == 0 ? glyf + U16(loca + 2L * g + 2) * 2L : glyf + U32(loca + 4L * g + 4);
            if (g1 == g2) return true;   // no outline
            if (!Has(g1, 10)) return false;
            int contours = (short)U16(g1);
            if (contours > 0)
            {
                long endPoints = g1 + 10;
                if (!Has(endPoints, 2 * contours + 2)) return false;
                int points = 1 + U16(endPoints + contours * 2L - 2);
                long p = endPoints + contours * 2L + 2 + U16(endPoints + contours * 2L);
                Span<byte> flags = points <= 4096 ? stackalloc byte[points] : new byte[points];
                for (int i = 0, repeat = 0, flag = 0; i < points && !Outside; i++)
                {
                    if (repeat == 0) { flag = U8(p++); if ((flag & 8) != 0) repeat = U8(p++); }
                    else repeat--;
                    flags[i] = (byte)flag;
                }
                long x = 0, y = 0;
                foreach (var flag in flags) x += (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
                foreach (var flag in flags) y += (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
                return Has(p, (int)Math.Min(x + y, int.MaxValue));
            }
            if (contours < 0)
            {
                if (depth >= NestingLimit) return false;
                for (long c = g1 + 10; ; )
                {
                    int flags = U16(c), part = U16(c + 2);
                    // Components placed by matching points the loader does not handle, or
                    // numbered past what it reads as a signed number.
                    if ((flags & 2) == 0 || part >= 0x8000) return false;
                    c += 4 + ((flags & 1) != 0 ? 4 : 2);
                    c += (flags & 8) != 0 ? 2 : (flags & 64) != 0 ? 4 : (flags & 128) != 0 ? 8 : 0;
                    if (!Has(c - 1, 1) || !Glyph(part, depth + 1)) return false;
                    if ((flags & 32) == 0) return true;
                }
            }
            return true;
        }

        // ---- CFF outlines ----

        // An operand as the loader reads one: an unsigned 32-bit number, what it is given negative wrapped.
        long Number(ref long at, long end)
        {
            int b0 = Get(ref at, end);
            int v;
            if (b0 >= 32 && b0 <= 246) v = b0 - 139;
            else if (b0 >= 247 && b0 <= 250) v = (b0 - 247) * 256 + Get(ref at, end) + 108;
            else if (b0 >= 251 && b0 <= 254) v = -(b0 - 251) * 256 - Get(ref at, end) - 108;
            else if (b0 == 28) v = Get(ref at, end) << 8 | Get(ref at, end);
            else if (b0 == 29) v = Get(ref at, end) << 24 | Get(ref at, end) << 16 | Get(ref at, end) << 8 | Get(ref at, end);
            else
            {
                // The loader asserts on any other operand.
                Outside = true;
                return 0;
            }
            return (uint)v;
        }

        // A byte of a part as the loader reads it: zero at its end, the file's bytes within it.
        int Get(ref long at, long end) => at < end ? U8(at++) : 0;

        /// The operands of a dictionary's operator, as the loader finds them; empty when it is not there.
        Part Operands(Part dict, int key)
        {
            for (long at = dict.Start; at < dict.End && !Outside;)
            {
                long start = at;
                while (at < dict.End && U8(at) >= 28 && !Outside)
                {
                    if (U8(at) == 30)
                        for (at++; at < dict.End;) { int v = U8(at++); if ((v & 0xF) == 0xF || v >> 4 == 0xF) break; }
                    else Number(ref at, dict.End);
                }
                long end = at;
                int op = Get(ref at, dict.End);
                if (op == 12) op = Get(ref at, dict.End) | 0x100;
                if (op == key) return new(start, end - start);
            }
            return Part.None;
        }

        long[] Ints(Part dict, int key, int count)
        {
            var operands = Operands(dict, key);
            var values = new long[count];
            long at = operands.Start;
            for (int i = 0; i < count && at < operands.End; i++) values[i] = Number(ref at, operands.End);
            return values;
        }

        /// The index at offset into the outline data, as the loader reads one; it
        /// reads its count and last offset, and bounds the index's data by them.
        Index IndexAt(long offset)
        {
            if (offset < 0 || offset > outlines.Size) return Index.Empty;
            long at = outlines.Start + offset;
            int count = U16(at);
            if (count == 0) return Index.Empty;
            int size = U8(at + 2);
            if (size is < 1 or > 4) { Outside = true; return Index.Empty; }
            long last = Offset(at + 3 + (long)count * size, size);
            long whole = 3 + (count + 1L) * size + last - 1;
            if (!Has(at, (int)Math.Min(whole, int.MaxValue))) return Index.Empty;
            return new(count, size, at + 3, at + 2 + (count + 1L) * size, new(at, whole));
        }

        long Offset(long at, int size)
        {
            long v = 0;
            for (int i = 0; i < size; i++) v = v << 8 | (uint)U8(at + i);
            return v;
        }

        Part Item(Index index, int i)
        {
            if (i < 0 || i >= index.Count) { Outside = true; return Part.None; }
            long start = Offset(index.Offsets + (long)i * index.OffsetSize, index.OffsetSize);
            long end = Offset(index.Offsets + (i + 1L) * index.OffsetSize, index.OffsetSize);
            return index.Whole.Cut(index.Data - index.Whole.Start + start, end - start);
        }

        long EndOf(Index index) => index.Count == 0 ? 0 : index.Whole.End - outlines.Start;

        /// A font dictionary's private dictionary and its local subroutines.
        bool Subroutines(Part dict)
        {
            var place = Ints(dict, 18, 2);
            if (place[0] == 0 || place[1] == 0) return true;
            var priv = outlines.Cut(place[1], place[0]);
            if (priv.Size > 0 && !Has(priv.Start, (int)Math.Min(priv.Size, int.MaxValue))) return false;
            long subrs = Ints(priv, 19, 1)[0];
            if (subrs != 0) IndexAt((uint)(place[1] + subrs));
            return !Outside;
        }

        bool OpenOutlines()
        {
            long at = Table(0x43464620);   // "CFF "
            if (at == 0) return false;
            cff = true;
            // The loader gives the outline data a fixed size, not the table's.
            outlines = new(at, Math.Min(OutlineReach, long.MaxValue - at));
            long next = U8(at + 2);                          // past the header
            next = Next(IndexAt(next), next);                // names
            var top = IndexAt(next);
            if (top.Count == 0) return false;
            next = Next(top, next);
            next = Next(IndexAt(next), next);                // strings
            IndexAt(next);                                   // global subroutines
            var topDict = Item(top, 0);
            long charStringsAt = Ints(topDict, 17, 1)[0], fdArrayAt = Ints(topDict, 0x100 | 36, 1)[0], fdSelectAt = Ints(topDict, 0x100 | 37, 1)[0];
            var type = Operands(topDict, 0x100 | 6);
            if (type.Size > 0) { long t = type.Start; if (Number(ref t, type.End) != 2) return false; }
            if (!Subroutines(topDict) || charStringsAt == 0) return false;
            if (fdArrayAt != 0)
            {
                if (fdSelectAt == 0) return false;
                fontDicts = IndexAt(fdArrayAt);
                fdSelect = outlines.Cut(fdSelectAt, outlines.Size - fdSelectAt);
                for (int i = 0; i < fontDicts.Count && !Outside; i++) Subroutines(Item(fontDicts, i));
            }
            charStrings = IndexAt(charStringsAt);
            return !Outside;
        }

        // Where the index that began at `at` ends (the loader reads on from there).
        long Next(Index index, long at) => index.Count == 0 ? (at < 0 || at > outlines.Size ? outlines.Size : at + 2) : EndOf(index);

        bool CffGlyph(int g)
        {
            if (g >= charStrings.Count) return false;
            Item(charStrings, g);
            if (fdSelect.Size == 0) return !Outside;
            long s = fdSelect.Start;
            int format = U8(s), selector = -1;
            if (format == 0) selector = U8(s + 1 + g);
            else if (format == 3)
            {
                int ranges = U16(s + 1), start = U16(s + 3);
                for (int i = 0; i < ranges && !Outside; i++)
                {
                    int v = U8(s + 5 + 3L * i), end = U16(s + 6 + 3L * i);
                    if (g >= start && g < end) { selector = v; break; }
                    start = end;
                }
            }
            // The loader looks the selected font dictionary up without checking it is there.
            if (selector < 0 || selector >= fontDicts.Count) return false;
            return !Outside;
        }
    }
}
