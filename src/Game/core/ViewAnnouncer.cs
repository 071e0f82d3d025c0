using Solune.Engine;

namespace Solune.Game;

/// Has the pictures of the views around a view made ahead of need, so the next view change
/// finds them ready: those one tap away as soon as their templates are read, then again with
/// those two taps away added behind them, and so on. A template not read yet is read one a
/// frame, and the sizes of its pictures a few a frame, so a first visit costs no frame more
/// than one read. The view loader announces around the view it shows; the title, around the
/// view the game will open on, that view's own pictures first.
public sealed class ViewAnnouncer(World world)
{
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
    string? shown, scene;
    string view = "";
    bool active, withView, listed;
    long from;
    int tiersAnnounced;

    /// Whether all there is to announce was announced.
    public bool Done => !active;

    /// Announces around `view` from the next frame on. `shownPath`: the template on screen
    /// already, whose pictures are asked for as it is drawn; null when the view is not shown
    /// yet, and its own pictures come first, after those of `scene` (the scene it opens in).
    public void Start(string view, string? shownPath, string? scene = null)
    {
        active = world.Resources.HasAnnounceListeners;
        (this.view, shown, withView, this.scene) = (view, shownPath, shownPath == null, scene);
        from = world.Clock.FrameCount + 1;
        listed = false;
        tiersAnnounced = 0;
    }

    /// One frame's share: called every frame.
    public void Step()
    {
        if (!active || world.Clock.FrameCount < from) return;
        var store = world.Resources;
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
                if (!store.IsTemplateLoaded(around[read])) { unread = around[read]; break; }
                if (!store.DescribePictures(around[read], ref reads)) { described = false; break; }
            }
            if (unread != null || !described) break;
        }
        if (tier > tiersAnnounced)
        {
            // Each announcement takes the place of the last, nearest first.
            announcing.Clear();
            for (int i = 0; i < tierEnds[tier - 1]; i++) announcing.Add(around[i]);
            store.AnnounceTemplates(announcing, shown);
            tiersAnnounced = tier;
        }
        if (unread != null) store.LoadTemplate(unread);
        else if (described) active = false;
    }

    string PathOf(string v)
    {
        if (!templatePaths.TryGetValue(v, out var path)) templatePaths[v] = path = "gameScenes/" + v;
        return path;
    }

    void ListAround()
    {
        around.Clear();
        tierEnds.Clear();
        // A view not shown yet is its own first tier.
        int shift = withView ? 1 : 0;
        if (withView)
        {
            if (scene != null) around.Add(scene);
            around.Add(PathOf(view));
            tierEnds.Add(around.Count);
        }
        // Without the game's record (a scene started on its own) the locks cannot be told apart.
        var near = Global.instance is Global g ? RoomMap.Around(view, g, AnnounceTaps) : [];
        foreach (var (v, taps) in near)
        {
            while (tierEnds.Count < taps + shift) tierEnds.Add(around.Count);
            around.Add(PathOf(v));
            tierEnds[taps + shift - 1] = around.Count;
        }
        listed = true;
    }
}
