using System.Numerics;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// What a view draws on its first frame for each saved state, and after the one
/// action that changes its look: read from the draw list, so a picture that is
/// active but covered, misplaced or never drawn is caught as the player would see it.
public class FirstFrameTests
{
    const string A1 = "sprites/room_a/scene1/", A2 = "sprites/room_a/scene2/", B = "sprites/room_b/", About = "sprites/about/";

    /// saved: values in the save before continuing; act: what the player does after the first frame;
    /// shown/hidden: pictures drawn or not; rules: "P over Q" (P drawn later than Q with the same centre
    /// and size, covering it), "P in Q" (P's centre inside Q's rectangle), "P left-of Q" / "P right-of Q".
    sealed record Case(string View, string[] Saved, string? Act, string[] Shown, string[] Hidden, string[] Rules);

    static readonly string[] Compartment = ["scene1_under_close1=1", "scene1_under_close2=1"];

    static readonly Dictionary<string, Case> Cases = new()
    {
        // the time-of-day socket: which stone stands in it and where the dial's hand points
        ["socket at zero"] = new("Scene1_Under_Open", [.. Compartment, "times=zero"], null,
            [A1 + "socket"], [A1 + "item0", A1 + "item6", A1 + "socket_day", A1 + "socket_night"], []),
        ["socket by day"] = new("Scene1_Under_Open", [.. Compartment, "times=day", "status6=used"], null,
            [A1 + "socket", A1 + "item6", A1 + "socket_day"], [A1 + "item0", A1 + "socket_night"],
            [$"{A1}item6 left-of {A1}socket", $"{A1}item6 in {A1}socket", $"{A1}socket_day in {A1}socket"]),
        ["socket at night"] = new("Scene1_Under_Open", [.. Compartment, "times=night", "status0=used"], null,
            [A1 + "socket", A1 + "item0", A1 + "socket_night"], [A1 + "item6", A1 + "socket_day"],
            [$"{A1}item0 right-of {A1}socket", $"{A1}item0 in {A1}socket", $"{A1}socket_night in {A1}socket"]),

        // the room door: shut on arrival whatever its lock; a press gives, a release opens it once unlocked
        ["room door locked"] = new("Scene2", [], null,
            [A2 + "door_closed"], [A2 + "door_down", A2 + "door_open"], []),
        ["room door unlocked"] = new("Scene2", ["scene2_door=1"], null,
            [A2 + "door_closed"], [A2 + "door_down", A2 + "door_open"], []),
        ["room door pressed"] = new("Scene2", [], "press door",
            [A2 + "door_closed", A2 + "door_down"], [A2 + "door_open"], [$"{A2}door_down over {A2}door_closed"]),
        ["room door released locked"] = new("Scene2", [], "tap door",
            [A2 + "door_closed"], [A2 + "door_down", A2 + "door_open"], []),
        ["room door released unlocked"] = new("Scene2", ["scene2_door=1"], "tap door",
            [A2 + "door_closed", A2 + "door_open"], [A2 + "door_down"], [$"{A2}door_open over {A2}door_closed"]),

        // the wall hatch: shut, open with the day stone, open and emptied
        ["hatch shut"] = new("Scene2_Wall", [], null,
            [A2 + "wall_view"], [A2 + "hatch_open", A1 + "item6"], []),
        ["hatch open"] = new("Scene2_Wall", ["scene2_wall=1"], null,
            [A2 + "wall_view", A2 + "hatch_open", A1 + "item6"], [],
            [$"{A2}hatch_open in {A2}wall_view", $"{A1}item6 in {A2}hatch_open"]),
        ["hatch emptied"] = new("Scene2_Wall", ["scene2_wall=1", "status6=got", "positions0=6"], null,
            [A2 + "hatch_open"], [A1 + "item6"], []),

        // the sun and moon padlock: the closed one covers the open one until solved
        ["padlock shut"] = new("Scene5", [], null,
            [B + "lock_locked"], [B + "lock_panel"], [$"{B}lock_locked over {B}lock_unlocked"]),
        ["padlock open"] = new("Scene5", ["scene5_lock=1", "status9=used", "status10=used"], null,
            [B + "lock_unlocked"], [B + "lock_locked", B + "lock_panel"], []),

        // the exit door and its pressed look
        ["exit door"] = new("Scene8", [], null,
            [B + "exit_door"], [B + "exit_door_down"], []),
        ["exit door pressed"] = new("Scene8", [], "press door",
            [B + "exit_door", B + "exit_door_down"], [], [$"{B}exit_door_down over {B}exit_door"]),
        ["exit door released"] = new("Scene8", [], "tap door",
            [B + "exit_door"], [B + "exit_door_down"], []),

        // the book opens on its cover; each turn shows exactly one page, laid where the cover was
        ["book cover"] = new("Scene1_Book", [], null,
            [A1 + "page0", A1 + "page_next"], [A1 + "page1", A1 + "page2", A1 + "page3", A1 + "page_prev"],
            [$"{A1}page0 in {A1}book_desk", $"{A1}page_next in {A1}page0"]),
        ["book page 1"] = new("Scene1_Book", [], "next",
            [A1 + "page1", A1 + "page_next", A1 + "page_prev"], [A1 + "page0", A1 + "page2", A1 + "page3"],
            [$"{A1}page1 in {A1}book_desk", $"{A1}page_next in {A1}page1", $"{A1}page_prev in {A1}page1",
             $"{A1}page_prev left-of {A1}page_next"]),
        ["book page 3"] = new("Scene1_Book", [], "next next next",
            [A1 + "page3", A1 + "page_prev"], [A1 + "page0", A1 + "page1", A1 + "page2", A1 + "page_next"], []),
        ["book back to page 2"] = new("Scene1_Book", [], "next next next prev",
            [A1 + "page2", A1 + "page_next", A1 + "page_prev"], [A1 + "page0", A1 + "page1", A1 + "page3"], []),

        // the mark card's two faces in its panel, the note's one
        ["card front"] = new("Scene3", ["status2=got", "positions0=2", "item2_toggle_btns2=1"], "panel 2",
            [About + "card_front", About + "mark_off", About + "mark_on"], [About + "card_back"],
            [$"{About}mark_off in {About}card_front", $"{About}mark_on in {About}card_front"]),
        ["card back"] = new("Scene3", ["status2=got", "positions0=2", "item2_toggle_btns2=1"], "panel 2 turn",
            [About + "card_back"], [About + "card_front", About + "mark_off", About + "mark_on"], []),
        ["note"] = new("Scene3", ["status3=got", "positions0=3"], "panel 3",
            [About + "note"], [About + "card_front", About + "card_back"], []),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    readonly record struct Drawn(string Path, Vector2 Center, Vector2 Size, float Rotation, int Order);

    static List<Drawn> Pictures(Harness h) =>
        h.World.BuildDrawList().Select((d, i) => (d, i)).Where(x => x.d.Kind == DrawKind.Sprite)
            .Select(x => new Drawn(x.d.Sprite!.Path, x.d.Center, x.d.Size, x.d.Rotation, x.i)).ToList();

    static Harness Continue(Case c)
    {
        var h = new Harness();
        foreach (var pair in c.Saved)
        {
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            if (int.TryParse(value, out int i)) h.Prefs.SetInt(key, i);
            else h.Prefs.SetString(key, value);
        }
        h.Prefs.SetString("presentScene", c.View);
        h.Prefs.Commit();
        h.StartGame(continued: true);
        return h;
    }

    static void Act(Harness h, string act)
    {
        var view = h.Move().now!;
        var words = act.Split(' ');
        for (int w = 0; w < words.Length; w++)
        {
            var screen = (string path) => Harness.ScreenOf(h.World, view.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path}"));
            switch (words[w])
            {
                case "press": h.World.EnqueuePointer(PointerKind.Down, screen(words[++w])); h.Step(); break;
                case "tap": h.Tap(view.Find(words[++w])!); break;
                case "next" or "prev":
                    h.Tap(view.Children.Single(p => p.Name.StartsWith("page") && p.ActiveSelf).Find(words[w])!);
                    break;
                case "panel": h.Find("Item").GetComponent<Item>()!.OnView(int.Parse(words[++w])); h.Step(); break;
                case "turn": h.Tap(h.Find("About").Children.Single().Find("AboutBG/turn")!); break;
                default: throw new ArgumentException(act);
            }
        }
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void AViewDrawsWhatItsStateShows(string name)
    {
        var c = Cases[name];
        using var h = Continue(c);
        Assert.Equal(c.View, h.View());                    // the first frame after the continue
        if (c.Act != null)
        {
            h.StepUntil(() => h.World.Find("FadeIn") == null);
            Act(h, c.Act);
        }
        var drawn = Pictures(h);
        var paths = drawn.Select(d => d.Path).ToHashSet();
        foreach (var p in c.Shown) Assert.True(paths.Contains(p), $"{name}: {p} is not drawn");
        foreach (var p in c.Hidden) Assert.False(paths.Contains(p), $"{name}: {p} is drawn");

        Drawn One(string p) => drawn.Last(d => d.Path == p);
        foreach (var rule in c.Rules)
        {
            var parts = rule.Split(' ');
            Drawn a = One(parts[0]), b = One(parts[2]);
            switch (parts[1])
            {
                case "over":
                    Assert.True(a.Order > b.Order, $"{name}: {a.Path} is drawn under {b.Path}");
                    Assert.True(Vector2.Distance(a.Center, b.Center) < 0.01f, $"{name}: {a.Path} at {a.Center}, {b.Path} at {b.Center}");
                    Assert.Equal(b.Size, a.Size);
                    break;
                case "in":
                    Assert.True(MathF.Abs(a.Center.X - b.Center.X) < b.Size.X / 2 && MathF.Abs(a.Center.Y - b.Center.Y) < b.Size.Y / 2,
                        $"{name}: {a.Path} at {a.Center} lies outside {b.Path} ({b.Center}, {b.Size})");
                    break;
                case "left-of": Assert.True(a.Center.X < b.Center.X - 10, $"{name}: {a.Path} is not left of {b.Path}"); break;
                case "right-of": Assert.True(a.Center.X > b.Center.X + 10, $"{name}: {a.Path} is not right of {b.Path}"); break;
                default: throw new ArgumentException(rule);
            }
        }
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void EachMarkShowsLitOnlyWhereTheSaveToggledIt()
    {
        var c = Cases["card front"] with { Saved = ["status2=got", "positions0=2", "item2_toggle_btns0=1", "item2_toggle_btns5=1"] };
        using var h = Continue(c);
        h.StepUntil(() => h.World.Find("FadeIn") == null);
        Act(h, "panel 2");
        var drawn = Pictures(h);
        var holes = drawn.Where(d => d.Path == About + "mark_off").OrderBy(d => d.Center.X).ToList();
        var lit = drawn.Where(d => d.Path == About + "mark_on").ToList();
        Assert.Equal(7, holes.Count);
        Assert.Equal(2, lit.Count);
        // the holes make one even row, as the marks of the lamp's shade do
        Assert.All(holes, o => Assert.Equal(holes[0].Center.Y, o.Center.Y, 0.01f));
        var gaps = holes.Zip(holes.Skip(1), (a, b) => b.Center.X - a.Center.X).ToList();
        Assert.All(gaps, g => Assert.Equal(gaps[0], g, 0.01f));
        Assert.True(gaps[0] > holes[0].Size.X, "the holes overlap");
        // each lit mark sits on a hole: the first and the sixth, left to right
        var litHoles = lit.Select(l => holes.FindIndex(o => Vector2.Distance(o.Center, l.Center) < 0.01f)).Order();
        Assert.Equal([0, 5], litHoles);
    }

    [Fact]
    public void TheNoteShowsItsLettersOnTheSheetAboveTheShapes()
    {
        using var h = Continue(Cases["note"]);
        h.StepUntil(() => h.World.Find("FadeIn") == null);
        Act(h, "panel 3");
        var list = h.World.BuildDrawList();
        var sheet = list.Last(d => d.Kind == DrawKind.Sprite && d.Sprite!.Path == About + "note");
        var letters = Assert.Single(list, d => d.Kind == DrawKind.Text && d.Text == "A = 6   C = 1");
        Assert.True(list.IndexOf(letters) > list.IndexOf(sheet), "the letters are drawn under the sheet");
        // on the sheet's upper half: the shapes are drawn on its lower half
        Assert.InRange(letters.Center.X, sheet.Center.X - sheet.Size.X / 2, sheet.Center.X + sheet.Size.X / 2);
        Assert.InRange(letters.Center.Y, sheet.Center.Y, sheet.Center.Y + sheet.Size.Y / 2);
    }
}
