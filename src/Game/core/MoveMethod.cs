/*
 * Turns a button's tap into a view change. Each public method hands its own name to Go, which has
 * RoomMap.Destination turn that action into a view and passes the view to Move.OnMove. Created
 * must have run before an action is taken, since Go uses the Move component it looks up.
 */
using Solune.Engine;

namespace Solune.Game;

/// The navigation actions, bound to views' buttons; where each leads is the
/// room map's to say.
public sealed class MoveMethod : Component
{
    public Move move = null!;

    /// <summary>
    /// Looked up once and kept, so the node named "Move" must already be in the world; without that
    /// node the field stays null.
    /// </summary>
    protected override void Created() => move = World.Find("Move")?.GetComponent<Move>()!;

    /// <summary>
    /// The method's name is data: renaming it changes the action, and with it the template that
    /// Move loads.
    /// </summary>
    public void Scene1() => Go(nameof(Scene1));
    public void Scene1_Lamp() => Go(nameof(Scene1_Lamp));
    public void Scene1_Window() => Go(nameof(Scene1_Window));
    public void Scene1_Book() => Go(nameof(Scene1_Book));
    public void Scene1_Under_Close1() => Go(nameof(Scene1_Under_Close1));
    public void Scene1_Under_Close2() => Go(nameof(Scene1_Under_Close2));
    public void Scene1_Under_Open() => Go(nameof(Scene1_Under_Open));
    public void Scene1_Lamp_Zoom() => Go(nameof(Scene1_Lamp_Zoom));
    public void Scene2() => Go(nameof(Scene2));
    public void Scene2_Wall() => Go(nameof(Scene2_Wall));
    public void Scene2_Switch() => Go(nameof(Scene2_Switch));
    public void Scene3() => Go(nameof(Scene3));
    public void Scene3_Gecko() => Go(nameof(Scene3_Gecko));
    /// <summary>
    /// Reached from the wall and by the back arrows of its drawers, so the button says whether the
    /// sound plays.
    /// </summary>
    public void Scene3_Chest(bool se) => Go(nameof(Scene3_Chest), se);
    /// <summary>
    /// No view has this name: it shows Scene3_DrawerL_Input while scene3_drawerL is false, and
    /// Scene3_DrawerL_Open once it is true.
    /// </summary>
    public void Scene3_DrawerL() => Go(nameof(Scene3_DrawerL));
    public void Scene3_DrawerR() => Go(nameof(Scene3_DrawerR));
    public void Scene3_Coffee() => Go(nameof(Scene3_Coffee));
    public void Scene3_ChestUnder() => Go(nameof(Scene3_ChestUnder));
    public void Scene3_Top() => Go(nameof(Scene3_Top));
    public void Scene4() => Go(nameof(Scene4));
    public void Scene4_PictureON() => Go(nameof(Scene4_PictureON));
    public void Scene4_PictureOFF() => Go(nameof(Scene4_PictureOFF));
    public void Scene4_PicturePut() => Go(nameof(Scene4_PicturePut));
    public void Scene4_Chest(bool se) => Go(nameof(Scene4_Chest), se);
    public void Scene4_DoorL() => Go(nameof(Scene4_DoorL));
    public void Scene4_DoorR() => Go(nameof(Scene4_DoorR));
    public void Scene5() => Go(nameof(Scene5));
    public void Scene6() => Go(nameof(Scene6));
    public void Scene7() => Go(nameof(Scene7));
    public void Scene8() => Go(nameof(Scene8));

    // A drawer or door sliding shut as the player steps back makes its sound first.
    void Go(string action, bool se = false)
    {
        if (se) AudioManager.instance.PlaySE(SoundEffect.Mechanism);
        // Resolved at each tap, so a lock solved since the last one counts; an action without a
        // lock comes back unchanged.
        move.OnMove(RoomMap.Destination(action, Global.instance));
    }
}
