using System.Collections.Concurrent;
using Raylib_cs;
using Solune.Engine;
using Solune.Game;
using Solune.Desktop.Audio;

namespace Solune.Desktop;

/// The game from its options to its last save. Run is the program: each step
/// of start-up in the order it happens, the loop, then shutdown. Headless (no
/// window, no sound device, no loop) it is the same world on the same save,
/// made the same way, for tests and tools that step it themselves.
public sealed class GameHost : IDisposable
{
    readonly Options o;
    readonly StartTimes times;
    ILog log = null!;
    FileLog? fileLog;
    WindowSettings window = null!;

    // Made on other threads while the window opens.
    Task<IPreferences> prefsReady = Task.FromException<IPreferences>(new InvalidOperationException("no save opened"));
    Task<(RasterWorker, List<(string file, float factor)>)>? openingReady;
    Task<List<string>>? codeReady;
    Task<RasterImage[]>? iconReady;
    readonly ConcurrentDictionary<string, Lazy<byte[]>> wavs = new();

    ResourceStore resources = null!;
    float openingScale;
    SpriteRasterizer? rasterizer;
    FontAtlas? font;
    ClipCache? clips;
    RasterWorker? worker;
    List<(string file, float factor)> opening = [];
    TextureCache? textures;
    LocalBannerKit? banners;
    List<string> pictures = [];
    LateAudioDevice? audio;
    Renderer? renderer;
    GameLoop? loop;
    bool told, closed;

    /// The libraries loaded ahead of the window, noted again once the first frame is up.
    internal WindowLibraries.Ahead? LibrariesAhead { get; init; }

    /// The world once it is made, and the save it runs on.
    public World World { get; private set; } = null!;

    // This host's world's own record, whichever thread asks (the X connection's last words may come from any).
    Global? Record => World?.Singleton<Global>();
    public IPreferences Prefs => prefsReady.Result;

    public GameHost(Options options, StartTimes times)
    {
        o = options;
        this.times = times;
    }

    /// The program: 0 when it ran (or handed over to a running copy), 1 when it could not start.
    public int Run()
    {
        using var logFile = OpenLog();
        if (!Directory.Exists(o.ContentDir))
        {
            log.Error($"content folder {o.ContentDir} not found");
            return 1;
        }
        // Before anything is made that the window's absence would leave half done.
        using var display = DesktopPlatform.Current.OpenScreen(log);
        if (display == null) return 1;
        using var close = CloseRequest.WithSignals();
        times.Mark("log");

        // One game per save: a second copy brings the first one's window forward and quits.
        if (RunningCopy.HandOver(o.PrefsFile, log, out var saveLock)) return 0;
        OpenSaveInBackground(saveLock);
        try
        {
            StartBackground(display);
            times.Mark("background");
            OpenWindow();
            times.Mark("window");
            TakeBackground();
            MakeWorld(WindowServices());
            LayOut();
            OpenScene();
            times.Mark("scene");
            RunLoop(close);
            Quit();
        }
        finally
        {
            Release();
            CommitSave();
            // The graphics library's last information lines, before the log file closes.
            RaylibLog.Flush();
        }
        return 0;
    }

    /// The same world without a window: the save opened here (not in the background),
    /// the world made on it and the opening scene loaded, not yet stepped. Disposing
    /// the host quits as the game does: the play time kept, the save committed.
    /// `resources` is a store the caller has already hooked its pictures to.
    public static GameHost Headless(Options options, ILog log, IAudioDevice audio, ResourceStore? resources = null)
    {
        var host = new GameHost(options, new StartTimes()) { log = log };
        host.prefsReady = Task.FromResult(SqlitePreferences.Open(options.PrefsFile, log, () => DateTime.Now));
        try
        {
            host.resources = resources ?? new ResourceStore(options.ContentDir, log);
            GameModule.Register();
            host.MakeWorld(new WorldServices
            {
                Log = log, Prefs = host.Prefs, Audio = audio, Resources = host.resources, LanguageOverride = options.Language,
            });
            host.OpenScene();
        }
        catch
        {
            host.CommitSave();
            throw;
        }
        return host;
    }

    /// Headless shutdown: what quitting the game keeps is kept.
    public void Dispose()
    {
        if (closed) return;
        Record?.SavePlayTime();
        CommitSave();
    }

    FileLog OpenLog()
    {
        var file = new FileLog(o.LogFile);
        RaylibLog.InstallFor(file, o.GraphicsLog);
        log = fileLog = file;
        return file;
    }

