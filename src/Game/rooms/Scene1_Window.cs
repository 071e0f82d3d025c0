using Solune.Engine;

namespace Solune.Game;

/// The window over the desk. Grey fog at first; by day a landscape too far
/// away to read without the binoculars; at night its stars need no tap.
public sealed class Scene1_Window : Component
{
    [NotContent] public Item item = null!;
    [NotContent] public Move move = null!;
    public Message message = null!;

    protected override void FirstFrame()
    {
        item = World.Find("Item")!.GetComponent<Item>()!;
        move = World.Find("Move")!.GetComponent<Move>()!;
    }

    public void OnZeroWindow() =>
        message.OnView(2.0f, "外はどうなってるんだ！？", "What's going on outside? It's all gray!");

    public void OnDayWindow()
    {
        // the binoculars are only looked through, not used up
        if (item.selected == 5) move.OnMove("Scene1_Window_Zoom");
        else message.OnView(2.0f, "遠すぎてよく見えない", "It's too far away to see clearly.");
    }
}
