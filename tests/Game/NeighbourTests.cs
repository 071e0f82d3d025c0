using System.Reflection;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// A shown view has the pictures of the views one tap away made ahead of need.
public class NeighbourTests
{
    const string Drawers = "scene3_drawerL,scene3_drawerR";
    const string Doors = "scene4_doorL,scene4_doorR";

    /// (view, progress flags set first, a view template taken out of the content or "")
    [Theory]
    [InlineData("Scene1", "", "")]
    [InlineData("Scene2", "", "")]
    [InlineData("Scene3_Chest", "", "")]
    [InlineData("Scene3_Chest", Drawers, "")]
    [InlineData("Scene4_Chest", Doors, "")]
    [InlineData("Scene1_Lamp_Zoom", "", "")]
    [InlineData("Scene1_Window", "", "")]
    [InlineData("Scene2", "", "Scene2_Wall")]
    public void AShownViewAnnouncesThePicturesOfTheViewsAroundItNearestFirst(string view, string flags, string removed)
    {
        string? content = null;
        if (removed != "")
        {
            content = Paths.CopyOfContent();
            File.Delete(Path.Combine(content, "gameScenes", removed + ".yaml"));
        }
        using var h = new Harness(contentRoot: content);
        h.Play();
        NavigationTableTests.SetFlags(flags);
        var store = h.World.Resources;
        var heard = new List<(long frame, string path)>();
        store.SpriteAnnounced += (s, _) => heard.Add((h.World.Clock.FrameCount, s.Path));
        var loadedBefore = PathsOf(store.LoadedSprites);
        int logged = h.Log.Lines.Count;

        h.Move().OnMove(view);
        // Its own pictures first: the others' follow from the next frame, a template read a frame.
        Assert.Empty(heard);
        h.Step(80);

        var loadedByMove = PathsOf(store.LoadedSprites).Except(loadedBefore);
        Assert.Empty(loadedByMove.Intersect(heard.Select(x => x.path)));
        Assert.Empty(store.PrefetchedSprites);
        Assert.Equal(logged, h.Log.Lines.Count);

        var tiers = Tiers(h, view, removed);
        var told = Announcements(heard);
        Assert.NotEmpty(told);
        // The views one tap away as soon as their templates are read (those of the view just
        // left were read already), then each time with the next tap's views behind them.
        Assert.Equal(tiers[0], told[0].Take(tiers[0].Count).Order());
        Assert.Equal(tiers[^1], told[^1].Order());
        int tier = 0;
        for (int i = 0; i < told.Count; i++)
        {
            Assert.Equal(told[i].Count, told[i].Distinct().Count());
            int k = tiers.FindIndex(t => t.SequenceEqual(told[i].Order()));
            Assert.True(k >= tier, $"announcement {i} is not of the views within some taps, nearer first: {string.Join(", ", told[i])}");
            tier = k + 1;
            if (i > 0) Assert.Equal(told[i - 1], told[i].Take(told[i - 1].Count));
        }

        if (removed != "")
        {
            // The missing view is still only missing when moved to.
            h.Move().OnMove(removed);
            Assert.Equal(view, h.View());
            Assert.Equal(logged + 1, h.Log.Lines.Count);
            Directory.Delete(content!, true);
        }
    }

    /// (view, views one tap away, some two taps away, some three, some farther)
    [Theory]
    [InlineData("Scene1_Book", "Scene1", "Scene1_Lamp,Scene1_Window,Scene2,Scene4", "Scene1_Lamp_Zoom,Scene1_Window_Zoom,Scene3,Scene2_Switch,Scene5", "Scene6,Scene3_Chest")]
    [InlineData("Scene1_Window", "Scene1,Scene1_Window_Zoom", "Scene1_Book,Scene2", "Scene3,Scene4_Chest", "")]
    [InlineData("Scene3_DrawerL_Input", "Scene3_Chest,Scene3_DrawerL_Open", "Scene3,Scene3_DrawerR_Input,Scene3_DrawerR_Open", "Scene2,Scene3_Gecko", "Scene1")]
    [InlineData("Scene4_PicturePut", "Scene4_PictureOFF", "Scene4", "Scene4_PictureON,Scene4_Chest,Scene3,Scene1", "Scene5,Scene2")]
    [InlineData("Scene8", "Scene7,Scene5,Ending", "Scene6,Scene2", "Scene1,Scene3", "Scene4")]
    [InlineData("Ending", "", "", "", "Scene1")]
    public void TheViewsAroundAViewAreCountedInTapsNearestFirst(string view, string one, string two, string three, string farther)
    {
        using var h = new Harness();
        h.Play();
        var around = RoomMap.Around(view, Global.instance, ViewAnnouncer.AnnounceTaps);
        Assert.Equal(around.Count, around.Select(a => a.view).Distinct().Count());
        Assert.DoesNotContain(view, around.Select(a => a.view));
        Assert.Equal(around.Select(a => a.taps).Order(), around.Select(a => a.taps));
        static string[] Of(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Of(one).Order(), around.Where(a => a.taps == 1).Select(a => a.view).Order());
        foreach (var (views, taps) in new[] { (two, 2), (three, 3) })
            foreach (var v in Of(views)) Assert.Contains((v, taps), around);
        foreach (var v in Of(farther)) Assert.DoesNotContain(v, around.Select(a => a.view));
        foreach (var (v, _) in around) Assert.Contains(v, ContentRules.Views);
    }

