using System.Collections.Concurrent;
using Raylib_cs;
using Solune.Engine;
using Solune.Game;
using Solune.Desktop.Audio;

namespace Solune.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cmd = Options.Parse(args);
        Console.Out.Write(cmd.Output);
        Console.Error.Write(cmd.Error);
        if (cmd.Run is not Options o) return cmd.ExitCode;

        using var log = new FileLog(o.LogFile);
        RaylibLog.Install(log, info: log.FileOnly);
        if (!Directory.Exists(o.ContentDir))
        {
            log.Error($"content folder {o.ContentDir} not found");
            return 1;
        }

        var prefs = SqlitePreferences.Open(o.PrefsFile, log, () => DateTime.Now);
        try
        {
            GameModule.Register();
            var resources = new ResourceStore(o.ContentDir, log);

            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (World.DefaultVSync ? ConfigFlags.VSyncHint : 0));
            var window = WindowSettings.Begin(o, log);
            Raylib.InitWindow(window.Current.Width, window.Current.Height, "Solune");
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            window.Apply();

            AlsaQuiet.Install();
            var clips = new ClipCache(Path.Combine(o.CacheDir, "audio"), log);
            // Each clip is rendered once; the background renders them all during the
            // splash, so the first music of the game does not stall a frame.
            var wavs = new ConcurrentDictionary<string, Lazy<byte[]>>();
            byte[] Wav(string file) => wavs.GetOrAdd(file, f => new Lazy<byte[]>(() => clips.GetWav(f))).Value;
            var audioDir = Path.Combine(o.ContentDir, "audio");
            _ = Task.Run(() =>
            {
                foreach (var f in Directory.EnumerateFiles(audioDir, "*.yaml"))
                    try { Wav(Path.GetFullPath(f)); }
                    catch (Exception e) when (e is FormatException or IOException) { log.Error($"sound {f}: {e.Message}"); }
            });
            using var audio = new RaylibAudioDevice(log, clip => Wav(clip.FilePath));
            NativeHeap.MapLargeBlocks();
            using var rasterizer = new SpriteRasterizer();
            // A movie recycles a handful of buffers this way instead of leaving hundreds to the collector;
            // few idle ones are kept, as a picture's pixels are let go once uploaded.
            using var worker = new RasterWorker(rasterizer, log, Math.Clamp(Environment.ProcessorCount - 1, 1, 4), pool: new PixelPool(keepBytes: 16L << 20));
            var textures = new TextureCache(rasterizer, log, worker);
            var fontFile = FontLocator.FindJapaneseFont(o.FontFile, log);
            var codepoints = CodepointCollector.Collect([typeof(Global).Assembly], o.ContentDir);
            var font = new FontAtlas(fontFile, codepoints, log);
            resources.SpriteReleased += textures.Release;
            resources.SpritePrefetched += textures.Prefetch;
            resources.SpriteAnnounced += textures.Prefetch;
            var banners = new LocalBannerKit(Path.Combine(o.ContentDir, "sprites", "ads", "house_banner.svg"), rasterizer, log);

            var world = new World(new WorldServices
            {
                Log = log, Prefs = prefs, Audio = audio, Resources = resources,
                Browser = new LinkOpener(log),
                Ads = banners,
                AdSettings = AdConfig.Load(o.AdsFile, log),
                SystemLanguage = o.Language ?? Options.SystemLanguage(),
            });
            var renderer = new Renderer(textures, font);
            renderer.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            banners.Scale = renderer.Scale;
            world.LoadSceneNow(o.Scene);
            if (o.Continue && Global.instance != null) Global.instance.load = true;
            using (var loop = new GameLoop(world, renderer, textures, new InputPoller(), log, Pictures(o.ContentDir), banners, window))
                loop.Run(o.Frames, o.Screenshot);
            window.Flush();
            // GPU resources go before the window that owns them.
            textures.Dispose();
            banners.Dispose();
            font.Dispose();
            Raylib.CloseWindow();
        }
        finally
        {
            prefs.Commit();
            (prefs as IDisposable)?.Dispose();
        }
        return 0;
    }

    /// The pictures worth making ahead of need: all but the walkthrough and movie
    /// frames, which are loaded on demand, and the banner, which its kit makes.
    internal static List<string> Pictures(string content) =>
        Directory.EnumerateFiles(content, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Where(f => !f.Contains("/Walkthrough/") && !f.Contains("/movies/") && !f.Contains("/ads/"))
            .Select(Path.GetFullPath).ToList();
}
