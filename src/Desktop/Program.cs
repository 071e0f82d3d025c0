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
        if (args is ["check", ..]) return ContentCheck.Run(args, Console.Out, Console.Error);
        var times = new StartTimes();
        DrawingWarmUp.Start();
        CodeWarmUp.Start(typeof(World).Assembly, typeof(Global).Assembly, typeof(Program).Assembly);
        var cmd = Options.Parse(args);
        // Opening the console streams costs a few milliseconds a plain start has no use for.
        if (cmd.Output.Length > 0) Console.Out.Write(cmd.Output);
        if (cmd.Error.Length > 0) Console.Error.Write(cmd.Error);
        if (cmd.Run is not Options o) return cmd.ExitCode;
        times.Mark("options");

        using var log = new FileLog(o.LogFile);
        RaylibLog.InstallFor(log, o.GraphicsLog);
        if (!Directory.Exists(o.ContentDir))
        {
            log.Error($"content folder {o.ContentDir} not found");
            return 1;
        }
        // Before anything is made that the window's absence would leave half done.
        using var display = XDisplay.Open(log);
        if (display == null) return 1;
        using var close = CloseRequest.WithSignals();
        times.Mark("log");

        // One game per save: a second copy brings the first one's window forward and quits.
        if (RunningCopy.HandOver(o.PrefsFile, log, out var saveLock)) return 0;
        // What the first frame does not draw is made on other threads while the
        // window opens; only what the splash shows is waited for.
        var prefsReady = Task.Run(() => SqlitePreferences.Open(o.PrefsFile, log, () => DateTime.Now, saveLock));
        try
        {
            var resources = new ResourceStore(o.ContentDir, log);
            var window = WindowSettings.Begin(o, log, display.Width, display.Height);
            NativeHeap.MapLargeBlocks();
            using var rasterizer = new SpriteRasterizer(o.ContentDir);
            // The window's scale is known from its size before it opens (full screen: guessed, then put right).
            float scale = MathF.Min(window.Current.Width / Camera.Width, window.Current.Height / Camera.Height);
            // The store is this task's alone until it is done.
            var openingReady = Task.Run(() =>
            {
                // A movie recycles a handful of buffers this way instead of leaving hundreds to the collector;
                // few idle ones are kept, as a picture's pixels are let go once uploaded.
                var worker = new RasterWorker(rasterizer, log, Math.Clamp(Environment.ProcessorCount - 1, 1, 4), pool: new PixelPool(keepBytes: 16L << 20));
                // Requests made for another window size are dropped: these are for the size it opens at.
                worker.WindowBucket = TextureCache.Bucket(scale);
                var opening = OpeningPictures.Of(resources, o.Scene);
                OpeningPictures.Request(worker, opening, scale);
                return (worker, opening);
            });
            var codeReady = Task.Run(() =>
            {
                GameModule.Register();
                return Pictures(o.ContentDir);
            });
            // Made once the first frame is up (a frame or two without text): the splash has none.
            using var font = new FontAtlas(() =>
                (FontLocator.FindJapaneseFont(o.FontFile, log), CodepointCollector.Collect([typeof(Global).Assembly], o.ContentDir)), log, held: true);

            var clips = new ClipCache(Path.Combine(o.CacheDir, "audio"), log);
            // Each clip is rendered once; the background renders them all during the
            // splash, so the first music of the game does not stall a frame.
            var wavs = new ConcurrentDictionary<string, Lazy<byte[]>>();
            byte[] Wav(string file) => wavs.GetOrAdd(file, f => new Lazy<byte[]>(() => clips.GetWav(f))).Value;
            // Probing the sound device can take a while; nothing sounds before the world exists.
            var audioReady = Task.Run(() =>
            {
                AlsaQuiet.Install();
                return new RaylibAudioDevice(log, clip => Wav(clip.FilePath));
            });
            times.Mark("background");

            // The icon is drawn while the window opens, and set the moment it is there.
            var iconReady = Task.Run(() => WindowIcon.Draw(rasterizer, WindowIcon.DefaultFile, log));
            // No vsync asked for here: the loop applies the world's frame settings before its first frame.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(window.Current.Width, window.Current.Height, "Solune");
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            WindowIcon.Apply(iconReady.GetAwaiter().GetResult());
            window.Apply();
            XConnectionLoss.OnLost(() =>
            {
                log.Info("quitting: the connection to the X server was lost");
                window.Flush();
                Global.instance?.SavePlayTime();
                if (prefsReady.IsCompletedSuccessfully) prefsReady.Result.Commit();
            });
            times.Mark("window");

            var (madeWorker, opening) = openingReady.GetAwaiter().GetResult();
            using var worker = madeWorker;
            var textures = new TextureCache(rasterizer, log, worker);
            var banners = new LocalBannerKit(Path.Combine(o.ContentDir, "sprites", "ads", "house_banner.svg"), rasterizer, log);
            resources.SpriteReleased += textures.Release;
            resources.SpritePrefetched += textures.Prefetch;
            resources.SpriteAnnounced += textures.Prefetch;
            var pictures = codeReady.GetAwaiter().GetResult();
            times.Mark("scene files");
            var prefs = prefsReady.GetAwaiter().GetResult();
            times.Mark("prefs");
            using var audio = audioReady.GetAwaiter().GetResult();
            times.Mark("audio");

            var world = new World(new WorldServices
            {
                Log = log, Prefs = prefs, Audio = audio, Resources = resources,
                Browser = new LinkOpener(log),
                Ads = banners,
                AdSettings = AdConfig.Load(o.AdsFile, log),
                SystemLanguage = Options.SystemLanguage(),
                LanguageOverride = o.Language,
                Focus = new WindowFocus(),
            });
            var renderer = new Renderer(textures, font);
            renderer.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (TextureCache.Bucket(renderer.Scale) != TextureCache.Bucket(scale)) OpeningPictures.Request(worker, opening, renderer.Scale);
            banners.Scale = renderer.Scale;
            world.LoadSceneNow(o.Scene);
            if (o.Continue && Global.instance != null) Global.instance.load = true;
            times.Mark("scene");

            using var watch = o.Watch ? new ContentWatch(o.ContentDir, world, textures, rasterizer, log) : null;
            using var loop = new GameLoop(world, renderer, textures, new InputPoller(), log, pictures, banners, window) { Close = close, EachFrame = watch == null ? null : watch.Frame };
            bool told = false;
            void Tell()
            {
                if (told) return;
                told = true;
                log.FileOnly.Info(times.Line());
            }
            loop.Presented = frame =>
            {
                if (frame == 1)
                {
                    times.Mark("first frame");
                    times.Note("first frame");
                    font.Prepare(renderer.Scale);
                    _ = Task.Run(() => RenderClips(Path.Combine(o.ContentDir, "audio"), Wav, log));
                }
                if (told) return;
                // Told once the first picture is on screen, or after three seconds without one.
                if (textures.Count > 0) times.Note("first picture");
                else if (frame < 90) return;
                Tell();
            };
            loop.Run(o.Frames, o.Screenshot);
            if (loop.ClosedBy != null) log.Info($"quitting: {loop.ClosedBy}");
            // The time since the last tap is kept too.
            Global.instance?.SavePlayTime();
            window.Flush();
            Tell();
            // GPU resources go before the window that owns them.
            textures.Dispose();
            banners.Dispose();
            font.Dispose();
            Raylib.CloseWindow();
        }
        finally
        {
            // Opened even when start-up failed on the way: what it holds is written out.
            // (A store that failed to open has already thrown its own exception above.)
            try { prefsReady.Wait(TimeSpan.FromSeconds(30)); }
            catch (AggregateException) { }
            if (prefsReady.IsCompletedSuccessfully)
            {
                prefsReady.Result.Commit();
                (prefsReady.Result as IDisposable)?.Dispose();
            }
        }
        return 0;
    }

    static void RenderClips(string audioDir, Func<string, byte[]> wav, ILog log)
    {
        foreach (var f in Directory.EnumerateFiles(audioDir, "*.yaml"))
            try { wav(Path.GetFullPath(f)); }
            catch (Exception e) when (e is FormatException or IOException) { log.Error($"sound {f}: {e.Message}"); }
    }

    /// The pictures worth making ahead of need: all but the walkthrough and movie
    /// frames, which are loaded on demand, and the banner, which its kit makes.
    internal static List<string> Pictures(string content) =>
        Directory.EnumerateFiles(content, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Where(f => !f.Contains("/Walkthrough/") && !f.Contains("/movies/") && !f.Contains("/ads/"))
            .Select(Path.GetFullPath).ToList();
}
