using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// What the sun-and-moon lock shows moving: the pieces' pictures playing each
/// move out in order behind the real angles, the turn arrows, the shackle that
/// springs on the right pair and the shake and turn back on a wrong one.
public class SunMoonLockMotionTests
{
    const string Panel = "stage/Scene5/lock/panel";
    const int TurnFrames = 6;       // 0.2 s at 30 frames a second
    const int ResetFrames = 12;     // 0.4 s
    const int ShakeFrames = 10;     // a third of a second
    const int ShackleFrames = 12;   // 0.4 s

    static Node Piece(Harness h, string name) => h.Find($"{Panel}/{name}");
    static (float sun, float moon) Angles(Harness h) => (Scene5.Reading(Piece(h, "sun").LocalRotation), Scene5.Reading(Piece(h, "moon").LocalRotation));
    static (float sun, float moon) Saved(Harness h) => (h.Prefs.GetFloat("scene5_sun_rot", -1), h.Prefs.GetFloat("scene5_moon_rot", -1));

    /// Where a piece's picture points on screen, degrees counter-clockwise in 0..360, unrounded.
    static float Drawn(Harness h, string name)
    {
        float r = Piece(h, name).Find("picture")!.WorldRotation % 360;
        return r < 0 ? r + 360 : r;
    }

    static (float sun, float moon) DrawnPair(Harness h) => (Drawn(h, "sun"), Drawn(h, "moon"));

    /// The signed gap from b to a, the short way round.
    static float Gap(float a, float b) => ((a - b) % 360 + 540) % 360 - 180;

    static void AssertDrawn((float sun, float moon) expected, Harness h, string when, float within = 0.01f)
    {
        var (sun, moon) = DrawnPair(h);
        Assert.True(Math.Abs(Gap(sun, expected.sun)) <= within && Math.Abs(Gap(moon, expected.moon)) <= within,
            $"{when}: pictures at ({sun:0.##}, {moon:0.##}), expected ({expected.sun}, {expected.moon})");
    }

    static Harness AtPanel(float sun, float moon)
    {
        var h = new Harness();
        h.Play();
        var g = Global.instance;
        (g.scene5_sun_rot, g.scene5_moon_rot) = (sun, moon);
        g.status[9] = g.status[10] = "used";
        h.Show("Scene5");
        h.Tap("stage/Scene5/lock/open");
        h.Audio.OneShots.Clear();
        return h;
    }

    /// A move of the pictures: both pieces from one pair of angles to the next,
    /// the short way, over so many frames, with smooth start and stop.
    static (float sun, float moon) Between((float sun, float moon) from, (float sun, float moon) to, float f)
    {
        float e = f * f * (3 - 2 * f);
        return (from.sun + Gap(to.sun, from.sun) * e, from.moon + Gap(to.moon, from.moon) * e);
    }

    /// Steps frame by frame through moves that play one after another, checking the
    /// pictures at every frame: each at its place along its move, none ahead.
    static void AssertPlays(Harness h, (float sun, float moon) start, int framesIn, params ((float, float) to, int frames)[] moves)
    {
        int total = moves.Sum(m => m.frames);
        for (int frame = framesIn; frame <= total + 3; frame++)
        {
            if (frame > framesIn) h.Step();
            var from = start;
            var expected = start;
            int at = frame;
            foreach (var (to, frames) in moves)
            {
                if (at >= frames) { expected = from = to; at -= frames; continue; }
                expected = Between(from, to, at / (float)frames);
                break;
            }
            AssertDrawn(expected, h, $"frame {frame}", 0.05f);
        }
    }

