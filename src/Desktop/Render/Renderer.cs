using System.Numerics;
using System.Text;
using Raylib_cs;
using Solune.Engine;
using EColor = Solune.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Solune.Desktop;

/// Draws the world's draw list into the window: the 720 x 1280 canvas scaled to
/// fit and centred, pictures rasterised at the scale they appear at.
public sealed class Renderer(TextureCache textures, FontAtlas font)
{
    public float Scale { get; private set; } = 1;
    public Vector2 Offset { get; private set; }

    /// Fits the canvas into a window of this many pixels.
    public void Layout(int width, int height)
    {
        Scale = MathF.Min(width / Camera.Width, height / Camera.Height);
        Offset = new Vector2(MathF.Floor((width - Camera.Width * Scale) / 2), MathF.Floor((height - Camera.Height * Scale) / 2));
        font.Fit(Scale);
    }

    /// Window pixels to canvas pixels (the world's screen space).
    public Vector2 WindowToCanvas(float x, float y) => new((x - Offset.X) / Scale, (y - Offset.Y) / Scale);

    Vector2 ToWindow(Vector2 world) =>
        new(Offset.X + (world.X + Camera.Width / 2) * Scale, Offset.Y + (Camera.Height / 2 - world.Y) * Scale);

    static RColor Rl(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255),
        (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    public void Draw(IReadOnlyList<DrawItem> items)
    {
        Raylib.BeginScissorMode((int)Offset.X, (int)Offset.Y,
            (int)MathF.Ceiling(Camera.Width * Scale), (int)MathF.Ceiling(Camera.Height * Scale));
        foreach (var item in items)
        {
            switch (item.Kind)
            {
                case DrawKind.Sprite: DrawSprite(item); break;
                case DrawKind.Rect: DrawRect(item); break;
                case DrawKind.Text: DrawText(item); break;
            }
        }
        Raylib.EndScissorMode();
    }

    void DrawSprite(DrawItem item)
    {
        var sprite = item.Sprite!;
        var want = Scale * item.Size.X / sprite.Width;
        var got = textures.Get(sprite, want);
        if (got is not var (tex, texScale)) return;
        var pxSize = new Vector2(tex.Width, tex.Height) * (want / texScale);
        var center = ToWindow(item.Center);
        var tint = Rl(item.Color);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (item.Rotation == 0)
        {
            // Unrotated pictures land on whole pixels, one texel per pixel: crisp.
            var topLeft = new Vector2(MathF.Round(center.X - pxSize.X / 2), MathF.Round(center.Y - pxSize.Y / 2));
            Raylib.DrawTexturePro(tex, src, new Rectangle(topLeft, MathF.Round(pxSize.X), MathF.Round(pxSize.Y)), Vector2.Zero, 0, tint);
        }
        else
            Raylib.DrawTexturePro(tex, src, new Rectangle(center, pxSize), pxSize / 2, -item.Rotation, tint);
    }

    void DrawRect(DrawItem item)
    {
        var size = item.Size * Scale;
        var center = ToWindow(item.Center);
        Raylib.DrawRectanglePro(new Rectangle(center, size), size / 2, -item.Rotation, Rl(item.Color));
    }

    void DrawText(DrawItem item)
    {
        float px = item.FontSize * Scale;
        // Until the atlas is up: a frame or two without text, not a stall.
        if (px < 1 || !font.Ready) return;
        var box = item.Size * Scale;
        var lines = Lines(item.Text!, px, item.Wrap && box.X > 0 ? box.X : float.PositiveInfinity);
        float lineHeight = px * 1.25f;
        var center = ToWindow(item.Center);
        float y = center.Y - lines.Count * lineHeight / 2 + (lineHeight - px) / 2;
        var color = Rl(item.Color);
        foreach (var line in lines)
        {
            var w = font.Measure(line, px).X;
            float x = item.Align switch
            {
                TextAlign.Left => center.X - box.X / 2,
                TextAlign.Right => center.X + box.X / 2 - w,
                _ => center.X - w / 2,
            };
            Raylib.DrawTextEx(font.Font, line, new Vector2(MathF.Round(x), MathF.Round(y)), px, FontAtlas.Spacing(px), color);
            y += lineHeight;
        }
    }

    /// Breaks text at newlines, and at spaces (or between any two characters, for
    /// Japanese) where a line would run past the width.
    List<string> Lines(string text, float px, float width)
    {
        var result = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            if (float.IsInfinity(width) || font.Measure(para, px).X <= width) { result.Add(para); continue; }
            var line = new StringBuilder();
            var runes = para.EnumerateRunes().ToList();
            for (int i = 0; i < runes.Count; i++)
            {
                var candidate = line + runes[i].ToString();
                if (line.Length > 0 && font.Measure(candidate, px).X > width)
                {
                    var s = line.ToString();
                    int space = s.LastIndexOf(' ');
                    if (space > 0 && runes[i].Value != ' ')
                    {
                        result.Add(s[..space]);
                        line.Clear().Append(s[(space + 1)..]);
                    }
                    else { result.Add(s.TrimEnd()); line.Clear(); }
                    if (runes[i].Value == ' ') continue;
                }
                line.Append(runes[i].ToString());
            }
            if (line.Length > 0) result.Add(line.ToString());
        }
        return result;
    }
}
