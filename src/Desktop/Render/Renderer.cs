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
    /// A laid-out line: its text as the C string Raylib reads, and its width.
    internal readonly record struct Line(byte[] Utf8, float Width)
    {
        public string Text => Encoding.UTF8.GetString(Utf8.AsSpan(0, Utf8.Length - 1));
    }

    // Texts are laid out once per size, width and font, not every frame; a handful
    // of labels and messages are on screen at a time, so the cache stays small.
    const int KeepLayouts = 512;
    readonly Dictionary<(string text, float px, float width), Line[]> layouts = [];
    int layoutsFont = -1;

    /// Pictures drawn texel for pixel are sampled nearest (the same pixels, cheaper); off, every
    /// picture is blended from its four nearest texels, as one scaled or turned is.
    public bool NearestWhereExact { get; set; } = true;

    public float Scale { get; private set; } = 1;
    public Vector2 Offset { get; private set; }
    int width, height;

    /// Fits the canvas into a window of this many pixels.
    public void Layout(int width, int height)
    {
        (this.width, this.height) = (width, height);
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

    readonly List<(DrawItem item, Texture2D texture, float scale)> resolved = [];

    public void Draw(IReadOnlyList<DrawItem> items)
    {
        Resolve(items);
        DrawResolved();
    }

    /// Works out what a frame would draw: each item and, for a picture, the
    /// texture it comes from at the moment. Run every frame, drawn or not, so the
    /// textures in use stay alive and a stand-in's crisp picture is seen arriving.
    public void Resolve(IReadOnlyList<DrawItem> items, FrameSignature? signature = null)
    {
        resolved.Clear();
        signature?.Begin(width, height, Scale, Offset, font.Font);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            Texture2D texture = default;
            float scale = 0;
            if (item.Kind == DrawKind.Sprite)
            {
                if (textures.Get(item.Sprite!, Scale * item.Size.X / item.Sprite!.Width) is not var (t, s)) continue;
                (texture, scale) = (t, s);
            }
            resolved.Add((item, texture, scale));
            signature?.Add(item, texture, scale);
        }
    }

    /// Draws what the last Resolve found.
    public void DrawResolved()
    {
        // Text-only renderers (tests, tools) have no cache.
        textures?.Drawing();
        Raylib.BeginScissorMode((int)Offset.X, (int)Offset.Y,
            (int)MathF.Ceiling(Camera.Width * Scale), (int)MathF.Ceiling(Camera.Height * Scale));
        foreach (var (item, texture, scale) in resolved)
        {
            switch (item.Kind)
            {
                case DrawKind.Sprite: DrawSprite(item, texture, scale); break;
                case DrawKind.Rect: DrawRect(item); break;
                case DrawKind.Text: DrawText(item); break;
            }
        }
        Raylib.EndScissorMode();
    }

    void DrawSprite(DrawItem item, Texture2D tex, float texScale)
    {
        var want = Scale * item.Size.X / item.Sprite!.Width;
        var pxSize = new Vector2(tex.Width, tex.Height) * (want / texScale);
        var center = ToWindow(item.Center);
        var tint = Rl(item.Color);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (item.Rotation == 0)
        {
            // Unrotated pictures land on whole pixels, one texel per pixel: crisp.
            var topLeft = new Vector2(MathF.Round(center.X - pxSize.X / 2), MathF.Round(center.Y - pxSize.Y / 2));
            var dest = new Rectangle(topLeft, MathF.Round(pxSize.X), MathF.Round(pxSize.Y));
            // Texel for pixel, the nearest texel is the one a blend of four would give, and software GL
            // fetches a quarter as much: a full-size picture costs it 3 ms less at 2160 x 3840.
            textures.Sample(tex, nearest: NearestWhereExact && dest.Width == tex.Width && dest.Height == tex.Height);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
        }
        else
        {
            textures.Sample(tex, nearest: false);
            Raylib.DrawTexturePro(tex, src, new Rectangle(center, pxSize), pxSize / 2, -item.Rotation, tint);
        }
    }

    void DrawRect(DrawItem item)
    {
        var size = item.Size * Scale;
        var center = ToWindow(item.Center);
        Raylib.DrawRectanglePro(new Rectangle(center, size), size / 2, -item.Rotation, Rl(item.Color));
    }

    unsafe void DrawText(DrawItem item)
    {
        float px = item.FontSize * Scale;
        // Until the atlas is up: a frame or two without text, not a stall.
        if (px < 1 || !font.Ready) return;
        var box = item.Size * Scale;
        var lines = Layout(item.Text!, px, item.Wrap && box.X > 0 ? box.X : float.PositiveInfinity);
        float lineHeight = px * 1.25f;
        var center = ToWindow(item.Center);
        float y = center.Y - lines.Length * lineHeight / 2 + (lineHeight - px) / 2;
        var color = Rl(item.Color);
        foreach (var line in lines)
        {
            var w = line.Width;
            float x = item.Align switch
            {
                TextAlign.Left => center.X - box.X / 2,
                TextAlign.Right => center.X + box.X / 2 - w,
                _ => center.X - w / 2,
            };
            fixed (byte* text = line.Utf8)
                Raylib.DrawTextEx(font.Font, (sbyte*)text, new Vector2(MathF.Round(x), MathF.Round(y)), px, FontAtlas.Spacing(px), color);
            y += lineHeight;
        }
    }

    /// The lines of a text at a size and width, with their widths, from the cache when it has them.
    internal Line[] Layout(string text, float px, float width)
    {
        if (layoutsFont != font.Generation || layouts.Count >= KeepLayouts)
        {
            layouts.Clear();
            layoutsFont = font.Generation;
        }
        if (layouts.TryGetValue((text, px, width), out var laid)) return laid;
        var lines = Lines(text, px, width);
        laid = new Line[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            var utf8 = new byte[Encoding.UTF8.GetByteCount(lines[i]) + 1];
            Encoding.UTF8.GetBytes(lines[i], utf8);
            laid[i] = new Line(utf8, font.Measure(lines[i], px).X);
        }
        layouts[(text, px, width)] = laid;
        return laid;
    }

    /// Breaks text at newlines, and at spaces (or between any two characters, for
    /// Japanese) where a line would run past the width.
    internal List<string> Lines(string text, float px, float width)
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
