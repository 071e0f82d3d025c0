using System.Numerics;
using System.Reflection;

namespace Solune.Engine;

/// What the world needs from outside.
public sealed class WorldServices
{
    public required ILog Log { get; init; }
    public required IPreferences Prefs { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required ResourceStore Resources { get; init; }
    public IBrowser? Browser { get; init; }
    /// The banner-advert kit; none on a platform without adverts.
    public IBannerAds? Ads { get; init; }
    public AdSettings AdSettings { get; init; } = AdSettings.None;
    /// The system language as a code: "ja", "en", ...
    public string SystemLanguage { get; init; } = "en";
    /// A language asked for on the command line: it wins over the player's saved choice for this run.
    public string? LanguageOverride { get; init; }
    /// The window's focus; none (headless) counts as focused.
    public IWindowFocus? Focus { get; init; }
}

/// The scene graph and the frame loop. One frame (Step):
///   1. a scene load asked for last frame happens;
///   2. input: key state, then queued pointer events to the topmost shown control;
///   3. first-frame steps of components that have not had one (configured types first);
///   4. every-frame steps;
///   5. routines, then due delayed calls;
///   6. first-frame steps of components made since step 3, so nothing is drawn unset;
///   7. the UI pass;
///   8. audio streams are fed.
/// The backend then draws BuildDrawList(). Preference writes commit after every
/// handler and every step, so one player action is one transaction.
/// Nothing here is shared between worlds: two can run side by side in one process.
public sealed class World
{
    // Flows with the work of whoever made or last ran a world, and no further, so a
    // second world on another thread (or test) never sees this one.
    static readonly AsyncLocal<World?> current = new();
    readonly Dictionary<Type, Component> singletons = [];
    readonly List<Component> all = [];
    // Reused every frame, so a steady frame leaves nothing for the collector.
    readonly List<Component> stepping = [];
    readonly List<Component> firstFrames = [];
    readonly Comparison<Component> firstFrameOrder;
    List<DrawItem> drawList = [], lastDrawList = [];
    readonly Queue<(PointerKind kind, Vector2 screen)> pointerQueue = new();
    long order;
    string? pendingScene;
    Node? pressed;
    Vector2 pressWorld;
    bool dragging;
    const float DragThreshold = 8;

    public World(WorldServices services)
    {
        Log = services.Log;
        Prefs = services.Prefs;
        Audio = services.Audio;
        Resources = services.Resources;
        Browser = services.Browser;
        Ads = services.Ads;
        AdSettings = services.AdSettings;
        SystemLanguage = services.SystemLanguage;
        LanguageOverride = services.LanguageOverride;
        focus = services.Focus;
        SceneContainer = new Node(this, "<scene>", container: true);
        PersistentContainer = new Node(this, "<persistent>", container: true);
        Scheduler = new Scheduler(this);
        firstFrameOrder = (a, b) =>
        {
            int byRank = Rank(a).CompareTo(Rank(b));
            return byRank != 0 ? byRank : a.order.CompareTo(b.order);
        };
        MakeCurrent();
    }

    /// The world this thread's work belongs to: the one last made, stepped, loaded or
    /// instantiated into here. What a component calls "the one X" (the game's record,
    /// its sound player) is looked up in it, so the name stays while each world keeps its own.
    public static World? Current => current.Value;

    /// Makes this the world Current names for the caller and the work it starts.
    /// Setting the same world again costs nothing, so every entry point does it.
    public void MakeCurrent() => current.Value = this;

    /// This world's live one-of-a-kind component of type T (see ClaimSingleton), if any.
    public T? Singleton<T>() where T : Component =>
        singletons.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    /// Makes c this world's one T unless a live one is already there; false then,
    /// and c should give way. A new world starts with none.
    public bool ClaimSingleton<T>(T c) where T : Component
    {
        if (Singleton<T>() is { } held && held != c) return false;
        singletons[typeof(T)] = c;
        return true;
    }

    public ILog Log { get; }
    public IPreferences Prefs { get; }
    public IAudioDevice Audio { get; }
    public ResourceStore Resources { get; }
    public IBrowser? Browser { get; }
    public IBannerAds? Ads { get; }
    public AdSettings AdSettings { get; }
    public string SystemLanguage { get; }
    public string? LanguageOverride { get; }
    readonly IWindowFocus? focus;
    /// Whether the game's window has the focus now.
    public bool HasFocus => focus?.Focused ?? true;
    public Clock Clock { get; } = new();
    public Scheduler Scheduler { get; }
    public Keyboard Keyboard { get; } = new();
    public Pointer Pointer { get; } = new();
    public Camera Camera { get; } = new();
    /// The frame settings a new world starts with, so they hold from the first
    /// frame whatever scene comes first. Set once by the game at registration.
    public static int DefaultFrameRate { get; set; } = 60;
    public static bool DefaultVSync { get; set; } = true;
    public int TargetFrameRate { get; set; } = DefaultFrameRate;
    public bool VSync { get; set; } = DefaultVSync;
    /// Rethrow faults of components instead of logging them (tests).
    public bool Strict { get; set; }
    public string ActiveSceneName { get; private set; } = "";
    public IReadOnlyList<string> FirstFrameOrder { get; private set; } = new List<string>();

