using Solune.Engine;

namespace Solune.Game;

/// The pot under the skylight: the bulb goes in once the binoculars are found,
/// and the planted bulb blooms by day around the sun piece.
public sealed class Scene6 : Component
{
    [NotContent] public Item item = null!;
    public Node flower = null!;
    public Node sun_light = null!;
    public Node flower_open = null!;
    public Message message = null!;

    protected override void FirstFrame()
    {
        var g = Global.instance;
        item = World.Find("Item")!.GetComponent<Item>()!;
        bool day = g.times == "day";
        sun_light.SetActive(day);
        flower_open.SetActive(day);
        flower.SetActive(g.status[4] == "used");
    }

    public void OnUseItem4()
    {
        var g = Global.instance;
        if (g.status[5] == "" || item.selected != 4)
        {
            if (g.status[4] == "used") message.OnView(2, "球根が植えてある", "The bulb is planted here.");
            else if (item.selected == 4) message.OnView(2, "まだ植える時ではなさそうだ", "It doesn't feel like the right time to plant it.");
            else message.OnView(2, "空っぽの植木鉢だ", "An empty flowerpot.");
            return;
        }
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        flower_open.SetActive(false);
        flower.SetActive(true);
        item.OnUse(4);
    }
}
