using System.Numerics;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// A panel over everything with a close button, as the settings window will be.
public sealed class TestPanel : Component
{
    public int closed;
    public void OnClose() { closed++; Node.SetActive(false); }
}

public class KeyboardTests
{
    static void Key(Harness h, Key key)
    {
        h.World.EnqueueKey(key, true);
        h.Step();
        h.World.EnqueueKey(key, false);
        h.Step();
    }

    static Harness InGame(string view)
    {
        var h = new Harness();
        h.StartGame();
        h.Step(40);                                       // the fade-in lets go of the screen
        h.Move().OnMove(view);
        h.Step();
        h.Audio.OneShots.Clear();
        return h;
    }

    [Theory]
    [InlineData("Scene1", Engine.Key.Right, "Scene2")]
    [InlineData("Scene1", Engine.Key.Left, "Scene4")]
    [InlineData("Scene4", Engine.Key.Right, "Scene1")]
    [InlineData("Scene5", Engine.Key.Left, "Scene8")]
    [InlineData("Scene1_Lamp", Engine.Key.Escape, "Scene1")]
    [InlineData("Scene1_Lamp", Engine.Key.Left, "Scene1_Lamp")]        // a close-up has no side arrows
    [InlineData("Scene1", Engine.Key.Escape, "Scene1")]                // nothing to close, nothing to leave
    public void KeysPressTheViewsArrows(string from, Key key, string to)
    {
        using var h = InGame(from);
        Key(h, key);
        Assert.Equal(to, h.View());
        Assert.Equal(to, h.Prefs.GetString("presentScene"));
    }

    public static TheoryData<string, Key> ArrowsOfTheMap()
    {
        var rows = new TheoryData<string, Key>();
        foreach (var e in RoomMap.Exits)
            if (e.Way != RoomMap.Way.Spot)
                rows.Add(e.View, e.Way switch { RoomMap.Way.Left => Engine.Key.Left, RoomMap.Way.Right => Engine.Key.Right, _ => Engine.Key.Escape });
        return rows;
    }

    [Theory]
    [MemberData(nameof(ArrowsOfTheMap))]
    public void EachArrowKeyTakesTheWayTheRoomMapHasFromEveryView(string from, Key key)
    {
        using var h = InGame(from);
        var way = key switch { Engine.Key.Left => RoomMap.Way.Left, Engine.Key.Right => RoomMap.Way.Right, _ => RoomMap.Way.Back };
        // A wall has no way back, a close-up no side arrows.
        Key(h, way == RoomMap.Way.Back ? Engine.Key.Left : Engine.Key.Escape);
        Assert.Equal(from, h.View());
        Key(h, key);
        Assert.Equal(RoomMap.Destination(RoomMap.Arrow(from, way)!.Action, Global.instance), h.View());
        Assert.Equal(h.View(), h.Prefs.GetString("presentScene"));
    }

    [Fact]
    public void EscapeGoesBackWithTheSoundTheBackArrowMakes()
    {
        using var h = InGame("Scene3_DrawerL_Open");
        Key(h, Engine.Key.Escape);
        Assert.Equal("Scene3_Chest", h.View());
        Assert.Equal(["audio/mechanism"], h.Audio.OneShots);
    }

    /// A panel with its own close button at the given place; a full-screen one blocks every tap under it.
    static TestPanel OpenPanel(Harness h, Vector2? at = null, bool withClose = true)
    {
        var panel = h.World.CreateObject("panel");
        panel.Size = at == null ? new Vector2(720, 1280) : new Vector2(200, 200);
        panel.LocalPosition = new Vector3(at ?? Vector2.Zero, 0);
        panel.AddComponent<Image>().raycastTarget = true;
        var comp = panel.AddComponent<TestPanel>();
        if (withClose)
        {
            var close = h.World.CreateObject("close", panel);
            close.Size = new Vector2(60, 60);
            close.LocalPosition = new Vector3(at == null ? new Vector2(300, 500) : Vector2.Zero, 0);
            close.AddComponent<Button>().onClick = new Binding(comp, typeof(TestPanel).GetMethod("OnClose")!, []);
        }
        return comp;
    }

