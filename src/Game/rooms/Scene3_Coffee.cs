/*
 * Shows the milk according to item 1's status when the view starts; a tap then either pours it or
 * only describes the cup.
 */
using Solune.Engine;

namespace Solune.Game;

/// The cup of black coffee; the milk poured in leaves the number in the foam.
public sealed class Scene3_Coffee : Component
{
    public Node milk = null!;
    public Message message = null!;
    [NotContent] public Item item = null!;

    protected override void FirstFrame()
    {
        item = World.Find("Item")!.GetComponent<Item>()!;
        milk.SetActive(Global.instance.status[1] == "used");
    }

    public void OnUseItem1()
    {
        if (item.selected != 1)
        {
            if (milk.ActiveSelf) message.OnView(2, "泡に数字が浮かんでいる", "Numbers show in the foam.");
            else message.OnView(2, "ブラックコーヒーだ", "It's black coffee.");
            return;
        }
        AudioManager.instance.PlaySE(SoundEffect.Pickup);
        item.OnUse(1);
        // FirstFrame read the status before this tap, so the milk has to be shown here as well.
        milk.SetActive(true);
    }
}
