/*
 * Asks NB whether the dials are right: a wrong row only shakes the lock, a right one records the
 * door as open and changes view.
 */
using Solune.Engine;

namespace Solune.Game;

/// The cabinet's left door: three dials read from the night window's stars.
public sealed class Scene4_DoorL_Input : Component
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
        // Flag and pref are both set before OnMove, so they already hold when the next view
        // starts.
        Global.instance.scene4_doorL = true;
        World.Prefs.SetInt("scene4_doorL", 1);
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        move.OnMove("Scene4_DoorL_Open");
    }

    public void OnClose()
    {
        move.OnMove("Scene4_Chest");
        AudioManager.instance.PlaySE(SoundEffect.Tap);
    }
}
