using System.Collections;
using System.Numerics;
using Solune.Engine;

namespace Solune.Game;

/// The sun-and-moon lock. Each piece turns in steps of 30 degrees; the two are
/// coupled so that a turn never leaves them together, and a quarter, half or
/// three-quarter turn apart pushes both one step further.
///
/// A tap changes the angles (and what is saved and checked) at once; the
/// pieces' pictures then play each move out in order, so a push or a step back
/// shows as its own turn after the one that caused it.
public sealed class Scene5 : Component
{
    [NotContent] public Item item = null!;
    public Node open = null!;
    public Node sun = null!;
    public Node moon = null!;
    public Button sunBtn = null!;
    public Button moonBtn = null!;
    public Node locked = null!;
    public Message message = null!;
    /// The pieces' pictures, children of the pieces: their own rotation is how far
    /// the drawing still lags behind the piece's angle.
    public Node sunPicture = null!;
    public Node moonPicture = null!;
    /// The close-up's shackle, placed where it turns about its long leg.
    public Node shackle = null!;

    // The picture behind the hinged frame: the sun's ray by day, the moon by night.
    public const float TargetSun = 120;
    public const float TargetMoon = 270;
    const float Step = 30;

    public const float TurnSeconds = 0.2f;
    public const float ResetSeconds = 0.4f;
    public const float ShackleSeconds = 0.4f;
    /// How far the open shackle stands up out of the face, and how far it leans over.
    public const float ShackleRise = 24;
    public const float ShackleLean = -8;
    // Frame times add up to a hair under the exact sum (6 x 1/30 < 0.2).
    const float Epsilon = 1e-4f;

    /// One move of the pictures: the pieces from one angle to another, the
    /// shackle from shut (0) to open (1), or nothing for a while.
    readonly record struct Move(float seconds, float sunFrom, float sunTo, float moonFrom, float moonTo, float shackleFrom, float shackleTo);

    readonly Queue<Move> moves = new();
    Routine? player;
    float moveElapsed;
    // Where the pictures stand now, and where they will once every queued move has played.
    float drawnSun, drawnMoon, drawnShackle;
    float endSun, endMoon, endShackle;
    Vector3 shackleRest;

    protected override void FirstFrame()
    {
        var g = Global.instance;
        item = World.Find("Item")!.GetComponent<Item>()!;
        shackleRest = shackle.LocalPosition;
        open.SetActive(false);
        if (g.status[9] != "used")
        {
            sun.SetActive(false);
            sunBtn.interactable = false;
        }
        sun.LocalRotation = g.scene5_sun_rot;
        if (g.status[10] != "used")
        {
            moon.SetActive(false);
            moonBtn.interactable = false;
        }
        moon.LocalRotation = g.scene5_moon_rot;
        locked.SetActive(!g.scene5_lock);
        (drawnSun, drawnMoon, drawnShackle) = (sun.LocalRotation, moon.LocalRotation, g.scene5_lock ? 1 : 0);
        (endSun, endMoon, endShackle) = (drawnSun, drawnMoon, drawnShackle);
        Draw();
    }

    /// A piece's angle as the player sees it: whole degrees in 0..359, a half
    /// rounding to the even neighbour.
    public static float Reading(float rotation)
    {
        double r = Math.Round(((rotation % 360.0) + 360.0) % 360.0, MidpointRounding.ToEven);
        // 359.5 and up round to a full turn, which is the same place as 0.
        return (float)(r >= 360 ? r - 360 : r);
    }

    static float Angle(Node piece) => Reading(piece.LocalRotation);

    static void Turn(Node piece, float degrees) => piece.LocalRotation += degrees;

    public void OnOpen()
    {
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        open.SetActive(true);
    }

    public void OnClose()
    {
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        // A shake cut short by closing would otherwise play its rest on the next look.
        open.GetComponent<Shake>()?.Stop();
        open.SetActive(false);
    }

    /// A tap on a socket: `socket` is the one tapped. Either takes either piece.
    public void OnUse(Node socket)
    {
        var g = Global.instance;
        if (item.selected is not (9 or 10))
        {
            // No piece in hand: say what the socket is, or what sits in it.
            bool isSun = socket.Name == "sun_socket";
            if (g.status[isSun ? 9 : 10] == "used")
                message.OnView(2, isSun ? "太陽のかけらがはまっている" : "月のかけらがはまっている",
                    isSun ? "The sun piece sits in its place." : "The moon piece sits in its place.");
            else
                message.OnView(2, isSun ? "太陽の形のくぼみがある" : "月の形のくぼみがある",
                    isSun ? "There's a hollow shaped like the sun." : "There's a hollow shaped like the moon.");
            return;
        }
        if (item.selected == 9)
        {
            item.OnUse(9);
            sun.SetActive(true);
            if (g.status[10] == "used") SetButtons(true);
            AudioManager.instance.PlaySE(SoundEffect.Tap);
        }
        if (item.selected == 10)
        {
            item.OnUse(10);
            moon.SetActive(true);
            if (g.status[9] == "used") SetButtons(true);
            AudioManager.instance.PlaySE(SoundEffect.Tap);
        }
    }

