using System.Numerics;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Tests.Monkey;

/// What one run found: how much it did and the largest memory it saw.
public sealed record MonkeyResult(
    int Seed, int Events, long Frames, IReadOnlySet<string> ScenesEntered, IReadOnlySet<string> ViewsSeen,
    IReadOnlyDictionary<string, int> EventCounts, IReadOnlySet<int> ItemsGot, IReadOnlySet<string> ControlsTapped,
    int IntegrityChecks, long PeakMemory, IReadOnlyList<long> MemorySamples);

/// A broken invariant, with what is needed to replay it.
public sealed class MonkeyFailure(string message, Exception? inner = null) : Exception(message, inner);

/// Random play over the real game: taps anywhere and on shown controls, drags,
/// holds, keys, scene loads, view jumps and skips past a lock, with the game's invariants checked
/// as it goes. The same seed gives the same events, so a failure can be replayed.
public sealed class Monkey : IDisposable
{
    const float Dt = 1 / 30f;
    const int TraceLength = 12;

    /// Error lines that are part of normal play. Each needs a reason; keep this short.
    /// (None yet: every error line the game writes means broken content or a broken save.)
    public static readonly IReadOnlyList<(string prefix, string reason)> AllowedErrors = [];

    readonly Random rng;
    readonly int seed;
    readonly MemoryLog log = new();
    readonly RecordingAudio audio = new();
    readonly RecordingBrowser browser = new();
    readonly string contentRoot;
    readonly string language;
    IPreferences prefs;
    World world;
    readonly string dir;
    readonly string[] scenes;
    readonly MethodInfo[] jumps;
    readonly Queue<string> trace = new();
    readonly Dictionary<string, int> counts = [];
    readonly HashSet<string> scenesEntered = [], viewsSeen = [];
    readonly HashSet<int> itemsGot = [];
    readonly HashSet<string> controlsTapped = [];
    readonly List<long> memory = [];
    long frames;
    int index, total, integrityChecks;
    string sceneOfLastFrame = "";
    int framesInScene;
    Node? jumper;
    Item? gameOfLastFrame;
    bool nightInMemoryOnly;

    /// Every so many events the save file is checked and memory is sampled.
    public int IntegrityEvery { get; init; } = 50;
    public int MemoryEvery { get; init; } = 100;
    /// Growth of the live heap, from the low point of the second quarter of the
    /// run to the low point of the last, that counts as a leak.
    /// The headless game's own live heap stays about 1 MiB (bench: 0.8 to 1.1 MiB
    /// over 30,000 events; the test process's floor moves under 0.1 MiB over 4,000)
    /// once its caches are full, so a steady 1 KiB per event passes this within
    /// the few thousand events of a test run.
    public long LeakBytes { get; init; } = 1 << 20;
    /// When set, every event is written here (for replays and comparing runs).
    public List<string>? Journal { get; init; }

    public Monkey(string contentRoot, int seed)
    {
        this.seed = seed;
        rng = new Random(seed);
        GameModule.Register();
        dir = Path.Combine(Path.GetTempPath(), "solune-monkey-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        this.contentRoot = contentRoot;
        language = seed % 2 == 0 ? "en" : "ja";
        prefs = OpenSave();
        world = NewWorld();
        scenes = Directory.GetFiles(Path.Combine(contentRoot, "scenes"), "*.yaml")
            .Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray();
        // Jumps go through the navigation table, so a locked or opened variant is
        // chosen as a button would choose it.
        jumps = typeof(MoveMethod).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.ReturnType == typeof(void) && m.GetParameters().All(p => p.ParameterType == typeof(bool)))
            .OrderBy(m => m.Name, StringComparer.Ordinal).ToArray();
    }

    public string SaveFile => Path.Combine(dir, "prefs.db");

    IPreferences OpenSave() => SqlitePreferences.Open(SaveFile, log, () => new DateTime(2026, 1, 2, 3, 4, 5));

    World NewWorld()
    {
        return new World(new WorldServices
        {
            Log = log, Prefs = prefs, Audio = audio, Browser = browser,
            Resources = new ResourceStore(contentRoot, log), SystemLanguage = language,
        }) { Strict = true };   // a fault stops the run with its stack, not just a log line
    }
    public World World => world;

