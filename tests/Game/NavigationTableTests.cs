using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// Every arrow and spot on the room map takes the player where the map says, and
/// the map is what the views' buttons and the room design have.
public class NavigationTableTests
{
    const string Drawers = "scene3_drawerL,scene3_drawerR";
    const string Doors = "scene4_doorL,scene4_doorR";
    const string Compartment = "scene1_under_close1,scene1_under_close2";
    const string Door = "scene2_door";
    // not a flag: item 5 used up means the corner picture is solved
    const string Picture = "status5";

    /// The progress a spot needs before a tap can reach it, and the locks whose
    /// views lead elsewhere once solved: each such spot is tried both ways.
    static readonly Dictionary<(string, string), string[]> progress = new()
    {
        [("Scene1", "under/compartment")] = [Compartment],
        [("Scene2", "door/door_open/through")] = [Door],
        [("Scene4", "picture/off")] = [Picture + ",status7"],
        [("Scene4", "picture/off/frame")] = [Picture],
        [("Scene3_Chest", "drawerL")] = ["", Drawers],
        [("Scene3_Chest", "drawerR")] = ["", Drawers],
        [("Scene4_Chest", "doorL")] = ["", Doors],
        [("Scene4_Chest", "doorR")] = ["", Doors],
    };

    /// (view, spot path in it, progress flags set true first), for every exit of the map
    public static TheoryData<string, string, string> Table()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var e in RoomMap.Exits)
            foreach (var flags in progress.GetValueOrDefault((e.View, e.Spot), [""]))
                rows.Add(e.View, e.Spot, flags);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void ATapOnASpotShowsTheViewTheMapHasForIt(string view, string spot, string flags)
    {
        using var h = new Harness();
        h.Play();
        SetFlags(flags);
        h.Show(view);
        Reveal(h.Move().now!, flags);
        var exit = RoomMap.ExitsOf(view).Single(e => e.Spot == spot);
        h.Tap(h.Move().now!.Find(spot) ?? throw new Xunit.Sdk.XunitException($"{view} has no {spot}"));
        Assert.Equal(RoomMap.Destination(exit.Action, Global.instance), h.View());
    }

    /// A lock's view leads to the lock until it is solved, then to what it guards.
    [Theory]
    [InlineData("Scene3_DrawerL", "", "Scene3_DrawerL_Input")]
    [InlineData("Scene3_DrawerL", "scene3_drawerL", "Scene3_DrawerL_Open")]
    [InlineData("Scene3_DrawerL", "scene3_drawerR", "Scene3_DrawerL_Input")]
    [InlineData("Scene3_DrawerR", "", "Scene3_DrawerR_Input")]
    [InlineData("Scene3_DrawerR", "scene3_drawerR", "Scene3_DrawerR_Open")]
    [InlineData("Scene3_DrawerR", "scene3_drawerL", "Scene3_DrawerR_Input")]
    [InlineData("Scene4_DoorL", "", "Scene4_DoorL_Input")]
    [InlineData("Scene4_DoorL", "scene4_doorL", "Scene4_DoorL_Open")]
    [InlineData("Scene4_DoorL", "scene4_doorR", "Scene4_DoorL_Input")]
    [InlineData("Scene4_DoorR", "", "Scene4_DoorR_Input")]
    [InlineData("Scene4_DoorR", "scene4_doorR", "Scene4_DoorR_Open")]
    [InlineData("Scene4_DoorR", "scene4_doorL", "Scene4_DoorR_Input")]
    public void ALockActionLeadsToTheLockUntilItsFlagIsSet(string action, string flags, string expected)
    {
        using var h = new Harness();
        h.Play();
        SetFlags(flags);
        typeof(MoveMethod).GetMethod(action)!.Invoke(h.Move().now!.GetComponent<MoveMethod>(), []);
        Assert.Equal(expected, h.View());
        Assert.Equal(expected, RoomMap.Destination(action, Global.instance));
        Assert.Equal([expected.Replace("_Open", "_Input"), expected.Replace("_Input", "_Open")], RoomMap.Destinations(action));
    }

    [Fact]
    public void EveryOtherActionShowsTheViewItIsNamedAfter()
    {
        using var h = new Harness();
        h.Play();
        var move = h.Move().now!.GetComponent<MoveMethod>()!;
        foreach (var op in typeof(MoveMethod).GetMethods().Where(m => m.DeclaringType == typeof(MoveMethod)))
        {
            if (op.Name.Contains("Drawer") || op.Name.Contains("Door")) continue;
            op.Invoke(move, op.GetParameters().Length == 1 ? [false] : []);
            Assert.Equal(op.Name, h.View());
            Assert.Equal([op.Name], RoomMap.Destinations(op.Name));
            move = h.Move().now!.GetComponent<MoveMethod>()!;
        }
    }

    /// The design: walls in rings 1-2-3-4 and 5-6-7-8, right going on to the next
    /// wall; every close-up goes back to a view that leads to it (the window's zoom
    /// is reached by a puzzle instead).
    [Fact]
    public void TheMapHasTheRoomsRingsAndEveryCloseUpLeadsBackToWhereItIsSeenFrom()
    {
        string[][] rings = [["Scene1", "Scene2", "Scene3", "Scene4"], ["Scene5", "Scene6", "Scene7", "Scene8"]];
        foreach (var ring in rings)
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(ring[(i + 1) % 4], RoomMap.Arrow(ring[i], RoomMap.Way.Right)!.Action);
                Assert.Equal(ring[(i + 3) % 4], RoomMap.Arrow(ring[i], RoomMap.Way.Left)!.Action);
                Assert.Null(RoomMap.Arrow(ring[i], RoomMap.Way.Back));
            }
        var walls = rings.SelectMany(r => r).ToHashSet();
        var views = RoomMap.Exits.Select(e => e.View).Distinct().ToList();
        // No tap leads off the map: every view a spot can show has its own ways out.
        Assert.All(RoomMap.Exits.SelectMany(e => RoomMap.Destinations(e.Action)), d => Assert.Contains(d, views));
        foreach (var v in views.Where(v => !walls.Contains(v)))
        {
            var back = RoomMap.Arrow(v, RoomMap.Way.Back);
            Assert.True(back != null, $"{v} has no way back");
            Assert.Null(RoomMap.Arrow(v, RoomMap.Way.Left));
            if (v == "Scene1_Window_Zoom") continue;
            Assert.Contains(RoomMap.ExitsOf(back!.Action), e => RoomMap.Destinations(e.Action).Contains(v));
        }
        Assert.Empty(RoomMap.ExitsOf("Ending"));
        Assert.Equal(RoomMap.Exits.Count, RoomMap.Exits.DistinctBy(e => (e.View, e.Spot)).Count());
    }

    internal static void SetFlags(string flags)
    {
        foreach (var flag in flags.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (flag.StartsWith("status")) Global.instance.status[int.Parse(flag[6..])] = "used";
            else typeof(Global).GetField(flag)!.SetValue(Global.instance, true);
        }
    }

    /// The compartment and the open door show only after their puzzles. The flags
    /// above are what the rooms read to show them; until the room components
    /// that do it are in, the solved look is put in place here the same way.
    static void Reveal(Node view, string flags)
    {
        if (flags == Compartment)
        {
            view.Find("under/close1")!.SetActive(false);
            view.Find("under/close2")!.SetActive(false);
        }
        if (flags == Door) view.Find("door/door_open")!.SetActive(true);
    }

    [Fact]
    public void TheMapHasEveryNavigationSpotOfEveryViewWithTheActionItsButtonCalls()
    {
        using var h = new Harness();
        h.Play();
        var listed = RoomMap.Exits.Select(e => (e.View, e.Spot, e.Action)).ToHashSet();
        var found = new HashSet<(string, string, string)>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Paths.Content, "gameScenes"), "*.yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var root = h.World.Instantiate(h.World.Resources.LoadTemplate("gameScenes/" + name)!);
            foreach (var n in root.Descendants())
                if (n.GetComponent<Button>()?.onClick is { Target: MoveMethod } b)
                    found.Add((name, n.PathName[(root.PathName.Length + 1)..], b.Method.Name));
            h.World.Destroy(root);
        }
        Assert.Equal(found.Order(), listed.Order());
    }
}
