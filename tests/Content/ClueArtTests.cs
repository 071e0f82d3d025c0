using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Content.Tests;

/// Each clue picture read as a player reads it, against the answer its lock
/// checks: redrawn art cannot drift from the puzzle unnoticed.
public partial class ClueArtTests
{
    static ClueArtTests() => GameModule.Register();

    static readonly XNamespace Svg = "http://www.w3.org/2000/svg";

    static XDocument Art(string path) => XDocument.Load(Path.Combine(Paths.Content, path));

    static float Num(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    static float Attr(XElement e, string name) => Num((string)e.Attribute(name)!);

    // ---- the answers, from the code and the views' own settings ----------------

    /// The answer the wheels of a lock view check.
    static string DialAnswer(string view)
    {
        var log = new MemoryLog();
        var world = new World(new WorldServices
        {
            Log = log, Prefs = new MemoryPreferences(), Audio = new RecordingAudio(),
            Resources = new ResourceStore(Paths.Content, log),
        });
        var root = world.Instantiate(world.Resources.LoadTemplate("gameScenes/" + view)!);
        var answers = root.Descendants().Prepend(root).SelectMany(n => n.Components.OfType<DialWheel>()).Select(w => w.answer).Distinct().ToList();
        return Assert.Single(answers);
    }

    static string Constant<T>(string name) =>
        (string)typeof(T).GetField(name, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static)!.GetRawConstantValue()!;

    static string Answer(string lockName) => lockName switch
    {
        "drawerL" => Scene3_DrawerL_Input.drawerL_answer,
        "drawerR" => DialAnswer("Scene3_DrawerR_Input"),
        "close1" => Constant<Scene1_Under_Close1>("answer"),
        "close2" => DialAnswer("Scene1_Under_Close2"),
        "doorR" => DialAnswer("Scene4_DoorR_Input"),
        "doorL" => DialAnswer("Scene4_DoorL_Input"),
        "corners" => Constant<Scene4_PictureON>("answer"),
        "sunMoon" => FormattableString.Invariant($"{Scene5.TargetSun},{Scene5.TargetMoon}"),
        _ => throw new ArgumentException(lockName),
    };

    // ---- drawn digits ------------------------------------------------------------

    /// The centre lines of a path (absolute M L H V C Z, as the art is written), as polylines.
    static List<List<Vector2>> PathLines(string d)
    {
        var lines = new List<List<Vector2>>();
        var tokens = PathToken().Matches(d).Select(m => m.Value).ToList();
        List<Vector2>? line = null;
        Vector2 at = default, start = default;
        char command = ' ';
        int i = 0;
        float Next() => Num(tokens[i++]);
        while (i < tokens.Count)
        {
            if (char.IsLetter(tokens[i][0])) command = tokens[i++][0];
            switch (command)
            {
                case 'M':
                    at = start = new Vector2(Next(), Next());
                    line = [at];
                    lines.Add(line);
                    command = 'L';
                    break;
                case 'L': at = new Vector2(Next(), Next()); line!.Add(at); break;
                case 'H': at = new Vector2(Next(), at.Y); line!.Add(at); break;
                case 'V': at = new Vector2(at.X, Next()); line!.Add(at); break;
                case 'C':
                    var (c1, c2, end) = (new Vector2(Next(), Next()), new Vector2(Next(), Next()), new Vector2(Next(), Next()));
                    var from = at;
                    for (int s = 1; s <= 16; s++)
                    {
                        float t = s / 16f, u = 1 - t;
                        line!.Add(u * u * u * from + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * end);
                    }
                    at = end;
                    break;
                case 'Z': line!.Add(start); at = start; command = ' '; break;
                default: throw new NotSupportedException($"path command '{command}' in {d}");
            }
        }
        return lines;
    }

    [GeneratedRegex(@"[A-Za-z]|-?\d*\.?\d+(?:[eE]-?\d+)?")]
    private static partial Regex PathToken();

    static List<List<Vector2>> Lines(XElement e) => e.Name.LocalName switch
    {
        "path" => PathLines((string)e.Attribute("d")!),
        "circle" => [[.. Enumerable.Range(0, 33).Select(k => new Vector2(Attr(e, "cx"), Attr(e, "cy"))
            + Attr(e, "r") * new Vector2(MathF.Cos(k * MathF.Tau / 32), MathF.Sin(k * MathF.Tau / 32)))]],
        _ => throw new NotSupportedException(e.Name.LocalName),
    };

    /// Points every half unit along the lines.
    static List<Vector2> Samples(IEnumerable<List<Vector2>> lines)
    {
        var points = new List<Vector2>();
        foreach (var line in lines)
            for (int k = 0; k + 1 < line.Count; k++)
            {
                int steps = Math.Max(1, (int)(Vector2.Distance(line[k], line[k + 1]) * 2));
                for (int s = 0; s <= steps; s++) points.Add(Vector2.Lerp(line[k], line[k + 1], s / (float)steps));
            }
        return points;
    }

    /// Reads stroked digits left to right: strokes whose spans overlap across form one digit.
    static string ReadDigits(IEnumerable<XElement> strokes)
    {
        var groups = new List<(float Left, float Right, List<List<Vector2>> Lines)>();
        foreach (var e in strokes)
        {
            var lines = Lines(e);
            var xs = lines.SelectMany(l => l).Select(p => p.X).ToList();
            float left = xs.Min(), right = xs.Max();
            var overlapping = groups.Where(g => g.Left < right && left < g.Right).ToList();
            foreach (var g in overlapping)
            {
                groups.Remove(g);
                (left, right) = (Math.Min(left, g.Left), Math.Max(right, g.Right));
                lines.AddRange(g.Lines);
            }
            groups.Add((left, right, lines));
        }
        return string.Concat(groups.OrderBy(g => g.Left).Select(g => ReadDigit(Samples(g.Lines))));
    }

    // Which of the seven bars of a digital digit each digit lights: top, upper right,
    // lower right, bottom, lower left, upper left, middle.
    static readonly Dictionary<char, string> Bars = new()
    {
        ['1'] = "0110000", ['2'] = "1101101", ['3'] = "1111001", ['4'] = "0110011", ['5'] = "1011011", ['7'] = "1110000",
    };

    /// One digit from points along its strokes: its enclosed holes tell 0 4 6 8 9
    /// apart, and the open ones are told by which bars their ink lies along.
    static char ReadDigit(List<Vector2> points)
    {
        float x0 = points.Min(p => p.X), y0 = points.Min(p => p.Y);
        float w = points.Max(p => p.X) - x0, h = points.Max(p => p.Y) - y0;
        var uv = points.Select(p => new Vector2(w > 0 ? (p.X - x0) / w : 0.5f, (p.Y - y0) / h)).ToList();
        // how much of a stretch, across or down, has ink in the given band
        bool Across(float v0, float v1) => Covered(uv.Where(p => p.Y >= v0 && p.Y <= v1).Select(p => p.X), 0.15f, 0.85f);
        bool Down(bool right, float v0, float v1) => Covered(uv.Where(p => right ? p.X > 0.5f : p.X < 0.5f).Select(p => p.Y), v0, v1);
        string bars = string.Concat(new[]
        {
            Across(0, 0.15f), Down(true, 0.15f, 0.45f), Down(true, 0.55f, 0.85f), Across(0.85f, 1),
            Down(false, 0.55f, 0.85f), Down(false, 0.15f, 0.45f), Across(0.4f, 0.6f),
        }.Select(b => b ? '1' : '0'));

        var holes = Holes(points, x0, y0, w, h);
        switch (holes.Count)
        {
            case 2: return '8';
            case 1:
                var (top, bottom, middle) = holes[0];
                if (top < 0.3f && bottom > 0.7f) return '0';
                if (middle > 0.55f) return '6';
                // a loop at the top: a 9 closes it with a bar across the top, a 4 meets there in a point
                return bars[0] == '1' ? '9' : '4';
            case 0:
                if (w < 0.3f * h) return '1';
                return Bars.MinBy(t => t.Value.Zip(bars).Count(z => z.First != z.Second)).Key;
            default:
                throw new Xunit.Sdk.XunitException($"{holes.Count} enclosed holes: not a digit");
        }
    }

    /// Whether ink reaches over at least half of the stretch from `from` to `to`.
    static bool Covered(IEnumerable<float> at, float from, float to)
    {
        const int bins = 20;
        var hit = new bool[bins];
        foreach (float a in at)
            if (a >= from && a <= to) hit[Math.Min(bins - 1, (int)((a - from) / (to - from) * bins))] = true;
        return hit.Count(b => b) >= bins / 2;
    }

    /// The enclosed regions of the ink, as top, bottom and middle height (0 top, 1 bottom of the digit).
    static List<(float Top, float Bottom, float Middle)> Holes(List<Vector2> points, float x0, float y0, float w, float h)
    {
        float cell = Math.Max(w / 26, h / 40);
        int cols = (int)(w / cell) + 5, rows = (int)(h / cell) + 5;
        var ink = new bool[cols, rows];
        foreach (var p in points)
        {
            int cx = (int)((p.X - x0) / cell) + 2, cy = (int)((p.Y - y0) / cell) + 2;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++) ink[cx + dx, cy + dy] = true;
        }
        var seen = new bool[cols, rows];
        List<(int, int)> Fill(int sx, int sy)
        {
            var region = new List<(int, int)>();
            var todo = new Stack<(int, int)>([(sx, sy)]);
            seen[sx, sy] = true;
            while (todo.TryPop(out var c))
            {
                region.Add(c);
                foreach (var (nx, ny) in new[] { (c.Item1 + 1, c.Item2), (c.Item1 - 1, c.Item2), (c.Item1, c.Item2 + 1), (c.Item1, c.Item2 - 1) })
                    if (nx >= 0 && ny >= 0 && nx < cols && ny < rows && !ink[nx, ny] && !seen[nx, ny])
                    {
                        seen[nx, ny] = true;
                        todo.Push((nx, ny));
                    }
            }
            return region;
        }
        Fill(0, 0);   // the margin is outside the ink, so this is all the outside
        var holes = new List<(float, float, float)>();
        for (int x = 0; x < cols; x++)
            for (int y = 0; y < rows; y++)
            {
                if (ink[x, y] || seen[x, y]) continue;
                var region = Fill(x, y);
                if (region.Count < 4) continue;   // a speck where strokes cross
                float V(int cy) => ((cy - 2 + 0.5f) * cell) / h;
                holes.Add((V(region.Min(c => c.Item2)), V(region.Max(c => c.Item2)), (float)region.Average(c => V(c.Item2))));
            }
        return holes;
    }

