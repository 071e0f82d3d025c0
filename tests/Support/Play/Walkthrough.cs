/*
 * Plays the game from launch to the title after the ending as a list of named steps, each a
 * delegate that drives a Player. Launch brings up the title, and NewGame and Continue both go
 * through it and EnterGame into the game scene. The steps in All then walk from view to view,
 * mostly with GoTo, which fails as soon as a tap leads elsewhere. They share the game's own state
 * and the Player's Memory, so they must run in list order: each relies on the view, items and
 * opened locks left by those before it. The answers come from the constants, not from clues on
 * screen.
 */
using System.Numerics;
using Solune.Game;

namespace Solune.Tests.Support;

/// One sitting of the playthrough: it starts at the view the last one left
/// (where a continue puts the player) and ends at a view, no panel open.
public sealed record PlayStep(string Name, Action<Player> Play);

/// The whole game in the intended order of the design, from a new game to the
/// title after the ending, played by taps, holds and drags only.
public static class PlayScript
{
    // The answers, as the design's table gives them (not taken from the code).
    public const string LeftDrawer = "LRRLRLLR";
    /// <summary>
    /// One symbol per wheel, by index: SetDials turns dial0 to 5, dial1 to 2 and dial2 to 8.
    /// </summary>
    public const string RightDrawer = "528";
    /// <summary>
    /// A 1 is a mark that is on: 1010011 lights m0, m2, m5 and m6 and leaves m1, m3 and m4 off.
    /// </summary>
    public const string SevenMarks = "1010011";
    public const string FourDigits = "6314";
    public const string RightCabinetDoor = "275";
    public const string LeftCabinetDoor = "948";
    /// <summary>
    /// Nine characters for s0 to s8, the same count that ConfirmSwitches checks; this one lights
    /// the even-numbered switches.
    /// </summary>
    public const string SwitchDoor = "101010101";
    public const string SwitchWall = "010111010";
    /// <summary>
    /// Tapped in exactly this order. RB comes twice, so this is a sequence and not a set.
    /// </summary>
    public static readonly string[] PictureCorners = ["LT", "RB", "RT", "LB", "RB"];
    /// <summary>
    /// Degrees, in whole steps of 30 as Turned moves them. They are 150 apart, so the press that
    /// reaches them sets off no further step.
    /// </summary>
    public const float SunAngle = 120, MoonAngle = 270;

    /// Starts the program as a player does: splash, then the title once it takes taps.
    public static void Launch(Player p)
    {
        p.H.World.LoadSceneNow("Splash");
        p.H.Step();
        // The scene's name alone is not enough, as the title can be loaded before its start button
        // can be hit. The limit of 600 frames is 20 seconds of game time at the harness's 1/30 s
        // step.
        p.WaitUntil("the title", () => p.H.World.ActiveSceneName == "Title" && TitleTakesTaps(p), 600);
    }

    /// <summary>
    /// False while the button is missing or the hit goes to something else, so that Launch waits
    /// on; Player.Tap would throw in the same state.
    /// </summary>
    static bool TitleTakesTaps(Player p)
    {
        var start = p.H.World.Find("buttons")?.Find("start");
        if (start == null) return false;
        var c = start.WorldPosition;
        return p.H.World.HitTest(new Vector2(c.X, c.Y)) == start;
    }

    /// From the title into the game, past its fade.
    static void EnterGame(Player p, string button)
    {
        p.Tap(button);
        // The wait lasts as long as an object named FadeIn exists, so the next gesture is not made
        // during the fade.
        p.WaitUntil("the game scene past its fade", () =>
            p.H.World.ActiveSceneName == "GameScene" && p.H.World.Find("FadeIn") == null, 600);
    }

    public static void NewGame(Player p)
    {
        Launch(p);
        EnterGame(p, "/buttons/start");
        p.Expect("Scene1");
    }

    /// A later run of the program on the same save: the title's continue.
    public static void Continue(Player p)
    {
        Launch(p);
        // No view is expected here, unlike in NewGame: the save decides where the player stands,
        // and the next step's own checks show whether that was right.
        EnterGame(p, "/buttons/continue");
    }

    /// <summary>
    /// The end is seen as /movie having no children, which is also true before a cut-scene starts.
    /// Call it right after the tap that starts one, since that tap has already run a frame.
    /// </summary>
    static void WaitForCutScene(Player p) =>
        p.WaitUntil("the cut-scene to end", () => p.Node("/movie").Children.Count == 0, 600);

