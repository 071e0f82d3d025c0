/*
 * Times the same sprites drawn by the game and by a plain loop, then times view changes, and last
 * weighs the managed memory that parsed pictures hold. One method does it top to bottom, its local
 * functions sharing the world, the renderer and the mover. Order matters: the game must have run
 * its first frames before its draw list is copied for the plain loop, and the warm view changes
 * reuse the cache that the unprefetched pass has just filled. Results go out as name and figure
 * lines; a missed goal is only printed and does not stop the run.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Solune.Desktop;
using Solune.Engine;
using Solune.Game;

namespace Solune.Bench;

/// The game scene's frame against a bare Raylib loop drawing the same textures,
/// and view changes warm and cold. Needs a window (run under xvfb-run).
static class FrameBench
{
    public static void Run(TextWriter output, string content)
    {
        var log = new ErrorLog();
        // The process id keeps two runs at once out of each other's preferences file.
        var dir = Path.Combine(Path.GetTempPath(), "solune-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var prefs = SqlitePreferences.Open(Path.Combine(dir, "prefs.db"), log, () => DateTime.Now);
        GameModule.Register();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Solune bench");
        // Zero lifts the frame cap, so EndDrawing does not wait out the rest of a frame.
        Raylib.SetTargetFPS(0);
        var rasterizer = new SpriteRasterizer(content);
        var textures = new TextureCache(rasterizer, log);
        var font = new FontAtlas(FontLocator.FindJapaneseFont(null, log),
            CodepointCollector.Collect([typeof(Global).Assembly], content), log);
        var renderer = new Renderer(textures, font);
        renderer.Layout(540, 960);
        var world = new World(new WorldServices
        {
            Log = log, Prefs = prefs, Audio = new SilentAudio(), Resources = new ResourceStore(content, log),
        });
        world.LoadSceneNow("GameScene");
        // Game time moves by this fixed step however long a frame really took: the 60 frames run
        // first are 2 s of play.
        const float dt = 1 / 30f;

        void GameFrame()
        {
            world.Step(dt);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(world.BuildDrawList());
            Raylib.EndDrawing();
            textures.EndFrame();
        }

        for (int i = 0; i < 60; i++) GameFrame();   // past the fade-in, everything rasterised

        // The same textures at the same places, drawn by a plain loop.
        var items = world.BuildDrawList().Where(d => d.Kind == DrawKind.Sprite).ToList();
        // Textures and places are worked out once, up front, so the plain loop is timed on drawing
        // alone. A sprite without a texture throws here.
        var prepared = items.Select(d =>
        {
            // Target pixels per unit of the sprite's own width: a sprite 200 wide shown 100 wide
            // at renderer scale 0.75 asks for 0.375.
            var want = renderer.Scale * d.Size.X / d.Sprite!.Width;
            var (tex, _) = textures.Get(d.Sprite, want)!.Value;
            // Scene coordinates start at the middle with y upwards, screen ones at the top left
            // with y downwards. At scale 0.75 the centre (0, 0) lands 270 right of and 480 below
            // the offset.
            var c = new Vector2(renderer.Offset.X + (d.Center.X + 360) * renderer.Scale, renderer.Offset.Y + (640 - d.Center.Y) * renderer.Scale);
            // Whole-pixel corners and the texture's own size, so it is drawn one to one.
            return (tex, new Rectangle(MathF.Round(c.X - tex.Width / 2f), MathF.Round(c.Y - tex.Height / 2f), tex.Width, tex.Height));
        }).ToList();
        // The textures drawn here still belong to the cache, which must not be disposed before the
        // last bare frame.
        void BareFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            foreach (var (tex, dest) in prepared)
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }

        const int frames = 400;
        // Mean CPU milliseconds a frame over all the process's threads, not wall time, after 30
        // uncounted frames.
        double Cpu(Action frame)
        {
            for (int i = 0; i < 30; i++) frame();
            var p = Process.GetCurrentProcess();
            var start = p.TotalProcessorTime;
            for (int i = 0; i < frames; i++) frame();
            // Drops what the Process object has cached, so the end time is a new reading.
            p.Refresh();
            return (p.TotalProcessorTime - start).TotalMilliseconds / frames;
        }
        // Interleave the two so both see the same machine load.
        double game = 0, bare = 0;
        for (int round = 0; round < 3; round++) { bare += Cpu(BareFrame); game += Cpu(GameFrame); }
        game /= 3; bare /= 3;
        output.WriteLine($"frame.game_cpu_ms {game:0.000}");
        output.WriteLine($"frame.bare_raylib_cpu_ms {bare:0.000} ({prepared.Count} textures)");
        output.WriteLine($"frame.game_vs_bare_ratio {game / bare:0.00} (goal <= 1.30)");

        // View changes: the move, the frame that sets the new view up, its draw list and
        // textures. Drawing itself costs what any frame costs and is left out.
        var move = world.Find("Move")!.GetComponent<Move>()!;
        string[] views = Directory.EnumerateFiles(Path.Combine(content, "gameScenes"), "*.yaml")
            .Select(f => Path.GetFileNameWithoutExtension(f)).Where(v => v.StartsWith("Scene") && !v.EndsWith("Movie")).Order().ToArray();
        // What one change spent its time on, so a slow one explains itself.
        var breakdowns = new Dictionary<List<double>, List<string>>();
        // Every stamp comes from one running stopwatch, so a stage is the difference of two: move
        // at 0.20 and step at 0.90 give 0.70 for the step. The total is taken before the
        // explanation is built, which keeps that text out of the figure.
        double Change(TextureCache cache, string view, List<string>? why = null)
        {
            var gc = (g0: GC.CollectionCount(0), g1: GC.CollectionCount(1), g2: GC.CollectionCount(2), pause: GC.GetTotalPauseDuration());
            var sw = Stopwatch.StartNew();
            move.OnMove(view);
            var tMove = sw.Elapsed.TotalMilliseconds;
            world.Step(dt);
            var tStep = sw.Elapsed.TotalMilliseconds;
            var list = world.BuildDrawList();
            var tList = sw.Elapsed.TotalMilliseconds;
            var bySource = new Dictionary<TextureCache.Source, (int n, double ms, double max)>();
            foreach (var d in list)
            {
                if (d.Kind != DrawKind.Sprite) continue;
                var t0 = sw.Elapsed.TotalMilliseconds;
                // The texture itself is not needed, only the time the call takes and the source it
                // leaves in LastSource, which must be read before the next Get.
                cache.Get(d.Sprite!, renderer.Scale * d.Size.X / d.Sprite!.Width);
                var took = sw.Elapsed.TotalMilliseconds - t0;
                // A source not met before in this change starts from zeros.
                var (n, ms, max) = bySource.GetValueOrDefault(cache.LastSource);
                bySource[cache.LastSource] = (n + 1, ms + took, Math.Max(max, took));
            }
            var total = sw.Elapsed.TotalMilliseconds;
            var pause = (GC.GetTotalPauseDuration() - gc.pause).TotalMilliseconds;
            var gcWhy = "";
            // The gen0 count also rises with gen1 and gen2 collections, so this one test catches
            // them all.
            if (GC.CollectionCount(0) != gc.g0)
            {
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                gcWhy = $" (last: gen{info.Generation}, promoted {info.PromotedBytes >> 10} KB, pinned {info.PinnedObjectsCount}, heap {info.HeapSizeBytes >> 20} MB, gens before "
                    + string.Join("/", info.GenerationInfo.ToArray().Select(g => $"{g.SizeBeforeBytes >> 20}")) + " MB)";
            }
            why?.Add($"move {tMove:0.00}, step {tStep - tMove:0.00}, draw list {tList - tStep:0.00}, textures {total - tList:0.00} ("
                + string.Join(", ", bySource.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key.ToString().ToLowerInvariant()} {kv.Value.n}x {kv.Value.ms:0.00} max {kv.Value.max:0.00}"))
                + $"); GCs {GC.CollectionCount(0) - gc.g0}/{GC.CollectionCount(1) - gc.g1}/{GC.CollectionCount(2) - gc.g2} (gen0/1/2), paused {pause:0.00} ms{gcWhy}");
            return total;
        }
        List<double> Changes(TextureCache cache, IEnumerable<string> which)
        {
            var why = new List<string>();
            // ToList makes the changes run here, once and in order; left lazy, they would run
            // again at each reading.
            var times = which.Select(v => Change(cache, v, why)).ToList();
            // Lists are compared by reference, so WorstWhy works only with the very list returned
            // here; a sorted copy would not be found.
            breakdowns[times] = why;
            return times;
        }
        string WorstWhy(List<double> xs) => breakdowns[xs][xs.IndexOf(xs.Max())];
        // With an even count this takes the upper of the two middle values: 1, 2, 3, 4 gives 3.
        double Median(List<double> xs) { var s = xs.Order().ToList(); return s[s.Count / 2]; }
        // The warm list goes through the views several times, so the remainder leads back to the
        // name: with 12 views, entry 27 is views[3].
        string Worst(List<double> xs) => $"{xs.Max():0.00} ms in {views[xs.IndexOf(xs.Max()) % views.Length]}";

        // Cold as the game has it: the pictures were made in the background after start.
        // With a pixel pool, as the game makes it: pinned buffers, none of them new garbage per picture.
        var worker = new RasterWorker(rasterizer, log, Math.Clamp(Environment.ProcessorCount - 1, 1, 4), pool: new PixelPool());
        var fresh = new TextureCache(rasterizer, log, worker);
        // As the game prefetches: movie frames are loaded on demand.
        var all = Directory.EnumerateFiles(content, "*.svg", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/movies/")).Select(Path.GetFullPath).ToList();
        var prefetchClock = Stopwatch.StartNew();
        fresh.CanvasScale = renderer.Scale;
        fresh.Prefetch(all, renderer.Scale);
        // Frames pass meanwhile: made pictures are uploaded at their ends.
        do { fresh.EndFrame(); Thread.Sleep(5); } while (!fresh.Settled);
        var prefetchMs = prefetchClock.Elapsed.TotalMilliseconds;
        var coldPrefetched = Changes(fresh, views);
        fresh.Dispose();
        worker.Dispose();

        // Cold with nothing made ahead: each picture rasterised on the spot (the baseline).
        var spot = new TextureCache(new SpriteRasterizer(content), log);
        var coldBare = Changes(spot, views);
        // Must follow the cold pass on the same cache, which has by then asked for the textures of
        // each view.
        var warm = Changes(spot, Enumerable.Repeat(views, 5).SelectMany(v => v));
        spot.Dispose();

        var warmSorted = warm.Order().ToList();
        output.WriteLine($"view_change.warm_median_ms {Median(warm):0.00}, p95 {warmSorted[(int)(warmSorted.Count * 0.95)]:0.00}, worst {Worst(warm)} (goal <= 2.0)");
        output.WriteLine($"view_change.warm_worst_spent {WorstWhy(warm)}");
        output.WriteLine($"view_change.warm_vs_goal_ratio {Median(warm) / 2.0:0.00}");
        output.WriteLine($"view_change.cold_median_ms {Median(coldPrefetched):0.00}, worst {Worst(coldPrefetched)} (goal <= 33.3; pictures made in the background, {all.Count} files in {prefetchMs:0} ms after start)");
        output.WriteLine($"view_change.cold_worst_spent {WorstWhy(coldPrefetched)}");
        // Measured against one frame at 30 fps, 33.3 ms: a worst change of 50 ms gives 1.50.
        output.WriteLine($"view_change.cold_worst_vs_frame_ratio {coldPrefetched.Max() / (1000 / 30.0):0.00}");
        output.WriteLine($"view_change.cold_unprefetched_median_ms {Median(coldBare):0.00}, worst {Worst(coldBare)} (baseline: rasterised on the spot)");
        output.WriteLine($"view_change.cold_prefetched_vs_unprefetched_ratio {Median(coldPrefetched) / Median(coldBare):0.00}");

        // Managed memory parsed pictures keep: what the first collection after a load must copy.
        var heldBefore = GC.GetTotalMemory(forceFullCollection: true);
        var parsed = new SpriteRasterizer(content);
        // Called for the parsing it causes; the size is thrown away.
        foreach (var f in all) parsed.NaturalSize(f);
        var held = GC.GetTotalMemory(forceFullCollection: true) - heldBefore;
        // Without this the collector could free the rasterizer before the second reading, and the
        // pictures would seem to weigh nothing.
        GC.KeepAlive(parsed);
        parsed.Dispose();
        output.WriteLine($"raster.parsed_managed_kb {held >> 10} for {all.Count} pictures ({held / 1024.0 / all.Count:0.0} KB each)");

        // Textures and font go before the window, as closing it takes the graphics context they
        // live in.
        textures.Dispose();
        font.Dispose();
        Raylib.CloseWindow();
        (prefs as IDisposable)?.Dispose();
        Directory.Delete(dir, true);
    }
}
