using System.Numerics;
using Solune.Engine;

namespace Solune.Game;

/// Keyboard play. Left and Right turn to the neighbouring wall, Escape closes the
/// topmost window or goes back from a close-up, and holding Space outlines every
/// spot of the view that answers a tap. Keys press the very buttons a tap would,
/// so saving and sounds are the same; a button a tap could not reach (under a
/// popup, say) is out of reach of the keys too. The outlines are children of
/// this component's own object, which sits over the stage.
public sealed class KeyboardControls : Component
{
    // A warm light line on a dark one reads on bright day walls and on night ones alike.
    static readonly Color outlineColor = Color.Parse("#ffe9a8");
    static readonly Color shadowColor = Color.Parse("#2a1d14d8");
    static readonly Color fillColor = Color.Parse("#ffe9a838");
    const float thickness = 5;

    Move? move;
    readonly List<Node> pool = [];
    readonly List<Node> outlined = [];

    /// The spots outlined at the last UI pass.
    public IReadOnlyList<Node> Outlined => outlined;

    protected override void Created() => move = World.Find("Move")?.GetComponent<Move>();

    protected override void EveryFrame()
    {
        var keys = World.Keyboard;
        if (keys.GetKeyDown(Key.Escape)) Press(CloseButton() ?? ViewArrow(RoomMap.Way.Back));
        else if (keys.GetKeyDown(Key.Left)) Press(ViewArrow(RoomMap.Way.Left));
        else if (keys.GetKeyDown(Key.Right)) Press(ViewArrow(RoomMap.Way.Right));
    }

    protected override void UiPass()
    {
        outlined.Clear();
        if (World.Keyboard.GetKey(Key.Space) && move?.now is Node view)
            foreach (var n in view.Descendants())
                if (AnswersTap(n) && Reachable(n)) outlined.Add(n);
        for (int i = 0; i < outlined.Count; i++)
        {
            if (i == pool.Count) pool.Add(MakeOutline(i));
            Fit(pool[i], outlined[i]);
        }
        for (int i = 0; i < pool.Count; i++) pool[i].SetActive(i < outlined.Count);
    }

    void Press(Node? n) => n?.GetComponent<Button>()!.onClick!.Invoke();

    /// The topmost shown button that closes something.
    Node? CloseButton()
    {
        Node? found = null;
        foreach (var root in World.RootObjects)
            foreach (var n in Shown(root))
                if (n.GetComponent<Button>() is { onClick: Binding b } && IsClose(b.Method.Name) && Tappable(n)) found = n;
        return found;
    }

    // A question's "no" leaves everything as it was, as a close does.
    static bool IsClose(string op) =>
        op.StartsWith("OnClose", StringComparison.Ordinal) || op.StartsWith("Close", StringComparison.Ordinal) || op == "OnNo";

    /// The current view's arrow that the room map has going this way, when a tap could take it.
    Node? ViewArrow(RoomMap.Way way)
    {
        if (move?.now is not Node view || RoomMap.Arrow(view.Name, way) is not RoomMap.Exit arrow) return null;
        return view.Find(arrow.Spot) is Node n && n.ActiveInHierarchy &&
               n.GetComponent<Button>()?.onClick?.Target is MoveMethod && Tappable(n) ? n : null;
    }

    static IEnumerable<Node> Shown(Node n)
    {
        if (!n.ActiveSelf) yield break;
        yield return n;
        foreach (var c in n.Children)
            foreach (var d in Shown(c)) yield return d;
    }

    bool Tappable(Node n) => n.GetComponent<Button>() is { interactable: true, onClick: not null } && Reachable(n);

    static bool AnswersTap(Node n) =>
        n.GetComponent<Button>() is { interactable: true, onClick: not null } ||
        n.GetComponent<PointerEvents>() is { } e && (e.onDown != null || e.onUp != null || e.onBeginDrag != null);

    /// Whether a tap on the node's centre would land on it.
    bool Reachable(Node n)
    {
        if (!n.ActiveInHierarchy) return false;
        var p = n.WorldPosition;
        return World.HitTest(new Vector2(p.X, p.Y)) == n;
    }

    Node MakeOutline(int i)
    {
        var o = World.CreateObject("outline" + i, Node);
        Rect(o, "fill", fillColor);
        foreach (var side in new[] { "top", "bottom", "left", "right" }) Rect(o, "shade_" + side, shadowColor);
        foreach (var side in new[] { "top", "bottom", "left", "right" }) Rect(o, side, outlineColor);
        return o;
    }

    void Rect(Node parent, string name, Color color)
    {
        var n = World.CreateObject(name, parent);
        var img = n.AddComponent<Image>();
        img.fill = true;
        img.color = color;
    }

    /// Lays an outline over a spot: its rectangle, scale and turn in the world.
    void Fit(Node o, Node spot)
    {
        var scale = spot.WorldScale;
        var size = spot.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        o.WorldPosition = spot.WorldPosition;
        o.LocalRotation = spot.WorldRotation - Node.WorldRotation;
        o.Find("fill")!.Size = size;
        Edges(o, "shade_", size, thickness + 4);
        Edges(o, "", size, thickness);
    }

    static void Edges(Node o, string prefix, Vector2 size, float t)
    {
        void Set(string side, Vector2 at, Vector2 s)
        {
            var n = o.Find(prefix + side)!;
            n.LocalPosition = new Vector3(at, 0);
            n.Size = s;
        }
        float hw = size.X / 2, hh = size.Y / 2;
        Set("top", new(0, hh), new(size.X + t, t));
        Set("bottom", new(0, -hh), new(size.X + t, t));
        Set("left", new(-hw, 0), new(t, size.Y + t));
        Set("right", new(hw, 0), new(t, size.Y + t));
    }
}
