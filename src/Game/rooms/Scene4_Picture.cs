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
