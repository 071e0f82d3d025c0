using Solune.Engine;

namespace Solune.Game;

/// The right drawer's lock: three dials, which open it only once the milk is in
/// the coffee (the foam shows the number).
public sealed class Scene3_DrawerR_Input : Component
{
    [NotContent] public Move move = null!;
    public NumberButton NB = null!;

    protected override void FirstFrame() => move = World.Find("Move")!.GetComponent<Move>()!;

    public void OnEnter()
    {
        if (NB.OnEnter() && Global.instance.status[1] == "used")
        {
            Global.instance.scene3_drawerR = true;
            World.Prefs.SetInt("scene3_drawerR", 1);
            move.OnMove("Scene3_DrawerR_Open");
            AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        }
        else
        {
            AudioManager.instance.PlaySE(SoundEffect.Tap);
            NB.ShakeLock();
        }
    }

    public void OnClose()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        move.OnMove("Scene3_Chest");
    }
}
