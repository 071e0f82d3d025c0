using System.Diagnostics;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// The window's loop. Between frames it polls input every millisecond, so a
/// press and release that both land inside one frame are still seen as a tap.
/// Every frame steps the world, but the window is drawn only when the frame
/// would differ from the one on screen, or the window has lost its picture:
/// a still view costs next to nothing.
public sealed class GameLoop(World world, Renderer renderer, TextureCache textures, InputPoller poller, ILog log,
    IReadOnlyList<string> pictures, LocalBannerKit? banners = null, WindowSettings? window = null) : IDisposable
{
    // Where the window system cannot say the window was uncovered, a still
    // picture is drawn again this often, so a lost one does not stay lost.
    const double BlindRedraw = 1.0;

    bool vsync;
    bool altHeld;
    int prefetchedBucket;
    float steadyScale;
    double steadySince;
    // One clock for the loop's life: a run may follow another (benches, tests).
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly FrameSignature signature = new();
    ExposeWatcher? watcher;
    bool watching;
    bool focused = true, minimised;
    double lastDrawn = double.NegativeInfinity;

    /// Frames stepped and frames drawn since the loop was made.
    public long FramesStepped { get; private set; }
    public long FramesDrawn { get; private set; }

    /// Quitting asked for some other way than the window's close button (a signal, the window gone).
    public CloseRequest Close { get; init; } = new();

    bool Closing => poller.CloseRequested || Close.Asked;

    /// Why the last run ended before its frames were done; null when it was not asked to.
    public string? ClosedBy => poller.CloseRequested ? "the window was closed" : Close.Reason;

    /// Called at the start of each frame's step, on the loop's thread.
    public Action? EachFrame { get; set; }

    /// Called with the frame's number once each frame is on screen.
    public Action<int>? Presented { get; set; }

    /// Called at points of each frame, for timing (the visit bench's walk).
    public Action<FramePoint>? Reached { get; set; }

    /// Once the window's scale has held still for a moment (not mid-resize), the
    /// background starts making every picture at that scale.
    void Prefetch(double now)
    {
        if (renderer.Scale != steadyScale) { steadyScale = renderer.Scale; steadySince = now; return; }
        int bucket = TextureCache.Bucket(steadyScale);
        if (bucket == prefetchedBucket || now - steadySince < 0.3) return;
        prefetchedBucket = bucket;
        textures.Prefetch(pictures, steadyScale);
    }

    /// Runs until the window is asked to close or, when maxFrames is set, for
    /// that many frames; the last of them is drawn and saved to `screenshot`.
    public int Run(int maxFrames, string? screenshot) => Run(maxFrames, screenshot, double.PositiveInfinity);

    /// Runs for this many seconds of frames (or until the window is asked to close).
    public int RunFor(double seconds) => Run(0, null, seconds);

    int Run(int maxFrames, string? screenshot, double seconds)
    {
        Watch();
        double start = clock.Elapsed.TotalSeconds, last = start, next = start;
        int frames = 0;
        vsync = Raylib.IsWindowState(ConfigFlags.VSyncHint);
        ApplyFrameSettings();
        while (!Closing && clock.Elapsed.TotalSeconds - start < seconds)
        {
            double interval = 1.0 / (world.TargetFrameRate > 0 ? world.TargetFrameRate : 60);
            while (clock.Elapsed.TotalSeconds < next && !Closing)
            {
                poller.Poll();
                Raylib.WaitTime(0.001);
            }
            poller.Poll();
            if (Closing) break;
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Min(now - last, 0.25);
            last = now;
            next = Math.Max(next + interval, now);
            if (window?.Contain() == true) continue;

            renderer.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            textures.CanvasScale = renderer.Scale;
            window?.Observe(now);
            Prefetch(now);
            EachFrame?.Invoke();
            Feed(poller.Drain());
            world.Step(dt);
            Reached?.Invoke(FramePoint.Stepped);
            ApplyFrameSettings();
            frames++;
            FramesStepped++;
            bool final = maxFrames > 0 && frames >= maxFrames;

            renderer.Resolve(world.BuildDrawList(), signature);
            banners?.Prepare(renderer, signature);
            Reached?.Invoke(FramePoint.Listed);
            if (LostPicture(now)) signature.Forget();
            if (Closing) break;
            // The screenshot's frame is drawn whatever it holds: it is the picture asked for.
            if (!minimised && (signature.Differs() || (final && screenshot != null)))
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.DrawResolved();
                banners?.Draw(renderer);
                Reached?.Invoke(FramePoint.Drawn);
                if (final && screenshot != null) SaveScreenshot(screenshot);
                Raylib.EndDrawing();
                Presented?.Invoke(frames);
                poller.SampleWithoutPolling();
                signature.Drawn();
                FramesDrawn++;
                lastDrawn = now;
            }
            // What the end of the frame uploads fits in the time left before the next is due.
            textures.EndFrame((next - clock.Elapsed.TotalSeconds) * 1000);
            Reached?.Invoke(FramePoint.Ended);
            // Time left before the next frame is due: a texture made there costs no frame.
            textures.MakeSpare((next - clock.Elapsed.TotalSeconds) * 1000);
            if (final) break;
        }
        return frames;
    }

    void Watch()
    {
        if (watching) return;
        watching = true;
        watcher = ExposeWatcher.Open();
        if (watcher == null) log.Info($"no X11 connection to watch the window: a still picture is drawn again every {BlindRedraw:0.#} s");
    }

    /// Whether the window may have lost its picture since the last frame drawn:
    /// uncovered, restored, focused again. A resize changes the frame by itself.
    bool LostPicture(double now)
    {
        bool lost = watcher?.Exposed() ?? now - lastDrawn >= BlindRedraw;
        if (watcher?.WindowGone == true) Close.Ask("the window was destroyed");
        bool nowFocused = Raylib.IsWindowFocused(), nowMinimised = Raylib.IsWindowMinimized();
        if (nowFocused && !focused) lost = true;
        if (!nowMinimised && minimised) lost = true;
        (focused, minimised) = (nowFocused, nowMinimised);
        return lost;
    }

    void Feed(IReadOnlyList<RawInput> inputs)
    {
        // By index: a foreach over the interface would box an enumerator every frame.
        for (int i = 0; i < inputs.Count; i++)
        {
            var e = inputs[i];
            switch (e.Kind)
            {
                case RawInputKind.PointerDown:
                    world.EnqueuePointer(PointerKind.Down, renderer.WindowToCanvas(e.X, e.Y)); break;
                case RawInputKind.PointerMove:
                    world.EnqueuePointer(PointerKind.Move, renderer.WindowToCanvas(e.X, e.Y)); break;
                case RawInputKind.PointerUp:
                    world.EnqueuePointer(PointerKind.Up, renderer.WindowToCanvas(e.X, e.Y)); break;
                case RawInputKind.KeyDown:
                    if (e.Key is Key.LeftAlt or Key.RightAlt) altHeld = true;
                    if (e.Key == Key.F11 || (e.Key == Key.Enter && altHeld)) Raylib.ToggleBorderlessWindowed();
                    world.EnqueueKey(e.Key, true);
                    break;
                case RawInputKind.KeyUp:
                    if (e.Key is Key.LeftAlt or Key.RightAlt) altHeld = false;
                    world.EnqueueKey(e.Key, false);
                    break;
            }
        }
    }

    void ApplyFrameSettings()
    {
        if (world.VSync == vsync) return;
        vsync = world.VSync;
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    void SaveScreenshot(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
        }
        catch (IOException e) { log.Error($"screenshot {path}: {e.Message}"); }
    }

    public void Dispose() => watcher?.Dispose();
}