    [Fact]
    public void EscapeClosesTheTopmostPanelFirstAndArrowsCannotReachUnderIt()
    {
        using var h = InGame("Scene1_Lamp");
        var lower = OpenPanel(h);
        var upper = OpenPanel(h);
        Key(h, Engine.Key.Escape);
        Assert.Equal((1, 0), (upper.closed, lower.closed));
        Assert.Equal("Scene1_Lamp", h.View());
        Key(h, Engine.Key.Escape);
        Assert.Equal((1, 1), (upper.closed, lower.closed));
        Assert.Equal("Scene1_Lamp", h.View());
        Key(h, Engine.Key.Escape);
        Assert.Equal("Scene1", h.View());

        OpenPanel(h, withClose: false);                   // a blocking panel with no way out by key
        Key(h, Engine.Key.Right);
        Key(h, Engine.Key.Escape);
        Assert.Equal("Scene1", h.View());
    }

    [Fact]
    public void WithSmallPanelsOpenEscapeClosesTheOneDrawnLastBeforeLeavingTheView()
    {
        using var h = InGame("Scene1_Lamp");
        var first = OpenPanel(h, new Vector2(-200, 200));
        var second = OpenPanel(h, new Vector2(200, 200));
        Key(h, Engine.Key.Escape);
        Assert.Equal((0, 1), (first.closed, second.closed));
        Key(h, Engine.Key.Escape);
        Assert.Equal((1, 1), (first.closed, second.closed));
        Assert.Equal("Scene1_Lamp", h.View());            // the back arrow was in reach all along, but comes last
        Key(h, Engine.Key.Escape);
        Assert.Equal("Scene1", h.View());
    }

    [Fact]
    public void EscapeOnTheTitleAnswersTheQuestionWithNo()
    {
        using var h = new Harness();
        h.Prefs.SetString("presentScene", "Scene2");
        h.Prefs.Commit();
        h.LoadScene("Title");
        h.Step(30);
        h.Tap("buttons/start");
        Key(h, Engine.Key.Escape);
        Assert.False(h.World.RootObjects.Single(n => n.Name == "confirm").ActiveSelf);
        h.Step(30);
        Assert.Equal("Title", h.World.ActiveSceneName);
        Assert.DoesNotContain("audio/pickup", h.Audio.OneShots);
    }

    static List<DrawItem> OutlineFills(Harness h) =>
        h.World.BuildDrawList().Where(d => d.Kind == DrawKind.Rect && d.Color == Color.Parse("#ffe9a838")).ToList();

    [Fact]
    public void HoldingSpaceOutlinesEverySpotATapWouldReach()
    {
        using var h = InGame("Scene1");
        var keys = h.Find("keyboard").GetComponent<KeyboardControls>()!;
        h.Step();
        Assert.Empty(OutlineFills(h));

        h.World.EnqueueKey(Engine.Key.Space, true);
        h.Step();
        // The compartment lies under both locks, so no tap reaches it yet.
        Assert.Equal(["window", "lamp", "book", "close1", "close2", "left", "right"], keys.Outlined.Select(n => n.Name));
        var fills = OutlineFills(h);
        Assert.Equal(7, fills.Count);
        foreach (var spot in keys.Outlined)
        {
            var p = spot.WorldPosition;
            Assert.Contains(fills, f => Vector2.Distance(f.Center, new Vector2(p.X, p.Y)) < 0.01f && f.Size == spot.Size);
        }

        h.Find("Move").GetComponent<Move>()!.now!.Find("under/close1")!.SetActive(false);
        h.Find("Move").GetComponent<Move>()!.now!.Find("under/close2")!.SetActive(false);
        h.Step();
        Assert.Contains("compartment", keys.Outlined.Select(n => n.Name));

        Key(h, Engine.Key.Right);                       // still held: the outlines follow the view
        Assert.Equal("Scene2", h.View());
        Assert.All(keys.Outlined, n => Assert.Same(h.Move().now, Ancestor(n)));
        Assert.Equal(keys.Outlined.Count, OutlineFills(h).Count);

        h.World.EnqueueKey(Engine.Key.Space, false);
        h.Step();
        Assert.Empty(keys.Outlined);
        Assert.Empty(OutlineFills(h));
    }

