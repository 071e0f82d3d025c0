using System.Numerics;
using Solune.Engine;

namespace Solune.Game;

/// The view loader: one view at a time under "stage", its name recorded.
public sealed class Move : Component
{
    public Node? now;
    public Node stage = null!;

    /// How far out the views around the shown one are announced: a player who jumps between
    /// close-ups of one wall (two taps through the wall) or comes back the long way (three)
    /// finds them made too. The texture cache bounds what all of them take.
    public const int AnnounceTaps = 3;

    /// Pictures whose size is read in one frame at most while the views around are listed:
    /// a new room's first announcement would read dozens of files in one frame.
    public const int ReadsPerFrame = 8;

    // The views around the shown one, nearest first; tierEnds[i] is where those i + 1 taps away end.
    readonly List<string> around = [];
    readonly List<int> tierEnds = [];
    readonly List<string> announcing = [];
    readonly Dictionary<string, string> templatePaths = [];
    // The view whose surroundings are still to be announced, from which frame, whether they
    // are listed yet, and how many tiers (by taps) are announced.
    Template? announceFor;
    string announceView = "";
    long announceFrom;
    bool listed;
    int tiersAnnounced;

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
        // The shown view's own pictures are asked for when it is drawn; the views around
        // it follow from the next frame on, those one tap away first.
        announceFor = World.Resources.HasAnnounceListeners ? template : null;
        announceView = sceneName;
        announceFrom = World.Clock.FrameCount + 1;
        listed = false;
        tiersAnnounced = 0;
    }

    /// Has the pictures of the views around the shown one made ahead of need, so the next
    /// view change finds them ready: those one tap away as soon as their templates are read,
    /// then again with those two taps away added behind them, and so on. A template not read
    /// yet is read one a frame, and the sizes of its pictures a few a frame, so a first visit
    /// costs no frame more than one read.
    protected override void EveryFrame()
    {
        if (announceFor is not Template shown || World.Clock.FrameCount < announceFrom) return;
        if (!listed) ListAround();
        // The nearest tier with a template (or its pictures' sizes) still to read: those before it can be announced.
        int tier = tiersAnnounced;
        int read = tier == 0 ? 0 : tierEnds[tier - 1];
        string? unread = null;
        bool described = true;
        int reads = ReadsPerFrame;
        for (; tier < tierEnds.Count; tier++)
        {
            for (; read < tierEnds[tier]; read++)
            {
                if (!World.Resources.IsTemplateLoaded(around[read])) { unread = around[read]; break; }
                if (!World.Resources.DescribePictures(around[read], ref reads)) { described = false; break; }
            }
            if (unread != null || !described) break;
        }
        if (tier > tiersAnnounced)
        {
            // Each announcement takes the place of the last, nearest first.
            announcing.Clear();
            for (int i = 0; i < tierEnds[tier - 1]; i++) announcing.Add(around[i]);
            World.Resources.AnnounceTemplates(announcing, shown.Path);
            tiersAnnounced = tier;
        }
        if (unread != null) World.Resources.LoadTemplate(unread);
        else if (described) announceFor = null;
    }

    void ListAround()
    {
        around.Clear();
        tierEnds.Clear();
        foreach (var (view, taps) in RoomMap.Around(announceView, Global.instance, AnnounceTaps))
        {
            if (!templatePaths.TryGetValue(view, out var path)) templatePaths[view] = path = "gameScenes/" + view;
            while (tierEnds.Count < taps) tierEnds.Add(around.Count);
            around.Add(path);
            tierEnds[taps - 1] = around.Count;
        }
        listed = true;
    }
}
