using Solune.Engine;

namespace Solune.Game;

/// Both drawer locks worked inside the chest view itself, with panels instead of
/// separate views. The dial panel opens its drawer for the moment only: it asks
/// nothing of the milk and records nothing, so the drawer locks again next time.
/// The chest view uses the separate input views instead; this form is kept so
/// a chest view can switch to it in content alone.
public sealed class Scene3_Chest : Component
{
    public Node openL = null!, openR = null!;
    public Node cpL = null!, cpR = null!;
    public Node input_drawerL = null!, input_drawerR = null!;
    [NotContent] public string drawerL_input = "";
    public const string drawerL_answer = Scene3_DrawerL_Input.drawerL_answer;
    public NumberButton drawerR_NB = null!;

    protected override void FirstFrame()
    {
        openL.SetActive(false);
        openR.SetActive(false);
        input_drawerL.SetActive(false);
        input_drawerR.SetActive(false);
    }

    public void OnOpen_DrawerL()
    {
        if (!Global.instance.scene3_drawerL)
        {
            input_drawerL.SetActive(true);
            return;
        }
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        openL.SetActive(true);
        openR.SetActive(false);
        cpL.SetActive(false);
    }

    public void OnOpen_DrawerR()
    {
        if (!Global.instance.scene3_drawerR)
        {
            input_drawerR.SetActive(true);
            return;
        }
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        openL.SetActive(false);
        openR.SetActive(true);
        cpR.SetActive(false);
    }

    public void OnClose_DrawerL()
    {
        openL.SetActive(false);
        cpL.SetActive(true);
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
    }

    public void OnClose_DrawerR()
    {
        openR.SetActive(false);
        cpR.SetActive(true);
        AudioManager.instance.PlaySE(SoundEffect.Mechanism);
    }

    public void OnBtn_InputL(string LR)
    {
        drawerL_input += LR;
        AudioManager.instance.PlaySE(SoundEffect.Tap);
    }

    public void OnEnter_InputL()
    {
        if (drawerL_input.Contains(drawerL_answer, StringComparison.Ordinal))
        {
            Global.instance.Set(Progress.scene3_drawerL, true);
            openL.SetActive(true);
            cpL.SetActive(false);
            input_drawerL.SetActive(false);
        }
        else
        {
            drawerL_input = "";
            Shake.No(input_drawerL);
        }
        AudioManager.instance.PlaySE(SoundEffect.Tap);
    }

    // The letters stay: reopening the panel goes on from them.
    public void OnClose_InputL()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        input_drawerL.SetActive(false);
    }

    public void OnEnter_InputR()
    {
        if (drawerR_NB.OnEnter())
        {
            openR.SetActive(true);
            cpR.SetActive(false);
            input_drawerR.SetActive(false);
        }
        else Shake.No(input_drawerR);
        AudioManager.instance.PlaySE(SoundEffect.Tap);
    }

    public void OnClose_InputR()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        input_drawerR.SetActive(false);
    }
}
