using System.Diagnostics;
using Raylib_cs;
using Solune.Desktop;
using Solune.Engine;
using Solune.Game;

namespace Solune.Bench;

/// A 300-picture movie through the game's own loop and loaders (store, background
/// rasteriser, texture cache, renderer) in a real window: resident memory before,
/// during and after, and how many pictures came on time at the movie's rate.
static class MovieBench
{
    const int Pictures = 300, Rate = 24, Width = 540, Height = 960;

    /// Notes, at each frame's UI pass, the time and the picture the movie shows.
    sealed class FrameProbe : Component
    {
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public readonly List<(double at, string? picture, long rss)> Frames = [];
        public Solune.Engine.Image? Watched;
        protected override void UiPass() => Frames.Add((Clock.Elapsed.TotalSeconds, Watched?.sprite?.Path, ProcessStatus.Resident()));
    }

    public static void Run(TextWriter output, string content)
    {
        var log = new ErrorLog();
        // Real frames of the game's movies, each copied to its own number so every one
        // is a new file to load, parse, rasterise and upload.
        var root = Path.Combine(Path.GetTempPath(), "solune-movie-bench-" + Environment.ProcessId);
        var frames = Directory.EnumerateFiles(Path.Combine(content, "movies"), "*.svg", SearchOption.AllDirectories).Order().ToList();
        void Copy(string set, int count)
        {
            Directory.CreateDirectory(Path.Combine(root, "movies", set));
            for (int i = 1; i <= count; i++)
                File.Copy(frames[(i * 7) % frames.Count], Path.Combine(root, "movies", set, $"{i:D4}.svg"), true);
        }
        Copy("bench", Pictures);
        Copy("warm", 24);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Bench.yaml"), """
            name: Bench
            children:
              - { name: back, size: [720, 1280], color: "#1c1511" }
              - { name: movie, at: [0, 48] }
              - { name: still, at: [0, 48], active: false }
            """);
        Directory.CreateDirectory(Path.Combine(root, "gameScenes"));
        foreach (var (name, last) in new[] { ("bench", Pictures), ("warm", 24) })
            File.WriteAllText(Path.Combine(root, "gameScenes", name + ".yaml"), $$"""
                name: {{name}}
                size: [720, 960]
                components:
                  Image: {}
                  Movie: { img: ., path: movies/{{name}}/, counter: 1, last: {{last}}, framerate: {{Rate}}, fadein_speed: 0.1, fadeout_speed: 0.1 }
                """);

        GameModule.Register();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Solune movie bench");
        using var rasterizer = new SpriteRasterizer(content);
        var pool = new PixelPool();
        using var worker = new RasterWorker(rasterizer, log, Math.Clamp(Environment.ProcessorCount - 1, 1, 4));
        var textures = new TextureCache(rasterizer, log, worker);
        var font = new FontAtlas(FontLocator.FindJapaneseFont(null, log), [], log);
        var renderer = new Renderer(textures, font);
        renderer.Layout(Width, Height);
        var resources = new ResourceStore(root, log);
        resources.SpriteReleased += textures.Release;
        // Heard only while measured with it; the warm-up and the still baseline do without.
        var world = new World(new WorldServices
        {
            Log = log, Prefs = new MemoryPreferences(), Audio = new SilentAudio(), Resources = resources,
        });
        world.LoadSceneNow("Bench");
        // As the splash leaves them for the whole game.
        world.VSync = false;
        world.TargetFrameRate = 30;
        var probe = world.Find("back")!.AddComponent<FrameProbe>();
        var loop = new GameLoop(world, renderer, textures, new InputPoller(), log, []);

        Node Play(string name)
        {
            var node = world.Instantiate(resources.LoadTemplate("gameScenes/" + name)!, world.Find("movie"));
            node.LocalPosition = default;
            node.LocalScale = System.Numerics.Vector2.One;
            probe.Watched = node.GetComponent<Solune.Engine.Image>();
            return node;
        }

        // Warm up every path once (JIT, first textures, GL state) on another movie.
        var warm = Play("warm");
        loop.Run(24 + 20, null);
        if (!warm.Destroyed) throw new InvalidOperationException("the warm-up movie did not end");

        // The baseline pacing: the same loop at the movie's rate drawing one still picture.
        var stillNode = world.RootObjects.First(n => n.Name == "still");
        var still = stillNode.AddComponent<Solune.Engine.Image>();
        stillNode.Size = new System.Numerics.Vector2(720, 960);
        stillNode.SetActive(true);
        still.sprite = resources.LoadSprite("movies/warm/0001");
        probe.Watched = still;
        world.TargetFrameRate = Rate;
        probe.Frames.Clear();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long main0 = MainThreadNs();
        loop.Run(Pictures, null);
        var stillCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Pictures;
        var stillMain = main0 < 0 ? double.NaN : (MainThreadNs() - main0) / 1e6 / Pictures;
        var stillGaps = Gaps(probe.Frames.Select(f => f.at).ToList());
        stillNode.SetActive(false);
        resources.Release(still.sprite);
        world.TargetFrameRate = 30;

        // Played once to settle one-time costs (heap budgets, driver pools), then measured
        // twice: with the backend deaf to the movie's announcements of its next pictures
        // (each picture made on the main thread when first drawn: the baseline), and
        // with them heard (made ahead in the background).
        resources.SpritePrefetched += textures.Prefetch;
        Play("bench");
        loop.Run(Pictures + 20, null);
        resources.SpritePrefetched -= textures.Prefetch;
        var without = Measure();
        resources.SpritePrefetched += textures.Prefetch;
        // Repeated, as one run's growth says little: each picture in a new buffer, then from the pool.
        const int Runs = 5;
        var unpooled = Enumerable.Range(0, Runs).Select(_ => Measure()).ToList();
        worker.Pool = pool;
        // The pool's first movie fills it; that is its fixed cost, reported below.
        Play("bench");
        loop.Run(Pictures + 20, null);
        var pooled = Enumerable.Range(0, Runs).Select(_ => Measure()).ToList();
        int madeBefore = pool.Made;
        var with = Measure();
        int madeInOneMovie = pool.Made - madeBefore, madeInAll = pool.Made, lentAfter = pool.Lent;
        // The control below runs without the pool: it keeps made copies on purpose.
        worker.Pool = null;

        Figures Measure()
        {
            long before = SettledMemory.Resident();
            long anonBefore = ProcessStatus.Read().GetValueOrDefault("RssAnon");
            long gcBefore = GC.GetGCMemoryInfo().TotalCommittedBytes;
            probe.Frames.Clear();
            var movie = Play("bench");
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            long main = MainThreadNs();
            loop.Run(Pictures + 20, null);
            var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
            var mainMs = (MainThreadNs() - main) / 1e6;
            if (!movie.Destroyed) throw new InvalidOperationException("the movie did not end");
            long after = SettledMemory.Resident();
            long anonGrowth = ProcessStatus.Read().GetValueOrDefault("RssAnon") - anonBefore;
            long gcGrowth = GC.GetGCMemoryInfo().TotalCommittedBytes - gcBefore;
            // Anything of the movie still made or parsed once it is gone would be a leak, not allocator slack.
            int held = Directory.EnumerateFiles(Path.Combine(root, "movies", "bench"))
                .Count(f => worker.Holds(f) || rasterizer.Holds(f)) + textures.Count;
            // The frames that showed pictures 2..300, one each, at the raised rate.
            var shown = probe.Frames.Where(f => f.picture != null).ToList();
            var firstAt = shown.FindIndex(f => f.picture == "movies/bench/0002");
            var lastAt = shown.FindIndex(f => f.picture == $"movies/bench/{Pictures:D4}");
            var playing = shown.Skip(firstAt).Take(lastAt - firstAt + 1).ToList();
            return new Figures(before, after, gcGrowth, anonGrowth, held, playing.Max(f => f.rss), playing[^1].rss,
                playing.Select(f => f.picture).Distinct().Count(),
                Gaps(playing.Select(f => f.at).ToList()), cpuMs / playing.Count, main < 0 ? double.NaN : mainMs / playing.Count);
        }

        // Control: the same run with the backend deaf to releases, as a sense of scale.
        resources.SpriteReleased -= textures.Release;
        Play("bench");
        loop.Run(Pictures + 20, null);
        long unreleased = SettledMemory.Resident();
        resources.SpriteReleased += textures.Release;

        long picture = 4L * (long)Math.Ceiling(720 * renderer.Scale) * (long)Math.Ceiling(960 * renderer.Scale);
        double interval = 1000.0 / Rate;
        static string Mib(long b) => (b / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        output.WriteLine($"movie.window {Width}x{Height}, picture 720x960 at scale {renderer.Scale:0.00}, {Pictures} pictures at {Rate} fps ({interval:0.0} ms a frame), {with.Distinct} distinct shown ({without.Distinct} without prefetch)");
        output.WriteLine($"movie.picture_bytes {picture} ({picture / 1048576.0:0.00} MiB of pixels: one texture, or one rasterised copy)");
        output.WriteLine($"movie.rss_before_mib {Mib(with.Before)} (settled, no movie)");
        output.WriteLine($"movie.rss_growth_at_last_picture_mib {Mib(with.AtLast - with.Before)}, peak {Mib(with.Peak - with.Before)} (unsettled, one picture shown, the next six made ahead)");
        output.WriteLine($"movie.rss_growth_after_mib {Mib(with.After - with.Before)}, without prefetch {Mib(without.After - without.Before)} (settled, movie gone; goal <= {Mib(2 * picture)}, two pictures)");
        output.WriteLine($"movie.gc_committed_growth_mib {Mib(with.GcGrowth)}, without prefetch {Mib(without.GcGrowth)} (of the growth above, the managed heap's committed memory)");
        string Spread(List<Figures> runs, Func<Figures, long> f)
        {
            var xs = runs.Select(f).Order().ToList();
            return $"min {Mib(xs[0])}, median {Mib(xs[xs.Count / 2])}, max {Mib(xs[^1])}";
        }
        foreach (var (name, runs) in new[] { ("unpooled", unpooled), ("pooled", pooled) })
        {
            output.WriteLine($"movie.rss_growth_after_{name}_mib {Spread(runs, r => r.After - r.Before)} over {runs.Count} movies (settled resident growth per movie, movie gone; goal <= {Mib(2 * picture)})");
            output.WriteLine($"movie.anon_growth_after_{name}_mib {Spread(runs, r => r.AnonGrowth)} (of it, memory not backed by files)");
            output.WriteLine($"movie.gc_committed_growth_{name}_mib {Spread(runs, r => r.GcGrowth)} (of it, the managed heap's committed memory; the rest is native)");
            output.WriteLine($"movie.on_time_share_{name} {string.Join(", ", runs.Select(r => OnTime(r.Gaps, interval).ToString("P1")))} (per movie)");
        }
        output.WriteLine($"movie.pool_buffers_made {madeInAll} over {Runs + 2} movies, {madeInOneMovie} during the last; idle {Mib(pool.FreeBytes)} MiB kept, {lentAfter} lent out once it was gone (the pool's fixed cost; 0 lent is the goal)");
        output.WriteLine($"movie.held_after {with.Held}, without prefetch {without.Held} (pictures of the movie still textured, made or parsed once it is gone; goal 0)");
        output.WriteLine($"movie.rss_growth_unreleased_mib {Mib(unreleased - with.After)} (control: the backend not told of releases; textures unused for a while still go)");
        output.WriteLine($"movie.rss_growth_vs_two_pictures_ratio {(with.After - with.Before) / (2.0 * picture):0.00} (goal <= 1.00)");
        foreach (var (name, r) in new[] { ("frame_gap_ms", with), ("frame_gap_ms_without_prefetch", without) })
            output.WriteLine($"movie.{name} mean {r.Gaps.Average():0.00}, p99 {P(r.Gaps, 0.99):0.00}, worst {r.Gaps.Max():0.00} (wall time between pictures; goal {interval:0.0})");
        output.WriteLine($"movie.on_time_share {OnTime(with.Gaps, interval):P1}, without prefetch {OnTime(without.Gaps, interval):P1} (a picture is on time when it comes within 1.5 frames of the one before; goal >= 99 %)");
        output.WriteLine($"movie.still_frame_gap_ms mean {stillGaps.Average():0.00}, p99 {P(stillGaps, 0.99):0.00}, on time {OnTime(stillGaps, interval):P1} (the same loop showing one still picture)");
        output.WriteLine($"movie.cpu_ms_per_frame {with.CpuMs:0.00}, without prefetch {without.CpuMs:0.00}, still {stillCpu:0.00} (process CPU over all threads: game, background rasterising, software GL)");
        output.WriteLine($"movie.main_thread_cpu_ms_per_frame {with.MainMs:0.00}, without prefetch {without.MainMs:0.00}, still {stillMain:0.00} (the game's main thread alone)");

        textures.Dispose();
        font.Dispose();
        Raylib.CloseWindow();
        Directory.Delete(root, true);
    }

    sealed record Figures(long Before, long After, long GcGrowth, long AnonGrowth, int Held, long Peak, long AtLast, int Distinct, List<double> Gaps, double CpuMs, double MainMs);

    /// CPU time of the main thread (the one running the loop) so far, in ns; -1 where the kernel does not tell.
    static long MainThreadNs()
    {
        try { return long.Parse(File.ReadAllText($"/proc/self/task/{Environment.ProcessId}/schedstat").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return -1; }
    }

    static List<double> Gaps(List<double> times) => times.Zip(times.Skip(1), (a, b) => (b - a) * 1000).ToList();
    static double P(List<double> xs, double q) { var s = xs.Order().ToList(); return s[Math.Min(s.Count - 1, (int)(s.Count * q))]; }
    static double OnTime(List<double> gaps, double interval) => gaps.Count(g => g <= 1.5 * interval) / (double)gaps.Count;
}