    /// Runs the game from its first scene for this many events.
    public MonkeyResult Run(int events)
    {
        total = events;
        Do("load Splash", () => { world.LoadSceneNow("Splash"); Frames(1); });
        Check();
        for (index = 0; index < events; index++)
        {
            NextEvent();
            Check();
            if ((index + 1) % IntegrityEvery == 0) CheckSave();
            if ((index + 1) % MemoryEvery == 0) SampleMemory();
        }
        CheckSave();
        SampleMemory();
        CheckMemory();
        return new MonkeyResult(seed, events, frames, scenesEntered, viewsSeen, counts, itemsGot, controlsTapped, integrityChecks,
            memory.Count == 0 ? 0 : memory.Max(), memory);
    }

    // ---- events ----

    void NextEvent()
    {
        // Mostly taps; scene loads are rare, since a new game wipes the progress
        // that deeper puzzles need.
        int roll = rng.Next(1000);
        if (roll < 250) TapPoint();
        else if (roll < 620) TapControl();
        else if (roll < 700) Drag();
        else if (roll < 780) Hold();
        else if (roll < 870) Keys();
        else if (roll < 910) Idle();
        else if (roll < 975) Jump();
        else if (roll < 985) SkipAhead();
        else if (roll < 990) Restart();
        else LoadScene();
    }

    void TapPoint()
    {
        var p = new Vector2(rng.NextSingle() * Camera.Width, rng.NextSingle() * Camera.Height);
        Do($"tap {Fmt(p)}", () => { Press(p); Release(p); Frames(rng.Next(1, 4)); });
    }

    void TapControl()
    {
        var controls = ShownControls();
        if (controls.Count == 0) { TapPoint(); return; }
        // Half the time a control of the view itself, so play gets past the bar's many slots.
        var view = world.Find("Move")?.GetComponent<Move>()?.now;
        var inView = view == null ? [] : controls.Where(c => IsUnder(c, view)).ToList();
        if (inView.Count > 0 && rng.Next(2) == 0) controls = inView;
        var n = controls[rng.Next(controls.Count)];
        var p = PointOn(n);
        controlsTapped.Add(n.PathName);
        Do($"tap {n.PathName} {Fmt(p)}", () => { Press(p); Release(p); Frames(rng.Next(1, 6)); });
    }

    void Drag()
    {
        var controls = ShownControls();
        var from = controls.Count > 0 && rng.Next(2) == 0 ? PointOn(controls[rng.Next(controls.Count)]) : RandomPoint();
        int moves = rng.Next(2, 12);
        var to = RandomPoint();
        Do($"drag {Fmt(from)} -> {Fmt(to)} in {moves}", () =>
        {
            Press(from);
            Frames(1);
            for (int i = 1; i <= moves; i++)
            {
                world.EnqueuePointer(PointerKind.Move, Vector2.Lerp(from, to, i / (float)moves));
                Frames(1);
            }
            Release(to);
            Frames(1);
        });
    }

    void Hold()
    {
        var controls = ShownControls();
        var at = controls.Count > 0 && rng.Next(4) != 0 ? PointOn(controls[rng.Next(controls.Count)]) : RandomPoint();
        int held = rng.Next(2, 90);
        Do($"hold {Fmt(at)} for {held}", () => { Press(at); Frames(held); Release(at); Frames(1); });
    }

    static readonly Key[] allKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    static readonly Key[] gameKeys = [Key.Escape, Key.Left, Key.Right, Key.Space, Key.C];

    void Keys()
    {
        if (rng.Next(8) == 0)
        {
            // The erase shortcut: Left Shift held while C goes down.
            Do("key LeftShift+C", () =>
            {
                world.EnqueueKey(Key.LeftShift, true);
                Frames(1);
                world.EnqueueKey(Key.C, true);
                Frames(1);
                world.EnqueueKey(Key.C, false);
                world.EnqueueKey(Key.LeftShift, false);
                Frames(1);
            });
            return;
        }
        if (rng.Next(4) == 0)
        {
            // Space held shows the tappable spots; tapping one meanwhile must work as ever.
            var controls = ShownControls();
            var at = controls.Count > 0 ? PointOn(controls[rng.Next(controls.Count)]) : RandomPoint();
            Do($"key Space over tap {Fmt(at)}", () =>
            {
                world.EnqueueKey(Key.Space, true);
                Frames(2);
                Press(at);
                Release(at);
                Frames(2);
                world.EnqueueKey(Key.Space, false);
                Frames(1);
            });
            return;
        }
        // Mostly the keys the game reads, now and then any other.
        var key = rng.Next(3) == 0 ? allKeys[rng.Next(allKeys.Length)] : gameKeys[rng.Next(gameKeys.Length)];
        int held = rng.Next(1, 10);
        Do($"key {key} for {held}", () => { world.EnqueueKey(key, true); Frames(held); world.EnqueueKey(key, false); Frames(1); });
    }

