using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// Every arrow and hotspot of every view, and the view a tap on it must show,
/// as the room design lays them out: walls in rings 1-2-3-4 and 5-6-7-8 (right
/// goes on to the next wall), close-ups back to where they came from.
public class NavigationTableTests
{
    const string Drawers = "scene3_drawerL,scene3_drawerR";
    const string Doors = "scene4_doorL,scene4_doorR";
    const string Compartment = "scene1_under_close1,scene1_under_close2";
    const string Door = "scene2_door";
    // not a flag: item 5 used up means the corner picture is solved
    const string Picture = "status5";

    /// (view, hotspot path in it, view shown after a tap, progress flags set true first)
    public static readonly TheoryData<string, string, string, string> Table = new()
    {
        { "Scene1", "left", "Scene4", "" },
        { "Scene1", "right", "Scene2", "" },
        { "Scene1", "lamp", "Scene1_Lamp", "" },
        { "Scene1", "book", "Scene1_Book", "" },
        { "Scene1", "window", "Scene1_Window", "" },
        { "Scene1", "under/close1", "Scene1_Under_Close1", "" },
        { "Scene1", "under/close2", "Scene1_Under_Close2", "" },
        { "Scene1", "under/compartment", "Scene1_Under_Open", Compartment },
        { "Scene1_Lamp", "shade", "Scene1_Lamp_Zoom", "" },
        { "Scene1_Lamp", "back_arrow", "Scene1", "" },
        { "Scene1_Lamp_Zoom", "back_arrow", "Scene1_Lamp", "" },
        { "Scene1_Book", "back_arrow", "Scene1", "" },
        { "Scene1_Window", "back_arrow", "Scene1", "" },
        { "Scene1_Window_Zoom", "back_arrow", "Scene1_Window", "" },
        { "Scene1_Under_Close1", "back_arrow", "Scene1", "" },
        { "Scene1_Under_Close2", "back_arrow", "Scene1", "" },
        { "Scene1_Under_Open", "back_arrow", "Scene1", "" },

        { "Scene2", "left", "Scene1", "" },
        { "Scene2", "right", "Scene3", "" },
        { "Scene2", "switch", "Scene2_Switch", "" },
        { "Scene2", "wall", "Scene2_Wall", "" },
        { "Scene2", "door/door_open/through", "Scene5", Door },
        { "Scene2_Switch", "back_arrow", "Scene2", "" },
        { "Scene2_Wall", "back_arrow", "Scene2", "" },

        { "Scene3", "left", "Scene2", "" },
        { "Scene3", "right", "Scene4", "" },
        { "Scene3", "chest", "Scene3_Chest", "" },
        { "Scene3", "cup", "Scene3_Coffee", "" },
        { "Scene3", "shelf", "Scene3_Top", "" },
        { "Scene3", "crack", "Scene3_Gecko", "" },
        { "Scene3", "under", "Scene3_ChestUnder", "" },
        { "Scene3_Chest", "drawerL", "Scene3_DrawerL_Input", "" },
        { "Scene3_Chest", "drawerR", "Scene3_DrawerR_Input", "" },
        { "Scene3_Chest", "drawerL", "Scene3_DrawerL_Open", Drawers },
        { "Scene3_Chest", "drawerR", "Scene3_DrawerR_Open", Drawers },
        { "Scene3_Chest", "back_arrow", "Scene3", "" },
        { "Scene3_DrawerL_Input", "back_arrow", "Scene3_Chest", "" },
        { "Scene3_DrawerL_Open", "back_arrow", "Scene3_Chest", "" },
        { "Scene3_DrawerR_Input", "back_arrow", "Scene3_Chest", "" },
        { "Scene3_DrawerR_Open", "back_arrow", "Scene3_Chest", "" },
        { "Scene3_Coffee", "back_arrow", "Scene3", "" },
        { "Scene3_Top", "back_arrow", "Scene3", "" },
        { "Scene3_Gecko", "back_arrow", "Scene3", "" },
        { "Scene3_ChestUnder", "back_arrow", "Scene3", "" },

        { "Scene4", "left", "Scene3", "" },
        { "Scene4", "right", "Scene1", "" },
        { "Scene4", "picture/on", "Scene4_PictureON", "" },
        { "Scene4", "picture/off", "Scene4_PictureOFF", Picture + ",status7" },
        { "Scene4", "picture/off/frame", "Scene4_PictureOFF", Picture },
        { "Scene4", "cabinet", "Scene4_Chest", "" },
        { "Scene4_PictureON", "back_arrow", "Scene4", "" },
        { "Scene4_PictureOFF", "hook", "Scene4_PicturePut", "" },
        { "Scene4_PictureOFF", "back_arrow", "Scene4", "" },
        { "Scene4_PicturePut", "back_arrow", "Scene4_PictureOFF", "" },
        { "Scene4_Chest", "doorL", "Scene4_DoorL_Input", "" },
        { "Scene4_Chest", "doorR", "Scene4_DoorR_Input", "" },
        { "Scene4_Chest", "doorL", "Scene4_DoorL_Open", Doors },
        { "Scene4_Chest", "doorR", "Scene4_DoorR_Open", Doors },
        { "Scene4_Chest", "back_arrow", "Scene4", "" },
        { "Scene4_DoorL_Input", "back_arrow", "Scene4_Chest", "" },
        { "Scene4_DoorL_Open", "back_arrow", "Scene4_Chest", "" },
        { "Scene4_DoorR_Input", "back_arrow", "Scene4_Chest", "" },
        { "Scene4_DoorR_Open", "back_arrow", "Scene4_Chest", "" },

        { "Scene5", "left", "Scene8", "" },
        { "Scene5", "right", "Scene6", "" },
        { "Scene6", "left", "Scene5", "" },
        { "Scene6", "right", "Scene7", "" },
        { "Scene7", "left", "Scene6", "" },
        { "Scene7", "right", "Scene8", "" },
        { "Scene7", "to_room_a", "Scene2", "" },
        { "Scene8", "left", "Scene7", "" },
        { "Scene8", "right", "Scene5", "" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void ATapOnAHotspotShowsItsView(string view, string hotspot, string expected, string flags)
    {
        using var h = new Harness();
        h.Play();
        SetFlags(flags);
        h.Show(view);
        Reveal(h.Move().now!, flags);
        h.Tap(h.Move().now!.Find(hotspot) ?? throw new Xunit.Sdk.XunitException($"{view} has no {hotspot}"));
        Assert.Equal(expected, h.View());
    }

    internal static void SetFlags(string flags)
    {
        foreach (var flag in flags.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (flag.StartsWith("status")) Global.instance.status[int.Parse(flag[6..])] = "used";
            else typeof(Global).GetField(flag)!.SetValue(Global.instance, true);
        }
    }

    /// The views one tap away from a view with these flags set, as the table has them:
    /// per hotspot the row for these flags, else the plain one, else the only one.
    internal static HashSet<string> Neighbours(string view, string flags) =>
        Table.Select(r => ((string)r[0], (string)r[1], (string)r[2], (string)r[3]))
            .Where(r => r.Item1 == view)
            .GroupBy(r => r.Item2)
            .SelectMany(g => g.Any(r => r.Item4 == flags) ? g.Where(r => r.Item4 == flags)
                : g.Any(r => r.Item4 == "") ? g.Where(r => r.Item4 == "") : g)
            .Select(r => r.Item3)
            .ToHashSet();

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
    public void TheTableHasEveryNavigationHotspotOfEveryView()
    {
        using var h = new Harness();
        h.Play();
        var listed = Table.Select(r => ((string)r[0], (string)r[1])).ToHashSet();
        var found = new HashSet<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Paths.Content, "gameScenes"), "*.yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var root = h.World.Instantiate(h.World.Resources.LoadTemplate("gameScenes/" + name)!);
            foreach (var n in root.Descendants())
                if (n.GetComponent<Button>()?.onClick?.Target is MoveMethod)
                    found.Add((name, n.PathName[(root.PathName.Length + 1)..]));
            h.World.Destroy(root);
        }
        Assert.Equal(found.Order(), listed.Order());
    }
}
