using System.Numerics;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// Everything a frame would put on screen: the window's layout, the font atlas,
/// every draw item with the texture (and its scale) it resolved to, and the
/// banners. A frame that signs the same as the last one drawn would draw the
/// same picture, so a still view need not be drawn again. The buffers are
/// reused: signing a frame allocates nothing once they have grown.
public sealed class FrameSignature
{
    readonly record struct Head(int Width, int Height, float Scale, Vector2 Offset, uint FontTexture, int FontSize, int FontGlyphs);

    readonly record struct Entry(DrawItem Item, uint Texture, int TextureWidth, int TextureHeight, float TextureScale);

    Entry[] next = new Entry[64], drawn = new Entry[64];
    int nextCount, drawnCount = -1;
    Head nextHead, drawnHead;

    /// Starts signing a frame of a window this size, laid out at this scale and offset, with this font.
    public void Begin(int width, int height, float scale, Vector2 offset, Font font)
    {
        nextHead = new Head(width, height, scale, offset, font.Texture.Id, font.BaseSize, font.GlyphCount);
        nextCount = 0;
    }

    /// One draw item; for a picture, the texture it is drawn from and that texture's scale.
    public void Add(in DrawItem item, Texture2D texture = default, float textureScale = 0) =>
        Push(new Entry(item, texture.Id, texture.Width, texture.Height, textureScale));

    /// A texture drawn into a window rectangle outside the draw list (a banner).
    public void Add(Texture2D texture, Rectangle dest) =>
        Push(new Entry(new DrawItem(DrawKind.None, null, null, dest.Position, dest.Size, 0, default, 0, TextAlign.Center, false),
            texture.Id, texture.Width, texture.Height, 1));

    void Push(in Entry e)
    {
        if (nextCount == next.Length) Array.Resize(ref next, next.Length * 2);
        next[nextCount++] = e;
    }

    /// True when the frame signed since Begin differs from the last one drawn
    /// (or nothing has been drawn yet).
    public bool Differs()
    {
        if (drawnCount != nextCount || nextHead != drawnHead) return true;
        for (int i = 0; i < nextCount; i++)
            if (!next[i].Equals(drawn[i])) return true;
        return false;
    }

    /// The signed frame is on screen now: later frames compare against it.
    public void Drawn()
    {
        (drawn, next) = (next, drawn);
        drawnCount = nextCount;
        drawnHead = nextHead;
        nextCount = 0;
    }

    /// Forgets the frame on screen, so the next one differs whatever it holds
    /// (the window lost its picture).
    public void Forget() => drawnCount = -1;
}