    [Theory]
    // from sun, moon; the button; the pictures' moves, one after another (sun, moon after each)
    [InlineData(0, 30, "sun", new float[] { 330, 30 })]                         // one piece, one step
    [InlineData(330, 30, "sun", new float[] { 300, 30, 270, 0 })]               // then both step back together
    [InlineData(0, 30, "moon", new float[] { 0, 0, 30, 0 })]                    // the moon lands on the sun, then the sun is pushed on
    [InlineData(60, 30, "sun", new float[] { 30, 30, 30, 60 })]                 // the sun lands on the moon, then the moon is pushed on
    [InlineData(30, 90, "sun", new float[] { 0, 90, 330, 60 })]
    [InlineData(330, 0, "moon", new float[] { 330, 330, 0, 330 })]              // pushed past a full turn, the short way
    public void EachMoveOfATurnPlaysOutAfterTheOneBeforeWhileTheAnglesAreFinalAtOnce(float sun, float moon, string button, float[] after)
    {
        using var h = AtPanel(sun, moon);
        var moves = Enumerable.Range(0, after.Length / 2).Select(i => ((after[2 * i], after[2 * i + 1]), TurnFrames)).ToArray();
        var last = (after[^2], after[^1]);
        AssertDrawn((sun, moon), h, "before the tap");

        h.Tap($"{Panel}/{button}_turn");
        // What is saved and checked does not wait for the pictures.
        Assert.Equal(last, Angles(h));
        Assert.Equal(last, (Global.instance.scene5_sun_rot, Global.instance.scene5_moon_rot));
        Assert.Equal(last, Saved(h));
        Assert.Equal(["audio/tap"], h.Audio.OneShots);

        AssertPlays(h, (sun, moon), 0, moves);
        // At rest the pictures sit square on their pieces.
        Assert.Equal((0f, 0f), (Piece(h, "sun").Find("picture")!.LocalRotation, Piece(h, "moon").Find("picture")!.LocalRotation));
    }

    [Fact]
    public void TapsDuringAnAnimationWaitTheirTurnAndPlayInTheOrderTheyCame()
    {
        using var h = AtPanel(0, 30);
        h.Tap($"{Panel}/sun_turn");     // (330, 30)
        h.Step(2);
        h.Tap($"{Panel}/sun_turn");     // (300, 30), 270 apart: both step back to (270, 0)
        h.Tap($"{Panel}/moon_turn");    // the moon to 330: (270, 330), 60 apart
        Assert.Equal((270f, 330f), Angles(h));
        Assert.Equal((270f, 330f), Saved(h));
        // Four frames in, the first turn is still on its way.
        AssertPlays(h, (0, 30), 4,
            ((330, 30), TurnFrames), ((300, 30), TurnFrames), ((270, 0), TurnFrames), ((270, 330), TurnFrames));
        Assert.Equal(["audio/tap", "audio/tap", "audio/tap"], h.Audio.OneShots);
    }

    [Fact]
    public void APictureLeftMidTurnSitsOnItsAngleWhenTheViewIsSeenAgain()
    {
        using var h = AtPanel(0, 30);
        h.Tap($"{Panel}/moon_turn");
        h.Tap($"{Panel}/moon_turn");
        h.Tap("stage/Scene5/right");
        h.Tap("stage/Scene6/left");
        h.Tap("stage/Scene5/lock/open");
        var angles = Angles(h);
        AssertDrawn(angles, h, "back in the view");
        h.Step(30);
        AssertDrawn(angles, h, "a second later");
    }

    // ---- the turn buttons ----

    static readonly Regex Number = new(@"-?\d+(\.\d+)?", RegexOptions.CultureInvariant);

    static float[] Numbers(string d) => Number.Matches(d).Select(m => float.Parse(m.Value, CultureInfo.InvariantCulture)).ToArray();

