/*
 * Measures managed bytes allocated per frame on the main thread for four situations and writes
 * each next to the figure of a plain drawing loop. Run builds one window, renderer and texture
 * cache, then takes the situations in turn, each warmed up before it is measured. A Rig makes the
 * frames by hand so that counter readings can split world from desktop, while GameLoop.Run over
 * the same objects gives a figure for the whole. Every measurement becomes a Stretch, and the
 * report is written from these at the end. The order matters, since the baseline reuses the still
 * view's textures and later views replace that one.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Solune.Desktop;
using Solune.Engine;
using Solune.Game;

namespace Solune.Bench;

/// Bytes the main thread allocates per frame in the game's own window: a still
/// view, a dial held, a movie playing and the switch panel's blink, each split
/// into the world's part (Step and BuildDrawList) and the desktop's (poll,
/// Renderer.Draw, EndFrame), and once more through GameLoop.Run as a whole.
/// The baseline is a bare Raylib frame drawing the same textures, measured the
/// same way. Needs a window (run under xvfb-run).
static class AllocBench
{
    const int Width = 540, Height = 960, Frames = 300, Repeats = 3, MoviePictures = 420;
    /// <summary>
    /// The step of an unpaced frame: game time advances by 1/30 s however fast the frame really
    /// ran.
    /// </summary>
    const float Dt = 1 / 30f;

    /// <summary>
    /// Counts the calling thread alone, so it must be read on the thread that runs the frames; what
    /// the raster worker's threads allocate stays out.
    /// </summary>
    static long Allocated() => GC.GetAllocatedBytesForCurrentThread();

    /// Bytes per frame of each part over one measured stretch, and its gen0 collections.
    readonly record struct Stretch(double World, double Desktop, int Frames, int Gen0, double AllThreads = double.NaN)
    {
        /// <summary>
        /// The bare loop and GameLoop.Run give no split, so their stretches hold 0 for World and
        /// the whole in Desktop.
        /// </summary>
        public double Total => World + Desktop;
    }

    sealed class Rig(World world, Renderer renderer, TextureCache textures, InputPoller poller)
    {
        public World World = world;
        readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// When the next paced frame is due, in seconds on this rig's clock; unpaced frames leave
        /// it alone.
        /// </summary>
        double next;

        /// One frame as GameLoop.Run makes it, with the allocations of each side noted.
        public void Frame(ref long worldBytes, ref long desktopBytes, bool paced)
        {
            if (paced)
            {
                // The background's pictures come on time only at the game's own pace.
                while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(1);
                // A late frame moves the schedule instead of causing a burst: due at 1.000 but
                // begun at 1.100, it sets next to 1.100, not 1.033. The inner Max keeps a rate of
                // zero from dividing by zero.
                next = Math.Max(next + 1.0 / Math.Max(1, World.TargetFrameRate), clock.Elapsed.TotalSeconds);
            }
            // Read after the wait, so pacing is not part of the count.
            long a0 = Allocated();
            poller.Poll();
            renderer.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Follows Layout, because the scale depends on the window's size just read.
            textures.CanvasScale = renderer.Scale;
            var inputs = poller.Drain();
            // Inputs of other kinds are drained and dropped here, so a real click cannot disturb
            // the presses the bench enqueues itself.
            for (int i = 0; i < inputs.Count; i++)
                if (inputs[i].Kind == RawInputKind.PointerMove)
                    World.EnqueuePointer(PointerKind.Move, renderer.WindowToCanvas(inputs[i].X, inputs[i].Y));
            long a1 = Allocated();
            World.Step(paced ? (float)(1.0 / Math.Max(1, World.TargetFrameRate)) : Dt);
            var list = World.BuildDrawList();
            long a2 = Allocated();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(list);
            Raylib.EndDrawing();
            // EndDrawing has already polled the window's events, so the poller only samples their
            // result here.
            poller.SampleWithoutPolling();
            textures.EndFrame();
            long a3 = Allocated();
            worldBytes += a2 - a1;
            // The desktop's share lies on both sides of the world's. With readings 100, 140, 150
            // and 170 the world gets 10 and the desktop 40 + 20 = 60.
            desktopBytes += a1 - a0 + (a3 - a2);
        }

        public Stretch Measure(int frames, bool paced = false)
        {
            // Plain numbers passed by ref, so adding up the frames allocates nothing that would
            // show in the result.
            long w = 0, d = 0;
            int g0 = GC.CollectionCount(0);
            // Process-wide, unlike the two sums: it takes in the background rasteriser too and
            // feeds only AllThreads.
            long all = GC.GetTotalAllocatedBytes();
            for (int f = 0; f < frames; f++) Frame(ref w, ref d, paced);
            return new Stretch((double)w / frames, (double)d / frames, frames, GC.CollectionCount(0) - g0,
                (double)(GC.GetTotalAllocatedBytes() - all) / frames);
        }

        /// <summary>
        /// The same frames with their sums thrown away, for warming up and for moving the game on
        /// between measurements.
        /// </summary>
        public void Run(int frames, bool paced = false)
        {
            long w = 0, d = 0;
            for (int f = 0; f < frames; f++) Frame(ref w, ref d, paced);
        }
    }

    public static void Run(TextWriter output, string content)
    {
        var log = new ErrorLog();
        // The process id keeps two runs at once out of each other's files; the folder is deleted
        // at the end.
        var dir = Path.Combine(Path.GetTempPath(), "solune-alloc-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        GameModule.Register();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Solune alloc bench");
        // No frame limit from Raylib, so unpaced stretches run as fast as they can; paced ones
        // wait in Frame.
        Raylib.SetTargetFPS(0);
        // The game's own parts: background rasteriser with its pixel pool, texture cache, font atlas.
        using var rasterizer = new SpriteRasterizer(content);
        // Leaves a core to the main thread within one to four workers: 8 processors give 4, 3 give
        // 2, and 1 still gives 1. Being declared after the rasteriser, it is disposed before it.
        using var worker = new RasterWorker(rasterizer, log, Math.Clamp(Environment.ProcessorCount - 1, 1, 4), pool: new PixelPool());
        var textures = new TextureCache(rasterizer, log, worker);
        var font = new FontAtlas(FontLocator.FindJapaneseFont(null, log),
            CodepointCollector.Collect([typeof(Global).Assembly], content), log);
        var renderer = new Renderer(textures, font);
        renderer.Layout(Width, Height);
        var poller = new InputPoller();

        var prefs = SqlitePreferences.Open(Path.Combine(dir, "prefs.db"), log, () => DateTime.Now);
        var resources = new ResourceStore(content, log);
        // Hooked up before the scene loads, so that the cache hears of the sprites released or
        // prefetched during loading.
        resources.SpriteReleased += textures.Release;
        resources.SpritePrefetched += textures.Prefetch;
        var world = new World(new WorldServices
        {
            Log = log, Prefs = prefs, Audio = new SilentAudio(), Resources = resources,
        });
        world.LoadSceneNow("GameScene");
        // As the splash leaves them for the whole game.
        world.VSync = false;
        world.TargetFrameRate = 30;
        var rig = new Rig(world, renderer, textures, poller);
        var loop = new GameLoop(world, renderer, textures, poller, log, []);

        // Past the fade-in, every picture of the view made and uploaded.
        void Settle(Rig r)
        {
            // The first frames make the view ask for its pictures, the wait empties the worker's
            // queue, and the last 60 frames let the finished ones be uploaded before anything is
            // measured.
            r.Run(20);
            while (worker.Waiting > 0) Thread.Sleep(5);
            r.Run(60);
        }
        var results = new List<(string name, List<Stretch> parts, Stretch loopRun)>();
        Stretch LoopRun(World w, int frames)
        {
            int g0 = GC.CollectionCount(0);
            long a = Allocated();
            loop.Run(frames, null);
            return new Stretch(0, (double)(Allocated() - a) / frames, frames, GC.CollectionCount(0) - g0);
        }

        // A still view of the game scene.
        Settle(rig);
        // ToList runs the stretches here and now; left lazy, they would run after LoopRun and
        // again at each later use.
        var still = Enumerable.Range(0, Repeats).Select(_ => rig.Measure(Frames)).ToList();
        results.Add(("still_view", still, LoopRun(world, Frames)));

        // The baseline: the same textures at the same places, drawn by a plain loop.
        var prepared = world.BuildDrawList().Where(d => d.Kind == DrawKind.Sprite).Select(d =>
        {
            // Asks for the texture at the scale the view shows it: a sprite 100 wide drawn 200
            // wide at renderer scale 0.75 needs 1.5. The view must be settled, since a missing
            // texture would throw here.
            var (tex, _) = textures.Get(d.Sprite!, renderer.Scale * d.Size.X / d.Sprite!.Width)!.Value;
            // World coordinates have their origin in the middle with y upwards, the window's start
            // at the top left with y downwards, hence the half sizes added and y subtracted.
            var c = new Vector2(renderer.Offset.X + (d.Center.X + Camera.Width / 2) * renderer.Scale,
                renderer.Offset.Y + (Camera.Height / 2 - d.Center.Y) * renderer.Scale);
            return (tex, dest: new Rectangle(MathF.Round(c.X - tex.Width / 2f), MathF.Round(c.Y - tex.Height / 2f), tex.Width, tex.Height));
        }).ToArray();
        Stretch Bare()
        {
            int g0 = GC.CollectionCount(0);
            long a = Allocated();
            for (int f = 0; f < Frames; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                for (int i = 0; i < prepared.Length; i++)
                    Raylib.DrawTexturePro(prepared[i].tex, new Rectangle(0, 0, prepared[i].tex.Width, prepared[i].tex.Height),
                        prepared[i].dest, Vector2.Zero, 0, Raylib_cs.Color.White);
                Raylib.EndDrawing();
            }
            return new Stretch(0, (double)(Allocated() - a) / Frames, Frames, GC.CollectionCount(0) - g0);
        }
        // One round unmeasured, so first-call costs stay out of the baseline.
        Bare();
        var bare = Enumerable.Range(0, Repeats).Select(_ => Bare()).ToList();

        // A digit wheel held down through the world's pointer input: it turns every 0.2 s.
        var move = world.Find("Move")!.GetComponent<Move>()!;
        move.OnMove("Scene3_DrawerR_Input");
        Settle(rig);
        var up = move.now!.Find("dial0/up")!;
        var upAt = world.Camera.WorldToScreen(up.WorldPosition);
        // Pressed once and not released until every dial stretch, LoopRun's included, is done. At
        // a turn each 0.2 s, a stretch of 300 steps (10 s) holds about 50 turns.
        world.EnqueuePointer(PointerKind.Down, upAt);
        rig.Run(60);
        var dial = Enumerable.Range(0, Repeats).Select(_ => rig.Measure(Frames)).ToList();
        var dialLoop = LoopRun(world, Frames);
        world.EnqueuePointer(PointerKind.Up, upAt);
        // Lets the release reach the wheel before the view is changed.
        rig.Run(2);
        results.Add(("dial_held", dial, dialLoop));

        // The switch panel's blink after a right answer, from the confirm to the message it ends with.
        move.OnMove("Scene2_Switch");
        Settle(rig);
        var panel = move.now!.GetComponent<Scene2_Switch>()!;
        // Divides Frames evenly: 300 / 50 makes six blinks to a stretch.
        const int BlinkFrames = 50;
        void Answer()
        {
            // Puts the puzzle back to unanswered, so the same right answer can be confirmed again
            // each round.
            Global.instance.scene2_door = false;
            if (!panel.door.ActiveSelf) panel.OnSwitch();
            // Presses only buttons that differ from the answer: one that is on is left where the
            // answer has '1' and pressed where it has '0'. The answer needs a character for each
            // button.
            for (int i = 0; i < panel.btns.Length; i++)
                if (panel.btns[i].ActiveSelf != (panel.answer_door[i] == '1')) panel.OnBtn(i);
            panel.OnEnter();
        }
        // Once unmeasured, then rounds until enough frames; the message closes between rounds.
        Answer(); rig.Run(BlinkFrames + 70);
        var blink = new List<Stretch>();
        for (int r = 0; r < Repeats; r++)
        {
            double w = 0, d = 0, all = 0; int g0 = 0, n = 0;
            for (; n < Frames; n += BlinkFrames)
            {
                Answer();
                var s = rig.Measure(BlinkFrames);
                // Turns averages back into bytes before summing: rounds of 50 frames at 10 and 30
                // bytes give 500 + 1500, and over 100 frames that is 20. The 70 frames between
                // rounds are not counted.
                w += s.World * BlinkFrames; d += s.Desktop * BlinkFrames; all += s.AllThreads * BlinkFrames; g0 += s.Gen0;
                rig.Run(70);
            }
            blink.Add(new Stretch(w / n, d / n, n, g0, all / n));
        }
        double loopBytes = 0; int loopGen0 = 0, loopFrames = 0;
        for (; loopFrames < Frames; loopFrames += BlinkFrames)
        {
            Answer();
            var s = LoopRun(world, BlinkFrames);
            loopBytes += s.Desktop * BlinkFrames; loopGen0 += s.Gen0;
            rig.Run(70);
        }
        results.Add(("switch_blink", blink, new Stretch(0, loopBytes / loopFrames, loopFrames, loopGen0)));

        // A movie of real frames, each copied to its own number so every one is a new picture.
        var movieRoot = Path.Combine(dir, "movie");
        // Sorted, so the choice of pictures does not hang on the order the file system lists them
        // in.
        var frames = Directory.EnumerateFiles(Path.Combine(content, "movies"), "*.svg", SearchOption.AllDirectories).Order().ToList();
        Directory.CreateDirectory(Path.Combine(movieRoot, "movies", "bench"));
        // Steps through the files by sevens, wrapping round: with 10 files, pictures 1, 2 and 3
        // come from indexes 7, 4 and 1. At least one svg must exist, or the remainder divides by
        // zero.
        for (int i = 1; i <= MoviePictures; i++)
            File.Copy(frames[(i * 7) % frames.Count], Path.Combine(movieRoot, "movies", "bench", $"{i:D4}.svg"), true);
        Directory.CreateDirectory(Path.Combine(movieRoot, "scenes"));
        File.WriteAllText(Path.Combine(movieRoot, "scenes", "Bench.yaml"), """
            name: Bench
            children:
              - { name: back, size: [720, 1280], color: "#1c1511" }
              - { name: movie, at: [0, 48] }
            """);
        Directory.CreateDirectory(Path.Combine(movieRoot, "gameScenes"));
        // With two dollar signs single braces stay literal YAML, and only the doubled ones are
        // filled in.
        File.WriteAllText(Path.Combine(movieRoot, "gameScenes", "bench.yaml"), $$"""
            name: bench
            size: [720, 960]
            components:
              Image: {}
              Movie: { img: ., path: movies/bench/, counter: 1, last: {{MoviePictures}}, framerate: 24, fadein_speed: 0.1, fadeout_speed: 0.1 }
            """);
        // A store of its own over the temporary folder, but feeding the same texture cache, so its
        // events need hooking up as well.
        var movieResources = new ResourceStore(movieRoot, log);
        movieResources.SpriteReleased += textures.Release;
        movieResources.SpritePrefetched += textures.Prefetch;
        var movieWorld = new World(new WorldServices
        {
            Log = log, Prefs = new MemoryPreferences(), Audio = new SilentAudio(), Resources = movieResources,
        });
        movieWorld.LoadSceneNow("Bench");
        movieWorld.VSync = false;
        movieWorld.TargetFrameRate = 30;
        var movieRig = new Rig(movieWorld, renderer, textures, poller);
        var movieLoop = new GameLoop(movieWorld, renderer, textures, poller, log, []);
        var movieStretches = new List<Stretch>();
        Stretch movieLoopRun = default;
        // Twice over: the first movie warms every path; the second is measured in stretches.
        for (int pass = 0; pass < 2; pass++)
        {
            var node = movieWorld.Instantiate(movieResources.LoadTemplate("gameScenes/bench")!, movieWorld.Find("movie"));
            node.LocalPosition = default;
            var img = node.GetComponent<Solune.Engine.Image>()!;
            while (img.sprite?.Path != "movies/bench/0002") movieRig.Run(1, paced: true);
            if (pass == 1)
            {
                // Three stretches of 100 frames and the loop's 100 take about 13.3 s at 30 fps,
                // some 320 pictures at 24 a second, so the 420 last beyond the measuring.
                for (int r = 0; r < Repeats; r++) movieStretches.Add(movieRig.Measure(Frames / Repeats, paced: true));
                int g0 = GC.CollectionCount(0);
                long a = Allocated();
                movieLoop.Run(Frames / Repeats, null);
                movieLoopRun = new Stretch(0, (double)(Allocated() - a) / (Frames / Repeats), Frames / Repeats, GC.CollectionCount(0) - g0);
            }
            while (!node.Destroyed) movieRig.Run(1, paced: true);
        }
        results.Add(("movie", movieStretches, movieLoopRun));

        static string F(double x) => x.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        static string Range(IEnumerable<double> xs)
        {
            var s = xs.Order().ToList();
            // Compares the unrounded values, so 12.1 and 12.3 print as 12..12; one number means
            // the stretches were exactly equal.
            return s[0] == s[^1] ? F(s[0]) : $"{F(s[0])}..{F(s[^1])}";
        }
        // Weighted by frames: 2 collections over three stretches of 300 frames give 2.2.
        static double Gen0Per1000(IEnumerable<Stretch> xs) => 1000.0 * xs.Sum(s => s.Gen0) / xs.Sum(s => s.Frames);
        double bareBytes = bare.Average(b => b.Desktop);
        output.WriteLine($"## Bytes allocated per frame on the main thread (GC.GetAllocatedBytesForCurrentThread; {Width}x{Height}, 30 fps steps, the movie at its own 24; {Repeats} stretches of {Frames} frames each after warm-up, min..max; no sound device)");
        output.WriteLine("# gen0 collections are the process's: the background rasteriser's allocations count there, not in the main thread's bytes");
        output.WriteLine($"alloc.bare_raylib_bytes_per_frame {Range(bare.Select(b => b.Desktop))}, gen0 per 1000 frames {Gen0Per1000(bare):0.0} (baseline: BeginDrawing, DrawTexturePro of the still view's {prepared.Length} textures, EndDrawing)");
        foreach (var (name, parts, loopRun) in results)
        {
            string goal = name == "still_view" ? "0" : "a few hundred, under 1000";
            double goalBytes = name == "still_view" ? 0 : 999;
            // The goal is judged by the worst stretch, not the average, so a single byte in one
            // still-view stretch fails it. The GameLoop.Run figure is printed but not judged.
            double worst = parts.Max(p => p.Total);
            output.WriteLine($"alloc.{name}_bytes_per_frame world {Range(parts.Select(p => p.World))}, desktop {Range(parts.Select(p => p.Desktop))}, total {Range(parts.Select(p => p.Total))}; through GameLoop.Run {F(loopRun.Desktop)}; bare {F(bareBytes)} (goal {goal} -> {(worst <= goalBytes ? "met" : "NOT met")})");
            // The loop's run counts towards gen0 but not towards the all-threads range, where its
            // AllThreads is NaN.
            output.WriteLine($"alloc.{name}_gen0_per_1000_frames {Gen0Per1000(parts.Append(loopRun)):0.0}, bare {Gen0Per1000(bare):0.0}; all threads {Range(parts.Select(p => p.AllThreads))} bytes per frame");
        }

        // Textures and font go before CloseWindow, while the graphics context they live in still
        // exists.
        textures.Dispose();
        font.Dispose();
        Raylib.CloseWindow();
        // The preferences are written and closed before the folder holding their database is
        // deleted.
        prefs.Commit();
        (prefs as IDisposable)?.Dispose();
        Directory.Delete(dir, true);
    }
}
