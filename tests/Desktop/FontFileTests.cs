using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The font file is read where it lies, through a link too, as fonts on a system often are.
public class FontFileTests
{
    public enum Reached { Itself, ThroughALink, ThroughALinkToALink }

    [Theory]
    [InlineData(Reached.Itself)]
    [InlineData(Reached.ThroughALink)]
    [InlineData(Reached.ThroughALinkToALink)]
    public void TheAtlasIsMadeFromTheFontWhereverItsPathLeads(Reached how)
    {
        using var window = new WindowFixture(200, 200);
        var log = new MemoryLog();
        var dir = Paths.NewTempDir();
        string? found = FontLocator.FindJapaneseFont(null, log, Path.Combine(dir, "cache"));
        Assert.True(found != null, "no Japanese font found; install fonts-ipaexfont-gothic");
        // A folder whose name a byte count would get wrong.
        var fonts = Directory.CreateDirectory(Path.Combine(dir, "fonts ü 字")).FullName;
        var file = Path.Combine(fonts, "gothic" + Path.GetExtension(found));
        File.Copy(found!, file);
        if (how != Reached.Itself)
        {
            var link = Path.Combine(fonts, "link" + Path.GetExtension(found));
            File.CreateSymbolicLink(link, file);
            file = link;
            if (how == Reached.ThroughALinkToALink)
            {
                File.CreateSymbolicLink(link = Path.Combine(dir, "outer" + Path.GetExtension(found)), file);
                file = link;
            }
        }
        using var atlas = new FontAtlas(file, [65, 66, '字'], log);
        atlas.FitNow(1);
        Assert.True(atlas.HasJapanese, string.Join("\n", log.Errors));
        Assert.Equal(3, atlas.Font.GlyphCount);
        Assert.Empty(log.Errors);
        Directory.Delete(dir, true);
    }

    public enum Damage { None, NotAFont, Empty, TooManyTables, TableOutsideTheFile, CutShort, UnknownOutlines }