    void Idle()
    {
        // Long enough for fades, messages and movies to finish on their own.
        int n = rng.Next(10, 200);
        Do($"idle {n}", () => Frames(n));
    }

    void Jump()
    {
        var move = world.Find("Move")?.GetComponent<Move>();
        if (world.ActiveSceneName != "GameScene" || move == null || Global.instance == null) { TapControl(); return; }
        var m = jumps[rng.Next(jumps.Length)];
        var args = m.GetParameters().Select(_ => (object?)(rng.Next(2) == 0)).ToArray();
        Do($"jump {m.Name}({string.Join(",", args)})", () =>
        {
            // The view's own table when it has one; else one of the monkey's.
            var table = world.FindComponent<MoveMethod>();
            if (table == null)
            {
                if (jumper == null || jumper.Destroyed)
                {
                    jumper = world.CreateObject("monkey-jump");
                    jumper.AddComponent<MoveMethod>();
                }
                table = jumper.GetComponent<MoveMethod>();
            }
            m.Invoke(table, args);
            world.CommitAction();
            Frames(rng.Next(1, 4));
        });
    }

    /// Lock flags of the record ("scene1_under_close1", "scene3_drawerL", ...), found
    /// by name so that flags added later are covered too.
    static readonly FieldInfo[] lockFlags = typeof(Global).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(bool) && f.Name.StartsWith("scene", StringComparison.Ordinal))
        .OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();
    static readonly string[] times = ["zero", "day", "night"];

    /// As if the player had solved a lock or turned the time of day: random taps
    /// seldom solve a lock, and the opened views and the day and night forms
    /// would otherwise go unvisited. Written to the store as the game writes it.
    void SkipAhead()
    {
        var g = Global.instance;
        if (world.ActiveSceneName != "GameScene" || g == null || lockFlags.Length == 0) { TapControl(); return; }
        if (rng.Next(3) == 0)
        {
            var t = times[rng.Next(times.Length)];
            Do($"skip times={t}", () => { g.times = t; prefs.SetString("times", t); world.CommitAction(); Frames(1); });
            return;
        }
        var flag = lockFlags[rng.Next(lockFlags.Length)];
        Do($"skip {flag.Name}", () => { flag.SetValue(g, true); prefs.SetInt(flag.Name, 1); world.CommitAction(); Frames(1); });
    }

    /// The record's fields that the save keeps, as the restore reads them back.
    static readonly string[] savedFields =
    [
        "status", "positions", "presentScene", "item2_toggle_btns", "scene1_under_close1", "scene1_under_close2",
        "times", "scene2_door", "scene2_wall", "scene2_switch_btns", "scene2_switch", "scene3_drawerL",
        "scene3_drawerR", "scene4_doorL", "scene4_doorR", "scene5_sun_rot", "scene5_moon_rot", "scene5_lock",
    ];

    static Dictionary<string, string> Snapshot(Global g) => savedFields.ToDictionary(f => f, f =>
        typeof(Global).GetField(f)!.GetValue(g) switch
        {
            System.Collections.IEnumerable e and not string => string.Join(",", e.Cast<object>()),
            var v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
        });

    /// The program killed between two frames and started again on the same save;
    /// when the title offers to continue, the continued game must be the one left.
    void Restart()
    {
        var before = Global.instance is { positions: not null } g ? Snapshot(g) : null;
        bool wasNightInMemoryOnly = nightInMemoryOnly;
        Do("restart", () =>
        {
            (prefs as IDisposable)?.Dispose();
            prefs = OpenSave();
            world = NewWorld();
            jumper = null;
            world.LoadSceneNow("Title");
            Frames(1);
            if (before == null || prefs.GetString("presentScene", "") == "") return;
            Global.instance.load = true;
            world.LoadScene("GameScene");
            Frames(1);
            foreach (var (field, now) in Snapshot(Global.instance))
                if (before[field] != now && !(field == "times" && wasNightInMemoryOnly)) Fail($"after a restart and continue {field} is {now}, was {before[field]}");
        });
    }

    void LoadScene()
    {
        var name = scenes[rng.Next(scenes.Length)];
        // As the title's buttons would: continue only when there is a saved view.
        bool continued = name == "GameScene" && Global.instance != null && rng.Next(3) != 0
                         && prefs.GetString("presentScene", "") != "";
        Do($"load {name}{(continued ? " (continue)" : "")}", () =>
        {
            if (Global.instance != null) Global.instance.load = continued;
            world.LoadScene(name);
            Frames(rng.Next(1, 40));
        });
    }

    List<Node> ShownControls()
    {
        var found = new List<Node>();
        foreach (var root in world.RootObjects)
            foreach (var n in Walk(root))
                if (n.GetComponent<Button>() is { interactable: true, onClick: not null }
                    || n.GetComponent<PointerEvents>() != null || n.GetComponent<Slider>() != null)
                    found.Add(n);
        return found;
    }

    static bool IsUnder(Node n, Node root)
    {
        for (var p = n; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    static IEnumerable<Node> Walk(Node n)
    {
        if (!n.ActiveSelf) yield break;
        yield return n;
        foreach (var c in n.Children)
            foreach (var d in Walk(c)) yield return d;
    }

    Vector2 PointOn(Node n)
    {
        var half = n.Size * new Vector2(MathF.Abs(n.WorldScale.X), MathF.Abs(n.WorldScale.Y)) * 0.4f;
        var jitter = new Vector3((rng.NextSingle() * 2 - 1) * half.X, (rng.NextSingle() * 2 - 1) * half.Y, 0);
        return world.Camera.WorldToScreen(n.WorldPosition + jitter);
    }

    Vector2 RandomPoint() => new(rng.NextSingle() * Camera.Width, rng.NextSingle() * Camera.Height);

    void Press(Vector2 p) => world.EnqueuePointer(PointerKind.Down, p);
    void Release(Vector2 p) => world.EnqueuePointer(PointerKind.Up, p);

    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            world.Step(Dt);
            frames++;
            if (world.ActiveSceneName != sceneOfLastFrame) { sceneOfLastFrame = world.ActiveSceneName; framesInScene = 0; }
            framesInScene++;
            // Per frame, so a view that opens and closes between checks still counts.
            var view = world.Find("Move")?.GetComponent<Move>()?.now;
            if (view != null) viewsSeen.Add(view.Name);
            // The open exit door turns the record to night without saving it, until
            // the next game scene starts or restores the record.
            var item = world.Find("Item")?.GetComponent<Item>();
            if (item != null && item != gameOfLastFrame) { gameOfLastFrame = item; nightInMemoryOnly = false; }
            if (view?.Name == "Ending") nightInMemoryOnly = true;
        }
        scenesEntered.Add(world.ActiveSceneName);
    }

    void Do(string what, Action act)
    {
        trace.Enqueue(what);
        Journal?.Add(what);
        if (trace.Count > TraceLength) trace.Dequeue();
        var kind = what.Split(' ')[0];
        counts[kind] = counts.GetValueOrDefault(kind) + 1;
        try { act(); }
        catch (Exception e) when (e is not MonkeyFailure)
        {
            Fail("component fault: " + (e.InnerException ?? e).GetType().Name + ": " + (e.InnerException ?? e).Message, e);
        }
    }

    // ---- invariants ----

    void Check()
    {
        CheckLog();
        CheckStage();
        CheckItems();
        audio.OneShots.Clear();
        audio.Music.RemoveAll(v => v.Stopped);
        browser.Opened.Clear();
    }

    void CheckLog()
    {
        foreach (var (level, line) in log.Lines)
            if (level == LogLevel.Error && !AllowedErrors.Any(a => line.StartsWith(a.prefix, StringComparison.Ordinal)))
                Fail("error logged: " + line);
        log.Clear();
    }

    void CheckStage()
    {
        if (world.ActiveSceneName != "GameScene" || framesInScene < 1) return;
        var move = world.Find("Move")?.GetComponent<Move>();
        var stage = world.Find("stage");
        if (move == null || stage == null) Fail("the game scene has no Move or no stage");
        var views = stage!.Children;
        if (views.Count != 1) Fail($"{views.Count} views under stage: {string.Join(", ", views.Select(v => v.Name))}");
        if (move!.now != views[0]) Fail($"Move.now is {move.now?.Name ?? "none"} but stage shows {views[0].Name}");
        if (move.now!.Destroyed) Fail("the current view is destroyed");
        // A continue must never open on the ending, and must open where play is.
        var g = Global.instance;
        if (g.presentScene == "Ending") Fail("the record's view is Ending");
        var saved = prefs.GetString("presentScene", "Scene1");
        if (saved != g.presentScene && world.Find("EraseConfirm") == null)
            Fail($"saved view '{saved}' but '{g.presentScene}' in play");
    }

    void CheckItems()
    {
        var g = Global.instance;
        if (g == null || g.positions == null) return;
        if (g.status.Length != 11 || g.positions.Length != 12)
            Fail($"{g.status.Length} item statuses and {g.positions.Length} slots");
        for (int s = 0; s < g.positions.Length; s++)
            if (g.positions[s] < -1 || g.positions[s] >= g.status.Length) Fail($"slot {s} holds item {g.positions[s]}");
        for (int n = 0; n < g.status.Length; n++)
        {
            int slots = g.positions.Count(p => p == n);
            var st = g.status[n];
            if (st is not ("" or "got" or "used")) Fail($"item {n} has status '{st}'");
            if (slots > 1) Fail($"item {n} is in {slots} slots");
            if (st == "got") itemsGot.Add(n);
            if ((st == "got") != (slots == 1)) Fail($"item {n} has status '{st}' and is in {slots} slots");
        }
        // What a continue would read back must be what the record holds.
        if (world.ActiveSceneName == "GameScene" && framesInScene >= 1)
        {
            for (int n = 0; n < g.status.Length; n++)
                if (prefs.GetString("status" + n, "") != g.status[n])
                    Fail($"item {n}: saved status '{prefs.GetString("status" + n, "")}' but '{g.status[n]}' in play");
            for (int s = 0; s < g.positions.Length; s++)
                if (prefs.GetInt("positions" + s, -1) != g.positions[s])
                    Fail($"slot {s}: saved {prefs.GetInt("positions" + s, -1)} but {g.positions[s]} in play");
            // After an erase the bar keeps its old look under the backdrop until the title replaces the scene.
            var item = world.Find("Item")?.GetComponent<Item>();
            if (item != null && world.Find("EraseConfirm") == null)
                for (int s = 0; s < g.positions.Length; s++)
                    if (item.list[s] is { } slot && slot.ActiveSelf != (g.positions[s] != -1))
                        Fail($"slot {s} is {(slot.ActiveSelf ? "shown" : "hidden")} but holds {g.positions[s]}");
        }
    }

    void CheckSave()
    {
        integrityChecks++;
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = SaveFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        string? result;
        try
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            result = cmd.ExecuteScalar() as string;
        }
        catch (SqliteException e) { result = e.Message; }
        if (result != "ok") Fail("the save fails its integrity check: " + result);
    }

    void SampleMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        memory.Add(GC.GetTotalMemory(forceFullCollection: true));
    }

    /// A leak shows as a floor that keeps rising: the lowest sample of the last
    /// quarter against the lowest of the second (the first quarter fills caches).
    void CheckMemory()
    {
        if (memory.Count < 8) return;
        int q = memory.Count / 4;
        long early = memory.Skip(q).Take(q).Min();
        long late = memory.Skip(memory.Count - q).Min();
        if (late - early > LeakBytes)
            Fail($"memory grew from {early >> 10} KiB to {late >> 10} KiB (samples every {MemoryEvery} events: "
                 + string.Join(" ", memory.Select(m => m >> 10)) + ")");
    }

    void Fail(string what, Exception? inner = null) =>
        throw new MonkeyFailure(
            $"monkey seed {seed}, event {index}: {what}\n  scene {world.ActiveSceneName}, view "
            + (world.Find("Move")?.GetComponent<Move>()?.now?.Name ?? "-")
            + "\n  last events:\n    " + string.Join("\n    ", trace)
            + $"\n  replay: dotnet run -c Release --project bench/Solune.Bench -- monkey {Math.Min(index + 1, total)} {seed}", inner);

    public void Dispose()
    {
        (prefs as IDisposable)?.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string Fmt(Vector2 p) => $"({p.X:0},{p.Y:0})";
}
