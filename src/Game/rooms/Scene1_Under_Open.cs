using Solune.Engine;

namespace Solune.Game;

/// The time-of-day socket: item 6 makes it day, item 0 night, anything else
/// takes the placed item back and returns to the grey start state.
public sealed class Scene1_Under_Open : Component
{
    [NotContent] public Item item = null!;
    public Node item6 = null!;
    public Node item0 = null!;
    public Message message = null!;

    protected override void FirstFrame()
    {
        item = World.Find("Item")!.GetComponent<Item>()!;
        switch (Global.instance.times)
        {
            case "night": item6.SetActive(false); break;
            case "day": item0.SetActive(false); break;
            default:
                item6.SetActive(false);
                item0.SetActive(false);
                break;
        }
    }

    public void OnClick()
    {
        var g = Global.instance;
        if (item.selected == 6)
        {
            if (g.times == "night") Regain(0, item0);
            item.OnUse(6);
            item6.SetActive(true);
            g.Set(Progress.times, "day");
            AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        }
        else if (item.selected == 0)
        {
            if (g.times == "day") Regain(6, item6);
            item.OnUse(0);
            item0.SetActive(true);
            g.Set(Progress.times, "night");
            AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        }
        else
        {
            if (g.times == "day")
            {
                Regain(6, item6);
                AudioManager.instance.PlaySE(SoundEffect.Mechanism);
            }
            else if (g.times == "night")
            {
                Regain(0, item0);
                AudioManager.instance.PlaySE(SoundEffect.Mechanism);
            }
            // an empty socket gives nothing back: say what it is instead
            else message.OnView(2, "何かをはめ込めそうなくぼみがある", "Something might fit in these hollows.");
            g.Set(Progress.times, "zero");
        }
    }

    // The placed item goes back into the bar without the pickup sound or its panel.
    void Regain(int itemNumber, Node standing)
    {
        item.reget = true;
        item.OnGet(itemNumber);
        standing.SetActive(false);
    }
}