    [Fact]
    public void TheNightWindowsStarsSpellTheLeftCabinetDoorsAnswer()
    {
        var svg = Art("sprites/room_a/scene1/window_night.svg");
        // the faint lines that join the stars into digits, and the stars they join
        var lines = svg.Descendants(Svg + "g").Single(g => g.Attribute("stroke") != null && (string?)g.Attribute("fill") == "none").Elements(Svg + "path").ToList();
        Assert.Equal(Answer("doorL"), ReadDigits(lines));

        // the bright stars: larger than the faint ones, far smaller than the moon's glow
        var stars = svg.Descendants(Svg + "circle").Where(c => Attr(c, "r") is >= 1.5f and < 4).Select(c => new Vector2(Attr(c, "cx"), Attr(c, "cy"))).ToList();
        var drawn = lines.SelectMany(Lines).ToList();
        // every corner of a line is a star, and every bright star sits on a line (within a star's glow)
        Assert.All(drawn.SelectMany(l => l), corner => Assert.Contains(stars, s => Vector2.Distance(s, corner) < 4));
        var along = Samples(drawn);
        Assert.All(stars, s => Assert.Contains(along, p => Vector2.Distance(s, p) < 4));
    }

    [Fact]
    public void TheFoamInTheCupSpellsTheRightDrawersAnswer()
    {
        var svg = Art("sprites/room_a/scene3/milk.svg");
        // the foam itself: the widest stroke, not its shadow (moved aside) or its shine
        var foam = svg.Descendants(Svg + "g")
            .Where(g => g.Attribute("stroke-width") != null && g.Attribute("transform") == null)
            .MaxBy(g => Attr(g, "stroke-width"))!;
        Assert.Equal(Answer("drawerR"), ReadDigits(foam.Elements()));
    }

