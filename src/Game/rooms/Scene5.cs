using Solune.Engine;

namespace Solune.Game;

/// The sun-and-moon lock. Each piece turns in steps of 30 degrees; the two are
/// coupled so that a turn never leaves them together, and a quarter, half or
/// three-quarter turn apart pushes both one step further.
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

    // The picture behind the hinged frame: the sun's ray by day, the moon by night.
    public const float TargetSun = 120;
    public const float TargetMoon = 270;
    const float Step = 30;

    protected override void FirstFrame()
    {
        var g = Global.instance;
        item = World.Find("Item")!.GetComponent<Item>()!;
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
        AudioManager.instance.PlaySE(2);
        open.SetActive(true);
    }

    public void OnClose()
    {
        AudioManager.instance.PlaySE(2);
        open.SetActive(false);
    }

    public void OnUse()
    {
        var g = Global.instance;
        if (item.selected == 9)
        {
            item.OnUse(9);
            sun.SetActive(true);
            if (g.status[10] == "used") SetButtons(true);
            AudioManager.instance.PlaySE(0);
        }
        if (item.selected == 10)
        {
            item.OnUse(10);
            moon.SetActive(true);
            if (g.status[9] == "used") SetButtons(true);
            AudioManager.instance.PlaySE(0);
        }
    }

    void SetButtons(bool on)
    {
        sunBtn.interactable = on;
        moonBtn.interactable = on;
    }

    public void OnSun()
    {
        AudioManager.instance.PlaySE(0);
        Turn(sun, -Step);
        if (Angle(moon) == Angle(sun)) Turn(moon, Step);
        Sabun();
    }

    public void OnMoon()
    {
        AudioManager.instance.PlaySE(0);
        Turn(moon, -Step);
        if (Angle(moon) == Angle(sun)) Turn(sun, Step);
        Sabun();
    }

    void Sabun()
    {
        float diff = Math.Abs(Angle(moon) - Angle(sun));
        if (diff is 270 or 180 or 90)
        {
            Turn(sun, -Step);
            Turn(moon, -Step);
        }
        Record();
    }

    void Record()
    {
        var g = Global.instance;
        g.scene5_moon_rot = Angle(moon);
        World.Prefs.SetFloat("scene5_moon_rot", g.scene5_moon_rot);
        g.scene5_sun_rot = Angle(sun);
        World.Prefs.SetFloat("scene5_sun_rot", g.scene5_sun_rot);
    }

    public void OnEnter()
    {
        AudioManager.instance.PlaySE(0);
        var g = Global.instance;
        if (g.scene5_moon_rot == TargetMoon && g.scene5_sun_rot == TargetSun)
        {
            g.scene5_lock = true;
            World.Prefs.SetInt("scene5_lock", 1);
            locked.SetActive(false);
            message.OnView(2, "ドアのロックが解除されたみたいだ", "The door is unlocked!");
            return;
        }
        sun.LocalRotation = 0;
        moon.LocalRotation = 30;
        Record();
    }
}
