/*
 * Tests the real content in two ways: through the rules of ContentRules, and by loading templates
 * and clips through a World and checking the names the game relies on. The real folder is only
 * read; the one test that breaks content works on a copy and deletes it. Faults turns a whole run
 * of the check into strings, NewWorld gives a test its own world, and NavigationEdges feeds the
 * two tests about moving between views.
 */
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Content.Tests;

public class ContentTests
{
    public static readonly string[] Views = ContentRules.Views;

    /// <summary>
    /// Field initialisers run before this body, so Views is filled before the module is registered
    /// and must not depend on it.
    /// </summary>
    static ContentTests() => GameModule.Register();

    /// <summary>
    /// The world and its resource store write to the same log. A null content folder means the real
    /// one.
    /// </summary>
    static World NewWorld(MemoryLog log, string? content = null) => new(new WorldServices
    {
        Log = log, Prefs = new MemoryPreferences(), Audio = new RecordingAudio(),
        Resources = new ResourceStore(content ?? Paths.Content, log),
    });

    public static TheoryData<string> Templates() => new(ContentRules.FindTemplates(Paths.Content));

    static List<string> Faults(string content) => ContentRules.Check(content).Select(f => f.ToString()).ToList();

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryTemplateLoadsAndResolvesEveryReferencePictureAndBinding(string path)
    {
        // Only this template's faults are gathered, so each failing case points at one path and
        // lists all its faults together.
        var errors = ContentRules.TemplateFaults(new ContentRules.Content(Paths.Content), path);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void TheContentHasNoFaultsEveryNamedSceneExistsAndTheErrorScreenIsSound() =>
        Assert.Empty(Faults(Paths.Content));

    [Fact]
    public void TheLintReportsEachKindOfBrokenContentWithItsFileAndLine()
    {
        // Four new files and one edited scene carry one fault each. The exact count of 5 at the
        // end proves that no fault is missed, reported twice or passed on to another template.
        var content = Paths.CopyOfContent();
        try
        {
            void Write(string rel, string text) => File.WriteAllText(Path.Combine(content, rel), text);
            Write("prefabs/Loop.yaml", "name: Loop\nchildren:\n  - { template: prefabs/Loop }\n");
            Write("prefabs/Keys.yaml", "name: Keys\ncomponents:\n  MoveMethod: { [a]: 1 }\n");
            Write("prefabs/Syntax.yaml", "name: Syntax\nchildren: [\n");
            Write("prefabs/Lost.yaml", "name: Lost\nchildren:\n  - { template: prefabs/Nowhere }\n");
            Write("scenes/Ending.yaml", File.ReadAllText(Path.Combine(content, "scenes/Ending.yaml")).Replace("sceneName: Title", "sceneName: Titel"));

            var faults = Faults(content);
            Assert.Contains("prefabs/Loop.yaml:3: template 'prefabs/Loop' includes itself; left out", faults);
            Assert.Contains("prefabs/Keys.yaml:3: a key must be text", faults);
            // Only the file and line are fixed here, as the rest of the message is left open.
            Assert.Contains(faults, f => f.StartsWith("prefabs/Syntax.yaml:3: "));
            Assert.Contains("prefabs/Lost.yaml:3: template 'prefabs/Nowhere' not found; left out", faults);
            Assert.Contains(faults, f => f.StartsWith("scenes/Ending.yaml:") && f.EndsWith(": scene 'Titel' not found"));
            Assert.Equal(5, faults.Count);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void EveryViewOfTheCatalogueHasATemplateNamedAfterIt()
    {
        var world = NewWorld(new MemoryLog());
        foreach (var v in Views)
        {
            var t = world.Resources.LoadTemplate("gameScenes/" + v);
            // Checked before the name so that a missing template fails with its view instead of a
            // null reference.
            Assert.True(t != null, $"no template for view {v}");
            Assert.Equal(v, t!.Root.Name);
        }
    }

    /// Every navigation control of the views, as (view, action) pairs.
    static List<(string view, string action)> NavigationEdges() =>
        ContentRules.NavigationEdges(new ContentRules.Content(Paths.Content)).Select(e => (e.view, e.action)).ToList();

    [Fact]
    public void WallsHaveArrowsToTheirNeighboursAndCloseUpsLeadBack()
    {
        var edges = NavigationEdges();
        string[] ringA = ["Scene1", "Scene2", "Scene3", "Scene4"], ringB = ["Scene5", "Scene6", "Scene7", "Scene8"];
        foreach (var ring in new[] { ringA, ringB })
            for (int i = 0; i < 4; i++)
            {
                // The walls form a closed ring, so the index wraps: for i = 0 the neighbours are 1
                // and (0 + 3) % 4 = 3, which asks Scene1 for arrows to Scene2 and Scene4.
                Assert.Contains((ring[i], ring[(i + 1) % 4]), edges);
                Assert.Contains((ring[i], ring[(i + 3) % 4]), edges);
            }
        // Every view except the ending can be left.
        foreach (var v in Views.Where(v => v != "Ending"))
            Assert.Contains(edges, e => e.view == v);
    }

    [Fact]
    public void EveryViewCanBeReachedFromScene1OrScene5ThroughTheNavigationTable()
    {
        var edges = NavigationEdges();
        // Where an action leads, as the room map has it (a lock's either way);
        // puzzles move the player to a few views themselves.
        IEnumerable<string> Targets(string action) => RoomMap.Destinations(action);
        // Breadth-first walk from these starting views. They count as reached from the outset, so
        // the test cannot show that an arrow leads to them. Add returns false for a view already
        // seen, which keeps the wall rings from looping forever.
        var seen = new HashSet<string> { "Scene1", "Scene5", "Scene1_Window_Zoom", "Ending", "Scene4_PictureOFF" };
        var queue = new Queue<string>(seen);
        while (queue.TryDequeue(out var v))
            foreach (var e in edges.Where(e => e.view == v))
                foreach (var t in Targets(e.action))
                    if (seen.Add(t)) queue.Enqueue(t);
        Assert.Empty(Views.Except(seen));
        // Inherited methods such as ToString are filtered out, so an action must name a public
        // method that MoveMethod itself declares.
        var actions = typeof(MoveMethod).GetMethods().Where(m => m.DeclaringType == typeof(MoveMethod)).Select(m => m.Name);
        Assert.All(edges, e => Assert.Contains(e.action, actions));
    }

    [Fact]
    public void TheGameSceneHoldsWhatTheGameFindsByName()
    {
        var log = new MemoryLog();
        var world = NewWorld(log);
        var scene = world.Resources.LoadTemplate("scenes/GameScene")!;
        // This list must match exactly, order included, while the child names below may have
        // others beside them.
        Assert.Equal(["Item", "Move"], scene.FirstFrameOrder);
        var names = scene.Root.Children.Select(c => c.Name).ToList();
        foreach (var n in new[] { "stage", "Move", "Item", "movie", "About", "FadeOut" }) Assert.Contains(n, names);
        var bar = scene.Root.Children.Single(c => c.Name == "Item");
        var icons = bar.Children.Where(c => c.Tag == "icon").ToList();
        // Compares in child order, so the bar needs exactly icon0 to icon11 in sequence; a gap, a
        // swap or a thirteenth icon fails.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "icon" + i), icons.Select(c => c.Name));
        Assert.All(icons, c => Assert.Contains(c.Children, x => x.Name == "Image"));
    }

    [Fact]
    public void TheSoundManagerHasEveryEffectAndLoop()
    {
        var world = NewWorld(new MemoryLog());
        // A missing clip shows as null, so each name is loaded in turn.
        foreach (var c in new[] { "tap", "pickup", "mechanism", "page", "bgm_zero", "bgm_day", "bgm_night" })
            Assert.NotNull(world.Resources.LoadClip("audio/" + c));
    }
}
