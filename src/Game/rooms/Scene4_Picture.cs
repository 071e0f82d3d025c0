using Solune.Engine;

namespace Solune.Game;

/// The picture on the fourth wall: its ON form until the corner puzzle is
/// solved, its OFF form (swung open on the niche) after, each in the variant
/// of the time of day.
public sealed class Scene4_Picture : Component
{
    public Node on_picture = null!, off_picture = null!;
    public Node on_zero = null!, on_night = null!, on_day = null!;
    public Node off_zero = null!, off_night = null!, off_day = null!;
    public Node item7 = null!;

    protected override void FirstFrame()
    {
        var g = Global.instance;
        if (g.status[5] == "used")
        {
            World.Destroy(on_picture);
            KeepOnly(g.times, off_zero, off_night, off_day);
            if (g.status[7] != "") World.Destroy(item7);
        }
        else
        {
            World.Destroy(off_picture);
            KeepOnly(g.times, on_zero, on_night, on_day);
        }
    }

    // An unknown time keeps all three, as the room's other variants do.
    void KeepOnly(string times, Node zero, Node night, Node day)
    {
        switch (times)
        {
            case "zero": World.Destroy(night); World.Destroy(day); break;
            case "night": World.Destroy(zero); World.Destroy(day); break;
            case "day": World.Destroy(zero); World.Destroy(night); break;
        }
    }
}

/// The picture from close: tap its corners in the signboard's order.
public sealed class Scene4_PictureON : Component
{
    public Sway anim = null!;
    public Image img = null!;
    [NotContent] public string input = "";
    const string answer = "LT,RB,RT,LB,RB";

    protected override void FirstFrame()
    {
        switch (Global.instance.times)
        {
            case "night": img.sprite = World.Resources.LoadSprite("gameScenes/Scene4_Picture4"); break;
            case "day": img.sprite = World.Resources.LoadSprite("gameScenes/Scene4_Picture5"); break;
        }
    }

    public void OnBtn(string btn)
    {
        anim.speed = 1;
        AudioManager.instance.PlaySE(2);
        Light(btn);
        input += btn + ",";
        if (!input.Contains(answer, StringComparison.Ordinal)) return;
        World.Find("Item")!.GetComponent<Item>()!.OnUse(5);
        World.Find("Move")!.GetComponent<Move>()!.OnMove("Scene4_PictureOFF");
    }

    // The tapped stud glows for a moment, so that every tap shows.
    void Light(string btn)
    {
        Unlight();
        Node.Find(btn + "/lit")?.SetActive(true);
        CancelInvoke();
        Invoke(nameof(Unlight), 0.3f);
    }

    public void Unlight()
    {
        foreach (var corner in new[] { "LT", "RT", "LB", "RB" }) Node.Find(corner + "/lit")?.SetActive(false);
    }
}

/// The hook and niche from close: a grey mark under the hook at "zero", the
/// moon's glowing outline at night, and by day only the daylight.
public sealed class Scene4_PicturePut : Component
{
    public Node night = null!, zero = null!;
    /// The daylight over the view; kept only by day.
    public Node? day;

    protected override void FirstFrame()
    {
        switch (Global.instance.times)
        {
            case "night": World.Destroy(zero); World.Destroy(day); break;
            case "zero": World.Destroy(night); World.Destroy(day); break;
            default: World.Destroy(night); World.Destroy(zero); break;
        }
    }
}
