using System.Numerics;
using Solune.Engine;

namespace Solune.Game;

/// The view loader: one view at a time under "stage", its name recorded.
public sealed class Move : Component
{
    public Node? now;
    public Node stage = null!;

    ViewAnnouncer announcer = null!;

    protected override void Created()
    {
        stage = World.Find("stage")!;
        announcer = new ViewAnnouncer(World);
    }

    protected override void FirstFrame()
    {
        OnMove(Global.instance.presentScene);
        // A saved view that no longer exists must not leave the player with nothing to see.
        if (now == null) OnMove("Scene1");
    }

    public void OnMove(string sceneName)
    {
        var template = World.Resources.LoadTemplate("gameScenes/" + sceneName);
        if (template == null)
        {
            World.Log.Error(sceneName + " : ゲームシーンのプレハブが見つかりません");
            return;
        }
        if (now != null) World.Destroy(now);
        now = World.Instantiate(template);
        now.SetParent(stage);
        now.LocalPosition = Vector3.Zero;
        now.LocalScale = Vector2.One;
        if (sceneName != "Ending")
        {
            Global.instance.Set(Progress.presentScene, sceneName);
        }
        // The shown view's own pictures are asked for when it is drawn; the views around
        // it follow from the next frame on, those one tap away first.
        announcer.Start(sceneName, template.Path);
    }

    /// The views around the shown one, a frame's share at a time.
    protected override void EveryFrame() => announcer.Step();
}
