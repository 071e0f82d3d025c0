using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Solune.Engine;
using Solune.Game;
using Xunit.Sdk;

namespace Solune.Tests.Support;

/// A game's real window that a headless twin's gestures are made again in.
public interface IGameWindow
{
    /// The gesture made with the real pointer.
    void Make(Gesture g);
    /// The window's picture saved at path; returns path.
    string Shot(string path);
    bool Exited { get; }
    /// What the game has printed so far, for failure messages.
    string Log { get; }
}

/// Where the canvas lies in a window of the given size, as the game letterboxes it.
public readonly record struct Letterbox(Vector2 Offset, Vector2 Size, float Scale)
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Letterbox Of(float width, float height)
    {
        float scale = MathF.Min(width / Camera.Width, height / Camera.Height);
        return new(new Vector2(MathF.Floor((width - Camera.Width * scale) / 2), MathF.Floor((height - Camera.Height * scale) / 2)),
            new Vector2(width, height), scale);
    }

    /// The window's size from what `xwininfo -id WINDOW` printed.
    public static Letterbox FromXwininfo(string info)
    {
        int Read(string label) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(label, StringComparison.Ordinal)).Split(':')[1].Trim(), Inv);
        return Of(Read("Width"), Read("Height"));
    }

    public Vector2 ToWindow(Vector2 canvas) => Offset + canvas * Scale;

    /// xdotool's arguments for the gesture in the window: every press is held a moment and
    /// every move given a frame, so the game's poll sees each change.
    public List<string> Xdotool(Gesture g, string window)
    {
        static string F(float v) => ((int)MathF.Round(v)).ToString(Inv);
        var args = new List<string>();
        foreach (var e in g.Events)
        {
            var at = ToWindow(e.Canvas);
            if (!(at.X >= 0 && at.Y >= 0 && at.X < Size.X && at.Y < Size.Y))
                throw new XunitException($"'{g.What}' points outside the window at {at}");
            args.AddRange(["mousemove", "--window", window, F(at.X), F(at.Y)]);
            double pause = e.Kind switch
            {
                PointerKind.Down => Math.Max(0.15, e.FramesAfter / 30.0),
                PointerKind.Move => 0.04,
                _ => 0.05,
            };
            if (e.Kind == PointerKind.Down) args.AddRange(["sleep", "0.03", "mousedown", "1"]);
            if (e.Kind == PointerKind.Up) args.AddRange(["mouseup", "1"]);
            args.AddRange(["sleep", pause.ToString("0.00", Inv)]);
        }
        return args;
    }
}

/// How long the mirror gives a window: a gesture that saves nothing, the save of one that
/// does, a wait of the twin before its picture is looked at, between two looks, and for the
/// picture to hold still (`Shows` for it to show what was waited for).
public sealed record MirrorPace(double Unsaved, double Saved, double Settle, double Between, double StillWithin, double Shows)
{
    public static readonly MirrorPace Window = new(0.25, 6, 0.3, 0.4, 20, 0);
    /// A game under a compatibility layer, which runs well behind its twin on a busy machine.
    public static readonly MirrorPace Slow = new(0.4, 10, 0.5, 0.5, 30, 90);
}

