using Solune.Engine;

namespace Solune.Game;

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
