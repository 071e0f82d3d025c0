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

    sealed class ErrorLog : ILog { public void Write(LogLevel level, string line) { if (level == LogLevel.Error) Console.Error.WriteLine(line); } }

    sealed class SilentAudio : IAudioDevice
    {
        public bool Ready => false;
        public void PlayOneShot(AudioClip clip, float volume) { }
        public IMusicVoice PlayMusic(AudioClip clip, bool loop, float volume) => throw new InvalidOperationException();
        public void Update() { }
    }

    /// Notes, at each frame's UI pass, the time and the picture the movie shows.
    sealed class FrameProbe : Component
    {
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public readonly List<(double at, string? picture, long rss)> Frames = [];
        public Solune.Engine.Image? Watched;
        protected override void UiPass() => Frames.Add((Clock.Elapsed.TotalSeconds, Watched?.sprite?.Path, Rss()));
    }

    static long Rss()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    static long SettledRss()
    {
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        return Rss();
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
        using var rasterizer = new SpriteRasterizer();
        using var worker = new RasterWorker(rasterizer, log, Math.Clamp(Environment.ProcessorCount - 1, 1, 4));
        var textures = new TextureCache(rasterizer, log, worker);
        var font = new FontAtlas(FontLocator.FindJapaneseFont(null, log), [], log);
        var renderer = new Renderer(textures, font);
        renderer.Layout(Width, Height);
        var resources = new ResourceStore(root, log);
        resources.SpriteReleased += textures.Release;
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
        loop.Run(Pictures, null);
        var stillCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Pictures;
        var stillGaps = Gaps(probe.Frames.Select(f => f.at).ToList());
        stillNode.SetActive(false);
        resources.Release(still.sprite);
        world.TargetFrameRate = 30;

        // Played twice: the first run still settles one-time costs (heap budgets, driver
        // pools); the second shows what playing keeps.
        long first = SettledRss();
        Play("bench");
        loop.Run(Pictures + 20, null);
        long before = SettledRss();
        probe.Frames.Clear();
        var movie = Play("bench");
        cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        loop.Run(Pictures + 20, null);
        var movieCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        if (!movie.Destroyed) throw new InvalidOperationException("the movie did not end");
        long after = SettledRss();

        // Control: the same run with the backend deaf to releases, as a sense of scale.
        resources.SpriteReleased -= textures.Release;
        Play("bench");
        loop.Run(Pictures + 20, null);
        long unreleased = SettledRss();
        resources.SpriteReleased += textures.Release;

        // The frames that showed pictures 2..300, one each, at the raised rate.
        var shown = probe.Frames.Where(f => f.picture != null).ToList();
        var firstAt = shown.FindIndex(f => f.picture == "movies/bench/0002");
        var lastAt = shown.FindIndex(f => f.picture == $"movies/bench/{Pictures:D4}");
        var playing = shown.Skip(firstAt).Take(lastAt - firstAt + 1).ToList();
        var distinct = playing.Select(f => f.picture).Distinct().Count();
        var gaps = Gaps(playing.Select(f => f.at).ToList());
        long peak = playing.Max(f => f.rss), atLast = playing[^1].rss;
        long picture = 4L * (long)Math.Ceiling(720 * renderer.Scale) * (long)Math.Ceiling(960 * renderer.Scale);

        double interval = 1000.0 / Rate;
        output.WriteLine($"movie.window {Width}x{Height}, picture 720x960 at scale {renderer.Scale:0.00}, {Pictures} pictures at {Rate} fps ({interval:0.0} ms a frame), {distinct} distinct shown");
        output.WriteLine($"movie.picture_bytes {picture} ({picture / 1048576.0:0.00} MiB of pixels: one texture, or one rasterised copy)");
        output.WriteLine($"movie.rss_before_mib {before / 1048576.0:0.0} (settled, no movie; the first run grew it by {(before - first) / 1048576.0:0.0})");
        output.WriteLine($"movie.rss_growth_at_last_picture_mib {(atLast - before) / 1048576.0:0.0}, peak {(peak - before) / 1048576.0:0.0} (unsettled, one picture held)");
        output.WriteLine($"movie.rss_growth_after_mib {(after - before) / 1048576.0:0.0} (settled, movie gone; goal <= {2 * picture / 1048576.0:0.0}, two pictures)");
        output.WriteLine($"movie.rss_growth_unreleased_mib {(unreleased - after) / 1048576.0:0.0} (control: the backend not told of releases; textures unused for a while still go)");
        output.WriteLine($"movie.rss_growth_vs_two_pictures_ratio {(after - before) / (2.0 * picture):0.00} (goal <= 1.00)");
        output.WriteLine($"movie.frame_gap_ms mean {gaps.Average():0.00}, p99 {P(gaps, 0.99):0.00}, worst {gaps.Max():0.00} (wall time between pictures; goal {interval:0.0})");
        output.WriteLine($"movie.on_time_share {OnTime(gaps, interval):P1} (a picture is on time when it comes within 1.5 frames of the one before; goal >= 99 %)");
        output.WriteLine($"movie.still_frame_gap_ms mean {stillGaps.Average():0.00}, p99 {P(stillGaps, 0.99):0.00}, on time {OnTime(stillGaps, interval):P1} (baseline: the same loop showing one still picture)");
        output.WriteLine($"movie.cpu_ms_per_frame {movieCpu / playing.Count:0.00} vs still {stillCpu:0.00} (baseline), ratio {movieCpu / playing.Count / stillCpu:0.00}");

        textures.Dispose();
        font.Dispose();
        Raylib.CloseWindow();
        Directory.Delete(root, true);
    }

    static List<double> Gaps(List<double> times) => times.Zip(times.Skip(1), (a, b) => (b - a) * 1000).ToList();
    static double P(List<double> xs, double q) { var s = xs.Order().ToList(); return s[Math.Min(s.Count - 1, (int)(s.Count * q))]; }
    static double OnTime(List<double> gaps, double interval) => gaps.Count(g => g <= 1.5 * interval) / (double)gaps.Count;
}