    internal Node SceneContainer { get; }
    internal Node PersistentContainer { get; }

    /// Top-level objects: the active scene's, then those kept across loads.
    public IEnumerable<Node> RootObjects => SceneContainer.Children.Concat(PersistentContainer.Children);

    // ---- objects ----

    public Node CreateObject(string name, Node? parent = null)
    {
        var n = new Node(this, name);
        n.AttachDetached(parent ?? SceneContainer);
        return n;
    }

    internal Component AddComponent(Node node, Component c)
    {
        c.Node = node;
        c.order = order++;
        node.components.Add(c);
        all.Add(c);
        if (node.ActiveInHierarchy) RunCreated(c);
        return c;
    }

    /// Makes an object from a template. Faults in the template are logged (or
    /// thrown when Strict); the object is made as far as it can be.
    public Node Instantiate(Template template, Node? parent = null)
    {
        MakeCurrent();
        var inst = new Instantiator(this);
        var root = inst.BuildRoot(template);
        inst.Finish();
        Report(inst.Errors);
        root.AttachDetached(parent ?? SceneContainer);
        if (root.ActiveInHierarchy) OnActivated(root);
        return root;
    }

    /// Builds a template's tree and reports every content fault, without running it.
    public IReadOnlyList<string> Check(Template template)
    {
        MakeCurrent();
        var inst = new Instantiator(this);
        var root = inst.BuildRoot(template);
        inst.Finish();
        DestroyTree(root);
        return inst.Errors;
    }

    void Report(List<string> errors)
    {
        foreach (var e in errors) Log.Error(e);
        if (Strict && errors.Count > 0) throw new TemplateException(string.Join("\n", errors));
    }

    /// Runs creation steps of everything under a node that has just become shown.
    internal void OnActivated(Node node)
    {
        if (!node.ActiveSelf) return;
        foreach (var c in node.components.ToArray())
            if (!c.created && !c.IsDestroyed) RunCreated(c);
        foreach (var child in node.Children.ToArray())
            if (child.ActiveSelf) OnActivated(child);
    }

    void RunCreated(Component c)
    {
        c.created = true;
        Run(c, "creation", static c => c.RunCreated());
    }

    /// Removes an object and everything under it at once.
    public void Destroy(Node? node)
    {
        if (node == null || node.Destroyed) return;
        if (node == pressed) pressed = null;
        node.DetachForDestroy();
        DestroyTree(node);
    }

    void DestroyTree(Node node)
    {
        node.Destroyed = true;
        foreach (var c in node.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            Scheduler.Forget(c);
            if (c.created) Run(c, "destroy", static c => c.RunDestroyed());
        }
        all.RemoveAll(c => c.Node == node);
        foreach (var child in node.Children.ToArray()) DestroyTree(child);
    }

    /// Keeps a top-level object alive across scene loads.
    public void KeepAlive(Node node)
    {
        var top = node;
        while (top.Parent != null) top = top.Parent;
        if (top.RawParent == PersistentContainer) return;
        top.AttachDetached(PersistentContainer);
    }

    /// The first shown object with this name, searching the whole world.
    public Node? Find(string name)
    {
        foreach (var root in RootObjects)
        {
            var hit = FindIn(root, name);
            if (hit != null) return hit;
        }
        return null;
    }

