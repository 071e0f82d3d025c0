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
    [InlineData("Scene2", "", "Scene2_Wall")]
    public void AShownViewAnnouncesThePicturesOfItsNeighboursOnly(string view, string flags, string removed)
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
        var heard = new List<string>();
        store.SpriteAnnounced += s => heard.Add(s.Path);
        var loadedBefore = PathsOf(store.LoadedSprites);
        int logged = h.Log.Lines.Count;

        h.Move().OnMove(view);
        // Its own pictures first: the neighbours' follow from the next frame, a template read a frame.
        Assert.Empty(heard);
        h.Step(12);

        var loadedByMove = PathsOf(store.LoadedSprites).Except(loadedBefore);
        Assert.Empty(loadedByMove.Intersect(heard));
        Assert.Empty(store.PrefetchedSprites);
        Assert.Equal(logged, h.Log.Lines.Count);
        Assert.Equal(heard.Count, heard.Distinct().Count());

        Assert.Equal(Expected(h, view, flags, removed), heard.Order());

        if (removed != "")
        {
            // The missing view is still only missing when moved to.
            h.Move().OnMove(removed);
            Assert.Equal(view, h.View());
            Assert.Equal(logged + 1, h.Log.Lines.Count);
            Directory.Delete(content!, true);
        }
    }

    /// What the neighbours show when made, less what the view itself shows.
    static List<string> Expected(Harness h, string view, string flags, string removed = "")
    {
        var neighbours = RoomMap.Neighbours(view, Global.instance).ToHashSet();
        neighbours.Remove(removed);
        var expected = neighbours.SelectMany(n => Shown(h, n)).Except(Shown(h, view)).Order().ToList();
        Assert.NotEmpty(expected);
        return expected;
    }

    [Fact]
    public void EachViewShownByATapAnnouncesItsOwnNeighboursOnTheFrameAfter()
    {
        using var h = new Harness();
        var heard = new List<string>();
        h.World.Resources.SpriteAnnounced += s => heard.Add(s.Path);
        h.Play();
        heard.Clear();
        h.Tap(h.Move().now!.Find("right")!);
        h.Step(12);
        Assert.Equal(Expected(h, "Scene2", ""), heard.Order());
        heard.Clear();
        // Back to a view whose neighbours were all read on the way: one frame is enough.
        h.Tap(h.Move().now!.Find("left")!);
        Assert.Equal("Scene1", h.View());
        Assert.Empty(heard);
        h.Step();
        var expected = Expected(h, "Scene1", "");
        Assert.Equal(expected, heard.Order());
        h.Step(12);
        Assert.Equal(expected.Count, heard.Count);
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