    [Fact]
    public void TheDigitReaderTellsTheDigitsApart()
    {
        // the reader itself, on digits drawn the ways the art draws them
        var cases = new[]
        {
            ("<path d='M10 0 L0 0 L0 10 L10 10 L10 20 L0 20'/>", "5"),
            ("<path d='M0 0 L10 0 L10 10 L0 10 L0 20 L10 20'/>", "2"),
            ("<path d='M0 0 L10 0 L10 20'/>", "7"),
            ("<path d='M10 10 L0 10 L0 0 L10 0 L10 20 L0 20'/>", "9"),
            ("<path d='M8 20 L8 0 L0 13 L10 13'/>", "4"),
            ("<circle cx='5' cy='5' r='5'/><circle cx='5' cy='15' r='5'/>", "8"),
            ("<path d='M10 0 L0 0 L0 20 L10 20 L10 10 L0 10'/>", "6"),
            ("<path d='M0 0 L10 0 L10 20 L0 20 Z'/>", "0"),
        };
        foreach (var (drawing, digit) in cases)
        {
            var g = XElement.Parse($"<g xmlns='http://www.w3.org/2000/svg'>{drawing}</g>");
            Assert.True(digit == ReadDigits(g.Elements()), $"{drawing} read as {ReadDigits(g.Elements())}");
        }
        var row = XElement.Parse("<g xmlns='http://www.w3.org/2000/svg'><path d='M30 0 L40 0 L40 20'/><path d='M0 0 L10 0 L10 20'/><path d='M15 0 L25 0 L25 20'/></g>");
        Assert.Equal("777", ReadDigits(row.Elements()));
    }