    /// Within a distance, a view's puzzle moves come right behind its own arrows, not behind
    /// those of every view as near: the announcement's share of the budget ends somewhere.
    /// (view, a view found before, one found after it at the same distance)
    [Theory]
    [InlineData("Scene1", "Scene1_Window_Zoom", "Scene4_Chest")]   // the window's puzzle before the far walls' close-ups
    [InlineData("Scene1", "Scene1_Lamp_Zoom", "Scene1_Window_Zoom")] // views found first lead
    [InlineData("Scene4", "Scene4_PictureOFF", "Scene3_Chest")]
    [InlineData("Scene3", "Scene3_DrawerL_Input", "Scene3_DrawerL_Open")]
    public void AViewsPuzzleMovesComeRightBehindItsOwnArrows(string view, string before, string after)
    {
        using var h = new Harness();
        h.Play();
        var around = RoomMap.Around(view, Global.instance, ViewAnnouncer.AnnounceTaps);
        int i = around.FindIndex(a => a.view == before), j = around.FindIndex(a => a.view == after);
        Assert.True(i >= 0 && j >= 0, string.Join(", ", around));
        Assert.True(i < j, $"{before} comes after {after}: {string.Join(", ", around)}");
    }

    /// While the title shows, the game scene and the view it opens on are announced, then
    /// those around that view: the saved one when there is a game to continue, else the first.
    /// (the view saved, or ""; the view the game opens on)
    [Theory]
    [InlineData("", "Scene1")]
    [InlineData("Scene3_Chest", "Scene3_Chest")]
    [InlineData("Ending", "Scene1")]        // no place to resume
    [InlineData("Scene9", "Scene1")]        // a view that is not there
    public void TheTitleAnnouncesTheGameSceneAndTheViewItOpensOnThenThoseAroundIt(string saved, string first)
    {
        using var h = new Harness();
        if (saved != "") h.Prefs.SetString(Progress.presentScene.Key, saved);
        var store = h.World.Resources;
        var heard = new List<(long frame, string path)>();
        store.SpriteAnnounced += (s, _) => heard.Add((h.World.Clock.FrameCount, s.Path));
        int logged = h.Log.Lines.Count;
        h.LoadScene("Title");
        h.Step(120);
        Assert.Equal("Title", h.World.ActiveSceneName);

        var told = Announcements(heard);
        Assert.NotEmpty(told);
        var opening = store.PicturesOf("scenes/GameScene").Concat(store.PicturesOf("gameScenes/" + first)).Distinct().Order().ToList();
        Assert.Equal(opening, told[0].Take(opening.Count).Order());
        // Then the views one tap from it behind, and none of the title's own.
        var oneTap = RoomMap.Around(first, Global.instance, 1).SelectMany(a => store.PicturesOf("gameScenes/" + a.view));
        Assert.Empty(oneTap.Except(told[^1]));
        Assert.Empty(store.PicturesOf("scenes/Title").Except(opening).Intersect(told[^1]));
        Assert.Empty(store.LoadedSprites.Select(s => s.Path).Intersect(opening.Except(store.PicturesOf("scenes/Title"))));
        Assert.Equal(logged, h.Log.Lines.Count);
    }

