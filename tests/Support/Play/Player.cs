using System.Numerics;
using Solune.Engine;
using Solune.Game;

namespace Solune.Tests.Support;

/// One pointer event of a gesture, in canvas pixels, and how many frames the
/// headless world ran after it before the next.
public readonly record struct PointerStep(PointerKind Kind, Vector2 Canvas, int FramesAfter);

/// A tap, hold or drag as the player made it.
public sealed record Gesture(string What, IReadOnlyList<PointerStep> Events);

/// Plays the game the way a player does: only taps, holds and drags on what is
/// on screen. Before every gesture it checks that the node is shown, that its
/// button takes taps, and that a tap at its centre reaches it and nothing
/// drawn over it. Anything it cannot do fails, naming the step.
public sealed class Player(Harness h)
{
    public Harness H { get; } = h;
    /// The step being played, for failure messages.
    public string StepName { get; set; } = "";
    /// Every gesture, after the headless world took it (a second window can repeat it).
    public event Action<Gesture>? Gestured;
    /// Every wait, with the frames it took.
    public event Action<string, int>? Waited;
    /// A moment worth a picture (a lock just opened), by name; a window run takes it.
    public event Action<string>? Snapped;

    public void Snap(string name) => Snapped?.Invoke(name);

    /// What the player remembers from one sitting to the next (it outlives a restart).
    public Dictionary<string, object> Memory { get; } = [];

    World W => H.World;
    public Item Bar => Node("/Item").GetComponent<Item>()!;
    public Node? ViewNode => W.Find("Move")?.GetComponent<Move>()?.now;
    public string View => ViewNode?.Name ?? "(none)";

    public Exception Fail(string what) =>
        new Xunit.Sdk.XunitException($"step '{StepName}' at {W.ActiveSceneName}/{View}: {what}");

    /// A node by path: "/a/b" from a top-level object, "a/b" inside the current view.
    public Node Node(string path)
    {
        Node? n;
        if (path.StartsWith('/'))
        {
            var parts = path[1..].Split('/', 2);
            n = W.Find(parts[0]);
            if (n != null && parts.Length == 2) n = n.Find(parts[1]);
        }
        else n = ViewNode?.Find(path);
        return n ?? throw Fail($"'{path}' is not there");
    }

    public bool Shown(string path)
    {
        try { return Node(path).ActiveInHierarchy; }
        catch (Xunit.Sdk.XunitException) { return false; }
    }

    /// Where a tap on this node lands (its centre, or `grab` canvas pixels
    /// from it), once it is sure the player can make it there.
    Vector2 Reach(Node n, string what, Vector2 grab = default)
    {
        if (n.Destroyed || !n.ActiveInHierarchy) throw Fail($"'{what}' is not shown");
        if (n.GetComponent<Button>() is { interactable: false }) throw Fail($"'{what}' does not take taps");
        var at = W.Camera.WorldToScreen(n.WorldPosition) + grab;
        if (at.X < 0 || at.Y < 0 || at.X > Camera.Width || at.Y > Camera.Height) throw Fail($"'{what}' is off the screen at {at}");
        var p = W.Camera.ScreenToWorld(at);
        var hit = W.HitTest(new Vector2(p.X, p.Y));
        if (hit != n)
            throw Fail($"a tap on the {(grab == default ? "centre" : "point " + grab + " from the centre")} of '{what}' reaches {hit?.PathName ?? "nothing"} instead");
        return at;
    }

    public void Tap(string path) => Tap(Node(path), path);

    public void Tap(Node n, string what)
    {
        var at = Reach(n, what);
        W.EnqueuePointer(PointerKind.Down, at);
        W.EnqueuePointer(PointerKind.Up, at);
        H.Step();
        Gestured?.Invoke(new Gesture("tap " + what, [new(PointerKind.Down, at, 0), new(PointerKind.Up, at, 1)]));
    }

    /// Taps in turn, each path looked up in the view the tap before led to.
    public void Go(params string[] paths)
    {
        foreach (var p in paths) Tap(p);
    }

    /// Press, keep the finger down for some frames, let go.
    public void Hold(string path, int frames = 6)
    {
        var at = Reach(Node(path), path);
        W.EnqueuePointer(PointerKind.Down, at);
        H.Step(frames);
        W.EnqueuePointer(PointerKind.Up, at);
        H.Step();
        Gestured?.Invoke(new Gesture("hold " + path, [new(PointerKind.Down, at, frames), new(PointerKind.Up, at, 1)]));
    }