    static float Turn(float degrees) => ((degrees % 360) + 360) % 360;

    static bool SameTurn(float a, float b) => MathF.Abs(Turn(a - b + 180) - 180) < 0.01f;

    /// spot: the outlined spot; turn and scale change it (or `parent`, its parent) before Space is held.
    [Theory]
    [InlineData("Scene1", "lamp", "", 0f, 1f, 1f)]
    [InlineData("Scene1", "lamp", "", 30f, 1.5f, 0.5f)]                   // turned and stretched
    [InlineData("Scene1", "book", "", -120f, -1f, 1f)]                    // mirrored: the outline still has its size
    [InlineData("Scene1", "under/close1", "under", 90f, 0.5f, 0.5f)]      // the turn and scale come from the parent
    [InlineData("Scene1_Under_Close2", "input/dial1/up", "", 0f, 1f, 1f)] // a dial's button, shrunk by the dial's own scale
    public void TheSpaceOutlineLiesOnItsSpotAsDrawn(string view, string spot, string parent, float turn, float sx, float sy)
    {
        using var h = InGame(view);
        var now = h.Move().now!;
        if (view == "Scene1_Under_Close2") h.Tap(now.Find("lock")!);
        var target = now.Find(spot)!;
        var changed = parent == "" ? target : now.Find(parent)!;
        changed.LocalRotation += turn;
        changed.LocalScale *= new Vector2(sx, sy);
        h.World.EnqueueKey(Engine.Key.Space, true);
        h.Step();
        var keys = h.Find("keyboard").GetComponent<KeyboardControls>()!;
        Assert.Contains(target, keys.Outlined);

        // where the engine lays the spot's own rectangle: its centre and the middles of its four sides
        var m = target.WorldMatrix;
        var half = target.Size / 2;
        var centre = Vector2.Transform(Vector2.Zero, m);
        var sides = new[] { new Vector2(0, half.Y), new Vector2(0, -half.Y), new Vector2(-half.X, 0), new Vector2(half.X, 0) }
            .Select(v => Vector2.Transform(v, m)).ToList();
        var drawnSize = new Vector2(Vector2.Distance(sides[2], sides[3]), Vector2.Distance(sides[0], sides[1]));
        float rotation = MathF.Atan2(m.M12, m.M11) * 180 / MathF.PI;
        if (sx * sy < 0) rotation = target.WorldRotation;    // a mirror flips the matrix's angle, not the node's turn

        var list = h.World.BuildDrawList();
        var fill = Assert.Single(list, d => d.Kind == DrawKind.Rect && d.Color == Color.Parse("#ffe9a838") &&
                                            Vector2.Distance(d.Center, centre) < 0.05f);
        Assert.True(Vector2.Distance(fill.Size, drawnSize) < 0.05f, $"outline {fill.Size}, spot {drawnSize}");
        Assert.True(SameTurn(fill.Rotation, rotation), $"outline turned {fill.Rotation}, spot {rotation}");

        var edges = list.Where(d => d.Kind == DrawKind.Rect && d.Color == Color.Parse("#ffe9a8")).ToList();
        for (int i = 0; i < 4; i++)
        {
            // a thin line as long as its side, a little over at the corners, turned with the spot
            float sideLength = i < 2 ? drawnSize.X : drawnSize.Y;
            var side = sides[i];
            Assert.Contains(edges, d => Vector2.Distance(d.Center, side) < 0.05f && SameTurn(d.Rotation, rotation) &&
                MathF.Min(d.Size.X, d.Size.Y) is >= 2 and <= 12 &&
                MathF.Max(d.Size.X, d.Size.Y) >= sideLength && MathF.Max(d.Size.X, d.Size.Y) <= sideLength + 12 &&
                // the long side runs along the spot's side, not across it
                (d.Size.X > d.Size.Y) == (i < 2));
        }
        Assert.Empty(h.Log.Errors);
    }

    static Node Ancestor(Node n)
    {
        while (n.Parent is { Name: not "stage" } p) n = p;
        return n;
    }
}
