using Solune.Engine;

namespace Solune.Game;

/// The four-digit lock under the lid. It opens on the right reading of its
/// dials, but only once the note (item 3) has been found.
public sealed class Scene1_Under_Close2 : Component
{
    public Node input = null!;
    public NumberButton NB = null!;

    protected override void FirstFrame() => input.SetActive(false);

    public void OnView() => input.SetActive(true);

    public void OnClose()
    {
        AudioManager.instance.PlaySE(0);
        input.SetActive(false);
    }

    public void OnEnter()
    {
        var g = Global.instance;
        if (!NB.OnEnter() || g.status[3] == "")
        {
            AudioManager.instance.PlaySE(0);
            // the panel and its wheels shake together; the dim behind them stays put
            foreach (var part in input.Children)
                if (part.Name != "dim") Shake.No(part);
            return;
        }
        g.scene1_under_close2 = true;
        World.Prefs.SetInt("scene1_under_close2", 1);
        // The note serves this lock and the right cabinet door: the later of the two to open uses it up.
        if (g.scene4_doorR) World.Find("Item")!.GetComponent<Item>()!.OnUse(3);
        CutScene.Insert(World, "Scene1Close2Movie");
        World.Find("Move")!.GetComponent<Move>()!.OnMove("Scene1_Under_Open");
    }
}
