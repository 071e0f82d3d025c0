/*
 * Measures what it costs in CPU to keep an unchanging game view on screen, and prints the figures
 * as "still." lines. Run sets up the window, textures, world and game loop, lets them settle, then
 * copies the view's sprites into a list that a plain drawing loop can replay. Measure wraps each
 * timed run between two readings of Cpu, and the plain and game runs take turns in one process and
 * window, so they share the texture cache and Raylib's global state. Last, a cut-scene is played
 * while Probe notes what its image shows, and the number of changes is set beside the number of
 * frames drawn.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Solune.Desktop;
using Solune.Engine;
using Solune.Game;

namespace Solune.Bench;

/// A still view of the game scene through the game's own loop (stepping at 30
/// fps, polling input between frames, drawing only what changed) against a
/// bare Raylib loop drawing the same textures at the same places at the same
/// rate; then a cut-scene, which must still be drawn every frame it changes.
static class StillBench
{
    const int Width = 540, Height = 960;
    /// <summary>
    /// Both the length of a timed run and the divisor in Core, so the two stay in step when it
    /// changes.
    /// </summary>
    const double Seconds = 10;

    /// Notes at each UI pass what the watched picture shows.
    sealed class Probe : Component
    {
        /// <summary>
        /// Null until the cut-scene starts, so nothing is noted during the still runs.
        /// </summary>
        public Solune.Engine.Image? Watched;
        /// <summary>
        /// Tuples compare by value, so a fade that only moves alpha counts as a change too.
        /// </summary>
        public readonly List<(string? picture, float alpha)> Frames = [];
        protected override void UiPass() { if (Watched != null) Frames.Add((Watched.sprite?.Path, Watched.color.A)); }
    }

    /// CPU of the whole process and of Mesa's llvmpipe threads, in ms. Per-thread times are in clock ticks.
    static (double process, double llvmpipe) Cpu()
    {
        double ticks = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-")) continue;
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // Fields after the command's closing parenthesis; utime and stime are the 14th and 15th.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // The slice starts at the 3rd field, so index 11 is the 14th (utime) and 12 the
                // 15th (stime).
                ticks += long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }   // a thread that ended meanwhile
        }
        // Times 10 takes a clock tick as 10 ms (100 a second), so the llvmpipe figure moves in
        // steps of 10 ms. The process total already includes those threads.
        return (Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds, ticks * 10);
    }

    sealed record Sample(double Cpu, double Mesa, long Stepped, long Drawn)
    {
        public double Own => Cpu - Mesa;
    }

    static Sample Measure(Func<(long stepped, long drawn)> run)
    {
        // Both readings count up from the start of the process or thread, so only their difference
        // belongs to the run.
        var before = Cpu();
        var (stepped, drawn) = run();
        var after = Cpu();
        return new Sample(after.process - before.process, after.llvmpipe - before.llvmpipe, stepped, drawn);
    }

    /// <summary>
    /// Needs a display and at least one round: with none, the median below would index an empty
    /// list.
    /// </summary>
    public static void Run(TextWriter output, string content, int rounds = 3)
    {
        var log = new ErrorLog();
        GameModule.Register();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Solune still bench");
        using var rasterizer = new SpriteRasterizer(content);
        // One core is left to the main thread, within 1 to 4 workers: 8 cores give 4, 2 give 1,
        // and a single core still gives 1.
        using var worker = new RasterWorker(rasterizer, log, Math.Clamp(Environment.ProcessorCount - 1, 1, 4), pool: new PixelPool());
        var textures = new TextureCache(rasterizer, log, worker);
        var font = new FontAtlas(FontLocator.FindJapaneseFont(null, log), CodepointCollector.Collect([typeof(Global).Assembly], content), log);
        var renderer = new Renderer(textures, font);
        var resources = new ResourceStore(content, log);
        // Hooked up before the scene loads, so that what loading releases or prefetches reaches
        // the cache.
        resources.SpriteReleased += textures.Release;
        resources.SpritePrefetched += textures.Prefetch;
        var world = new World(new WorldServices { Log = log, Prefs = new MemoryPreferences(), Audio = new SilentAudio(), Resources = resources });
        var pictures = Directory.EnumerateFiles(content, "*.svg", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/Walkthrough/") && !f.Contains("/movies/") && !f.Contains("/ads/")).Select(Path.GetFullPath).ToList();
        world.LoadSceneNow("GameScene");
        var probe = world.Find("movie")!.AddComponent<Probe>();
        var loop = new GameLoop(world, renderer, textures, new InputPoller(), log, pictures);

        // Past the fade-in, and every picture made in the background.
        loop.RunFor(2);
        // Runs for at least a second even with an empty queue, and gives up waiting after 120 s.
        var settle = Stopwatch.StartNew();
        while ((worker.Waiting > 0 || settle.Elapsed.TotalSeconds < 1) && settle.Elapsed.TotalSeconds < 120) loop.RunFor(0.25);
        loop.RunFor(1);
        int rate = world.TargetFrameRate;

        // The same textures at the same places, drawn by a plain loop at the same rate.
        var prepared = new List<(Texture2D tex, Rectangle dest)>();
        foreach (var d in world.BuildDrawList())
        {
            // The scale asked for is screen pixels per sprite unit: a sprite 200 wide shown at
            // size 100 with renderer scale 0.5 gives 0.25. Anything but a sprite, or one with no
            // texture, is left out of the plain loop.
            if (d.Kind != DrawKind.Sprite || textures.Get(d.Sprite!, renderer.Scale * d.Size.X / d.Sprite!.Width) is not var (tex, _)) continue;
            // The world has its origin in the middle with y up, the screen at the top left with y
            // down: a centre at y = Camera.Height / 2 lands on Offset.Y.
            var c = new Vector2(renderer.Offset.X + (d.Center.X + Camera.Width / 2) * renderer.Scale, renderer.Offset.Y + (Camera.Height / 2 - d.Center.Y) * renderer.Scale);
            prepared.Add((tex, new Rectangle(MathF.Round(c.X - tex.Width / 2f), MathF.Round(c.Y - tex.Height / 2f), tex.Width, tex.Height)));
        }
        (long, long) Bare()
        {
            Raylib.SetTargetFPS(rate);
            long frames = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < Seconds)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                foreach (var (tex, dest) in prepared)
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, Raylib_cs.Color.White);
                Raylib.EndDrawing();
                frames++;
            }
            // The limit is global to Raylib; left on, it would also hold back EndDrawing in the
            // game's runs.
            Raylib.SetTargetFPS(0);
            return (frames, frames);
        }
        (long, long) Game()
        {
            long stepped = loop.FramesStepped, drawn = loop.FramesDrawn;
            loop.RunFor(Seconds);
            return (loop.FramesStepped - stepped, loop.FramesDrawn - drawn);
        }

        // Interleaved, so both see the same machine load.
        var bare = new List<Sample>();
        var game = new List<Sample>();
        for (int i = 0; i < rounds; i++)
        {
            bare.Add(Measure(Bare));
            game.Add(Measure(Game));
        }

        // A cut-scene over the view: every frame it changes is drawn.
        var cut = world.Instantiate(resources.LoadTemplate("gameScenes/Scene1Close1Movie")!, world.Find("movie"));
        cut.LocalPosition = default;
        cut.LocalScale = Vector2.One;
        probe.Watched = cut.GetComponent<Solune.Engine.Image>();
        probe.Frames.Clear();
        // These hold the starting counts first and are turned into differences after the film.
        long movieStepped = loop.FramesStepped, movieDrawn = loop.FramesDrawn;
        var movieClock = Stopwatch.StartNew();
        while (!cut.Destroyed && movieClock.Elapsed.TotalSeconds < 30) loop.RunFor(0.1);
        movieStepped = loop.FramesStepped - movieStepped;
        movieDrawn = loop.FramesDrawn - movieDrawn;
        // Counts neighbours that differ, plus one for the first picture: A, A, B, B, A gives 2 + 1
        // = 3.
        int changed = probe.Frames.Zip(probe.Frames.Skip(1), (a, b) => a != b).Count(c => c) + 1;

        string S(IEnumerable<double> xs, string format)
        {
            // With an even count the median is the upper of the middle two.
            var s = xs.Order().ToList();
            return $"median {s[s.Count / 2].ToString(format, CultureInfo.InvariantCulture)} (min {s[0].ToString(format, CultureInfo.InvariantCulture)}, max {s[^1].ToString(format, CultureInfo.InvariantCulture)})";
        }
        // 1000 ms of CPU in a 10 s run is 0.1 core; several busy threads can take it above 1.
        double Core(double ms) => ms / (Seconds * 1000);
        output.WriteLine($"still.setup window {Width}x{Height} at scale {renderer.Scale:0.00}, game scene view {world.Find("Move")!.GetComponent<Move>()!.now?.Name}, {rate} fps, {Seconds:0} s per run, {rounds} runs each, {prepared.Count} textures");
        output.WriteLine($"still.bare_cpu_cores {S(bare.Select(r => Core(r.Cpu)), "0.000")} (process CPU over all threads / wall time: a bare Raylib loop redrawing the textures every frame)");
        output.WriteLine($"still.game_cpu_cores {S(game.Select(r => Core(r.Cpu)), "0.000")} (the same, the game's loop on the still view)");
        // Each game run is divided by the plain run of its own round, so the median is of ratios,
        // not a ratio of medians.
        output.WriteLine($"still.game_vs_bare_cpu_ratio {S(game.Zip(bare, (g, b) => g.Cpu / b.Cpu), "0.000")} (goal <= 0.10)");
        output.WriteLine($"still.game_own_cpu_cores {S(game.Select(r => Core(r.Own)), "0.000")}, bare {S(bare.Select(r => Core(r.Own)), "0.000")} (process CPU minus Mesa's llvmpipe threads)");
        output.WriteLine($"still.game_llvmpipe_cpu_cores {S(game.Select(r => Core(r.Mesa)), "0.000")}, bare {S(bare.Select(r => Core(r.Mesa)), "0.000")}");
        output.WriteLine($"still.frames_drawn_of_stepped {string.Join(", ", game.Select(r => $"{r.Drawn}/{r.Stepped}"))} (per run; bare drew {string.Join(", ", bare.Select(r => r.Drawn))}; goal 0 drawn)");
        output.WriteLine($"still.movie_frames_drawn {movieDrawn} of {movieStepped} stepped, {changed} frames changed what the movie shows (goal: drawn >= changed)");

        // Textures and font go before the window, whose closing ends the GL context they live in.
        // The worker, then the rasterizer it uses, are disposed on leaving the method.
        loop.Dispose();
        textures.Dispose();
        font.Dispose();
        Raylib.CloseWindow();
    }
}