    /// Press on a node (`grab` canvas pixels from its centre), move the finger
    /// by (dx, dy) canvas pixels in small steps, let go; the finger stays on the screen.
    public void Drag(string path, Vector2 grab, float dx, float dy, int moves = 12)
    {
        var from = Reach(Node(path), path, grab);
        var to = from + new Vector2(dx, dy);
        if (to.X < 0 || to.Y < 0 || to.X > Camera.Width || to.Y > Camera.Height) throw Fail($"a drag to {to} leaves the screen");
        var events = new List<PointerStep>();
        void Send(PointerKind kind, Vector2 at)
        {
            W.EnqueuePointer(kind, at);
            H.Step();
            events.Add(new(kind, at, 1));
        }
        Send(PointerKind.Down, from);
        for (int i = 1; i <= moves; i++) Send(PointerKind.Move, from + new Vector2(dx, dy) * i / moves);
        Send(PointerKind.Up, from + new Vector2(dx, dy));
        Gestured?.Invoke(new Gesture($"drag {path} by ({dx}, {dy})", events));
    }

    /// Steps the clock until the condition holds: fades, cut-scenes, blinks.
    public void WaitUntil(string what, Func<bool> done, int maxFrames = 900)
    {
        int frames = 0;
        while (!done())
        {
            if (frames++ >= maxFrames) throw Fail($"still waiting for {what} after {maxFrames} frames");
            H.Step();
        }
        Waited?.Invoke(what, frames);
    }

    public void Expect(string view)
    {
        if (View != view) throw Fail($"expected the view {view}");
    }

    /// Taps, then checks where they led.
    public void GoTo(string view, params string[] paths)
    {
        Go(paths);
        Expect(view);
    }

    // ---- the bar ----

    /// The shown slot whose icon is this item's picture.
    public Node SlotOf(int item)
    {
        for (int s = 0; s < 12; s++)
        {
            var slot = W.Find("Item")?.Find("icon" + s);
            if (slot is { ActiveInHierarchy: true } && slot.Find("Image")?.GetComponent<Image>()?.sprite?.Path == "icons/icon" + item)
                return slot;
        }
        throw Fail($"item {item} is not in the bar");
    }

    /// Selecting an item is tapping its slot; a slot already framed as selected is left so.
    public void Select(int item)
    {
        var slot = SlotOf(item);
        if (Bar.selected == item) return;
        Tap(slot, "slot of item " + item);
        if (Bar.selected != item) throw Fail($"tapping the slot of item {item} did not select it");
    }

    /// The detail panel over the stage, if one is open.
    public Node? Panel => W.Find("About")?.Children.FirstOrDefault(c => !c.Destroyed);

    public void CloseDetail()
    {
        var panel = Panel ?? throw Fail("no detail panel to close");
        Tap(panel.Find("AboutBG/close") ?? throw Fail("the panel has no close button"), panel.Name + " close");
        if (Panel != null) throw Fail("the detail panel stayed open");
    }

    /// Taps a pick-up spot; the item lands in the bar with its panel, which is closed.
    public void Pick(string path, int item)
    {
        Tap(path);
        SlotOf(item);
        if (Panel?.Name != "Item" + item) throw Fail($"picking item {item} did not show its panel");
        CloseDetail();
    }

    // ---- lock inputs ----

    public string Reading(string dial) => Node(dial + "/mask/Text1").GetComponent<Text>()!.text;

    /// Turns a wheel with its forward and back controls until it reads the symbol.
    public void SetDial(string dial, char symbol)
    {
        for (int presses = 0; presses < 30 && Reading(dial) != symbol.ToString(); presses++)
        {
            var now = Reading(dial);
            bool back = char.IsAsciiDigit(symbol) && now.Length == 1 && char.IsAsciiDigit(now[0]) &&
                (symbol - now[0] + 10) % 10 > 5;
            Tap(dial + (back ? "/down" : "/up"));
        }
        if (Reading(dial) != symbol.ToString()) throw Fail($"{dial} does not come to {symbol}");
    }

    /// Sets each wheel `prefix`0, 1, ... to the answer's symbols.
    public void SetDials(string prefix, string answer)
    {
        for (int i = 0; i < answer.Length; i++) SetDial(prefix + i, answer[i]);
    }

    /// Toggles marks or switches until the shown ones match the pattern of 0s and 1s.
    /// `lit` is the path of what shows a mark as on.
    public void SetPattern(string pattern, Func<int, string> control, Func<int, string> lit)
    {
        for (int i = 0; i < pattern.Length; i++)
        {
            if (Shown(lit(i)) != (pattern[i] == '1')) Tap(control(i));
            if (Shown(lit(i)) != (pattern[i] == '1')) throw Fail($"{control(i)} does not toggle");
        }
    }
}