    /// Which way the arrow on a turn button goes round, read from its picture:
    /// -1 clockwise on screen, +1 counter-clockwise (the engine's positive turn).
    static int ArrowWay(string svgFile)
    {
        var svg = XDocument.Load(svgFile).Root!;
        XElement Path(string id) => svg.Descendants().Single(e => (string?)e.Attribute("id") == id);
        var size = new Vector2(float.Parse((string)svg.Attribute("width")!, CultureInfo.InvariantCulture),
            float.Parse((string)svg.Attribute("height")!, CultureInfo.InvariantCulture));
        var centre = size / 2;

        // "M x0 y0 A r r 0 large sweep x1 y1": an arc round the button's centre.
        var arcText = (string)Path("arrow").Attribute("d")!;
        Assert.Matches(@"^M[^A]+A[^A]+$", arcText);
        var arc = Numbers(arcText);
        Assert.Equal(9, arc.Length);
        var start = new Vector2(arc[0], arc[1]);
        var end = new Vector2(arc[7], arc[8]);
        float r = arc[2];
        Assert.InRange(Vector2.Distance(start, centre), r - 0.5f, r + 0.5f);
        Assert.InRange(Vector2.Distance(end, centre), r - 0.5f, r + 0.5f);
        // In a picture's y-down space sweep 1 goes clockwise on screen.
        int bySweep = arc[6] == 1 ? -1 : +1;

        // The head: a triangle whose base sits on the arc's end and whose tip points on along it.
        var head = Numbers((string)Path("arrowhead").Attribute("d")!);
        Assert.Equal(6, head.Length);
        var corners = Enumerable.Range(0, 3).Select(i => new Vector2(head[2 * i], head[2 * i + 1])).ToArray();
        var tip = corners.OrderByDescending(c => Vector2.Distance(c, end)).First();
        var baseMid = (corners.Sum(c => c.X) - tip.X, corners.Sum(c => c.Y) - tip.Y);
        var mid = new Vector2(baseMid.Item1, baseMid.Item2) / 2;
        Assert.True(Vector2.Distance(mid, end) < 4, $"the arrowhead's base ({mid}) is not on the arc's end ({end})");
        var radius = end - centre;
        var ahead = tip - end;
        // y-down: a positive cross product is a clockwise way round on screen.
        float cross = radius.X * ahead.Y - radius.Y * ahead.X;
        float along = Math.Abs(cross) / (radius.Length() * ahead.Length());
        Assert.True(along > 0.8f, $"the arrowhead points across the arc, not along it ({along:0.00})");
        int byHead = cross > 0 ? -1 : +1;
        Assert.True(bySweep == byHead, "the arc and its head go opposite ways round");
        return byHead;
    }

    [Theory]
    [InlineData("sun", 0, 30)]
    [InlineData("moon", 300, 150)]
    public void TheTurnArrowsShowTheWayThePiecesReallyTurn(string piece, float sun, float moon)
    {
        using var h = AtPanel(sun, moon);
        var button = h.Find($"{Panel}/{piece}_turn");
        var image = button.GetComponent<Image>()!;
        Assert.Equal("sprites/room_b/turn", image.sprite!.Path);
        // Drawn pictures are never mirrored, so a flip in the template would not show.
        Assert.True(button.WorldScale.X > 0 && button.WorldScale.Y > 0, "the turn button is flipped");
        int arrow = ArrowWay(System.IO.Path.Combine(Paths.Content, "sprites/room_b/turn.svg"));

        // The way the piece's picture goes round while its turn plays.
        float before = Drawn(h, piece);
        h.Tap(button);
        h.Step(TurnFrames / 2);
        float way = Gap(Drawn(h, piece), before);
        Assert.True(Math.Abs(way) > 5, $"the {piece} has not moved ({way})");
        Assert.Equal(Math.Sign(way), arrow);
    }

    // ---- confirming ----

    /// The end of the shackle's short leg and the top edge of the face, in the world.
    static (float leg, float edge) ShortLeg(Harness h)
    {
        // In the shackle's picture (150 x 200, y down) the short leg ends at (30, 88);
        // the face's top edge crosses the picture at y 76.
        var bar = h.Find($"{Panel}/shackle/bar");
        var leg = Vector2.Transform(new Vector2(30 - 75, 100 - 88), bar.WorldMatrix);
        var edge = Vector2.Transform(new Vector2(0, 356), h.Find(Panel).WorldMatrix);
        return (leg.Y, edge.Y);
    }