    // What the first frame does not draw is made on other threads while the
    // window opens; only what the splash shows is waited for.
    void OpenSaveInBackground(SaveLock? saveLock) =>
        prefsReady = Task.Run(() => SqlitePreferences.Open(o.PrefsFile, log, () => DateTime.Now, saveLock));

    void StartBackground(IScreen display)
    {
        var resources = this.resources = new ResourceStore(o.ContentDir, log);
        window = WindowSettings.Begin(o, log, display.Width, display.Height);
        NativeHeap.MapLargeBlocks();
        var rasterizer = this.rasterizer = new SpriteRasterizer(o.ContentDir);
        // The window's scale is known from its size before it opens (full screen: guessed, then put right).
        float scale = openingScale = MathF.Min(window.Current.Width / Camera.Width, window.Current.Height / Camera.Height);
        // The store is this task's alone until it is done.
        openingReady = Task.Run(() =>
        {
            // A movie recycles a handful of buffers this way instead of leaving hundreds to the collector;
            // few idle ones are kept, as a picture's pixels are let go once uploaded.
            var pool = new PixelPool(keepBytes: 16L << 20);
            var worker = new RasterWorker(rasterizer, log, Math.Clamp(Environment.ProcessorCount - 1, 1, 4), pool: pool);
            // Once a burst of pictures is made (the opening, a view's, the background's), its
            // idle buffers and what it freed in the C heap go back to the system.
            worker.Quiet = () =>
            {
                worker.Pool?.Clear();
                NativeHeap.Trim();
            };
            // One thread until the first frame is up: it draws what that frame shows, and the
            // rest of the start (window, code, sound) has the processor.
            worker.Allowed = 1;
            // Requests made for another window size are dropped: these are for the size it opens at.
            worker.WindowBucket = TextureCache.Bucket(scale);
            var opening = OpeningPictures.Of(resources, o.Scene);
            OpeningPictures.Request(worker, opening, scale);
            return (worker, opening);
        });
        codeReady = Task.Run(() =>
        {
            GameModule.Register();
            return Pictures(o.ContentDir);
        });
        // Made once the first frame is up (a frame or two without text): the splash has none.
        font = new FontAtlas(() =>
            (FontLocator.FindJapaneseFont(o.FontFile, log), CodepointCollector.ForGame(o.ContentDir)), log, held: true);

        // Clips come rendered with the program; one whose note data changed since is rendered
        // once here, all of them in the background after the first frame, so the first music
        // of the game does not stall a frame.
        clips = new ClipCache(Path.Combine(o.CacheDir, "audio"), log, Path.Combine(AppContext.BaseDirectory, ClipKey.RenderedFolder));
        // Probing the sound device can take a while; nothing sounds before the world exists.
        // The splash has no sound: its start leaves the probe until its first frame is up.
        audio = new LateAudioDevice(() =>
        {
            DesktopPlatform.Current.QuietSound();
            return new RaylibAudioDevice(log, clip => TakeWav(clip.FilePath));
        });
        if (o.Scene != Options.OpeningScene) audio.Begin();
    }

    byte[] Wav(string file) => wavs.GetOrAdd(file, f => new Lazy<byte[]>(() => clips!.Get(f))).Value;

    // Left in place of a clip the device has taken, so rendering ahead does not make it again.
    static readonly Lazy<byte[]> Taken = new(() => []);

    /// The clip's bytes handed over to the device, which holds what it loads: not kept here too.
    byte[] TakeWav(string file)
    {
        var wav = Wav(file);
        wavs[file] = Taken;
        return wav;
    }

    void OpenWindow()
    {
        // No vsync asked for here: the loop applies the world's frame settings before its first frame.
        using (DesktopPlatform.Current.WhileTheWindowOpens())
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(window.Current.Width, window.Current.Height, "Solune");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        window.Apply();
        DesktopPlatform.Current.WatchWindowSystem(log, () =>
        {
            log.Info("quitting: the connection to the X server was lost");
            window.Flush();
            Record?.SavePlayTime();
            if (prefsReady.IsCompletedSuccessfully) prefsReady.Result.Commit();
        });
    }

    /// Waits for what the background made, in the order the world needs it.
    void TakeBackground()
    {
        (worker, opening) = openingReady!.GetAwaiter().GetResult();
        textures = new TextureCache(rasterizer!, log, worker);
        banners = new LocalBannerKit(Path.Combine(o.ContentDir, "sprites", "ads", "house_banner.svg"), rasterizer!, log);
        resources.SpriteReleased += textures.Release;
        resources.SpritePrefetched += textures.Prefetch;
        resources.SpriteAnnounced += textures.Announce;
        pictures = codeReady!.GetAwaiter().GetResult();
        times.Mark("scene files");
        prefsReady.GetAwaiter().GetResult();
        times.Mark("prefs");
        times.Mark("audio");
    }