    /// A file that is not a whole font is refused before the loader reads offsets out of it.
    [Theory]
    [InlineData(Damage.None, true)]
    [InlineData(Damage.NotAFont, false)]
    [InlineData(Damage.Empty, false)]
    [InlineData(Damage.TooManyTables, false)]
    [InlineData(Damage.TableOutsideTheFile, false)]
    [InlineData(Damage.CutShort, false)]
    [InlineData(Damage.UnknownOutlines, false)]
    public void OnlyAFontWhoseTablesLieWithinItIsLoaded(Damage damage, bool loads)
    {
        var dir = Paths.NewTempDir();
        string? found = FontLocator.FindJapaneseFont(null, new MemoryLog(), Path.Combine(dir, "cache"));
        Assert.True(found != null, "no Japanese font found; install fonts-ipaexfont-gothic");
        var font = File.ReadAllBytes(found!);
        int tables = font[4] << 8 | font[5];
        byte[] data = damage switch
        {
            Damage.None => font,
            Damage.NotAFont => "not a font"u8.ToArray(),
            Damage.Empty => [],
            Damage.TooManyTables => With(font[..(12 + 16 * tables)], 4, 0xFF, 0xFF),
            // The last table's length grown past the end.
            Damage.TableOutsideTheFile => With(font, 12 + 16 * (tables - 1) + 12, 0x7F, 0xFF, 0xFF, 0xFF),
            Damage.CutShort => font[..(font.Length / 2)],
            Damage.UnknownOutlines => With(font, 0, (byte)'w', (byte)'O', (byte)'F', (byte)'F'),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        Assert.Equal(loads, FontCheck.TablesFit(data));
        Directory.Delete(dir, true);
    }

    public enum Inside { Whole, CutShort, CharacterMapFarAway, OutlineFarAway, GlyphMadeOfItself }

    /// A font damaged inside a table that lies within the file: the loader would follow an
    /// offset out of the mapping, or a composite glyph into itself. Such a font is refused
    /// and the text falls back to the built-in font, as when the file cannot be read.
    [Theory]
    [InlineData(Inside.Whole, true)]
    [InlineData(Inside.CutShort, false)]
    [InlineData(Inside.CharacterMapFarAway, false)]
    [InlineData(Inside.OutlineFarAway, false)]
    [InlineData(Inside.GlyphMadeOfItself, false)]
    public void AFontDamagedWithinItsTablesFallsBackToTheBuiltInFont(Inside damage, bool loads)
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        string? found = FontLocator.FindJapaneseFont(null, new MemoryLog(), Path.Combine(dir, "cache"));
        Assert.True(found != null && Path.GetExtension(found) == ".ttf", "no Japanese TrueType font found; install fonts-ipaexfont-gothic");
        var font = File.ReadAllBytes(found!);
        int glyph;
        using (var face = SkiaSharp.SKTypeface.FromFile(found))
        using (var sk = new SkiaSharp.SKFont(face))
            glyph = sk.GetGlyphs("字")[0];
        var (cmap, _) = TableOf(font, "cmap");
        var (head, _) = TableOf(font, "head");
        var (loca, _) = TableOf(font, "loca");
        var (glyf, _) = TableOf(font, "glyf");
        Assert.Equal(1, font[head + 50] << 8 | font[head + 51]);   // long offsets in loca
        var data = font.ToArray();
        void Put32(int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), v);
        void Put16(int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at), (ushort)v);
        switch (damage)
        {
            case Inside.CutShort:
                data = font[..(font.Length - 1000)];
                break;
            case Inside.CharacterMapFarAway:
                // The map the loader takes (the last of Unicode's) 2 GB past the character map; the others whole.
                Put32(cmap + 4 + 8 * ((font[cmap + 2] << 8 | font[cmap + 3]) - 1) + 4, 0x7FFFFF00);
                break;
            case Inside.OutlineFarAway:
                Put32(loca + 4 * glyph, 0x10000000);   // 256 MB into the glyphs
                break;
            case Inside.GlyphMadeOfItself:
            {
                int at = glyf + (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * glyph));
                Put16(at, -1);                 // a composite
                Put16(at + 10, 2);             // one part, placed by its x and y
                Put16(at + 12, glyph);         // the glyph itself
                break;
            }
        }
        LoadsOrFallsBack(Path.Combine(dir, "damaged.ttf"), data, [65, '字', 'あ'], damage, loads);
        Directory.Delete(dir, true);
    }

    /// The atlas made from the font written at file: its glyphs, or the built-in font and the line saying so.
    static void LoadsOrFallsBack(string file, byte[] data, int[] codepoints, object damage, bool loads)
    {
        var log = new MemoryLog();
        File.WriteAllBytes(file, data);
        using var atlas = new FontAtlas(file, codepoints, log);
        atlas.FitNow(1);
        Assert.Equal((damage, loads), (damage, atlas.HasJapanese));
        Assert.True(atlas.Ready, "the atlas neither loaded nor gave up");
        if (loads) Assert.Equal((codepoints.Length, 0), (atlas.Font.GlyphCount, log.Errors.Count()));
        else Assert.Equal($"font {file} could not be loaded; text falls back to the built-in font", Assert.Single(log.Errors));
    }

    public enum Outlines { Whole, IndexPastTheFile, CharStringsFarAway }

    /// The same for a font of CFF outlines (tests/Desktop/Fixtures/make-outline-font.py), whose
    /// data the loader reads up to a fixed reach past the table's start, not to its end.
    [Theory]
    [InlineData(Outlines.Whole, true)]
    [InlineData(Outlines.IndexPastTheFile, false)]
    [InlineData(Outlines.CharStringsFarAway, false)]
    public void AFontOfCffOutlinesIsReadWithinTheFileOrRefused(Outlines damage, bool loads)
    {
        using var window = new WindowFixture(200, 200);
        var dir = Paths.NewTempDir();
        var data = File.ReadAllBytes(Path.Combine(Paths.Repo, "tests", "Desktop", "Fixtures", "outline-font.otf"));
        var (cff, _) = TableOf(data, "CFF ");
        int names = cff + data[cff + 2];
        switch (damage)
        {
            case Outlines.IndexPastTheFile:
                // The name index claims 65,535 names: its last offset lies 64 KiB past the file's end.
                data[names] = data[names + 1] = 0xFF;
                break;
            case Outlines.CharStringsFarAway:
            {
                // The top dictionary's first entry (the box, 7 bytes) becomes a CharStrings
                // entry 256 MiB into the outline data, which the loader takes as the first.
                byte[] box = [0xB3, 0x8B, 0xF8, 0xC4, 0xF9, 0x50, 0x05];
                int at = data.AsSpan(cff, 64).IndexOf(box);
                Assert.True(at > 0, "the fixture's top dictionary is not as written");
                byte[] far = [29, 0x10, 0x00, 0x00, 0x00, 17, 0x8B];
                far.CopyTo(data, cff + at);
                break;
            }
        }
        LoadsOrFallsBack(Path.Combine(dir, "outlines.otf"), data, [' ', 'A', 'B'], damage, loads);
        Directory.Delete(dir, true);
    }

    static int TagOf(byte[] font, string tag)
    {
        int tables = font[4] << 8 | font[5];
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidDataException("no table " + tag);
    }

    static (int offset, int length) TableOf(byte[] font, string tag)
    {
        int at = TagOf(font, tag);
        return ((int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8)),
            (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 12)));
    }

    static byte[] With(byte[] bytes, int at, params byte[] put)
    {
        var copy = bytes.ToArray();
        put.CopyTo(copy, at);
        return copy;
    }
}
