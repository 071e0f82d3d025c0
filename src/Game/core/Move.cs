using System.Numerics;
using Solune.Engine;

namespace Solune.Game;

/// The view loader: one view at a time under "stage", its name recorded.
public sealed class Move : Component
{
    public Node? now;
    public Node stage = null!;

    readonly List<string> neighbours = [];
    readonly Dictionary<string, string> templatePaths = [];
    // The view whose neighbours are still to be announced, from which frame, and whether they are listed yet.
    Template? announceFor;
    string announceView = "";
    long announceFrom;
    bool listed;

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
            Global.instance.Set(Progress.presentScene, sceneName);
        }
        // The shown view's own pictures are asked for when it is drawn; the views one
        // tap away follow from the next frame on.
        announceFor = World.Resources.HasAnnounceListeners ? template : null;
        announceView = sceneName;
        announceFrom = World.Clock.FrameCount + 1;
        listed = false;
    }

    /// Has the pictures of the views one tap away made ahead of need, so the next
    /// view change finds them ready. A template not read yet is read one a frame,
    /// so a first visit costs no frame more than one read.
    protected override void EveryFrame()
    {
        if (announceFor is not Template shown || World.Clock.FrameCount < announceFrom) return;
        if (!listed) ListNeighbours();
        foreach (var path in neighbours)
            if (!World.Resources.IsTemplateLoaded(path))
            {
                World.Resources.LoadTemplate(path);
                return;
            }
        World.Resources.AnnounceTemplates(neighbours, shown.Path);
        announceFor = null;
    }

    void ListNeighbours()
    {
        neighbours.Clear();
        foreach (var view in RoomMap.Neighbours(announceView, Global.instance))
        {
            if (!templatePaths.TryGetValue(view, out var path)) templatePaths[view] = path = "gameScenes/" + view;
            if (!neighbours.Contains(path)) neighbours.Add(path);
        }
        listed = true;
    }
}
