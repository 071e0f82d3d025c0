using System.Diagnostics;
using System.Globalization;
using Solune.Desktop;
using Solune.Tests.Support;

namespace Solune.Bench;

/// First visits in the game the player runs: the published program (artifacts/game, as
/// ./run.sh builds it) in its own window under its own Xvfb, coming through the splash and
/// title to the game scene and walking the rooms on its own one tap a step until every view is
/// seen (SOLUNE_VISIT_LOG), six frames a step at its 30 fps. The game writes what each frame cost; read here into the
/// same figures as the bench's in-process child gives.
static class GameWalk
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    // Per frame line: frame N VIEW DRAWN step list draw swap end total stand_ins missing uploaded FIRST
    public static readonly string[] Parts = ["step_ms", "list_ms", "draw_ms", "swap_ms", "end_ms"];

    /// One walk at the size; throws when the game fails or writes no figures.
    public static Dictionary<string, double> Run(string game, (int w, int h) size)
    {
        using var scratch = new Scratch("solune-walk-");
        var dir = scratch.Path;
        var file = Path.Combine(dir, "walk.txt");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {size.w + 64}x{size.h + 64}x24", game, "--size", $"{size.w}x{size.h}" })
            psi.ArgumentList.Add(a);
        GameStart.Folders(psi, dir);
        psi.Environment[ViewWalk.Variable] = file;
        // As the start bench runs it: the raster threads would lose the core the null device spins.
        GameStart.Quiet(psi, dir, GameStart.Sound.None);
        psi.Environment.Remove(RaylibLog.InformationVariable);
        GameStart.Locale(psi, "en_US.UTF-8");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(true); p.WaitForExit(); }
        var log = Path.Combine(dir, "state", "solune.log");
        if (p.ExitCode != 0 || !File.Exists(file))
            throw new InvalidOperationException($"the game's walk at {size.w} x {size.h} failed ({p.ExitCode}): {err.Result}{output.Result}" +
                (File.Exists(log) ? File.ReadAllText(log) : ""));
        return Figures(File.ReadAllLines(file));
    }

    /// The figures of one walk's file: worst, median, stand-ins per view change, peak memory.
    public static Dictionary<string, double> Figures(string[] lines)
    {
        var d = new Dictionary<string, double>();
        var frames = new List<(int index, bool drawn, double[] parts, double total, int standIns, int missing, double uploaded, bool first)>();
        foreach (var line in lines)
        {
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 14 && w[0] == "frame")
            {
                double N(int i) => double.Parse(w[i], NumberStyles.Float, Inv);
                frames.Add((int.Parse(w[1], Inv), w[3] == "1", [N(4), N(5), N(6), N(7), N(8)], N(9), int.Parse(w[10], Inv), int.Parse(w[11], Inv), N(12), w[13] == "1"));
            }
            else if (w.Length == 2 && double.TryParse(w[1], NumberStyles.Float, Inv, out var v)) d[w[0]] = v;
        }
        int per = (int)d.GetValueOrDefault("frames_per_view", ViewWalk.FramesPerView);
        if (frames.Count == 0 || !d.ContainsKey("steps") || frames.Count != per * ((int)d["steps"] + 1))
            throw new FormatException($"the walk's file holds {frames.Count} frames, not {per} for each of the {d.GetValueOrDefault("steps") + 1} steps");
        var totals = frames.Select(f => f.total).ToList();
        d["frames"] = frames.Count;
        d["worst_ms"] = totals.Max();
        d["worst_after_first_ms"] = totals.Skip(1).Max();
        d["median_ms"] = Spread.Of(totals).Median;
        d["drawn_frames"] = frames.Count(f => f.drawn);
        // A frame with nothing new is stepped and not drawn again: the median of those drawn apart.
        d["median_drawn_ms"] = Spread.Of(frames.Where(f => f.drawn).Select(f => f.total)).Median;
        d["stand_in_frames"] = frames.Count(f => f.standIns > 0);
        d["missing_frames"] = frames.Count(f => f.missing > 0);
        // Frames with a stand-in in each view change: first visits are the goal's, the game
        // scene's first view among them (the title handed over to it); a return to a view seen
        // before is counted apart.
        var changes = frames.Chunk(per).Select(c => (first: c[0].first, standIns: c.Count(f => f.standIns > 0))).ToList();
        d["first_view_stand_ins"] = changes[0].standIns;
        var firsts = changes.Where(c => c.first).Select(c => c.standIns).DefaultIfEmpty().ToList();
        var returns = changes.Where(c => !c.first).Select(c => c.standIns).DefaultIfEmpty().ToList();
        d["view_changes"] = changes.Count(c => c.first);
        d["stand_in_change_max"] = firsts.Max();
        d["stand_in_changes_over_one"] = firsts.Count(c => c > 1);
        d["revisits"] = changes.Count(c => !c.first);
        d["revisit_stand_in_change_max"] = returns.Max();
        d["revisit_stand_in_changes_over_one"] = returns.Count(c => c > 1);
        int worst = totals.IndexOf(totals.Max());
        for (int i = 0; i < Parts.Length; i++)
        {
            d["first." + Parts[i]] = frames[0].parts[i];
            d["worst." + Parts[i]] = frames[worst].parts[i];
        }
        d["worst.stand_ins"] = frames[worst].standIns;
        d["worst.uploaded_bytes"] = frames[worst].uploaded;
        d["worst.index"] = frames[worst].index;
        // The peak from /proc of the game process: its high-water mark at the walk's end.
        d["rss_peak"] = Math.Max(d.GetValueOrDefault("hwm"), d.GetValueOrDefault("rss_peak"));
        return d;
    }

    /// What the worst frame of the median run spent its time on.
    public static string Worst(List<Dictionary<string, double>> runs)
    {
        var r = runs.OrderBy(x => x["worst_ms"]).ElementAt(runs.Count / 2);
        return string.Create(Inv, $"frame {r["worst.index"]:0} of {r["frames"]:0}: step {r["worst.step_ms"]:0.0}, draw list {r["worst.list_ms"]:0.0}, drawing {r["worst.draw_ms"]:0.0}, swap {r["worst.swap_ms"]:0.0}, " +
            $"end-of-frame uploads {r["worst.end_ms"]:0.0} ms; {r["worst.stand_ins"]:0} stand-ins, {r["worst.uploaded_bytes"] / 1048576:0.0} MiB uploaded in it");
    }
}
