using Solune.Engine;

namespace Solune.Game;

/// The high shelf: the moon piece leans there out of reach until the gecko
/// knocks it down.
public sealed class Scene3_Top : Component
{
    public Node item10 = null!;
    public Message message = null!;

    protected override void FirstFrame()
    {
        if (Global.instance.status[8] == "used") World.Destroy(item10);
    }

    // Only the message: like the other spots that merely answer in words, no sound.
    public void OnClick() => message.OnView(2, "高くて届かない", "It's too high to reach.");
}