    static bool ShackleOpen(Harness h) { var (leg, edge) = ShortLeg(h); return leg > edge; }

    [Fact]
    public void TheRightPairSpringsTheShackleInTheCloseUpOnceThePiecesHaveGotThere()
    {
        using var h = AtPanel(150, 270);
        var shackle = h.Find($"{Panel}/shackle");
        var rest = shackle.LocalPosition;
        var (leg, edge) = ShortLeg(h);
        Assert.True(leg < edge, "shut, the short leg stands in the face");

        h.Tap($"{Panel}/sun_turn");     // to (120, 270), the target
        h.Tap($"{Panel}/confirm");
        Assert.True(Global.instance.scene5_lock);
        Assert.Equal("The door is unlocked!", h.Find("stage/Scene5/popup/text").GetComponent<Text>()!.text);
        Assert.True(h.Find("stage/Scene5/popup").ActiveSelf);
        Assert.Equal(["audio/tap", "audio/tap"], h.Audio.OneShots);

        // The sun finishes its turn first; the shackle waits for it.
        h.Step(TurnFrames - 2);
        Assert.Equal(rest, shackle.LocalPosition);
        Assert.False(ShackleOpen(h));
        h.Step(1);
        AssertDrawn((120, 270), h, "the turn played");
        float lastY = rest.Y;
        for (int i = 0; i < ShackleFrames; i++)
        {
            h.Step();
            Assert.True(shackle.LocalPosition.Y >= lastY, "the shackle sinks back while it opens");
            lastY = shackle.LocalPosition.Y;
        }
        Assert.True(ShackleOpen(h), "open, the short leg stands clear of the face");
        Assert.Equal(rest.Y + Scene5.ShackleRise, shackle.LocalPosition.Y, 0.01f);
        Assert.True(shackle.LocalRotation < 0, "the open shackle leans over on its long leg");
        var open = (shackle.LocalPosition, shackle.LocalRotation);
        h.Step(30);
        Assert.Equal(open, (shackle.LocalPosition, shackle.LocalRotation));

        // It stays open: for a later wrong pair, and on a later visit.
        h.Tap($"{Panel}/moon_turn");
        h.Tap($"{Panel}/confirm");
        Assert.Equal((0f, 30f), Angles(h));
        h.Step(ShakeFrames + ResetFrames + 2);
        Assert.Equal(open, (shackle.LocalPosition, shackle.LocalRotation));
        h.Tap("stage/Scene5/right");
        h.Tap("stage/Scene6/left");
        h.Tap("stage/Scene5/lock/open");
        Assert.True(ShackleOpen(h));
    }

