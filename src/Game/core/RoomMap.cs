namespace Solune.Game;

/// The map of the rooms: every arrow and spot of every view that leads to another
/// view, the navigation action its button calls, and the view that action shows.
/// The walls stand in two rings, 1-2-3-4 and 5-6-7-8 (right goes on to the next
/// wall); a close-up's back arrow leads to where it is seen from. The views'
/// buttons are content and must agree with it; the navigation actions, the
/// keyboard's arrows and the neighbour prefetch read it.
public static class RoomMap
{
    /// Besides a tap, an arrow is also taken by its key.
    public enum Way { Spot, Left, Right, Back }

    /// A spot of a view, by its path inside the view, whose tap takes `Action`.
    public sealed record Exit(string View, string Spot, string Action, Way Way);

    /// The action of a lock's view: the lock until it is solved, then what it guards.
    sealed record Lock(Func<Global, bool> Solved, string Open, string Input);

    static readonly Dictionary<string, Lock> locks = new()
    {
        [nameof(MoveMethod.Scene3_DrawerL)] = new(g => g.scene3_drawerL, "Scene3_DrawerL_Open", "Scene3_DrawerL_Input"),
        [nameof(MoveMethod.Scene3_DrawerR)] = new(g => g.scene3_drawerR, "Scene3_DrawerR_Open", "Scene3_DrawerR_Input"),
        [nameof(MoveMethod.Scene4_DoorL)] = new(g => g.scene4_doorL, "Scene4_DoorL_Open", "Scene4_DoorL_Input"),
        [nameof(MoveMethod.Scene4_DoorR)] = new(g => g.scene4_doorR, "Scene4_DoorR_Open", "Scene4_DoorR_Input"),
    };

    /// Every way out of every view. A spot is (its path, the action it calls);
    /// every other action is named after the view it shows.
    public static readonly IReadOnlyList<Exit> Exits =
    [
        .. Wall("Scene1", left: "Scene4", right: "Scene2",
            ("lamp", "Scene1_Lamp"), ("book", "Scene1_Book"), ("window", "Scene1_Window"),
            ("under/close1", "Scene1_Under_Close1"), ("under/close2", "Scene1_Under_Close2"),
            ("under/compartment", "Scene1_Under_Open")),
        .. CloseUp("Scene1_Lamp", back: "Scene1", ("shade", "Scene1_Lamp_Zoom")),
        .. CloseUp("Scene1_Lamp_Zoom", back: "Scene1_Lamp"),
        .. CloseUp("Scene1_Book", back: "Scene1"),
        .. CloseUp("Scene1_Window", back: "Scene1"),
        .. CloseUp("Scene1_Window_Zoom", back: "Scene1_Window"),
        .. CloseUp("Scene1_Under_Close1", back: "Scene1"),
        .. CloseUp("Scene1_Under_Close2", back: "Scene1"),
        .. CloseUp("Scene1_Under_Open", back: "Scene1"),

        .. Wall("Scene2", left: "Scene1", right: "Scene3",
            ("switch", "Scene2_Switch"), ("wall", "Scene2_Wall"), ("door/door_open/through", "Scene5")),
        .. CloseUp("Scene2_Switch", back: "Scene2"),
        .. CloseUp("Scene2_Wall", back: "Scene2"),

        .. Wall("Scene3", left: "Scene2", right: "Scene4",
            ("chest", "Scene3_Chest"), ("cup", "Scene3_Coffee"), ("shelf", "Scene3_Top"),
            ("crack", "Scene3_Gecko"), ("under", "Scene3_ChestUnder")),
        .. CloseUp("Scene3_Chest", back: "Scene3",
            ("drawerL", nameof(MoveMethod.Scene3_DrawerL)), ("drawerR", nameof(MoveMethod.Scene3_DrawerR))),
        .. CloseUp("Scene3_DrawerL_Input", back: "Scene3_Chest"),
        .. CloseUp("Scene3_DrawerL_Open", back: "Scene3_Chest"),
        .. CloseUp("Scene3_DrawerR_Input", back: "Scene3_Chest"),
        .. CloseUp("Scene3_DrawerR_Open", back: "Scene3_Chest"),
        .. CloseUp("Scene3_Coffee", back: "Scene3"),
        .. CloseUp("Scene3_Top", back: "Scene3"),
        .. CloseUp("Scene3_Gecko", back: "Scene3"),
        .. CloseUp("Scene3_ChestUnder", back: "Scene3"),

        .. Wall("Scene4", left: "Scene3", right: "Scene1",
            ("picture/on", "Scene4_PictureON"), ("picture/off", "Scene4_PictureOFF"),
            ("picture/off/frame", "Scene4_PictureOFF"), ("cabinet", "Scene4_Chest")),
        .. CloseUp("Scene4_PictureON", back: "Scene4"),
        .. CloseUp("Scene4_PictureOFF", back: "Scene4", ("hook", "Scene4_PicturePut")),
        .. CloseUp("Scene4_PicturePut", back: "Scene4_PictureOFF"),
        .. CloseUp("Scene4_Chest", back: "Scene4",
            ("doorL", nameof(MoveMethod.Scene4_DoorL)), ("doorR", nameof(MoveMethod.Scene4_DoorR))),
        .. CloseUp("Scene4_DoorL_Input", back: "Scene4_Chest"),
        .. CloseUp("Scene4_DoorL_Open", back: "Scene4_Chest"),
        .. CloseUp("Scene4_DoorR_Input", back: "Scene4_Chest"),
        .. CloseUp("Scene4_DoorR_Open", back: "Scene4_Chest"),

        .. Wall("Scene5", left: "Scene8", right: "Scene6"),
        .. Wall("Scene6", left: "Scene5", right: "Scene7"),
        .. Wall("Scene7", left: "Scene6", right: "Scene8", ("to_room_a", "Scene2")),
        .. Wall("Scene8", left: "Scene7", right: "Scene5"),
    ];

