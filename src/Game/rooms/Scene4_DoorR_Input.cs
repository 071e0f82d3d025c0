using Solune.Engine;

namespace Solune.Game;

/// The cabinet's right door: three dials read from the picture's shapes in the
/// note's order. The note leaves the bar once this door and the first room's
/// four-digit lock are both open.
public sealed class Scene4_DoorR_Input : Component
{
    [NotContent] public Move move = null!;
    public NumberButton NB = null!;

    protected override void FirstFrame() => move = World.Find("Move")!.GetComponent<Move>()!;

    public void OnEnter()
    {
        if (!NB.OnEnter())
        {
            NB.ShakeLock();
            return;
        }
        var g = Global.instance;
        if (g.scene1_under_close2) World.Find("Item")!.GetComponent<Item>()!.OnUse(3);
        g.scene4_doorR = true;
        World.Prefs.SetInt("scene4_doorR", 1);
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        move.OnMove("Scene4_DoorR_Open");
    }

    public void OnClose()
    {
        move.OnMove("Scene4_Chest");
        AudioManager.instance.PlaySE(SoundEffect.Tap);
    }
}
