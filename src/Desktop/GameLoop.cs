using System.Diagnostics;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// The window's loop. Between frames it polls input every millisecond, so a
/// press and release that both land inside one frame are still seen as a tap.
public sealed class GameLoop(World world, Renderer renderer, TextureCache textures, InputPoller poller, ILog log,
    IReadOnlyList<string> pictures, LocalBannerKit? banners = null)
{
    bool vsync = true;
    bool altHeld;
    int prefetchedBucket;
    float steadyScale;
    double steadySince;

    /// Called with the frame's number once each frame is on screen.
    public Action<int>? Presented { get; set; }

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

    public int Run(int maxFrames, string? screenshot)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds, next = last;
        int frames = 0;
        while (!poller.CloseRequested)
        {
            double interval = 1.0 / (world.TargetFrameRate > 0 ? world.TargetFrameRate : 60);
            while (clock.Elapsed.TotalSeconds < next && !poller.CloseRequested)
            {
                poller.Poll();
                Raylib.WaitTime(0.001);
            }
            poller.Poll();
            if (poller.CloseRequested) break;
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Min(now - last, 0.25);
            last = now;
            next = Math.Max(next + interval, now);

            renderer.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            textures.CanvasScale = renderer.Scale;
            Prefetch(now);
            Feed(poller.Drain());
            world.Step(dt);
            ApplyFrameSettings();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(world.BuildDrawList());
            banners?.Draw(renderer);
            frames++;
            bool last_ = maxFrames > 0 && frames >= maxFrames;
            if (last_ && screenshot != null) SaveScreenshot(screenshot);
            Raylib.EndDrawing();
            Presented?.Invoke(frames);
            poller.SampleWithoutPolling();
            textures.EndFrame();
            if (last_) break;
        }
        return frames;
    }

    void Feed(IReadOnlyList<RawInput> inputs)
    {
        foreach (var e in inputs)
        {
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
}
