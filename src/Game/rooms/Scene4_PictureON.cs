using Solune.Engine;

namespace Solune.Game;

/// The picture from close: tap its corners in the signboard's order.
public sealed class Scene4_PictureON : Component
{
    public Sway anim = null!;
    public Image img = null!;
    [NotContent] public string input = "";
    const string answer = "LT,RB,RT,LB,RB";
    static readonly string[] corners = ["LT", "RT", "LB", "RB"];
    // Taps since the picture last answered "no": every five that do not open it, it shakes.
    [NotContent] public int tries;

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
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        Light(btn);
        input += btn + ",";
        if (!input.Contains(answer, StringComparison.Ordinal))
        {
            if (++tries < 5) return;
            tries = 0;
            foreach (var corner in corners)
                if (Node.Find(corner) is Node stud) Shake.No(stud);
            return;
        }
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
        foreach (var corner in corners) Node.Find(corner + "/lit")?.SetActive(false);
    }
}
