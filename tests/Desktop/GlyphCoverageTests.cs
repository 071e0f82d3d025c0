using System.Text;
using Raylib_cs;
using SkiaSharp;
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// Every character the game can show must be drawn from the chosen font itself:
/// present in the font file (not its empty-box glyph) and baked into the atlas.
public class GlyphCoverageTests : IDisposable
{
    readonly RasterScratch scratch = new();
    readonly RasterLog log = new();

    public void Dispose() => scratch.Dispose();

    int[] GameCodepoints() => CodepointCollector.Collect([typeof(Global).Assembly], Paths.Content);

    string ChosenFont()
    {
        string? file = FontLocator.FindJapaneseFont(null, log, Path.Combine(scratch.Folder, "cache"));
        Assert.True(file != null, "no Japanese font found; install fonts-ipaexfont-gothic");
        return file!;
    }

    static string Describe(IEnumerable<int> points) =>
        string.Join(", ", points.Select(p => $"U+{p:X4} '{char.ConvertFromUtf32(p)}'"));

    [Fact]
    public void The_game_texts_are_among_the_collected_characters()
    {
        var points = GameCodepoints().ToHashSet();
        // From the title and ending buttons (content) and the save notice (code).
        string shown = "はじめからつづきからタイトルへNew GameContinueHome" + "進行状況を保存できません保存ファイルが他のプログラムで使われています"
            // the ending's lines (code), the settings window's way back (content), a hint's accent
            + "脱出成功！プレイ時間 1:02:03使ったヒント 3回" + "Back to the title" + "Do you like café au lait?";
        var missing = shown.EnumerateRunes().Select(r => r.Value).Where(p => !points.Contains(p)).Distinct();
        Assert.True(!missing.Any(), "not collected: " + Describe(missing));
    }

    [Fact]
    public void Every_character_the_game_shows_has_a_real_glyph_in_the_chosen_font()
    {
        int[] points = GameCodepoints();
        using var typeface = SKTypeface.FromFile(ChosenFont());
        Assert.NotNull(typeface);
        using var font = new SKFont(typeface);
        // Glyph 0 is the font's stand-in box for a character it lacks.
        var missing = points.Where(p => font.GetGlyph(p) == 0).ToList();
        Assert.True(missing.Count == 0, "the font lacks " + Describe(missing));
    }

    [Fact]
    public unsafe void Every_character_the_game_shows_is_baked_into_the_atlas()
    {
        int[] points = GameCodepoints();
        using var window = new WindowFixture(200, 200);
        using var atlas = new FontAtlas(ChosenFont(), points, log);
        atlas.FitNow(1);
        Assert.True(atlas.HasJapanese, "the atlas fell back to the built-in font");
        var font = atlas.Font;
        Assert.Equal(points.Length, font.GlyphCount);
        var absent = new List<int>();
        var blank = new List<int>();
        foreach (int p in points)
        {
            int i = Raylib.GetGlyphIndex(font, p);
            if (font.Glyphs[i].Value != p) { absent.Add(p); continue; }
            // A drawn character has ink in the atlas; only spaces may be empty.
            if (!Rune.IsWhiteSpace(new Rune(p)) && (font.Recs[i].Width < 1 || font.Recs[i].Height < 1)) blank.Add(p);
        }
        Assert.True(absent.Count == 0, "not in the atlas: " + Describe(absent));
        Assert.True(blank.Count == 0, "empty in the atlas: " + Describe(blank));
    }
}