    // ---- numbers set in type ---------------------------------------------------------

    static List<(Vector2 At, string Text)> Texts(XContainer svg) =>
        [.. svg.Descendants(Svg + "text").Select(t => (new Vector2(Attr(t, "x"), Attr(t, "y")), t.Value.Trim()))];

    /// For 1, 2, 3... in turn, the corner of the square its number is written at.
    static string Corners(List<(Vector2 At, string Text)> numbers)
    {
        var centre = numbers.Aggregate(Vector2.Zero, (s, n) => s + n.At) / numbers.Count;
        var corners = new List<string>();
        for (int n = 1; ; n++)
        {
            var at = numbers.Where(t => Regex.Split(t.Text, @"\D+").Contains(n.ToString(CultureInfo.InvariantCulture))).ToList();
            if (at.Count == 0) break;
            var p = Assert.Single(at).At;
            corners.Add((p.X < centre.X ? "L" : "R") + (p.Y < centre.Y ? "T" : "B"));
        }
        return string.Join(",", corners);
    }

    [Fact]
    public void TheSignboardsCornerNumbersGiveThePicturesCornerOrder()
    {
        var svg = Art("sprites/room_a/scene1/zoom_land.svg");
        var numbers = Texts(svg);
        Assert.Equal(4, numbers.Count);   // one number, or two, at each corner of the board
        Assert.Equal(Answer("corners"), Corners(numbers));
        // the numbers sit on the board
        var board = svg.Descendants(Svg + "rect").Single(r => (string?)r.Attribute("fill") == "url(#board)");
        var (bx, by, bw, bh) = (Attr(board, "x"), Attr(board, "y"), Attr(board, "width"), Attr(board, "height"));
        Assert.All(numbers, n => Assert.True(n.At.X > bx && n.At.X < bx + bw && n.At.Y > by && n.At.Y < by + bh, n.Text));
    }

    /// The kind of a shape element: a closed three-corner path is a triangle.
    static string Kind(XElement e) => e.Name.LocalName switch
    {
        "circle" => "circle",
        "rect" => "square",
        "path" when TryPathLines((string)e.Attribute("d")!) is [{ Count: 4 } l] && l[0] == l[^1] => "triangle",
        _ => "other",
    };

    static List<List<Vector2>>? TryPathLines(string d)
    {
        try { return PathLines(d); }
        catch (NotSupportedException) { return null; }   // arcs and the like: not a pointer or a shape of the clues
    }

    static float LeftOf(XElement e) => e.Name.LocalName switch
    {
        "rect" => Attr(e, "x"),
        _ => Lines(e).SelectMany(l => l).Min(p => p.X),
    };

    static bool Inside(XElement shape, Vector2 p) => Kind(shape) switch
    {
        "circle" => Vector2.Distance(p, new Vector2(Attr(shape, "cx"), Attr(shape, "cy"))) < Attr(shape, "r"),
        "square" => p.X > Attr(shape, "x") && p.X < Attr(shape, "x") + Attr(shape, "width") && p.Y > Attr(shape, "y") && p.Y < Attr(shape, "y") + Attr(shape, "height"),
        "triangle" => InTriangle(PathLines((string)shape.Attribute("d")!)[0], p),
        _ => false,
    };

    static bool InTriangle(List<Vector2> t, Vector2 p)
    {
        static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d1 = Side(t[0], t[1], p), d2 = Side(t[1], t[2], p), d3 = Side(t[2], t[0], p);
        return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
    }

