using Solune.Engine;

namespace Solune.Game;

/// The mark card as it lies in the socket: shows the marks the player set on it,
/// so what was placed can be read at a glance.
public sealed class MarkCardFace : Component
{
    public Node[] marks = [];

    protected override void UiPass()
    {
        var set = Global.instance.item2_toggle_btns;
        for (int m = 0; m < marks.Length; m++) marks[m].SetActive(m < set.Length && set[m]);
    }
}