    /// <summary>
    /// Works only while the detail panel of item 2 is open, because the marks are children of that
    /// panel.
    /// </summary>
    static void Marks(Player p, string pattern) =>
        p.SetPattern(pattern, i => $"/About/Item2/AboutBG/step0/m{i}", i => $"/About/Item2/AboutBG/step0/m{i}/on");

    /// <summary>
    /// Paths are looked up in the current view, so the switch panel must be showing. Only switches
    /// that differ from the pattern are tapped, so any starting state will do.
    /// </summary>
    static void Switches(Player p, string pattern) =>
        p.SetPattern(pattern, i => $"grid/s{i}", i => $"grid/s{i}/on");

    /// Puts the mode selector on the mode and the switches in the pattern.
    static void SetSwitches(Player p, string mode, string pattern)
    {
        p.Expect("Scene2_Switch");
        // The selector is tapped once at most. If the wanted mode is still not shown after that,
        // the step fails rather than cycling on.
        if (!p.Shown("mode/" + mode)) p.Tap("mode");
        if (!p.Shown("mode/" + mode)) throw p.Fail("the mode selector does not show " + mode);
        Switches(p, pattern);
    }

    /// Confirms the switches and waits for the panel's answer.
    static void ConfirmSwitches(Player p)
    {
        p.Tap("confirm");
        p.WaitUntil("the panel's unlock message", () => p.Shown("popup"), 300);
        // The right answer also turns the switches off, so the next pattern starts from a dark
        // grid.
        for (int i = 0; i < 9; i++)
            if (p.Shown($"grid/s{i}/on")) throw p.Fail("the switches did not clear after the right pattern");
    }

    /// The cabinet door locks: three wheels, confirm, and the open door with its item.
    static void CabinetDoor(Player p, string side, string answer, int item)
    {
        // Starts and ends at Scene1, which lets the step run between any two others that meet
        // there. The side is spliced into view and control names: R gives doorR,
        // Scene4_DoorR_Input and Scene4_DoorR_Open.
        p.GoTo("Scene4", "left");
        p.GoTo("Scene4_Chest", "cabinet");
        p.GoTo($"Scene4_Door{side}_Input", "door" + side);
        p.SetDials("dial", answer);
        p.GoTo($"Scene4_Door{side}_Open", "confirm");
        p.Snap($"cabinet-door-{side}");
        p.Pick("item" + item, item);
        p.GoTo("Scene4_Chest", "back_arrow");
        p.GoTo("Scene4", "back_arrow");
        p.GoTo("Scene1", "right");
    }

    /// The sun and moon each turn a step clockwise per press, but push each
    /// other as the lock's plate shows: never on one another, and a quarter,
    /// half or three-quarter turn apart both go a step further. The player
    /// plans the presses by that rule and checks every one against the plate.
    static (float sun, float moon) Turned((float sun, float moon) s, bool sunPress)
    {
        // Brings an angle into 0 up to but not including 360. The remainder keeps its sign in C#,
        // so -30 needs the added 360 to become 330. Without one form per angle, the equality tests
        // here and the lookups in PlanTurns would miss matches.
        static float N(float a) => ((a % 360) + 360) % 360;
        var (sun, moon) = s;
        if (sunPress)
        {
            sun = N(sun - 30);
            // The piece in the way is pushed back a step, so the two trade places: a sun press
            // turns (60, 30) into (30, 60).
            if (moon == sun) moon = N(moon + 30);
        }
        else
        {
            moon = N(moon - 30);
            if (moon == sun) sun = N(sun + 30);
        }
        // Both move equally, so the gap stays and the test is made only once per press. From (120,
        // 0) a sun press gives (90, 0), a quarter apart, and then (60, 330). 270 is a quarter turn
        // measured the other way round.
        if (Math.Abs(moon - sun) is 90 or 180 or 270) { sun = N(sun - 30); moon = N(moon - 30); }
        return (sun, moon);
    }

