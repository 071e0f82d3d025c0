using System.Numerics;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// The text font: an atlas of only the code points the game uses, built from a
/// Japanese-capable font at a size that suits the window's scale. Without such a
/// font, Raylib's own font still draws English.
public sealed class FontAtlas : IDisposable
{
    const float BaseSize = 44;
    readonly string? file;
    readonly int[] codepoints;
    readonly ILog log;
    Font font;
    bool loaded;
    int size;

    public FontAtlas(string? fontFile, int[] codepoints, ILog log)
    {
        file = fontFile;
        this.codepoints = codepoints;
        this.log = log;
    }

    public bool HasJapanese => loaded;

    public Font Font => loaded ? font : Raylib.GetFontDefault();

    /// Changes whenever the atlas is rebuilt, so measures taken with the old one can be dropped.
    public int Version { get; private set; }

    /// Rebuilds the atlas when the window's scale has moved far from the one it was built for.
    public void Fit(float scale)
    {
        int want = Math.Clamp((int)MathF.Round(BaseSize * scale), 16, 160);
        if (file == null || (size != 0 && Math.Abs(want - size) < size * 0.15f)) return;
        var next = Raylib.LoadFontEx(file, want, codepoints, codepoints.Length);
        if (next.GlyphCount <= 0 || next.Texture.Id == 0)
        {
            if (!loaded) log.Error($"font {file} could not be loaded; text falls back to the built-in font");
            size = want;
            return;
        }
        Raylib.SetTextureFilter(next.Texture, TextureFilter.Bilinear);
        if (loaded) Raylib.UnloadFont(font);
        font = next;
        loaded = true;
        Version++;
        size = want;
    }

    public Vector2 Measure(string text, float px) => Raylib.MeasureTextEx(Font, text, px, Spacing(px));

    public static float Spacing(float px) => px / 20f;

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(font);
        loaded = false;
    }
}
