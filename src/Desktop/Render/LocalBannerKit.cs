using System.Numerics;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// The desktop's advertising kit. There is no advertising network here: every
/// banner shows the game's own house advert, a picture from the content. The
/// picture is rasterised on a worker thread, so a request never stalls a frame;
/// the main thread uploads it once ready and draws it over the canvas after
/// the game's own picture. A banner whose picture cannot be made shows nothing.
public sealed class LocalBannerKit(string picture, SpriteRasterizer rasterizer, ILog log) : IBannerAds, IDisposable
{
    readonly string picture = picture;
    readonly SpriteRasterizer rasterizer = rasterizer;
    readonly ILog log = log;
    readonly List<Banner> banners = [];
    float scale = 1;

    /// The window's scale, so the first banner is made at the size it is drawn at.
    public float Scale { set => scale = value; }

    public IReadOnlyList<Banner> Banners => banners;

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new Banner(this, adUnitId, size, position);
        banners.Add(b);
        return b;
    }

    /// Draws every live banner over a canvas laid out by the renderer. Main thread.
    public void Draw(Renderer renderer)
    {
        Prepare(renderer);
        if (banners.Count == 0) return;
        // Kept inside the canvas; ending the scissor also flushes the batch, so a
        // screenshot taken before the frame ends has the banner in it.
        Raylib.BeginScissorMode((int)renderer.Offset.X, (int)renderer.Offset.Y,
            (int)MathF.Ceiling(Camera.Width * renderer.Scale), (int)MathF.Ceiling(Camera.Height * renderer.Scale));
        foreach (var b in banners) b.Draw(renderer);
        Raylib.EndScissorMode();
    }

    /// Takes up pictures made since the last frame and signs what would be drawn,
    /// every frame whether drawn or not. Main thread.
    public void Prepare(Renderer renderer, FrameSignature? signature = null)
    {
        scale = renderer.Scale;
        foreach (var b in banners) b.Prepare(renderer, signature);
    }

    /// Takes every banner down; a load still running is given a moment, so it
    /// does not outlive the rasteriser. Before the window closes.
    public void Dispose()
    {
        var running = banners.Select(b => b.Loading).ToArray();
        foreach (var b in banners.ToArray()) b.Destroy();
        Task.WaitAll(running, TimeSpan.FromSeconds(2));
    }

    /// Where a banner of this picture size lands, in canvas pixels (origin top left).
    public static Rectangle Place(AdSize size, AdPosition position, int pictureWidth, int pictureHeight)
    {
        float w = size.IsFullWidth ? Camera.Width : size.Width;
        float h = size.IsFullWidth ? w * pictureHeight / Math.Max(1, pictureWidth) : size.Height;
        float y = position == AdPosition.Top ? 0 : Camera.Height - h;
        return new Rectangle((Camera.Width - w) / 2, y, w, h);
    }

    public sealed class Banner(LocalBannerKit kit, string adUnitId, AdSize size, AdPosition position) : IBannerView
    {
        readonly object gate = new();
        RasterImage? ready;
        float readyScale, shownScale;
        volatile bool loading, failed;
        bool requested;
        Texture2D? texture;

        public string AdUnitId { get; } = adUnitId;
        public AdSize Size { get; } = size;
        public AdPosition Position { get; } = position;
        public bool Destroyed { get; private set; }
        public bool Failed => failed;
        /// True once the picture is on screen.
        public bool Shown => texture != null;
        /// The background work under way, if any (for waiting on it in tests).
        public Task Loading { get; private set; } = Task.CompletedTask;

        public void LoadAd(AdRequest request)
        {
            if (Destroyed) return;
            requested = true;
            failed = false;
            Rasterize(kit.scale);
        }

        void Rasterize(float atScale)
        {
            if (loading || failed) return;
            loading = true;
            Loading = Task.Run(() =>
            {
                try
                {
                    var img = kit.rasterizer.Rasterize(kit.picture, atScale);
                    lock (gate) { ready = img; readyScale = atScale; }
                }
                catch (Exception e)
                {
                    failed = true;
                    kit.log.Error($"banner {AdUnitId} could not be loaded: {e.Message}");
                }
                finally { loading = false; }
            });
        }

        internal void Prepare(Renderer renderer, FrameSignature? signature)
        {
            if (Destroyed) return;
            RasterImage? img;
            float imgScale;
            lock (gate) { img = ready; imgScale = readyScale; ready = null; }
            if (img != null)
            {
                if (texture is Texture2D old) Raylib.UnloadTexture(old);
                texture = TextureCache.Upload(img);
                shownScale = imgScale;
            }
            if (texture is not Texture2D tex) return;
            // After a resize, a sharper copy is made in the background; the old one stands in.
            if (requested && TextureCache.Bucket(renderer.Scale) != TextureCache.Bucket(shownScale)) Rasterize(renderer.Scale);
            signature?.Add(tex, Dest(renderer, tex));
        }

        Rectangle Dest(Renderer renderer, Texture2D tex)
        {
            var place = Place(Size, Position, tex.Width, tex.Height);
            return new Rectangle(
                MathF.Round(renderer.Offset.X + place.X * renderer.Scale), MathF.Round(renderer.Offset.Y + place.Y * renderer.Scale),
                MathF.Round(place.Width * renderer.Scale), MathF.Round(place.Height * renderer.Scale));
        }

        internal void Draw(Renderer renderer)
        {
            if (Destroyed || texture is not Texture2D tex) return;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), Dest(renderer, tex), Vector2.Zero, 0, Raylib_cs.Color.White);
        }

        public void Destroy()
        {
            if (Destroyed) return;
            Destroyed = true;
            if (texture is Texture2D tex) Raylib.UnloadTexture(tex);
            texture = null;
            lock (gate) ready = null;
            kit.banners.Remove(this);
        }
    }
}
