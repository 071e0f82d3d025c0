using System.Diagnostics;
using System.Globalization;
using System.Text;
using Solune.Engine;
using Solune.Game;

namespace Solune.Desktop;

/// With SOLUNE_VISIT_LOG=FILE the game comes to the game scene as a player does (the title's
/// start a second after it shows; or straight in with --scene GameScene), walks the rooms on
/// its own as a player does, from the game scene's first view one tap a step until every view
/// is seen (RoomMap.Walk), a few frames a step at the game's rate, then quits, and writes what
/// every frame cost to FILE, each frame marked as a first visit or a return: the visit bench's
/// figures, taken from the game as the player runs it. Driving the window from outside cannot
/// hold a view for a given number of frames.
sealed class ViewWalk
{
    public const string Variable = "SOLUNE_VISIT_LOG";
    public const int FramesPerView = 6;

    readonly string file;
    readonly World world;
    readonly TextureCache textures;
    readonly CloseRequest close;
    readonly RasterWorker? worker;
    readonly SpriteRasterizer rasterizer;
    readonly string[] views;
    List<(string view, bool first)> steps = [];
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly StringBuilder lines = new();
    readonly double[] at = new double[6];
    int frames, next, onTitle;
    bool walking, drawn, done;
    string view = "";
    bool first = true;
    long peak;
    // At the game scene's start, before its first view is drawn: resident bytes, and what
    // pictures held in textures and pixel buffers then (the bench takes them out of it).
    (long rss, long textures, long pixels)? start;

    ViewWalk(string file, World world, TextureCache textures, string content, CloseRequest close, RasterWorker? worker, SpriteRasterizer rasterizer)
    {
        (this.file, this.world, this.textures, this.close, this.worker, this.rasterizer) = (file, world, textures, close, worker, rasterizer);
        views = Views(content);
    }

    /// The views the walk is to see: every view of the game scene, cut-scenes apart.
    public static string[] Views(string content) =>
        Directory.EnumerateFiles(Path.Combine(content, "gameScenes"), "*.yaml")
            .Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Where(v => v.StartsWith("Scene", StringComparison.Ordinal) && !v.EndsWith("Movie", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();

    /// Hooks the walk to the loop when `file` is set; the loop's own callbacks still run.
    public static void Attach(string? file, GameLoop loop, World world, TextureCache textures, string content, CloseRequest close, RasterWorker? worker, SpriteRasterizer rasterizer)
    {
        if (string.IsNullOrEmpty(file)) return;
        var walk = new ViewWalk(Path.GetFullPath(file), world, textures, content, close, worker, rasterizer);
        var (each, presented) = (loop.EachFrame, loop.Presented);
        loop.EachFrame = () => { walk.Begin(); each?.Invoke(); };
        loop.Presented = n => { presented?.Invoke(n); walk.at[4] = walk.clock.Elapsed.TotalMilliseconds; walk.drawn = true; };
        loop.Reached = walk.Mark;
    }

    void Begin()
    {
        if (done) return;
        drawn = false;
        if (!walking && world.ActiveSceneName == "Title" && ++onTitle == 30) world.FindComponent<Title>()!.OnStartBtn();
        // Within the frame, as a player's tap moves in the step.
        at[0] = clock.Elapsed.TotalMilliseconds;
        if (walking && frames % FramesPerView == 0)
        {
            if (next == steps.Count) { Finish(); return; }
            (view, first) = steps[next++];
            world.Find("Move")!.GetComponent<Move>()!.OnMove(view);
        }
    }

    void Mark(FramePoint point)
    {
        if (done) return;
        double now = clock.Elapsed.TotalMilliseconds;
        switch (point)
        {
            case FramePoint.Stepped:
                at[1] = now;
                if (start == null && world.ActiveSceneName == "GameScene")
                {
                    start = (ProcessStatus.Resident(), textures.TextureBytes + textures.WritingBytes + textures.SpareBytes + textures.StandInBytes,
                        (worker?.Pool?.LentBytes ?? 0) + (worker?.Pool?.FreeBytes ?? 0));
                    // The kernel's high-water mark misses memory given back by advice (pixel rows
                    // uploaded), so the peak is also every reading taken here, this one included.
                    peak = Math.Max(peak, start.Value.rss);
                }
                break;
            case FramePoint.Listed: at[2] = at[3] = at[4] = now; break;
            case FramePoint.Drawn: at[3] = now; break;
            case FramePoint.Ended:
                at[5] = now;
                // From the frame that loaded the game scene on.
                if (!walking && world.ActiveSceneName == "GameScene")
                {
                    walking = true;
                    view = world.Find("Move")?.GetComponent<Move>()?.now?.Name ?? "first";
                    steps = RoomMap.Walk(view, views, Global.instance);
                }
                if (!walking) break;
                var inv = CultureInfo.InvariantCulture;
                lines.Append(inv, $"frame {frames} {view} {(drawn ? 1 : 0)} {at[1] - at[0]:0.###} {at[2] - at[1]:0.###} {at[3] - at[2]:0.###} {at[4] - at[3]:0.###} {at[5] - at[4]:0.###} {at[5] - at[0]:0.###} ")
                    .Append(inv, $"{textures.StandInsLastFrame} {textures.MissingLastFrame} {textures.UploadedLastFrame} {(first ? 1 : 0)}\n");
                if (frames++ % 10 == 0) peak = Math.Max(peak, ProcessStatus.Resident());
                break;
        }
    }

    // Written whole or not at all: the bench reads it once the game has quit.
    void Finish()
    {
        done = true;
        var inv = CultureInfo.InvariantCulture;
        // Both from one reading: read apart, a resident size may pass the high-water mark read after it.
        var status = ProcessStatus.Read();
        var (rss, hwm) = (status.GetValueOrDefault("VmRSS"), status.GetValueOrDefault("VmHWM"));
        lines.Append(inv, $"steps {steps.Count}\n");
        lines.Append(inv, $"views {views.Length}\nframes_per_view {FramesPerView}\nrate {world.TargetFrameRate}\nrss {rss}\nrss_peak {Math.Max(peak, rss)}\nhwm {hwm}\n")
            .Append(inv, $"textures {textures.Count}\ntexture_bytes {textures.TextureBytes}\nstand_in_bytes {textures.StandInBytes}\nbudget {textures.Budget}\n");
        // What the bound on its memory is made of, as this process has it.
        var (rssStart, heldStart, pixelsStart) = start ?? (0, 0, 0);
        long canvas = 4L * SpriteRasterizer.PixelSide(Camera.Width, textures.CanvasScale) * SpriteRasterizer.PixelSide(Camera.Height, textures.CanvasScale);
        lines.Append(inv, $"rss_start {rssStart}\nstart_texture_bytes {heldStart}\nstart_pixel_bytes {pixelsStart}\nmade_budget {worker?.MadeBudget ?? 0}\n")
            .Append(inv, $"pool_keep {worker?.Pool?.KeepBytes ?? 0}\ndrawing_bytes {(worker?.Threads ?? 0) * canvas}\nparsed_bytes {rasterizer.Parsed().bytes}\n");
        var part = file + ".part";
        File.WriteAllText(part, lines.ToString());
        File.Move(part, file, overwrite: true);
        close.Ask("every view was visited");
    }
}
