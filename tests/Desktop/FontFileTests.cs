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
        Assert.Equal(loads, FontAtlas.TablesFit(data));
        Directory.Delete(dir, true);
    }

    static byte[] With(byte[] bytes, int at, params byte[] put)
    {
        var copy = bytes.ToArray();
        put.CopyTo(copy, at);
        return copy;
    }
}
