using Solune.Engine;

namespace Solune.Game;

/// The navigation table: one action per destination, bound to views' buttons.
public sealed class MoveMethod : Component
{
    public Move move = null!;

    /// The view an action shows if taken now: a lock's view leads to what it
    /// guards once solved; every other action is named after its view.
    public static string Destination(string action) => action switch
    {
        nameof(Scene3_DrawerL) => Global.instance.scene3_drawerL ? "Scene3_DrawerL_Open" : "Scene3_DrawerL_Input",
        nameof(Scene3_DrawerR) => Global.instance.scene3_drawerR ? "Scene3_DrawerR_Open" : "Scene3_DrawerR_Input",
        nameof(Scene4_DoorL) => Global.instance.scene4_doorL ? "Scene4_DoorL_Open" : "Scene4_DoorL_Input",
        nameof(Scene4_DoorR) => Global.instance.scene4_doorR ? "Scene4_DoorR_Open" : "Scene4_DoorR_Input",
        _ => action,
    };

    protected override void Created() => move = World.Find("Move")?.GetComponent<Move>()!;

    public void Scene1() => move.OnMove("Scene1");
    public void Scene1_Lamp() => move.OnMove("Scene1_Lamp");
    public void Scene1_Window() => move.OnMove("Scene1_Window");
    public void Scene1_Book() => move.OnMove("Scene1_Book");
    public void Scene1_Under_Close1() => move.OnMove("Scene1_Under_Close1");
    public void Scene1_Under_Close2() => move.OnMove("Scene1_Under_Close2");
    public void Scene1_Under_Open() => move.OnMove("Scene1_Under_Open");
    public void Scene1_Lamp_Zoom() => move.OnMove("Scene1_Lamp_Zoom");
    public void Scene2() => move.OnMove("Scene2");
    public void Scene2_Wall() => move.OnMove("Scene2_Wall");
    public void Scene2_Switch() => move.OnMove("Scene2_Switch");
    public void Scene3() => move.OnMove("Scene3");
    public void Scene3_Gecko() => move.OnMove("Scene3_Gecko");

    public void Scene3_Chest(bool se)
    {
        if (se) AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        move.OnMove("Scene3_Chest");
    }

    public void Scene3_DrawerL() => move.OnMove(Destination(nameof(Scene3_DrawerL)));

    public void Scene3_DrawerR() => move.OnMove(Destination(nameof(Scene3_DrawerR)));

    public void Scene3_Coffee() => move.OnMove("Scene3_Coffee");
    public void Scene3_ChestUnder() => move.OnMove("Scene3_ChestUnder");
    public void Scene3_Top() => move.OnMove("Scene3_Top");
    public void Scene4() => move.OnMove("Scene4");
    public void Scene4_PictureON() => move.OnMove("Scene4_PictureON");
    public void Scene4_PictureOFF() => move.OnMove("Scene4_PictureOFF");
    public void Scene4_PicturePut() => move.OnMove("Scene4_PicturePut");

    public void Scene4_Chest(bool se)
    {
        if (se) AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        move.OnMove("Scene4_Chest");
    }

    public void Scene4_DoorL() => move.OnMove(Destination(nameof(Scene4_DoorL)));

    public void Scene4_DoorR() => move.OnMove(Destination(nameof(Scene4_DoorR)));

    public void Scene5() => move.OnMove("Scene5");
    public void Scene6() => move.OnMove("Scene6");
    public void Scene7() => move.OnMove("Scene7");
    public void Scene8() => move.OnMove("Scene8");
}