    WorldServices WindowServices() => new()
    {
        Log = log, Prefs = Prefs, Audio = audio!, Resources = resources,
        Browser = DesktopPlatform.Current.Browser(log),
        Ads = banners,
        AdSettings = AdConfig.Load(o.AdsFile, log),
        SystemLanguage = Options.SystemLanguage(),
        LanguageOverride = o.Language,
        Focus = new WindowFocus(),
    };

    void MakeWorld(WorldServices services) => World = new World(services);

    /// The renderer at the window's real size; the opening pictures again if that is another scale.
    void LayOut()
    {
        renderer = new Renderer(textures!, font!);
        renderer.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (TextureCache.Bucket(renderer.Scale) != TextureCache.Bucket(openingScale)) OpeningPictures.Request(worker!, opening, renderer.Scale);
        banners!.Scale = renderer.Scale;
    }

    void OpenScene()
    {
        World.LoadSceneNow(o.Scene);
        if (o.Continue && Record != null) Record.load = true;
    }

    void RunLoop(CloseRequest close)
    {
        // With --watch, a content file changed while playing is taken in between frames.
        using var watch = o.Watch ? new ContentWatch(o.ContentDir, World!, textures!, rasterizer!, log) : null;
        loop = new GameLoop(World, renderer!, textures!, new InputPoller(), log, pictures, banners, window) { Close = close, EachFrame = watch == null ? null : watch.Frame };
        loop.Presented = Presented;
        // SOLUNE_VISIT_LOG=FILE: the visit bench's walk of every view, each frame's times to FILE.
        ViewWalk.Attach(Environment.GetEnvironmentVariable(ViewWalk.Variable), loop, World, textures!, o.ContentDir, close, worker, rasterizer!);
        loop.Run(o.Frames, o.Screenshot);
        if (loop.ClosedBy != null) log.Info($"quitting: {loop.ClosedBy}");
    }

    void Presented(int frame)
    {
        if (iconReady is { IsCompleted: true })
        {
            WindowIcon.Apply(iconReady.GetAwaiter().GetResult());
            iconReady = null;
        }
        if (frame == 1)
        {
            times.Mark("first frame");
            times.Note("first frame");
            LibrariesAhead?.NoteFirstFrame();
            worker!.Allowed = worker.Threads;
            // The icon is drawn once the first frame is up and set at the first frame it is ready
            // for: drawn earlier, it took the processor from the splash and the window opening.
            iconReady = Task.Run(() => WindowIcon.Draw(WindowIcon.DefaultFile, log));
            audio!.Begin();
            font!.Prepare(renderer!.Scale);
            _ = Task.Run(() => RenderClips(Path.Combine(o.ContentDir, "audio"), Wav, log));
        }
        if (told) return;
        // Told once the first picture is on screen, or after three seconds without one.
        if (textures!.Count > 0) times.Note("first picture");
        else if (frame < 90) return;
        TellStartTimes();
    }

    void TellStartTimes()
    {
        if (told) return;
        told = true;
        fileLog!.FileOnly.Info(times.Line());
    }

    void Quit()
    {
        // The time since the last tap is kept too.
        Record?.SavePlayTime();
        window.Flush();
        TellStartTimes();
        // GPU resources go before the window that owns them.
        textures!.Dispose();
        banners!.Dispose();
        font!.Dispose();
        Raylib.CloseWindow();
    }

    /// What start-up made, let go in the reverse order of making, whether it ran or failed on the way.
    void Release()
    {
        loop?.Dispose();
        audio?.Dispose();
        worker?.Dispose();
        font?.Dispose();
        rasterizer?.Dispose();
    }

    void CommitSave()
    {
        closed = true;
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

    static void RenderClips(string audioDir, Func<string, byte[]> wav, ILog log)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int ready = 0;
        foreach (var f in Directory.EnumerateFiles(audioDir, "*.yaml"))
            try { wav(Path.GetFullPath(f)); ready++; }
            catch (Exception e) when (e is FormatException or IOException) { log.Error($"sound {f}: {e.Message}"); }
        log.Info($"audio: {ready} clips ready in {watch.ElapsedMilliseconds} ms");
    }

    /// The pictures worth making ahead of need: all but the walkthrough and movie
    /// frames, which are loaded on demand, and the banner, which its kit makes.
    internal static List<string> Pictures(string content) =>
        Directory.EnumerateFiles(content, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Where(f => !f.Contains("/Walkthrough/") && !f.Contains("/movies/") && !f.Contains("/ads/"))
            .Select(Path.GetFullPath).ToList();
}