/// Makes every gesture of a headless twin's player again in a real window, and after each
/// one waits until the window's save holds what the twin's does. A wait of the twin is
/// waited in the window too, until its picture holds still.
public sealed class WindowMirror
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    readonly Player p;
    readonly Func<IGameWindow> window;
    readonly string db, scratch;
    readonly MirrorPace pace;

    /// Whether the window's picture (a file) shows what the twin waited for (its name); asked,
    /// for as long as the pace allows, before the picture is waited on to hold still.
    public Func<string, string, bool>? Shows { get; init; }

    /// Gestures made, and those the window did not take and were made again.
    public int Gestures { get; private set; }
    public int Retries { get; private set; }

    /// A gesture the window did not take, about to be made again.
    public event Action<Gesture>? MadeAgain;

    /// A wait of the twin that the window has come through: what was waited for, and the
    /// window's last picture (held still, or the last one an animated view gave).
    public event Action<string, string>? Settled;

    /// `window` is asked for each time: a test may start the game again on the way.
    /// `db` is the window's save file; `scratch` a folder for the wait's pictures.
    public WindowMirror(Player player, Func<IGameWindow> window, string db, string scratch, MirrorPace? pace = null)
    {
        (p, this.window, this.db, this.scratch, this.pace) = (player, window, db, scratch, pace ?? MirrorPace.Window);
        p.Gestured += Mirror;
        p.Waited += Wait;
    }

    // A gesture that saves nothing gets a moment to be taken. A gesture the window did not
    // take at all (a cut-scene there still playing) leaves the save as it was and is made
    // again, as a player taps again.
    void Mirror(Gesture g)
    {
        Gestures++;
        var game = window();
        var before = Save(db);
        game.Make(g);
        var want = Save(p.H.PrefsFile);
        if (want.SequenceEqual(before))
        {
            Thread.Sleep(TimeSpan.FromSeconds(pace.Unsaved));
            return;
        }
        for (int attempt = 1; ; attempt++)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < pace.Saved && !Save(db).SequenceEqual(want)) Thread.Sleep(50);
            var have = Save(db);
            if (have.SequenceEqual(want)) return;
            if (game.Exited) throw new XunitException("the game quit:\n" + game.Log);
            if (!have.SequenceEqual(before) || attempt >= 3)
                throw new XunitException($"the save after '{g.What}' in step '{p.StepName}' (attempt {attempt}): {Diff(want, have)}\n{game.Log}");
            Retries++;
            MadeAgain?.Invoke(g);
            game.Make(g);
        }
    }

    // With room to spare (the window shows a cut-scene at its own frame rate); an animated
    // view gives up after a while.
    void Wait(string what, int frames)
    {
        var game = window();
        Thread.Sleep(TimeSpan.FromSeconds(frames / 15.0 + pace.Settle));
        var last = game.Shot(Path.Combine(scratch, "wait-0.png"));
        var sw = Stopwatch.StartNew();
        while (Shows != null && !Shows(what, last) && sw.Elapsed.TotalSeconds < pace.Shows)
        {
            Thread.Sleep(TimeSpan.FromSeconds(pace.Between));
            last = game.Shot(Path.Combine(scratch, "wait-0.png"));
        }
        for (int i = 1, still = 0; still < 2 && sw.Elapsed.TotalSeconds < pace.StillWithin; i++)
        {
            Thread.Sleep(TimeSpan.FromSeconds(pace.Between));
            var next = game.Shot(Path.Combine(scratch, $"wait-{i % 2}.png"));
            still = Difference(last, next) < 0.002 ? still + 1 : 0;
            last = next;
        }
        Settled?.Invoke(what, last);
    }

    /// Every key of a save file with its type and value, but the time played:
    /// the window counts its own seconds, the twin its frames.
    public static SortedDictionary<string, string> Save(string db)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(db)) return all;
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        try
        {
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (r.GetString(0) != "playTime")
                    all[r.GetString(0)] = r.GetString(1) + ":" + Convert.ToString(r.GetValue(2), Inv);
        }
        catch (SqliteException) { }   // the table is not made yet
        return all;
    }

    /// The keys two saves disagree on, with both values.
    public static string Diff(SortedDictionary<string, string> want, SortedDictionary<string, string> have) =>
        string.Join(", ", want.Keys.Union(have.Keys).Where(k => want.GetValueOrDefault(k) != have.GetValueOrDefault(k))
            .Select(k => $"{k}: want {want.GetValueOrDefault(k) ?? "none"}, have {have.GetValueOrDefault(k) ?? "none"}"));

    /// Mean absolute difference of two pictures' pixels, 0..1, by ImageMagick;
    /// 1 when they cannot be compared (a shot taken before the window was drawn).
    public static double Difference(string a, string b)
    {
        if (!File.Exists(a) || !File.Exists(b)) return 1;
        var psi = new ProcessStartInfo("compare") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var x in new[] { "-metric", "MAE", a, b, "null:" }) psi.ArgumentList.Add(x);
        using var proc = Process.Start(psi)!;
        var text = proc.StandardError.ReadToEnd();
        proc.WaitForExit();
        int open = text.IndexOf('('), close = text.IndexOf(')');
        if (open < 0 || close < open) return 1;
        return double.Parse(text[(open + 1)..close], Inv);
    }
}