    static readonly ILookup<string, Exit> byView = Exits.ToLookup(e => e.View);

    /// The view an action shows if taken now.
    public static string Destination(string action, Global g) =>
        locks.TryGetValue(action, out var l) ? (l.Solved(g) ? l.Open : l.Input) : action;

    /// Every view an action can show, whatever the progress.
    public static IEnumerable<string> Destinations(string action) =>
        locks.TryGetValue(action, out var l) ? [l.Input, l.Open] : [action];

    /// The ways out of a view; none for a view off the map.
    public static IEnumerable<Exit> ExitsOf(string view) => byView[view];

    /// The view's arrow that goes this way, if it has one.
    public static Exit? Arrow(string view, Way way) => byView[view].FirstOrDefault(e => e.Way == way);

    /// The views one tap away from a view, as the progress stands, each once.
    public static IEnumerable<string> Neighbours(string view, Global g) =>
        byView[view].Select(e => Destination(e.Action, g)).Distinct();

    /// Views a puzzle solved (or an item used) shows without an arrow: a lock's view opens
    /// onto what it guards, and a few puzzles move the player on by themselves.
    static readonly ILookup<string, string> puzzles = locks.Values.Select(l => (l.Input, l.Open))
        .Concat([("Scene1_Under_Close1", "Scene1_Under_Close2"), ("Scene1_Under_Close2", "Scene1_Under_Open"),
            ("Scene1_Window", "Scene1_Window_Zoom"), ("Scene4_PictureON", "Scene4_PictureOFF"), ("Scene8", "Ending")])
        .ToLookup(p => p.Item1, p => p.Item2);

    /// The views within `taps` taps of a view, nearest first, each once with its distance
    /// (the view itself left out). One tap away goes by the progress as it stands; farther
    /// out, every view an action can show, as the progress may change on the way. A puzzle's
    /// move counts as a tap, after the arrows of the view it is made in.
    public static List<(string view, int taps)> Around(string view, Global g, int taps)
    {
        var byTaps = new List<string>[taps + 2];
        for (int i = 0; i < byTaps.Length; i++) byTaps[i] = [];
        var seen = new HashSet<string> { view };
        void Reach(string n, int d) { if (d <= taps && seen.Add(n)) byTaps[d].Add(n); }
        byTaps[0].Add(view);
        foreach (var n in Neighbours(view, g)) Reach(n, 1);
        for (int d = 0; d < taps; d++)
            foreach (var from in byTaps[d])
            {
                // In the order the views of a distance were found, each one's arrows before its
                // puzzles: the way out a player sees first. A puzzle's move waits behind its own
                // view's arrows only, not behind those of every view as near: a wide ring's
                // arrows would push it past what the texture cache takes in one announcement.
                if (d > 0)
                    foreach (var e in byView[from])
                        foreach (var n in Destinations(e.Action)) Reach(n, d + 1);
                foreach (var n in puzzles[from]) Reach(n, d + 1);
            }
        var found = new List<(string, int)>();
        for (int d = 1; d <= taps; d++)
            foreach (var n in byTaps[d]) found.Add((n, d));
        return found;
    }

    /// Where one tap takes the player from a view as the progress stands: its arrows and
    /// spots, then the views its puzzles move on to.
    public static IEnumerable<string> Steps(string view, Global g) =>
        Neighbours(view, g).Concat(puzzles[view]).Distinct();

    /// A player's walk from `start` through `views`: each step one tap (Steps) from the one
    /// before, on the shortest way to the nearest view not seen yet, until none is left that
    /// can be reached. A step onto a view seen before is a revisit (`first` false). Views
    /// outside `views` are never stepped on (the ending would end the game).
    public static List<(string view, bool first)> Walk(string start, IEnumerable<string> views, Global g)
    {
        var allowed = views.ToHashSet();
        allowed.Add(start);
        var seen = new HashSet<string> { start };
        var walk = new List<(string, bool)>();
        var from = new Dictionary<string, string>();
        var queue = new Queue<string>();
        for (string at = start; ;)
        {
            // Breadth first, in the map's order: the nearest new view, ties to the way listed first.
            from.Clear();
            queue.Clear();
            from[at] = at;
            queue.Enqueue(at);
            string? found = null;
            while (found == null && queue.TryDequeue(out var v))
                foreach (var n in Steps(v, g))
                {
                    if (!allowed.Contains(n) || !from.TryAdd(n, v)) continue;
                    if (!seen.Contains(n)) { found = n; break; }
                    queue.Enqueue(n);
                }
            if (found == null) return walk;
            var way = new List<string>();
            for (var v = found; v != at; v = from[v]) way.Add(v);
            for (int i = way.Count - 1; i >= 0; i--) walk.Add((way[i], seen.Add(way[i])));
            at = found;
        }
    }

    static IEnumerable<Exit> Wall(string view, string left, string right, params (string spot, string action)[] spots) =>
        [.. Spots(view, spots), new(view, "left", left, Way.Left), new(view, "right", right, Way.Right)];

    static IEnumerable<Exit> CloseUp(string view, string back, params (string spot, string action)[] spots) =>
        [.. Spots(view, spots), new(view, "back_arrow", back, Way.Back)];

    static IEnumerable<Exit> Spots(string view, (string spot, string action)[] spots) =>
        spots.Select(s => new Exit(view, s.spot, s.action, Way.Spot));
}