    [Fact]
    public void ThePicturesShapesReadInTheNotesOrderGiveTheRightCabinetDoorsAnswer()
    {
        var shapesArt = Art("sprites/room_a/scene4/shapes.svg");
        // the outlined shapes (their shadows are not outlined)
        var shapes = shapesArt.Descendants(Svg + "g").Single(g => g.Attribute("stroke") != null).Elements().ToList();
        var numbers = shapesArt.Descendants(Svg + "text").Select(t =>
            // a number's middle: its baseline less about a third of its size
            (At: new Vector2(Attr(t, "x"), Attr(t, "y") - 0.35f * Attr(t, "font-size")), Text: t.Value.Trim())).ToList();
        string NumberIn(string kind)
        {
            var shape = Assert.Single(shapes, s => Kind(s) == kind);
            return Assert.Single(numbers, n => Inside(shape, n.At)).Text;
        }

        // the note's row of shapes, left to right
        var note = Art("sprites/about/note.svg").Descendants(Svg + "g").Single(g => (string?)g.Attribute("fill") == "none" && g.Attribute("stroke") != null);
        var order = note.Elements().OrderBy(LeftOf).Select(Kind).ToList();
        Assert.Equal(3, order.Distinct().Count());
        Assert.Equal(Answer("doorR"), string.Concat(order.Select(NumberIn)));
    }

    // ---- the switch grids -------------------------------------------------------------

    [Fact]
    public void TheFramedGridsGiveTheSwitchPatternsTheCircleMarkingTheDoors()
    {
        var svg = Art("sprites/room_a/scene2/door_wall.svg");
        var cells = svg.Descendants(Svg + "g").Single(g => g.Attribute("stroke") != null && g.Elements(Svg + "rect").Count() == 18).Elements(Svg + "rect")
            .Select(r => (X: Attr(r, "x"), Y: Attr(r, "y"), W: Attr(r, "width"), H: Attr(r, "height"))).ToList();
        var marks = svg.Descendants(Svg + "rect").Where(r => Attr(r, "width") < cells[0].W && r.Parent!.Attribute("stroke") == null)
            .Select(r => new Vector2(Attr(r, "x") + Attr(r, "width") / 2, Attr(r, "y") + Attr(r, "height") / 2))
            .Where(m => cells.Any(c => m.X > c.X && m.X < c.X + c.W && m.Y > c.Y && m.Y < c.Y + c.H)).ToList();
        // two grids of nine, side by side, each read row by row
        float split = (cells.Min(c => c.X) + cells.Max(c => c.X + c.W)) / 2;
        var grids = cells.GroupBy(c => c.X < split).Select(g => g.ToList()).ToList();
        Assert.Equal([9, 9], grids.Select(g => g.Count));
        string Pattern(IEnumerable<(float X, float Y, float W, float H)> grid) => string.Concat(grid.OrderBy(c => c.Y).ThenBy(c => c.X)
            .Select(c => marks.Any(m => m.X > c.X && m.X < c.X + c.W && m.Y > c.Y && m.Y < c.Y + c.H) ? '1' : '0'));

        // the drawing's circle, just above the grids
        float gridsTop = cells.Min(c => c.Y);
        var circle = svg.Descendants(Svg + "circle").Single(c => Attr(c, "cx") > cells.Min(c => c.X) && Attr(c, "cx") < cells.Max(c => c.X + c.W)
            && Attr(c, "cy") < gridsTop && Attr(c, "cy") > gridsTop - 4 * cells[0].H);
        var underCircle = grids.Single(g => Attr(circle, "cx") > g.Min(c => c.X) && Attr(circle, "cx") < g.Max(c => c.X + c.W));
        var switches = new Scene2_Switch();
        Assert.Equal(switches.answer_door, Pattern(underCircle));
        Assert.Equal(switches.answer_wall, Pattern(grids.Single(g => g != underCircle)));
        // the selector's door mode shows the circle; its wall mode nothing
        Assert.NotEmpty(Art("sprites/room_a/scene2/mode_door.svg").Descendants(Svg + "circle"));
        Assert.Empty(Art("sprites/room_a/scene2/mode_wall.svg").Descendants(Svg + "circle"));
    }

    // ---- the sun and moon pointers ---------------------------------------------------

    /// Where a picture's pointer (its one closed three-corner path) points from the
    /// picture's middle, in degrees counter-clockwise from the right on screen.
    static float Pointing(string path)
    {
        var svg = Art(path);
        var root = svg.Root!;
        var middle = new Vector2(Attr(root, "width") / 2, Attr(root, "height") / 2);
        var pointer = Assert.Single(svg.Descendants(Svg + "path"), p => Kind(p) == "triangle");
        var tip = PathLines((string)pointer.Attribute("d")!)[0].MaxBy(c => Vector2.Distance(c, middle));
        float degrees = MathF.Atan2(-(tip.Y - middle.Y), tip.X - middle.X) * 180 / MathF.PI;
        return (degrees + 360) % 360;
    }