    void SetButtons(bool on)
    {
        sunBtn.interactable = on;
        moonBtn.interactable = on;
    }

    public void OnSun()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        Turn(sun, -Step);
        ShowTurn(-Step, 0);
        if (Angle(moon) == Angle(sun))
        {
            Turn(moon, Step);
            ShowTurn(0, Step);
        }
        Sabun();
    }

    public void OnMoon()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        Turn(moon, -Step);
        ShowTurn(0, -Step);
        if (Angle(moon) == Angle(sun))
        {
            Turn(sun, Step);
            ShowTurn(Step, 0);
        }
        Sabun();
    }

    void Sabun()
    {
        float diff = Math.Abs(Angle(moon) - Angle(sun));
        if (diff is 270 or 180 or 90)
        {
            Turn(sun, -Step);
            Turn(moon, -Step);
            ShowTurn(-Step, -Step);
        }
        Record();
    }

    void Record()
    {
        var g = Global.instance;
        g.Set(Progress.scene5_moon_rot, Angle(moon));
        g.Set(Progress.scene5_sun_rot, Angle(sun));
    }

    public void OnEnter()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        var g = Global.instance;
        if (g.scene5_moon_rot == TargetMoon && g.scene5_sun_rot == TargetSun)
        {
            g.Set(Progress.scene5_lock, true);
            locked.SetActive(false);
            message.OnView(2, "ドアのロックが解除されたみたいだ", "The door is unlocked!");
            // Once the pieces have got there, the shackle springs.
            if (endShackle < 1) Queue(ShackleSeconds, 0, 0, 1);
            return;
        }
        sun.LocalRotation = 0;
        moon.LocalRotation = 30;
        Record();
        // The "no" shows at once with the sound, as every lock's does; the pieces
        // go home after it, once the turns already under way have played.
        float wait = Shake.No(open).left - QueuedSeconds();
        if (wait > 0) Queue(wait, 0, 0, endShackle);
        Queue(ResetSeconds, ShortWay(endSun, sun.LocalRotation), ShortWay(endMoon, moon.LocalRotation), endShackle);
    }

    // ---- what the lock shows ----

    /// The signed turn of at most half a circle that takes `from` to where `to` points.
    static float ShortWay(float from, float to) => Wrap(to - from);

    /// An angle as the same place in -180..180.
    static float Wrap(float degrees) => ((degrees % 360 + 540) % 360) - 180;

    /// A turn's share of the pictures: one step of one piece, or of both together.
    void ShowTurn(float sunBy, float moonBy) => Queue(TurnSeconds, sunBy, moonBy, endShackle);

    /// Puts a move after those queued: the pieces turned by so many degrees and
    /// the shackle brought to `shackleTo`, over `seconds`.
    void Queue(float seconds, float sunBy, float moonBy, float shackleTo)
    {
        moves.Enqueue(new Move(seconds, endSun, endSun + sunBy, endMoon, endMoon + moonBy, endShackle, shackleTo));
        (endSun, endMoon, endShackle) = (endSun + sunBy, endMoon + moonBy, shackleTo);
        if (player is not { Done: false }) player = StartRoutine(PlayMoves());
        // The angle has moved on already: the picture keeps its place until its turn comes.
        Draw();
    }

    /// Seconds until every queued move has played.
    float QueuedSeconds()
    {
        float total = -moveElapsed;
        foreach (var m in moves) total += m.seconds;
        return Math.Max(0, total);
    }

    IEnumerator PlayMoves()
    {
        moveElapsed = 0;
        while (moves.TryPeek(out var m))
        {
            float f = m.seconds > 0 ? Math.Min(1, moveElapsed / m.seconds) : 1;
            if (moveElapsed + Epsilon >= m.seconds) f = 1;
            float e = f * f * (3 - 2 * f);
            drawnSun = m.sunFrom + (m.sunTo - m.sunFrom) * e;
            drawnMoon = m.moonFrom + (m.moonTo - m.moonFrom) * e;
            drawnShackle = m.shackleFrom + (m.shackleTo - m.shackleFrom) * e;
            Draw();
            if (f >= 1)
            {
                // What is left of this frame goes to the next move.
                moveElapsed = Math.Max(0, moveElapsed - m.seconds);
                moves.Dequeue();
                continue;
            }
            yield return Wait.NextFrame;
            moveElapsed += DeltaTime;
        }
        moveElapsed = 0;
    }

    void Draw()
    {
        sunPicture.LocalRotation = Wrap(drawnSun - sun.LocalRotation);
        moonPicture.LocalRotation = Wrap(drawnMoon - moon.LocalRotation);
        // The shackle first stands up out of the face, then leans over on its long leg.
        float up = Math.Min(1, drawnShackle * 2), lean = Math.Max(0, drawnShackle * 2 - 1);
        shackle.LocalPosition = shackleRest + new Vector3(0, ShackleRise * up, 0);
        shackle.LocalRotation = ShackleLean * lean;
    }
}