    [Theory]
    // a wrong pair; how the pieces go home to (0, 30): the short way round
    [InlineData(120, 240)]
    [InlineData(270, 120)]
    [InlineData(330, 60)]
    [InlineData(0, 30)]
    public void AWrongPairShakesTheCloseUpAtOnceThenTurnsThePiecesBack(float sun, float moon)
    {
        using var h = AtPanel(sun, moon);
        var panel = h.Find(Panel);
        var rest = panel.LocalPosition;
        var shackle = h.Find($"{Panel}/shackle");
        var shut = (shackle.LocalPosition, shackle.LocalRotation);

        h.Tap($"{Panel}/confirm");
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
        Assert.Equal((0f, 30f), Angles(h));
        Assert.Equal((0f, 30f), Saved(h));
        // The close-up says no as every lock does.
        Assert.True(panel.GetComponent<Shake>() is { Playing: true, right: false }, "the close-up has no shake of its own");

        // About a third of a second of side-to-side shaking from the tap's own frame,
        // then exactly where it was.
        var offsets = new List<float>();
        for (int i = 0; i < ShakeFrames; i++)
        {
            if (i > 0) h.Step();
            offsets.Add(panel.LocalPosition.X - rest.X);
            Assert.Equal(rest.Y, panel.LocalPosition.Y);
            // The pieces hold still while the lock says no.
            AssertDrawn((sun, moon), h, $"shake frame {i}");
        }
        var seen = string.Join(", ", offsets);
        Assert.True(offsets.Take(ShakeFrames - 1).All(x => Math.Abs(x) >= 0.5f), $"the shake stops early: {seen}");
        Assert.True(offsets.Max() > 8 && offsets.Min() < -8, $"the shake is too small to see: {seen}");
        h.Step();
        Assert.Equal(rest, panel.LocalPosition);
        Assert.False(panel.GetComponent<Shake>()!.Playing);

        // Then both pieces turn back together.
        AssertPlays(h, (sun, moon), ShakeFrames, ((sun, moon), ShakeFrames), ((0, 30), ResetFrames));
        Assert.Equal(rest, panel.LocalPosition);
        Assert.Equal(shut, (shackle.LocalPosition, shackle.LocalRotation));
        Assert.False(ShackleOpen(h));
    }

    [Fact]
    public void AWrongPairWhileTurnsPlayShakesAtOnceAndTurnsBackOnlyAfterThem()
    {
        using var h = AtPanel(0, 30);
        var panel = h.Find(Panel);
        var rest = panel.LocalPosition;
        h.Tap($"{Panel}/sun_turn");     // (330, 30)
        h.Tap($"{Panel}/sun_turn");     // (300, 30) then both back: (270, 0)
        h.Tap($"{Panel}/confirm");      // wrong: home to (0, 30)
        Assert.Equal((0f, 30f), Angles(h));
        h.Step();
        Assert.NotEqual(rest.X, panel.LocalPosition.X);
        // Two frames had gone by at the confirm: the three turns still need 16, which
        // outlast the shake, and the way home comes straight after them.
        AssertPlays(h, (0, 30), 3,
            ((330, 30), TurnFrames), ((300, 30), TurnFrames), ((270, 0), TurnFrames), ((0, 30), ResetFrames));
        Assert.Equal(rest, panel.LocalPosition);
    }

    [Fact]
    public void ASecondWrongPairMidShakeShakesAgainAndTheCloseUpComesBackToItsPlace()
    {
        using var h = AtPanel(90, 210);
        var panel = h.Find(Panel);
        var rest = panel.LocalPosition;
        h.Tap($"{Panel}/confirm");
        h.Step(3);
        h.Tap($"{Panel}/confirm");
        // The second shake starts over: still shaking when the first would have ended.
        h.Step(ShakeFrames - 4);
        Assert.NotEqual(rest.X, panel.LocalPosition.X);
        h.Step(ShakeFrames);
        Assert.Equal(rest, panel.LocalPosition);
        h.Step(ResetFrames);
        AssertDrawn((0, 30), h, "home");
        Assert.Equal(["audio/tap", "audio/tap"], h.Audio.OneShots);
    }

    [Fact]
    public void ClosingTheCloseUpMidShakeLeavesItAtRestForTheNextLook()
    {
        using var h = AtPanel(90, 210);
        var panel = h.Find(Panel);
        var rest = panel.LocalPosition;
        h.Tap($"{Panel}/confirm");
        h.Step(2);
        Assert.NotEqual(rest, panel.LocalPosition);
        h.Tap($"{Panel}/close");
        Assert.Equal(rest, panel.LocalPosition);
        h.Step(ShakeFrames + ResetFrames);
        h.Tap("stage/Scene5/lock/open");
        // Nothing of the old shake is left to play: the close-up holds still and the pieces are home.
        for (int i = 0; i < ShakeFrames; i++)
        {
            Assert.Equal(rest, panel.LocalPosition);
            h.Step();
        }
        AssertDrawn((0, 30), h, "home");
    }
}