    /// A view far from where play starts: dozens of pictures around it whose sizes are not known yet.
    /// (view, every view's template read beforehand: only the pictures' sizes are left to read)
    [Theory]
    [InlineData("Scene5", false)]
    [InlineData("Scene4_Chest", false)]
    [InlineData("Scene3_DrawerL_Input", false)]
    [InlineData("Scene4_Chest", true)]
    public void TheSizesOfThePicturesAroundANewViewAreReadAFewAFrame(string view, bool templatesRead)
    {
        using var h = new Harness();
        var heard = new List<string>();
        h.World.Resources.SpriteAnnounced += (s, _) => heard.Add(s.Path);
        h.Play();
        if (templatesRead)
            foreach (var v in ContentRules.Views) h.World.Resources.LoadTemplate("gameScenes/" + v);
        h.Move().OnMove(view);
        var store = h.World.Resources;
        int start = store.PicturesRead, most = 0;
        for (int i = 0; i < 120; i++)
        {
            int before = store.PicturesRead;
            h.Step();
            most = Math.Max(most, store.PicturesRead - before);
        }
        Assert.True(store.PicturesRead - start > ViewAnnouncer.ReadsPerFrame, "too few new pictures around the view to show the spread");
        Assert.InRange(most, 1, ViewAnnouncer.ReadsPerFrame);
        // All of them told in the end all the same.
        Assert.Equal(Tiers(h, view)[^1], heard.TakeLast(Tiers(h, view)[^1].Count).Order());
    }

    /// The pictures announced on each frame that announced any, in the order told.
    static List<List<string>> Announcements(List<(long frame, string path)> heard) =>
        heard.GroupBy(x => x.frame).OrderBy(g => g.Key).Select(g => g.Select(x => x.path).ToList()).ToList();

    /// What the views within 1, 2, ... taps show when made, less what the view itself shows.
    static List<List<string>> Tiers(Harness h, string view, string removed = "")
    {
        var own = Shown(h, view).ToHashSet();
        var around = RoomMap.Around(view, Global.instance, ViewAnnouncer.AnnounceTaps).Where(a => a.view != removed).ToList();
        var tiers = new List<List<string>>();
        for (int k = 1; k <= ViewAnnouncer.AnnounceTaps && around.Any(a => a.taps == k); k++)
            tiers.Add(around.Where(a => a.taps <= k).SelectMany(a => Shown(h, a.view)).Where(p => !own.Contains(p)).Distinct().Order().ToList());
        Assert.NotEmpty(tiers);
        Assert.NotEmpty(tiers[0]);
        return tiers;
    }

    [Fact]
    public void EachViewShownByATapAnnouncesTheViewsAroundItFromTheFrameAfter()
    {
        using var h = new Harness();
        var heard = new List<(long frame, string path)>();
        h.World.Resources.SpriteAnnounced += (s, _) => heard.Add((h.World.Clock.FrameCount, s.Path));
        h.Play();
        heard.Clear();
        h.Tap(h.Move().now!.Find("right")!);
        h.Step(80);
        Assert.Equal(Tiers(h, "Scene2")[^1], Announcements(heard)[^1].Order());
        heard.Clear();
        // Back to a view whose neighbours were all read on the way: one frame is enough for them.
        h.Tap(h.Move().now!.Find("left")!);
        Assert.Equal("Scene1", h.View());
        Assert.Empty(heard);
        h.Step();
        var tiers = Tiers(h, "Scene1");
        var first = Announcements(heard);
        Assert.Single(first);
        Assert.Contains(tiers, t => t.SequenceEqual(first[0].Order()));
        h.Step(80);
        Assert.Equal(tiers[^1], Announcements(heard)[^1].Order());
        // Once all are told, nothing more.
        int count = heard.Count;
        h.Step(12);
        Assert.Equal(count, heard.Count);
    }

    static HashSet<string> PathsOf(IEnumerable<Sprite> sprites) => sprites.Select(s => s.Path).ToHashSet();

    /// Every picture an instance of the view holds: its images and its components' picture fields.
    static IEnumerable<string> Shown(Harness h, string view)
    {
        var root = h.World.Instantiate(h.World.Resources.LoadTemplate("gameScenes/" + view)!);
        var found = new List<string>();
        foreach (var n in root.Descendants().Prepend(root))
            foreach (var c in n.Components)
                foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (f.GetValue(c) is Sprite s) found.Add(s.Path);
                    else if (f.GetValue(c) is Sprite[] many) found.AddRange(many.Select(m => m.Path));
                }
        h.World.Destroy(root);
        return found;
    }
}