    /// <summary>
    /// Breadth-first search over the plate's states, using Turned as the only move, so the plan has
    /// the fewest presses; true stands for a sun press. Starting from multiples of 30 there are at
    /// most 144 states, so the search ends.
    /// </summary>
    static List<bool> PlanTurns((float, float) from, (float, float) to)
    {
        var back = new Dictionary<(float, float), ((float, float) prev, bool sun)>();
        var queue = new Queue<(float, float)>([from]);
        // The start counts as seen and so never gets an entry in back, which is what lets the walk
        // back stop at it.
        var seen = new HashSet<(float, float)> { from };
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            if (s == to)
            {
                // The presses are collected from the goal to the start and then reversed. If the
                // plate is already right, the loop does not run and the plan is empty.
                var plan = new List<bool>();
                for (var at = to; at != from; at = back[at].prev) plan.Add(back[at].sun);
                plan.Reverse();
                return plan;
            }
            foreach (bool sun in new[] { true, false })
            {
                var n = Turned(s, sun);
                // The first way to reach a state is a shortest one, so later ways are dropped and
                // back is not overwritten.
                if (seen.Add(n)) { back[n] = (s, sun); queue.Enqueue(n); }
            }
        }
        throw new InvalidOperationException($"({to}) cannot be reached from {from}");
    }

    /// Presses the turn buttons, checking each press against the rule.
    static void Turn(Player p, IEnumerable<bool> presses)
    {
        // Each expectation is worked out from the plate as last read, so a failure points to the
        // very press that broke the rule. The comparison is exact, with no tolerance for angles
        // between steps.
        var plate = Plate(p);
        foreach (bool sun in presses)
        {
            var expected = Turned(plate, sun);
            p.Tap(sun ? "lock/panel/sun_turn" : "lock/panel/moon_turn");
            plate = Plate(p);
            if (plate != expected) throw p.Fail($"the plate shows {plate}, the lock's rule gives {expected}");
        }
    }

    /// <summary>
    /// Reads the angles from the rotation of the pieces in the current view, so the player must be
    /// at the view that holds the lock.
    /// </summary>
    static (float sun, float moon) Plate(Player p) =>
        (Scene5.Reading(p.Node("lock/panel/sun").LocalRotation), Scene5.Reading(p.Node("lock/panel/moon").LocalRotation));

    /// <summary>
    /// A step has no setup of its own: one run out of order fails at its first tap or view check. A
    /// new step must leave the player where the next one begins.
    /// </summary>
    public static readonly IReadOnlyList<PlayStep> All =
    [
        new("new game", NewGame),

        new("left drawer (milk)", p =>
        {
            p.GoTo("Scene2", "right");
            p.GoTo("Scene3", "right");
            p.GoTo("Scene3_Chest", "chest");
            p.GoTo("Scene3_DrawerL_Input", "drawerL");
            // Each letter picks a button, btnL or btnR, in the order of the string.
            foreach (char c in LeftDrawer) p.Tap("btn" + c);
            p.GoTo("Scene3_DrawerL_Open", "confirm");
            p.Snap("left-drawer");
            p.Pick("item1", 1);
        }),

        new("coffee", p =>
        {
            p.GoTo("Scene3_Chest", "back_arrow");
            p.GoTo("Scene3", "back_arrow");
            p.GoTo("Scene3_Coffee", "cup");
            p.Select(1);
            // The same path as the tap before but another node: that one led here from Scene3,
            // this one is the cup inside Scene3_Coffee and takes the selected item.
            p.Tap("cup");
            if (!p.Shown("milk")) throw p.Fail("the milk does not show in the cup");
        }),

        new("right drawer (mark card)", p =>
        {
            p.GoTo("Scene3", "back_arrow");
            p.GoTo("Scene3_Chest", "chest");
            p.GoTo("Scene3_DrawerR_Input", "drawerR");
            p.SetDials("dial", RightDrawer);
            p.GoTo("Scene3_DrawerR_Open", "confirm");
            p.Snap("right-drawer");
            p.Pick("item2", 2);
        }),

        new("mark card set to the lamp shade", p =>
        {
            p.GoTo("Scene3_Chest", "back_arrow");
            p.GoTo("Scene3", "back_arrow");
            p.GoTo("Scene2", "left");
            p.GoTo("Scene1", "left");
            p.GoTo("Scene1_Lamp", "lamp");
            // The shade is only visited, as a player would; the marks set below come from
            // SevenMarks.
            p.GoTo("Scene1_Lamp_Zoom", "shade");
            p.GoTo("Scene1_Lamp", "back_arrow");
            p.GoTo("Scene1", "back_arrow");
            p.Select(2);
            p.Tap("/Item/about");
            Marks(p, SevenMarks);
            p.CloseDetail();
        }),

        // the marks come from the card as it was left, also after a continue
        new("seven-mark lock", p =>
        {
            p.GoTo("Scene1_Under_Close1", "under/close1");
            p.Select(2);
            p.Tap("socket");
            WaitForCutScene(p);
            p.Expect("Scene1_Under_Close2");
            p.Snap("seven-mark-lock");
        }),

        new("four-digit lock (note)", p =>
        {
            p.GoTo("Scene1", "back_arrow");
            p.GoTo("Scene1_Lamp", "lamp");
            p.Pick("item3", 3);
            p.GoTo("Scene1", "back_arrow");
            p.GoTo("Scene1_Under_Close2", "under/close2");
            p.Tap("lock");
            // The wheels sit under input, so the prefix gives input/dial0 to input/dial3.
            p.SetDials("input/dial", FourDigits);
            p.Tap("input/confirm");
            WaitForCutScene(p);
            p.Expect("Scene1_Under_Open");
            p.Snap("four-digit-lock");
            p.GoTo("Scene1", "back_arrow");
        }),

        new("right cabinet door (night stone)", p => CabinetDoor(p, "R", RightCabinetDoor, 0)),

        new("night", p =>
        {
            p.GoTo("Scene1_Under_Open", "under/compartment");
            p.Select(0);
            p.Tap("socket");
            if (!p.Shown("item0")) throw p.Fail("the night stone does not stand in the socket");
            p.GoTo("Scene1", "back_arrow");
            p.GoTo("Scene1_Window", "window");
            if (!p.Shown("window/night")) throw p.Fail("the window does not show the night sky");
            p.GoTo("Scene1", "back_arrow");
        }),

        new("left cabinet door (binoculars)", p => CabinetDoor(p, "L", LeftCabinetDoor, 5)),

        new("switch panel: door pattern set", p =>
        {
            p.GoTo("Scene2", "right");
            p.GoTo("Scene2_Switch", "switch");
            SetSwitches(p, "door", SwitchDoor);
        }),

        // the switches stand as they were left, also after a continue
        new("switch panel: door", p =>
        {
            ConfirmSwitches(p);
            p.Snap("switch-panel-door");
            p.GoTo("Scene2", "back_arrow");
        }),

        new("switch panel: wall (day stone)", p =>
        {
            p.GoTo("Scene2_Switch", "switch");
            SetSwitches(p, "wall", SwitchWall);
            ConfirmSwitches(p);
            p.GoTo("Scene2", "back_arrow");
            p.GoTo("Scene2_Wall", "wall");
            p.Snap("switch-panel-wall");
            p.Pick("open/item6", 6);
            p.GoTo("Scene2", "back_arrow");
        }),

        new("day", p =>
        {
            p.GoTo("Scene1", "left");
            p.GoTo("Scene1_Under_Open", "under/compartment");
            p.Select(6);
            p.Tap("socket");
            if (!p.Shown("item6") || p.Shown("item0")) throw p.Fail("the day stone does not stand alone in the socket");
            // Used as a check: SlotOf throws unless item 0 is back in the bar, and its result is
            // not needed.
            p.SlotOf(0);
            p.GoTo("Scene1", "back_arrow");
        }),

        new("binoculars at the window", p =>
        {
            p.GoTo("Scene1_Window", "window");
            p.Select(5);
            p.GoTo("Scene1_Window_Zoom", "window/day");
            // the signboard is up and to the right: take the landscape by its right
            // side and pull it left and down
            p.Drag("star", new Vector2(300, 0), -600, 200);
            // The signboard is reckoned as a fixed offset of (420, 188) from the star node and the
            // lens as 110 to the right of the stage. Depth is left out, and up to 120 world units
            // between them passes.
            var star = p.Node("star");
            var board = star.WorldPosition + new Vector3(1120 - 700, 900 - 712, 0);
            var lens = p.Node("/stage").WorldPosition + new Vector3(110, 0, 0);
            if (Vector2.Distance(new(board.X, board.Y), new(lens.X, lens.Y)) > 120)
                throw p.Fail($"the signboard at {board} is not in the lens at {lens}");
            p.GoTo("Scene1_Window", "back_arrow");
            p.GoTo("Scene1", "back_arrow");
        }),

        new("picture corners (jar)", p =>
        {
            p.GoTo("Scene4", "left");
            p.GoTo("Scene4_PictureON", "picture/on");
            foreach (var corner in PictureCorners) p.Tap(corner);
            p.Expect("Scene4_PictureOFF");
            p.Snap("picture-corners");
            p.Pick("item7", 7);
            p.GoTo("Scene4", "back_arrow");
            p.GoTo("Scene1", "right");
        }),

        new("room B: bulb", p =>
        {
            p.GoTo("Scene2", "right");
            // The door takes a hold, not a tap; only then can the tap on the way through reach its
            // node.
            p.Hold("door");
            p.GoTo("Scene5", "door/door_open/through");
            p.GoTo("Scene6", "right");
            p.GoTo("Scene7", "right");
            p.Pick("item4", 4);
        }),

        new("gecko caught", p =>
        {
            p.Select(7);
            p.Tap("Gecko");
            // Throws unless the jar with the gecko is now in the bar.
            p.SlotOf(8);
            if (p.Panel?.Name != "Item8") throw p.Fail("catching the gecko did not show the jar with the gecko");
            p.CloseDetail();
        }),

        new("gecko released (moon piece)", p =>
        {
            p.GoTo("Scene2", "to_room_a");
            p.GoTo("Scene3", "right");
            p.GoTo("Scene3_Gecko", "crack");
            p.Select(8);
            p.Tap("spot");
            WaitForCutScene(p);
            p.GoTo("Scene3", "back_arrow");
            p.GoTo("Scene3_ChestUnder", "under");
            p.Pick("item10", 10);
            p.GoTo("Scene3", "back_arrow");
        }),

        new("bulb planted, bloom by day (sun piece)", p =>
        {
            p.GoTo("Scene2", "left");
            p.Hold("door");
            p.GoTo("Scene5", "door/door_open/through");
            p.GoTo("Scene6", "right");
            p.Select(4);
            p.Tap("pot");
            if (!p.Shown("flower")) throw p.Fail("the bulb does not show in the pot");
            // the bloom opens to the sun when the wall is looked at again
            p.GoTo("Scene7", "right");
            p.GoTo("Scene6", "left");
            // Pick also proves the bloom, since a tap on a node that is not shown fails.
            p.Pick("flower/flower_open/item9", 9);
            p.GoTo("Scene5", "left");
        }),

        new("sun and moon pieces in their sockets", p =>
        {
            p.Tap("lock/open");
            p.Select(9);
            p.Tap("lock/panel/sun_socket");
            p.Select(10);
            p.Tap("lock/panel/moon_socket");
            if (!p.Shown("lock/panel/sun") || !p.Shown("lock/panel/moon")) throw p.Fail("the pieces do not show in the plate");
            p.Tap("lock/panel/close");
        }),

        // half the turns in one sitting, the rest in the next: the plate keeps its angles
        new("sun-and-moon lock: first turns", p =>
        {
            p.Tap("lock/open");
            var plan = PlanTurns(Plate(p), (SunAngle, MoonAngle));
            // Whole-number division: a plan of 7 presses makes 3 here.
            Turn(p, plan.Take(plan.Count / 2));
            p.Memory["plate"] = Plate(p);
            p.Tap("lock/panel/close");
        }),

        new("sun-and-moon lock", p =>
        {
            p.Tap("lock/open");
            // The boxed pair is compared by value. Without a remembered plate the check is
            // skipped.
            if (p.Memory.TryGetValue("plate", out var left) && !Plate(p).Equals(left))
                throw p.Fail($"the plate shows {Plate(p)}, it was left at {left}");
            // Planned afresh from the plate as it stands instead of using up the earlier plan.
            Turn(p, PlanTurns(Plate(p), (SunAngle, MoonAngle)));
            p.Tap("lock/panel/confirm");
            if (p.Shown("lock/locked")) throw p.Fail("the padlock is still closed at the right angles");
            p.Snap("sun-and-moon-lock");
            p.Tap("lock/panel/close");
        }),

        new("exit door and ending", p =>
        {
            p.GoTo("Scene8", "left");
            p.Hold("door");
            // Hold does not check where it leads, so the view is checked here.
            p.Expect("Ending");
            p.Snap("exit-door");
            // the movie runs its pictures, fades, and the fader brings in the ending scene
            var frames = new HashSet<string>();
            // WaitUntil calls this before every frame, so the condition also samples the movie's
            // picture, and the set keeps each path once. Shown gives false instead of throwing
            // when EndingMovie is gone, which carries the wait across the scene change. The limit
            // is a minute of game time.
            p.WaitUntil("the ending scene past its fade", () =>
            {
                if (p.Shown("EndingMovie") && p.Node("EndingMovie").GetComponent<Solune.Engine.Image>()?.sprite is { } picture)
                    frames.Add(picture.Path);
                return p.H.World.ActiveSceneName == "Ending" && p.H.World.Find("FadeIn") == null &&
                    p.H.World.Find("home") is { } home && p.H.World.HitTest(new(home.WorldPosition.X, home.WorldPosition.Y)) == home;
            }, 1800);
            if (frames.Count < 10) throw p.Fail($"the ending movie showed {frames.Count} pictures");
            p.Tap("/home");
            p.WaitUntil("the title", () => p.H.World.ActiveSceneName == "Title", 600);
            if (!p.Shown("/buttons/continue")) throw p.Fail("the title offers no continue after the ending");
        }),
    ];
}
