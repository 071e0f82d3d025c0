using Solune.Engine;
using Solune.Tests.Support;
using Xunit.Abstractions;

namespace Solune.Game.Tests;

/// Saves of the intended order's playthrough at the moments that change what
/// views show: the time of day and each lock opened. Played once for the class.
public sealed class WalkSaves : IDisposable
{
    /// After these steps of the playthrough; each save is the game as that step left it.
    public static readonly string[] After =
    [
        "new game",
        "right drawer (mark card)",
        "seven-mark lock",
        "four-digit lock (note)",
        "night",
        "switch panel: wall (day stone)",
        "day",
        "picture corners (jar)",
        "gecko released (moon piece)",
        "sun-and-moon lock",
    ];

    readonly string root = Paths.NewTempDir();
    public Dictionary<string, string> Saves { get; } = [];

    public WalkSaves()
    {
        using var h = new Harness();
        var p = new Player(h);
        foreach (var step in PlayScript.All)
        {
            p.StepName = step.Name;
            step.Play(p);
            if (!After.Contains(step.Name)) continue;
            h.Prefs.Commit();
            var dir = Path.Combine(root, Saves.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(h.PrefsFile + suffix)) File.Copy(h.PrefsFile + suffix, Path.Combine(dir, "prefs.db" + suffix));
            Saves[step.Name] = dir;
            if (Saves.Count == After.Length) break;
        }
    }

    /// A new run of the game continued from the save, in a folder of its own.
    public Harness Continue(string after)
    {
        var dir = Paths.NewTempDir();
        foreach (var f in Directory.EnumerateFiles(Saves[after])) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var h = new Harness(dir: dir);
        h.Play(continued: true);
        return h;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// Every spot that answers a tap answers on screen: the walk shows each view in
/// each save, taps every spot the Space reveal outlines, each in a fresh run,
/// and looks for a change in what is drawn.
public class TapAnswerWalkTests(WalkSaves saves, ITestOutputHelper output) : IClassFixture<WalkSaves>
{
    /// The views a player can stand in; cut-scenes and the ending are not.
    static readonly string[] Views = Directory.EnumerateFiles(Path.Combine(Paths.Content, "gameScenes"), "*.yaml")
        .Select(f => Path.GetFileNameWithoutExtension(f))
        .Where(v => !v.EndsWith("Movie", StringComparison.Ordinal) && v != "Ending")
        .Order(StringComparer.Ordinal).ToArray();

    static List<DrawItem> Drawn(Harness h) => [.. h.World.BuildDrawList()];

    // A view that moves by itself (the picture's gentle sway) is compared by what it draws, not where.
    static IEnumerable<string> Looks(IEnumerable<DrawItem> items, bool placesToo) =>
        items.Select(d => placesToo ? d.ToString() : $"{d.Kind} {d.Sprite?.Path} {d.Text} {d.Color} {d.Size}");

    static KeyboardControls Keys(Harness h) => h.Find("keyboard").GetComponent<KeyboardControls>()!;

    /// Paths inside the view of the spots the reveal outlines there.
    static List<string> Spots(Harness h)
    {
        h.World.EnqueueKey(Key.Space, true);
        h.Step();
        var view = h.Move().now!;
        var spots = Keys(h).Outlined.Select(n => PathIn(view, n)).ToList();
        h.World.EnqueueKey(Key.Space, false);
        h.Step();
        return spots;
    }

    static string PathIn(Node view, Node n)
    {
        var names = new List<string>();
        for (var at = n; at != view; at = at.Parent!) names.Add(at.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    static void Drag(Harness h, Node n)
    {
        var from = Harness.ScreenOf(h.World, n);
        h.World.EnqueuePointer(PointerKind.Down, from);
        h.Step();
        for (int i = 1; i <= 4; i++)
        {
            h.World.EnqueuePointer(PointerKind.Move, from + new System.Numerics.Vector2(-20 * i, 10 * i));
            h.Step();
        }
        h.World.EnqueuePointer(PointerKind.Up, from + new System.Numerics.Vector2(-80, 40));
        h.Step();
    }

    public static TheoryData<string> Moments() => new(WalkSaves.After);

    [Theory]
    [MemberData(nameof(Moments))]
    public void EverySpotTheRevealOutlinesAnswersOnScreen(string after)
    {
        var silent = new List<string>();
        var errors = new List<string>();
        int tapped = 0;
        foreach (var view in Views)
        {
            List<string> spots;
            using (var h = saves.Continue(after))
            {
                h.Show(view);
                spots = Spots(h);
                errors.AddRange(h.Log.Errors.Select(e => $"{view}: {e}"));
            }
            // A spot that opens a panel in the view is followed by the spots of that panel, one level deep.
            var walk = new Queue<(string[] first, string spot)>(spots.Select(s => (Array.Empty<string>(), s)));
            while (walk.TryDequeue(out var next))
            {
                using var h = saves.Continue(after);
                h.Show(view);
                foreach (var earlier in next.first) TapOrDrag(h, h.Move().now!.Find(earlier)!);
                h.Step(2);
                var before = Drawn(h);
                h.Step();
                bool still = Looks(before, true).SequenceEqual(Looks(Drawn(h), true));
                before = Drawn(h);
                TapOrDrag(h, h.Move().now!.Find(next.spot)!);
                tapped++;
                var path = string.Join(" > ", next.first.Append(next.spot));
                if (h.View() != view) continue;
                if (next.first.Length == 0)
                {
                    foreach (var opened in Spots(h).Except(spots)) walk.Enqueue(([next.spot], opened));
                }
                var drawnAfter = Drawn(h);
                if (!Looks(before, still).SequenceEqual(Looks(drawnAfter, still))) continue;
                // a view that moved by itself and now holds still (or the other way) has answered
                h.Step();
                if (Looks(drawnAfter, true).SequenceEqual(Looks(Drawn(h), true)) != still) continue;
                silent.Add($"{view}: {path}");
            }
        }
        output.WriteLine($"{tapped} spots tapped after '{after}'");
        Assert.True(tapped > 20, $"only {tapped} spots were tapped");
        Assert.Empty(errors);
        Assert.True(silent.Count == 0, $"after '{after}' these taps change nothing on screen: {string.Join(", ", silent)}");
    }

    static void TapOrDrag(Harness h, Node node)
    {
        // a spot that only answers a drag (the binocular landscape) is dragged: that is its tap
        if (node.GetComponent<Button>() == null && node.GetComponent<PointerEvents>() is { onBeginDrag: not null })
            Drag(h, node);
        else h.Tap(node);
    }
}