    static Node? FindIn(Node n, string name)
    {
        if (!n.ActiveSelf) return null;
        if (n.Name == name) return n;
        foreach (var c in n.Children)
        {
            var hit = FindIn(c, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// Shown objects with this tag, in tree order.
    public List<Node> FindAllWithTag(string tag)
    {
        var found = new List<Node>();
        foreach (var root in RootObjects) Collect(root, tag, found);
        return found;
    }

    static void Collect(Node n, string tag, List<Node> found)
    {
        if (!n.ActiveSelf) return;
        if (n.Tag == tag) found.Add(n);
        foreach (var c in n.Children) Collect(c, tag, found);
    }

    public T? FindComponent<T>() where T : Component =>
        all.OfType<T>().FirstOrDefault(c => !c.IsDestroyed && c.Node.ActiveInHierarchy);

    // ---- scenes ----

    /// Loads a scene at the start of the next frame.
    public void LoadScene(string name) => pendingScene = name;

    /// Shown instead of a scene that cannot be loaded (missing or faulty), so
    /// the player is never left with a dead screen. Set by the game.
    public static Template? FallbackScene { get; set; }

    /// Replaces the scene now: every object not kept alive is destroyed. A
    /// scene that cannot be loaded gives way to FallbackScene.
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        pendingScene = null;
        var path = "scenes/" + name;
        var scene = Resources.LoadTemplate(path);
        if (scene == null)
        {
            // A faulty file has already said what is wrong with it.
            if (Resources.Resolve(path, [".yaml"]) == null) Log.Error($"{path}: scene not found");
            if (FallbackScene == null) return;
            scene = FallbackScene;
        }
        foreach (var n in SceneContainer.Children.ToArray()) Destroy(n);
        pressed = null;
        dragging = false;
        ActiveSceneName = scene.Root.Name ?? name;
        FirstFrameOrder = scene.FirstFrameOrder.ToList();
        var inst = new Instantiator(this);
        inst.Within(scene.Path);
        var built = new List<Node>();
        foreach (var c in scene.Root.Children)
        {
            var n = inst.Build(c, SceneContainer);
            n?.AttachDetached(SceneContainer);
            if (n != null) built.Add(n);
        }
        inst.Finish();
        Report(inst.Errors);
        foreach (var n in built)
            if (!n.Destroyed && n.ActiveInHierarchy) OnActivated(n);
        CommitAction();
    }

    // ---- input ----

    /// At each release, before it is handled; in the same transaction.
    public event Action? PointerReleased;

    public void EnqueuePointer(PointerKind kind, Vector2 screen) => pointerQueue.Enqueue((kind, screen));
    public void EnqueueKey(Key key, bool down) => Keyboard.Enqueue(key, down);

    void DispatchPointer(PointerKind kind, Vector2 screen)
    {
        Pointer.ScreenPosition = screen;
        var world3 = Camera.ScreenToWorld(screen);
        var w = new Vector2(world3.X, world3.Y);
        Pointer.WorldPosition = world3;
        switch (kind)
        {
            case PointerKind.Down:
                Pointer.Pressed = true;
                pressed = HitTest(w);
                pressWorld = w;
                dragging = false;
                if (pressed?.GetComponent<Slider>() is Slider sl) sl.PointAt(w);
                pressed?.GetComponent<PointerEvents>()?.onDown?.Invoke();
                break;
            case PointerKind.Move:
                if (pressed == null || pressed.Destroyed) break;
                var ev = pressed.GetComponent<PointerEvents>();
                if (pressed.GetComponent<Slider>() is Slider s2) s2.PointAt(w);
                if (!dragging && Vector2.Distance(w, pressWorld) >= DragThreshold && (ev?.HasDrag == true))
                {
                    dragging = true;
                    ev.onBeginDrag?.Invoke();
                }
                if (dragging) ev?.onDrag?.Invoke();
                break;
            case PointerKind.Up:
                Pointer.Pressed = false;
                // Committed with whatever the release does.
                PointerReleased?.Invoke();
                var target = pressed;
                pressed = null;
                if (target == null || target.Destroyed) break;
                var pe = target.GetComponent<PointerEvents>();
                pe?.onUp?.Invoke();
                if (dragging) pe?.onEndDrag?.Invoke();
                if (!dragging && !target.Destroyed && target.ActiveInHierarchy &&
                    target.GetComponent<Button>() is { interactable: true } b && HitTest(w) == target)
                    b.onClick?.Invoke();
                dragging = false;
                break;
        }
        CommitAction();
    }

    /// The topmost shown node under a world point that takes or blocks taps.
    public Node? HitTest(Vector2 worldPoint)
    {
        Node? hit = null;
        foreach (var root in RootObjects) HitWalk(root, worldPoint, ref hit);
        return hit;
    }

    static void HitWalk(Node n, Vector2 p, ref Node? hit)
    {
        if (!n.ActiveSelf) return;
        if (IsTarget(n) && n.Contains(p)) hit = n;
        foreach (var c in n.Children) HitWalk(c, p, ref hit);
    }

    static bool IsTarget(Node n)
    {
        foreach (var c in n.components)
            if (!c.IsDestroyed && c is Button or PointerEvents or Slider or Image { raycastTarget: true }) return true;
        return false;
    }

    // ---- the frame ----

    public void Step(float dt)
    {
        MakeCurrent();
        if (pendingScene != null) LoadSceneNow(pendingScene);
        Clock.Advance(dt);

        Keyboard.BeginFrame();
        while (pointerQueue.TryDequeue(out var e))
        {
            DispatchPointer(e.kind, e.screen);
            // A tap that made objects (a new view, say) comes before their first
            // frame; a further tap queued in the same frame must not reach them
            // before it, as their set-up would then undo or miss it.
            if (e.kind == PointerKind.Up && pointerQueue.Count > 0) RunFirstFrames();
        }

        RunFirstFrames();

        StepAll("every-frame", static c => c.RunEveryFrame());

        Scheduler.Step();

        RunFirstFrames();

        StepAll("UI", static c => c.RunUiPass());

        Audio.Update();
    }

    /// One step of every started component, over those there were when it began.
    void StepAll(string step, Action<Component> run)
    {
        stepping.AddRange(all);
        try
        {
            for (int i = 0; i < stepping.Count; i++)
            {
                var c = stepping[i];
                if (c.started && !c.IsDestroyed && c.Node.ActiveInHierarchy) Run(c, step, run);
            }
        }
        finally { stepping.Clear(); }
        CommitAction();
    }

    void RunFirstFrames()
    {
        // Steps may make new objects; those get theirs in the same frame.
        for (int round = 0; round < 64; round++)
        {
            var batch = firstFrames;
            foreach (var c in all)
                if (!c.started && c.created && !c.IsDestroyed && c.Node.ActiveInHierarchy) batch.Add(c);
            if (batch.Count == 0) return;
            try
            {
                batch.Sort(firstFrameOrder);
                foreach (var c in batch)
                {
                    if (c.IsDestroyed || c.started || !c.Node.ActiveInHierarchy) continue;
                    c.started = true;
                    Run(c, "first-frame", static c => c.RunFirstFrame());
                    CommitAction();
                }
            }
            finally { batch.Clear(); }
        }
    }

    int Rank(Component c)
    {
        int i = FirstFrameOrder is List<string> l ? l.IndexOf(c.GetType().Name) : FirstFrameOrder.ToList().IndexOf(c.GetType().Name);
        return i < 0 ? int.MaxValue : i;
    }

    /// Commits the preference writes of the action that just ended.
    public void CommitAction() => Prefs.Commit();

    void Run(Component c, string step, Action<Component> a)
    {
        try { a(c); }
        catch (Exception e) { ReportError(c, step, e); }
    }

    internal void ReportError(Component c, string step, Exception e)
    {
        Log.Error($"{c}: {step}: {e.GetType().Name}: {e.Message}");
        if (Strict) throw new TargetInvocationException($"{c}: {step} failed", e);
    }

    // ---- drawing ----

    /// What to draw this frame, back to front. Two lists take turns, so the one
    /// handed out holds until the call after next: a backend may keep the last
    /// frame's list to compare with this one.
    public List<DrawItem> BuildDrawList()
    {
        (drawList, lastDrawList) = (lastDrawList, drawList);
        var list = drawList;
        list.Clear();
        foreach (var root in SceneContainer.children) DrawWalk(root, list);
        foreach (var root in PersistentContainer.children) DrawWalk(root, list);
        return list;
    }

    static void DrawWalk(Node n, List<DrawItem> list)
    {
        if (!n.ActiveSelf) return;
        var img = n.GetComponent<Image>();
        var text = n.GetComponent<Text>();
        if (img != null || text != null)
        {
            var m = n.WorldMatrix;
            var scale = n.WorldScale;
            var size = n.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var center = m.Translation;
            var rot = n.WorldRotation;
            if (img != null && img.color.A > 0 && size.X > 0 && size.Y > 0)
            {
                if (img.sprite == null && img.fill)
                    list.Add(new DrawItem(DrawKind.Rect, null, null, center, size, rot, img.color, 0, TextAlign.Center, false));
                else if (img.sprite is { Released: false })
                    list.Add(new DrawItem(DrawKind.Sprite, img.sprite, null, center, size, rot, img.color, 0, TextAlign.Center, false));
            }
            if (text != null && text.text.Length > 0 && text.color.A > 0)
                list.Add(new DrawItem(DrawKind.Text, null, text.text, center, size, rot, text.color,
                    text.fontSize * MathF.Abs(scale.Y), text.align, text.wrap));
        }
        foreach (var c in n.children) DrawWalk(c, list);
    }
}

public enum DrawKind { None, Sprite, Rect, Text }

/// One thing to draw: centre and size in world units, rotation in degrees
/// counter-clockwise, colour alpha unclamped.
public readonly record struct DrawItem(
    DrawKind Kind, Sprite? Sprite, string? Text, Vector2 Center, Vector2 Size, float Rotation,
    Color Color, float FontSize, TextAlign Align, bool Wrap);
