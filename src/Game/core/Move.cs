using System.Numerics;
using Solune.Engine;

namespace Solune.Game;

/// The view loader: one view at a time under "stage", its name recorded.
public sealed class Move : Component
{
    public Node? now;
    public Node stage = null!;

    protected override void Created() => stage = World.Find("stage")!;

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
            Global.instance.presentScene = sceneName;
            World.Prefs.SetString("presentScene", sceneName);
        }
    }
}
