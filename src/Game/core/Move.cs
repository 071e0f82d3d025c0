using System.Numerics;
using System.Runtime.CompilerServices;
using Solune.Engine;

namespace Solune.Game;

/// The view loader: one view at a time under "stage", its name recorded.
public sealed class Move : Component
{
    public Node? now;
    public Node stage = null!;

    // Per view template, the navigation actions its buttons call: read once.
    static readonly ConditionalWeakTable<Template, string[]> actionsOf = [];
    readonly List<string> neighbours = [];
    readonly Dictionary<string, string> templatePaths = [];
    // The view whose neighbours are still to be announced, from which frame, and whether they are listed yet.
    Template? announceFor;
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
        announceFrom = World.Clock.FrameCount + 1;
        listed = false;
    }

    /// Has the pictures of the views one tap away made ahead of need, so the next
    /// view change finds them ready. A template not read yet is read one a frame,
    /// so a first visit costs no frame more than one read.
    protected override void EveryFrame()
    {
        if (announceFor is not Template shown || World.Clock.FrameCount < announceFrom) return;
        if (!listed) ListNeighbours(shown);
        foreach (var path in neighbours)
            if (!World.Resources.IsTemplateLoaded(path))
            {
                World.Resources.LoadTemplate(path);
                return;
            }
        World.Resources.AnnounceTemplates(neighbours, shown.Path);
        announceFor = null;
    }

    void ListNeighbours(Template shown)
    {
        if (!actionsOf.TryGetValue(shown, out var actions)) actionsOf.AddOrUpdate(shown, actions = ActionsOf(shown, World.Resources));
        neighbours.Clear();
        foreach (var action in actions)
        {
            var view = MoveMethod.Destination(action);
            if (!templatePaths.TryGetValue(view, out var path)) templatePaths[view] = path = "gameScenes/" + view;
            if (!neighbours.Contains(path)) neighbours.Add(path);
        }
        listed = true;
    }

    static string[] ActionsOf(Template t, ResourceStore resources)
    {
        var found = new List<string>();
        Collect(t.Root, [t.Path]);
        return [.. found.Distinct()];

        void Collect(TemplateNode n, List<string> within)
        {
            if (n.Button != null && Template.TryGetCall(n.Button, out var call) &&
                call.StartsWith(nameof(MoveMethod) + ".", StringComparison.Ordinal))
                found.Add(call[(nameof(MoveMethod).Length + 1)..]);
            if (n.TemplateRef != null && !within.Contains(n.TemplateRef) && within.Count < 64 &&
                resources.LoadTemplate(n.TemplateRef) is Template inner)
            {
                within.Add(n.TemplateRef);
                Collect(inner.Root, within);
                within.RemoveAt(within.Count - 1);
            }
            foreach (var c in n.Children) Collect(c, within);
        }
    }
}
