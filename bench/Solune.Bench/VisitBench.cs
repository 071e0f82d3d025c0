using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Solune.Desktop;
using Solune.Engine;
using Solune.Game;

namespace Solune.Bench;

/// First visits of every view and the memory they leave, each run in a fresh child
/// process under its own Xvfb, as the game makes its textures (background worker,
/// stand-ins, budget) against pictures rasterised on the spot (the baseline), and
/// the resident memory left against a bare Raylib window holding the same textures.
static class VisitBench
{
    const int Rate = 30, FramesPerView = 6;
    static readonly string[] Spent = ["step_ms", "list_ms", "draw_ms", "swap_ms", "end_ms", "jit_methods", "jit_ms", "uploaded_bytes", "stand_ins", "missing", "gen0", "created_bytes", "made_bytes"];
    static readonly (int w, int h)[] Sizes = [(540, 960), (1080, 1920), (1215, 2160), (2160, 3840)];
    static readonly (int w, int h) Small = (540, 960), Large = (2160, 3840);
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run(TextWriter output, string content, bool visits, bool memory)
    {
        int runs = int.Parse(Environment.GetEnvironmentVariable("VISIT_RUNS") ?? "3", Inv);
        var dir = Path.Combine(Path.GetTempPath(), "solune-visit-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var game = new Dictionary<(int, int), List<Dictionary<string, double>>>();
        var spot = new Dictionary<(int, int), List<Dictionary<string, double>>>();
        var bare = new Dictionary<(int, int), List<Dictionary<string, double>>>();
        var empty = new Dictionary<(int, int), Dictionary<string, double>>();
        // The player runs code compiled ahead: the visits are timed in this bench published with
        // its code compiled ahead too (plain, as it runs here, beside it: what compiling on the spot costs).
        var published = visits ? PublishSelf(output) : null;
        var root = StartBench.RepoRoot();
        var bareExe = memory && root != null ? StartBench.PublishBare(root, native: false, output) : null;
        if (memory && bareExe == null) { output.WriteLine("memory: the bare program could not be published"); memory = false; }
        var plain = new Dictionary<(int, int), List<Dictionary<string, double>>>();
        var titled = new Dictionary<(int, int), List<Dictionary<string, double>>>();
        var none = Path.Combine(dir, "none.txt");
        File.WriteAllText(none, "");
        // Interleaved, so every kind sees the same load from whatever else runs on the machine.
        for (int run = 0; run < runs; run++)
            foreach (var size in Sizes)
            {
                var sizes = Path.Combine(dir, $"sizes-{size.w}-{run}.txt");
                game.TryAdd(size, []);
                game[size].Add(Child(published ?? Environment.ProcessPath!, size, "visit-child", "game", size.w.ToString(Inv), size.h.ToString(Inv), content, sizes));
                if (visits)
                {
                    if (published != null)
                    {
                        plain.TryAdd(size, []);
                        plain[size].Add(Child(size, "visit-child", "game", size.w.ToString(Inv), size.h.ToString(Inv), content, ""));
                        titled.TryAdd(size, []);
                        titled[size].Add(Child(published, size, "visit-child", "game", size.w.ToString(Inv), size.h.ToString(Inv), content, "", "title"));
                    }
                    spot.TryAdd(size, []);
                    spot[size].Add(Child(size, "visit-child", "spot", size.w.ToString(Inv), size.h.ToString(Inv), content, ""));
                }
                if (!memory) continue;
                bare.TryAdd(size, []);
                bare[size].Add(Child(bareExe!, size, "hold", sizes, $"{size.w}x{size.h}"));
                // The same window with no texture: what a texture's bytes cost in the driver.
                if (run == 0) empty[size] = Child(bareExe!, size, "hold", none, $"{size.w}x{size.h}");
            }

        static string Spread(IEnumerable<double> values, string format)
        {
            var xs = values.Order().ToList();
            return $"median {xs[xs.Count / 2].ToString(format, Inv)} (min {xs[0].ToString(format, Inv)}, max {xs[^1].ToString(format, Inv)})";
        }
        static double Median(IEnumerable<double> values) { var xs = values.Order().ToList(); return xs[xs.Count / 2]; }
        static string Mib(double bytes) => (bytes / 1048576).ToString("0", Inv);

        if (visits)
            foreach (var size in Sizes)
            {
                var (g, s) = (game[size], spot[size]);
                var name = $"visit.{size.w}x{size.h}";
                var build = published != null ? "this bench published with its code compiled ahead (ready-to-run), the game's parts in one process" : "this bench as it runs here (publishing failed)";
                // Software GL cannot draw the largest size at 30 fps even bare: its goal is against the bare program (`goals`).
                var goal = size == Large ? "goal <= 1.5 x the bare program's frame at this size: see goals" : "goal <= 33.3";
                output.WriteLine($"{name}.views {g[0]["views"]} views walked one tap a step as a player walks them, {FramesPerView} frames a step at {Rate} fps, from a fresh process started straight in the game scene ({build}); frame = wall time of step, draw list, texture gets and uploads, drawing and swap ({runs} runs each way)");
                output.WriteLine($"{name}.worst_frame_ms {Spread(g.Select(r => r["worst_ms"]), "0.0")} ({goal}); baseline rasterised on the spot {Spread(s.Select(r => r["worst_ms"]), "0.0")}");
                output.WriteLine($"{name}.worst_frame_after_first_ms {Spread(g.Select(r => r["worst_after_first_ms"]), "0.0")}; baseline {Spread(s.Select(r => r["worst_after_first_ms"]), "0.0")} (the first frame of the game scene also readies its code)");
                if (plain.TryGetValue(size, out var p))
                    output.WriteLine($"{name}.plain_build_worst_frame_ms {Spread(p.Select(r => r["worst_ms"]), "0.0")}, after the first {Spread(p.Select(r => r["worst_after_first_ms"]), "0.0")} (the same visits in the plain build: code compiled on the spot)");
                if (titled.TryGetValue(size, out var t))
                    output.WriteLine($"{name}.after_title_worst_frame_ms {Spread(t.Select(r => r["worst_ms"]), "0.0")} ({goal}), first frame {Spread(t.Select(r => r["first.step_ms"] + r["first.list_ms"] + r["first.draw_ms"] + r["first.swap_ms"] + r["first.end_ms"]), "0.0")} (as a player comes to it: splash, title, new game, then the same visits; the published bench)");
                output.WriteLine($"{name}.first_frame_spent {Breakdown(g, "first.")}");
                output.WriteLine($"{name}.worst_frame_after_first_spent {Breakdown(g, "worst_after_first.")}");
                output.WriteLine($"{name}.worst_frame_without_texture_work_ms {Spread(g.Select(r => r["idle_worst_ms"]), "0.0")} (frames that uploaded, rasterised and stood in nothing: drawing and swap alone under software GL on this machine)");
                output.WriteLine($"{name}.median_frame_ms {Spread(g.Select(r => r["median_ms"]), "0.00")}; baseline {Spread(s.Select(r => r["median_ms"]), "0.00")}");
                output.WriteLine($"{name}.worst_vs_frame_ratio {Median(g.Select(r => r["worst_ms"])) / (1000.0 / Rate):0.00} (goal <= 1.00); worst vs baseline worst {Median(g.Select(r => r["worst_ms"])) / Median(s.Select(r => r["worst_ms"])):0.00}");
                output.WriteLine($"{name}.stand_in_frames {Spread(g.Select(r => r["stand_in_frames"]), "0")} of {g[0]["frames"]} frames drew a picture from another size or its stand-in; {Spread(g.Select(r => r["missing_frames"]), "0")} left one out (nothing of it made yet)");
                output.WriteLine($"{name}.stand_in_frames_per_view_change {StandIns(g)}");
                output.WriteLine($"{name}.collections gen0/1/2 {Spread(g.Select(r => r["gen0"]), "0")} / {Spread(g.Select(r => r["gen1"]), "0")} / {Spread(g.Select(r => r["gen2"]), "0")}, pause total {Spread(g.Select(r => r["pause_ms"]), "0.0")} ms, longest {Spread(g.Select(r => r["max_pause_ms"]), "0.0")} ms; baseline gen0 {Spread(s.Select(r => r["gen0"]), "0")}, longest pause {Spread(s.Select(r => r["max_pause_ms"]), "0.0")} ms");
            }
        if (memory)
        {
            var g = game[Small];
            var b = bare[Small];
            output.WriteLine($"memory.540x960.rss_mib {Spread(g.Select(r => r["rss"] / 1048576), "0")} after visiting every view, settling and a forced compacting collection (VmRSS in this bench's own process, no audio, {g[0]["textures"]} textures, {Mib(g[0]["texture_bytes"] + g[0]["stand_in_bytes"])} MiB of them)");
            output.WriteLine($"memory.540x960.bare_raylib_rss_mib {Spread(b.Select(r => r["rss"] / 1048576), "0")} (the bare program holding textures of the same sizes, in its own process)");
            output.WriteLine($"memory.540x960.game_vs_bare_ratio {Median(g.Select(r => r["rss"])) / Median(b.Select(r => r["rss"])):0.00} after a forced collection (the goal, <= 1.50, is read without one after a playthrough of the published game: `goals`)");
            output.WriteLine($"memory.540x960.parts textures {Mib(Median(g.Select(r => r["texture_bytes"])))} MiB (budget {Mib(g[0]["budget"])}), stand-ins {Mib(Median(g.Select(r => r["stand_in_bytes"])))}, parsed pictures {Mib(Median(g.Select(r => r["parsed_bytes"])))} MiB native in {g[0]["parsed"]} files, made and not uploaded {Mib(Median(g.Select(r => r["made_bytes"])))}, idle pixel buffers {Mib(Median(g.Select(r => r["pool_bytes"])))}, managed heap {Mib(Median(g.Select(r => r["heap"])))} MiB; at start {Mib(Median(g.Select(r => r["rss_start"])))} MiB");
            var big = game[Large];
            // Resident bytes per texture byte in the driver, from the bare window holding the same textures.
            var bound = Bounds(big, big, bare[Large], empty[Large], out var cost);
            output.WriteLine($"memory.2160x3840.budget_mib {Mib(big[0]["budget"])}, textures held {Spread(big.Select(r => r["texture_bytes"] / 1048576), "0")} MiB in {Spread(big.Select(r => r["textures"]), "0")} textures, {Mib(big[0]["stand_in_bytes"])} MiB of stand-ins beside it");
            output.WriteLine($"memory.2160x3840.rss_mib {Spread(big.Select(r => r["rss"] / 1048576), "0")}, peak during the visits {Spread(big.Select(r => r["rss_peak"] / 1048576), "0")}; bound {Spread(bound.Select(x => x / 1048576), "0")} = resident at start (window, runtime, font, rasteriser; no picture) + (texture budget + stand-ins) x {cost:0.00} (resident bytes per texture byte in the driver, measured in a bare window) + made-not-uploaded budget + idle buffers kept + one picture being drawn per thread + parsed pictures");
            output.WriteLine($"memory.2160x3840.under_bound {string.Join(", ", big.Zip(bound, (r, x) => r["rss"] <= x ? "yes" : "no"))} (settled), peak {string.Join(", ", big.Zip(bound, (r, x) => r["rss_peak"] <= x ? "yes" : "no"))}; rss vs bound ratio {Median(big.Select(r => r["rss"])) / Median(bound):0.00} (goal <= 1.00)");
        }
        Directory.Delete(dir, true);
    }

    /// Frames with a stand-in per view change: the most in one change, and how many changes had more than one.
    static string StandIns(List<Dictionary<string, double>> g)
    {
        static string S(IEnumerable<double> xs) => Solune.Bench.Spread.Of(xs).Format("0");
        return $"first visits: most in one view change {S(g.Select(r => r["stand_in_change_max"]))}, view changes with more than one {S(g.Select(r => r["stand_in_changes_over_one"]))} of {g[0]["view_changes"]} (goal: one at most); " +
            $"returns to a view seen before: most {S(g.Select(r => r["revisit_stand_in_change_max"]))}, more than one {S(g.Select(r => r["revisit_stand_in_changes_over_one"]))} of {g[0]["revisits"]}";
    }

    /// What the resident memory may reach at a size, from one process's own parts: resident at
    /// start (window, runtime, font, rasteriser, sound; no picture) + (texture budget + stand-ins)
    /// x what a texture byte costs in the driver (the bare program holding the textures `held`
    /// held, less it holding none) + the made-not-uploaded budget + idle buffers kept + one canvas
    /// being drawn per thread + parsed pictures. A process that already held pictures at its start
    /// (the game coming through its title) has them taken out of its resident size there.
    static List<double> Bounds(List<Dictionary<string, double>> parts, List<Dictionary<string, double>> held, List<Dictionary<string, double>> bare, Dictionary<string, double> empty, out double cost)
    {
        static double Median(IEnumerable<double> values) => Solune.Bench.Spread.Of(values).Median;
        double c = cost = Median(bare.Select(r => r["rss"] - empty["rss"])) / Median(held.Select(r => r["texture_bytes"] + r["stand_in_bytes"]));
        return parts.Select(r => Fixed(r, c) + c * (r["budget"] + r["stand_in_bytes"]) + r["made_budget"] + r["pool_keep"] + r["drawing_bytes"] + r["parsed_bytes"]).ToList();
    }

    /// Resident at start without the pictures held then: textures at the driver's cost, pixel buffers as they are.
    static double Fixed(Dictionary<string, double> r, double cost) =>
        r["rss_start"] - cost * r.GetValueOrDefault("start_texture_bytes") - r.GetValueOrDefault("start_pixel_bytes");

    /// The visit and large-window memory goals, read from the published game (`game`) walking
    /// every view in its own window: first visits at 1080 x 1920 against a frame at 30 fps, at
    /// 2160 x 3840 against the bare program drawing a texture of that size each frame at 30 fps,
    /// frames with a stand-in per view change, and the game process's peak resident memory at
    /// 2160 x 3840 against the texture budget's bound. Beside each, labelled, the figure the
    /// bench's own in-process visits give (which also give the bound's parts), in this bench
    /// as `published` (null: as it runs here).
    public static List<Goal> Goals(TextWriter output, string content, string bare, string game, string? published, int runs)
    {
        var exe = published ?? Environment.ProcessPath!;
        var dir = Directory.CreateTempSubdirectory("solune-visit-goals-").FullName;
        var none = Path.Combine(dir, "none.txt");
        File.WriteAllText(none, "");
        var mid = new List<Dictionary<string, double>>();
        var big = new List<Dictionary<string, double>>();
        var walkMid = new List<Dictionary<string, double>>();
        var walkBig = new List<Dictionary<string, double>>();
        var loop = new List<double>();
        var held = new List<Dictionary<string, double>>();
        Dictionary<string, double>? empty = null;
        var (mw, mh) = (1080, 1920);
        var large = $"{Large.w}x{Large.h}";
        // Interleaved, so every kind sees the same load from whatever else runs on the machine.
        for (int run = 0; run < runs; run++)
        {
            var sizes = Path.Combine(dir, $"sizes-{run}.txt");
            walkMid.Add(GameWalk.Run(game, (mw, mh)));
            walkBig.Add(GameWalk.Run(game, Large));
            mid.Add(Child(exe, (mw, mh), "visit-child", "game", mw.ToString(Inv), mh.ToString(Inv), content, ""));
            big.Add(Child(exe, Large, "visit-child", "game", Large.w.ToString(Inv), Large.h.ToString(Inv), content, sizes));
            // Beside each large run: the bare program's frame at that size (its first frames, the
            // driver's own warm-up, left out) and it holding the textures that run held.
            var frames = ChildLines(bare, Large, "loop", large, "60").Where(l => l.StartsWith("frame_ms ", StringComparison.Ordinal))
                .Select(l => double.Parse(l[9..], Inv)).Skip(10).ToList();
            loop.Add(Solune.Bench.Spread.Of(frames).Median);
            held.Add(Child(bare, Large, "hold", sizes, large));
            empty ??= Child(bare, Large, "hold", none, large);
        }
        Directory.Delete(dir, true);
        var load = Goal.LoadAverage();
        static string S(IEnumerable<double> xs, string f = "0.0") => Solune.Bench.Spread.Of(xs).Format(f);
        output.WriteLine($"visit: the published game (artifacts/game, {(StartBench.IsNative(game) ? "native code" : "code for the JIT")}) in its own window, from a fresh save through the splash and title " +
            $"to the game scene, the rooms walked on its own as a player walks them, one tap a step until every view is seen ({ViewWalk.Variable}), {FramesPerView} frames a step at its {walkMid[0].GetValueOrDefault("rate", Rate):0} fps, no sound device; " +
            $"frame = wall time from the frame's start to its end-of-frame uploads: step, draw list, drawing, swap, uploads (a frame with nothing new is not drawn again); {runs} runs; load average {load}");
        var build = published != null ? "this bench published as its project publishes (ready-to-run), the game's parts in one process, straight in the game scene" : "this bench as it runs here (publishing failed)";
        foreach (var (name, w, g) in new[] { ($"{mw}x{mh}", walkMid, mid), (large, walkBig, big) })
        {
            output.WriteLine($"  {name}: worst frame {S(w.Select(r => r["worst_ms"]))} ms, after the first {S(w.Select(r => r["worst_after_first_ms"]))} ms, median frame {S(w.Select(r => r["median_ms"]))} ms; {S(w.Select(r => r["drawn_frames"]), "0")} of {w[0]["frames"]} frames drawn, their median {S(w.Select(r => r["median_drawn_ms"]))} ms");
            output.WriteLine($"    worst frame spent: {GameWalk.Worst(w)}");
            output.WriteLine($"    stand-ins: {S(w.Select(r => r["stand_in_frames"]), "0")} of {w[0]["frames"]} frames; {StandIns(w)}; {S(w.Select(r => r["missing_frames"]), "0")} frames left a picture out");
            output.WriteLine($"    beside it, the figure this bench gave before ({build}): worst frame {S(g.Select(r => r["worst_ms"]))} ms, median {S(g.Select(r => r["median_ms"]))} ms, " +
                $"stand-ins {S(g.Select(r => r["stand_in_frames"]), "0")} of {g[0]["frames"]} frames; {StandIns(g)}");
        }
        output.WriteLine($"  bare program at {large}, one full-size texture drawn per frame at {Rate} fps: median frame {S(loop)} ms");
        // The bound's parts from the game process measured; only what a texture byte costs in the
        // driver comes from the bare program, holding the textures the bench's own visits held.
        var bound = Bounds(walkBig, big, held, empty!, out var cost);
        var before = Bounds(big, big, held, empty!, out _);
        var peak = walkBig.Select(r => r["rss_peak"]).ToList();
        static string M(IEnumerable<double> xs) => Solune.Bench.Spread.Of(xs.Select(x => x / 1048576)).Format("0");
        output.WriteLine($"memory at {large}: the game's peak resident (VmHWM from /proc of the game process at the walk's end) {M(peak)} MiB, " +
            $"bound {M(bound)} MiB, from the game process's own parts (a texture byte costs {cost:0.00} resident bytes in the driver, from the bare program):");
        output.WriteLine($"  resident at the game scene's start {M(walkBig.Select(r => r["rss_start"]))} MiB, less the pictures held then ({M(walkBig.Select(r => r["start_texture_bytes"]))} MiB of textures x {cost:0.00}, " +
            $"{M(walkBig.Select(r => r["start_pixel_bytes"]))} MiB of pixel buffers) = {M(walkBig.Select(r => Fixed(r, cost)))} MiB; texture budget {M(walkBig.Select(r => r["budget"]))} + stand-ins {M(walkBig.Select(r => r["stand_in_bytes"]))} MiB x {cost:0.00}; " +
            $"made-not-uploaded budget {M(walkBig.Select(r => r["made_budget"]))}; idle buffers kept {M(walkBig.Select(r => r["pool_keep"]))}; a canvas per raster thread {M(walkBig.Select(r => r["drawing_bytes"]))}; parsed pictures {M(walkBig.Select(r => r["parsed_bytes"]))} MiB");
        output.WriteLine($"  beside it, the figures this bench gave before: the bound from the bench's own process {M(before)} MiB (resident at its start {M(big.Select(r => r["rss_start"]))} MiB after a forced collection, no sound, no title); " +
            $"peak during the bench's own visits {M(big.Select(r => r["rss_peak"]))} MiB, settled after a forced collection {M(big.Select(r => r["rss"]))} MiB");
        var frame = 1000.0 / Rate;
        var one = Enumerable.Repeat(1.0, runs).ToList();
        return
        [
            new($"visit.{mw}x{mh}.worst_frame", "wall time of the worst frame of first visits, the published game", $"{Rate} fps, {mw} x {mh}",
                $"a frame at {Rate} fps, {frame:0.0} ms", Solune.Bench.Spread.Of(walkMid.Select(r => r["worst_ms"] / frame)), 1.0, load),
            new($"visit.{large}.worst_frame", "wall time of the worst frame of first visits, the published game", $"{Rate} fps, {Large.w} x {Large.h}",
                $"bare program's frame {Solune.Bench.Spread.Of(loop).Median:0.0} ms", Solune.Bench.Spread.Ratios(walkBig.Select(r => r["worst_ms"]).ToList(), loop), 1.5, load),
            new($"visit.{mw}x{mh}.stand_ins", "most frames drawing a stand-in in one view change, the published game", $"{Rate} fps, {mw} x {mh}",
                "one frame", Solune.Bench.Spread.Ratios(walkMid.Select(r => r["stand_in_change_max"]).ToList(), one), 1.0, load),
            new($"visit.{large}.stand_ins", "most frames drawing a stand-in in one view change, the published game", $"{Rate} fps, {Large.w} x {Large.h}",
                "one frame", Solune.Bench.Spread.Ratios(walkBig.Select(r => r["stand_in_change_max"]).ToList(), one), 1.0, load),
            new($"memory.{large}.peak", "peak RSS of the published game's process during first visits against the texture budget's bound", $"{Rate} fps, {Large.w} x {Large.h}",
                $"bound {Solune.Bench.Spread.Of(bound).Median / 1048576:0} MiB", Solune.Bench.Spread.Ratios(peak, bound), 1.0, load),
        ];
    }

    /// What one frame of the median run (by its worst frame) spent its time on.
    static string Breakdown(List<Dictionary<string, double>> runs, string prefix)
    {
        var r = runs.OrderBy(x => x["worst_ms"]).ElementAt(runs.Count / 2);
        double F(string key) => r[prefix + key];
        return $"step {F("step_ms"):0.0}, draw list {F("list_ms"):0.0}, drawing with texture gets {F("draw_ms"):0.0}, swap {F("swap_ms"):0.0}, end of frame {F("end_ms"):0.0} ms; "
            + $"uploaded {F("uploaded_bytes") / 1048576:0.0} MiB, {F("stand_ins"):0} stand-ins, {F("missing"):0} left out; {F("jit_methods"):0} methods compiled on the spot (main thread) in {F("jit_ms"):0.0} ms; {F("gen0"):0} gen0 collections";
    }

    /// This bench published with its code compiled ahead into artifacts/bench-visit, from the
    /// build that runs now (no build again: the running program's files stay untouched).
    internal static string? PublishSelf(TextWriter output)
    {
        var root = StartBench.RepoRoot();
        if (root == null) { output.WriteLine("visit: no source tree found to publish the bench from"); return null; }
        return StartBench.Publish(Path.Combine(root, "bench", "Solune.Bench", "Solune.Bench.csproj"), Path.Combine(root, "artifacts", "bench-visit"), "Solune.Bench",
            ["--no-build", "-p:PublishAot=false"], "visit: publishing the bench failed: ", output);
    }

    /// Runs this bench again as a child under an Xvfb screen large enough for the window,
    /// and reads back the "key value" lines it prints.
    static Dictionary<string, double> Child((int w, int h) size, params string[] args) => Child(Environment.ProcessPath!, size, args);

    internal static Dictionary<string, double> Child(string exe, (int w, int h) size, params string[] args)
    {
        var figures = new Dictionary<string, double>();
        foreach (var line in ChildLines(exe, size, args))
        {
            var parts = line.Split(' ', 2);
            if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, Inv, out var v)) figures[parts[0]] = v;
        }
        return figures;
    }

    /// The lines a child under its own Xvfb screen printed.
    static string[] ChildLines(string exe, (int w, int h) size, params string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {size.w + 64}x{size.h + 64}x24", exe }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"bench child {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}{lines}");
        return lines.Split('\n', StringSplitOptions.TrimEntries);
    }

    /// The child: one fresh game state (`game`: as the game makes its textures; `spot`: each
    /// picture rasterised on the main thread when first drawn) walking every view as the game's own walk does.
    public static int VisitChild(string mode, int width, int height, string content, string sizesFile, bool fromSplash = false)
    {
        // At the very start, as Program.cs does.
        var warmUp = CodeWarmUp.Start(typeof(World).Assembly, typeof(Global).Assembly, typeof(Solune.Desktop.Program).Assembly);
        var warmUpClock = Stopwatch.StartNew();
        var log = new ErrorLog();
        var dir = Path.Combine(Path.GetTempPath(), "solune-visit-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Solune visit bench");
        Raylib.SetTargetFPS(0);
        NativeHeap.MapLargeBlocks();
        using var rasterizer = new SpriteRasterizer(content);
        const long madeBudget = 32L << 20, poolKeep = 16L << 20;
        // As Program.cs makes them.
        using var worker = mode == "game"
            ? new RasterWorker(rasterizer, log, Math.Clamp(Environment.ProcessorCount - 1, 1, 4), madeBudget, new PixelPool(keepBytes: poolKeep))
            : null;
        var textures = new TextureCache(rasterizer, log, worker);
        var font = new FontAtlas(FontLocator.FindJapaneseFont(null, log), CodepointCollector.Collect([typeof(Global).Assembly], content), log);
        var renderer = new Renderer(textures, font);
        var resources = new ResourceStore(content, log);
        resources.SpriteReleased += textures.Release;
        resources.SpritePrefetched += textures.Prefetch;
        resources.SpriteAnnounced += textures.Announce;
        // As a player comes to it (splash, title, new game), or straight in; the game's own
        // world on a fresh save, its pictures made by the window's textures.
        var host = GameHost.Headless(new Options { ContentDir = content, DataDir = dir, Scene = fromSplash ? "Splash" : "GameScene" },
            log, new SilentAudio(), resources);
        var world = host.World;
        var pictures = GameHost.Pictures(content);
        // Every part loaded (the rasteriser's libraries with it), no picture held: the fixed overhead.
        rasterizer.Rasterize(pictures[0], 1 / 64f).Free();
        rasterizer.Forget(pictures[0]);
        long rssStart = SettledMemory.Resident(), rssPeak = 0;
        long madePeak = 0;

        var times = new List<double>();
        // What each frame spent its time on: layout and step, draw list, drawing (texture gets and
        // uploads within), swap, end of frame (made pictures uploaded), and code compiled on the spot.
        var spent = new List<double[]>();
        int standInFrames = 0, missingFrames = 0;
        double maxPause = 0, idleWorst = 0;
        var clock = Stopwatch.StartNew();
        double next = 0;
        int frames = 0;
        void Frame()
        {
            // Paced at the game's rate, as the loop does.
            while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(1);
            next = Math.Max(next + 1.0 / Rate, clock.Elapsed.TotalSeconds);
            int gcs = GC.CollectionCount(0);
            var (jitMethods, jitTime) = (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true));
            var sw = Stopwatch.StartNew();
            renderer.Layout(width, height);
            textures.CanvasScale = renderer.Scale;
            // As the loop does once the window's size has held for 0.3 s.
            if (frames++ == Rate * 3 / 10) textures.Prefetch(pictures, renderer.Scale);
            world.Step(1f / Rate);
            var tStep = sw.Elapsed.TotalMilliseconds;
            var list = world.BuildDrawList();
            var tList = sw.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(list);
            var tDraw = sw.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            var tSwap = sw.Elapsed.TotalMilliseconds;
            // As the loop does: the end of the frame's uploads fit in the time left.
            textures.EndFrame((next - clock.Elapsed.TotalSeconds) * 1000);
            times.Add(sw.Elapsed.TotalMilliseconds);
            spent.Add([tStep, tList - tStep, tDraw - tList, tSwap - tDraw, times[^1] - tSwap,
                System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethods, (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds,
                textures.UploadedLastFrame, textures.StandInsLastFrame, textures.MissingLastFrame, GC.CollectionCount(0) - gcs,
                textures.CreatedLastFrame, worker?.MadeBytes ?? 0]);
            // A frame with no texture work at all: what drawing alone costs at this size on this machine.
            if (textures.UploadedLastFrame == 0 && textures.StandInsLastFrame == 0 && textures.MissingLastFrame == 0 && textures.LastSource != TextureCache.Source.Rasterised)
                idleWorst = Math.Max(idleWorst, times[^1]);
            if (textures.StandInsLastFrame > 0) standInFrames++;
            if (textures.MissingLastFrame > 0) missingFrames++;
            if (GC.CollectionCount(0) != gcs) maxPause = Math.Max(maxPause, GC.GetGCMemoryInfo(GCKind.Any).PauseDurations[0].TotalMilliseconds);
            if (frames % 10 == 0) rssPeak = Math.Max(rssPeak, ProcessStatus.Resident());
            // Pixels made and not uploaded yet, those on their way to the GPU included: outside the textures' budget.
            if (worker != null) madePeak = Math.Max(madePeak, worker.MadeBytes + worker.UploadingBytes);
            // As the loop does: a texture made ahead in the time left before the next frame.
            textures.MakeSpare((next - clock.Elapsed.TotalSeconds) * 1000);
        }

        string[] views = ViewWalk.Views(content);
        if (fromSplash)
        {
            // Through the splash to the title, a second on it, then a new game through its fade.
            for (int i = 0; i < Rate * 20 && world.ActiveSceneName != "Title"; i++) Frame();
            for (int i = 0; i < Rate; i++) Frame();
            world.FindComponent<Title>()!.OnStartBtn();
            for (int i = 0; i < Rate * 10 && world.ActiveSceneName != "GameScene"; i++) Frame();
            if (world.ActiveSceneName != "GameScene") throw new InvalidOperationException("the title did not lead to the game scene");
            // From the frame that loaded the game scene on.
            times.RemoveRange(0, times.Count - 1);
            spent.RemoveRange(0, spent.Count - 1);
            (standInFrames, missingFrames, idleWorst, maxPause) = (0, 0, 0, 0);
        }
        var gc = (g0: GC.CollectionCount(0), g1: GC.CollectionCount(1), g2: GC.CollectionCount(2), pause: GC.GetTotalPauseDuration());
        // The game scene's own first view, then the rooms walked as the game's own walk does.
        for (int i = 0; i < FramesPerView; i++) Frame();
        var move = world.Find("Move")!.GetComponent<Move>()!;
        // Frames of each view change that drew a stand-in (the goal: one at most on a first visit).
        var standInsPerChange = new List<int>();
        var standInsPerReturn = new List<int>();
        foreach (var (view, first) in RoomMap.Walk(move.now!.Name, views, Global.instance))
        {
            int before = standInFrames;
            move.OnMove(view);
            for (int i = 0; i < FramesPerView; i++) Frame();
            (first ? standInsPerChange : standInsPerReturn).Add(standInFrames - before);
        }
        var visitTimes = times.ToList();
        var visitSpent = spent.ToList();
        var pause = (GC.GetTotalPauseDuration() - gc.pause).TotalMilliseconds;
        var counts = (GC.CollectionCount(0) - gc.g0, GC.CollectionCount(1) - gc.g1, GC.CollectionCount(2) - gc.g2);

        // Settled: frames go on (on the last view) until the background has made what it will.
        if (worker != null)
            for (int i = 0; i < Rate * 30 && !(textures.Settled && i > Rate); i++) Frame();
        long rss = SettledMemory.Resident();
        var parsed = rasterizer.Parsed();
        var sorted = visitTimes.Order().ToList();
        var o = Console.Out;
        void Put(string key, double v) => o.WriteLine($"{key} {v.ToString("R", Inv)}");
        Put("views", views.Length);
        Put("frames", visitTimes.Count);
        Put("worst_ms", visitTimes.Max());
        Put("worst_after_first_ms", visitTimes.Skip(1).Max());
        Put("median_ms", sorted[sorted.Count / 2]);
        Put("warm_up_methods", warmUp.Result);
        for (int i = 0; i < Spent.Length; i++)
        {
            Put("first." + Spent[i], visitSpent[0][i]);
            Put("worst_after_first." + Spent[i], visitSpent[1 + visitTimes.Skip(1).ToList().IndexOf(visitTimes.Skip(1).Max())][i]);
        }
        // The slowest frames and what each spent its time on, to see what a late frame is late for.
        foreach (var i in Enumerable.Range(0, visitTimes.Count).OrderByDescending(i => visitTimes[i]).Take(6))
            o.WriteLine($"slow_frame {i} {visitTimes[i].ToString("0.0", Inv)} ms: " + string.Join(", ", Spent.Select((k, j) => $"{k} {visitSpent[i][j].ToString("0.#", Inv)}")));
        Put("idle_worst_ms", idleWorst);
        Put("stand_in_frames", standInFrames);
        Put("stand_in_change_max", standInsPerChange.Max());
        Put("stand_in_changes_over_one", standInsPerChange.Count(c => c > 1));
        Put("view_changes", standInsPerChange.Count);
        Put("revisit_stand_in_change_max", standInsPerReturn.DefaultIfEmpty().Max());
        Put("revisit_stand_in_changes_over_one", standInsPerReturn.Count(c => c > 1));
        Put("revisits", standInsPerReturn.Count);
        Put("missing_frames", missingFrames);
        Put("gen0", counts.Item1);
        Put("gen1", counts.Item2);
        Put("gen2", counts.Item3);
        Put("pause_ms", pause);
        Put("max_pause_ms", maxPause);
        Put("rss", rss);
        Put("rss_start", rssStart);
        Put("rss_peak", Math.Max(rssPeak, rss));
        Put("textures", textures.Count);
        Put("texture_bytes", textures.TextureBytes);
        Put("stand_in_bytes", textures.StandInBytes);
        Put("budget", textures.Budget);
        Put("made_budget", madeBudget);
        Put("made_peak", madePeak);
        Put("pool_keep", poolKeep);
        Put("drawing_bytes", (worker?.Threads ?? 0) * 4L * SpriteRasterizer.PixelSide(Camera.Width, renderer.Scale) * SpriteRasterizer.PixelSide(Camera.Height, renderer.Scale));
        Put("made_bytes", worker?.MadeBytes ?? 0);
        Put("pool_bytes", worker?.Pool?.FreeBytes ?? 0);
        Put("parsed", parsed.count);
        Put("parsed_bytes", parsed.bytes);
        Put("heap", GC.GetTotalMemory(false));
        if (sizesFile.Length > 0)
            File.WriteAllLines(sizesFile, textures.Sizes().Select(s => $"{s.width} {s.height}"));
        textures.Dispose();
        font.Dispose();
        Raylib.CloseWindow();
        host.Dispose();
        Directory.Delete(dir, true);
        return 0;
    }
}