    static float Turned(float angle) => ((angle % 360) + 360) % 360;

    [Theory]
    [InlineData("sprites/room_a/scene4/off_day.svg", "sprites/room_b/sun_piece.svg", 0)]
    [InlineData("sprites/room_a/scene4/off_night.svg", "sprites/room_b/moon_piece.svg", 1)]
    public void TheOffPicturePointsAsItsPieceDoesAtTheLocksAngle(string picture, string piece, int which)
    {
        float target = float.Parse(Answer("sunMoon").Split(',')[which], CultureInfo.InvariantCulture);
        // a positive angle turns a piece counter-clockwise on screen
        Assert.Equal(Turned(Pointing(piece) + target), Pointing(picture), 0.5f);
    }

    // ---- the walkthrough ---------------------------------------------------------------

    /// What a walkthrough picture writes out, left to right, less its step number.
    static List<(Vector2 At, string Text)> Written(int step)
    {
        var texts = Texts(Art($"Walkthrough/walkthrough{step}.svg"));
        // the step number is in the top-left badge
        var badge = texts.MinBy(t => t.At.X + t.At.Y);
        Assert.Equal(step.ToString(CultureInfo.InvariantCulture), badge.Text);
        return [.. texts.Where(t => t != badge).OrderBy(t => t.At.X).ThenBy(t => t.At.Y)];
    }

    [Theory]
    [InlineData(1, "drawerL")]
    [InlineData(3, "drawerR")]
    [InlineData(4, "close1")]
    [InlineData(5, "close2")]
    [InlineData(6, "doorR")]
    [InlineData(8, "doorL")]
    public void AWalkthroughPictureWritesOutItsLocksAnswer(int step, string lockName)
    {
        var written = string.Concat(Written(step).Select(t => t.Text)).Replace(" ", "", StringComparison.Ordinal);
        Assert.Equal(Answer(lockName), written);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void TheWalkthroughsSignboardGivesThePicturesCornerOrder(int step) =>
        Assert.Equal(Answer("corners"), Corners(Written(step)));

    [Fact]
    public void TheWalkthroughsSwitchPanelShowsTheDoorPatternAndItsSmallGridTheWallPattern()
    {
        var svg = Art("Walkthrough/walkthrough9.svg");
        var images = svg.Descendants(Svg + "image").Select(i => (Href: (string)i.Attribute("href")!, X: Attr(i, "x"), Y: Attr(i, "y"))).ToList();
        var switches = images.Where(i => i.Href.EndsWith("/switch_off.svg", StringComparison.Ordinal)).OrderBy(i => i.Y).ThenBy(i => i.X).ToList();
        Assert.Equal(9, switches.Count);
        string shown = string.Concat(switches.Select(sw =>
            images.Any(i => i.Href.EndsWith("/switch_on.svg", StringComparison.Ordinal) && (i.X, i.Y) == (sw.X, sw.Y)) ? '1' : '0'));
        var panel = new Scene2_Switch();
        // first the switches set with the selector on the door (its circle) ...
        Assert.Single(images, i => i.Href.EndsWith("/mode_door.svg", StringComparison.Ordinal));
        Assert.Equal(panel.answer_door, shown);

        // ... then, marked with the blank square of the wall mode, the small grid in the walkthrough's red
        var accent = (string)svg.Descendants(Svg + "circle").MinBy(c => Attr(c, "cx") + Attr(c, "cy"))!.Attribute("fill")!;
        var grid = svg.Descendants(Svg + "rect").GroupBy(r => (Attr(r, "width"), Attr(r, "height"))).Single(g => g.Count() == 9)
            .OrderBy(r => Attr(r, "y")).ThenBy(r => Attr(r, "x"));
        Assert.Equal(panel.answer_wall, string.Concat(grid.Select(r => (string?)r.Attribute("fill") == accent ? '1' : '0')));
        Assert.Contains(Texts(svg), t => t.Text == "□");
    }

    [Fact]
    public void TheWalkthroughWritesTheSunAndMoonAnglesInThatOrder()
    {
        var angles = Written(16).Select(t => t.Text.TrimEnd('°'));
        Assert.Equal(Answer("sunMoon"), string.Join(",", angles));
    }
}
