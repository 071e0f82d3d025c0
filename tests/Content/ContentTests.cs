using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Content.Tests;

public class ContentTests
{
    public static readonly string[] Views =
    [
        "Scene1", "Scene1_Book", "Scene1_Lamp", "Scene1_Lamp_Zoom", "Scene1_Under_Close1", "Scene1_Under_Close2",
        "Scene1_Under_Open", "Scene1_Window", "Scene1_Window_Zoom", "Scene2", "Scene2_Switch", "Scene2_Wall",
        "Scene3", "Scene3_Chest", "Scene3_ChestUnder", "Scene3_Coffee", "Scene3_DrawerL_Input", "Scene3_DrawerL_Open",
        "Scene3_DrawerR_Input", "Scene3_DrawerR_Open", "Scene3_Gecko", "Scene3_Top", "Scene4", "Scene4_Chest",
        "Scene4_DoorL_Input", "Scene4_DoorL_Open", "Scene4_DoorR_Input", "Scene4_DoorR_Open", "Scene4_PictureOFF",
        "Scene4_PictureON", "Scene4_PicturePut", "Scene5", "Scene6", "Scene7", "Scene8", "Ending",
    ];

    static ContentTests() => GameModule.Register();

    static World NewWorld(MemoryLog log, string? content = null) => new(new WorldServices
    {
        Log = log, Prefs = new MemoryPreferences(), Audio = new RecordingAudio(),
        Resources = new ResourceStore(content ?? Paths.Content, log),
    });

    static IEnumerable<string> TemplatePaths(string content)
    {
        foreach (var f in Directory.EnumerateFiles(content, "*.yaml", SearchOption.AllDirectories).Order())
        {
            var rel = Path.GetRelativePath(content, f).Replace('\\', '/');
            if (rel.StartsWith("audio/")) continue;   // note data, not templates
            yield return rel[..^".yaml".Length];
        }
    }

    public static TheoryData<string> Templates() => new(TemplatePaths(Paths.Content));

    /// What is wrong with one template: what loading it logged, or what making it finds.
    static List<string> TemplateFaults(string content, string path)
    {
        var log = new MemoryLog();
        var world = NewWorld(log, content);
        var t = world.Resources.LoadTemplate(path);
        return t == null ? log.Errors.ToList() : world.Check(t).ToList();
    }

    /// Every fault of a content folder: each template's, and every scene named
    /// (by a `sceneName` field or by the way back from the error screen) that does not load.
    static List<string> Faults(string content)
    {
        var faults = new List<string>();
        var scenes = new List<(string from, string scene)> { ("SceneError", SceneError.TitleScene) };
        var log = new MemoryLog();
        var world = NewWorld(log, content);
        void Collect(string path, TemplateNode n)
        {
            foreach (var (type, fields, line) in n.Components)
                foreach (var (k, v) in fields.Children)
                    if (k is YamlDotNet.RepresentationModel.YamlScalarNode { Value: "sceneName" } && v is YamlDotNet.RepresentationModel.YamlScalarNode s)
                        scenes.Add(($"{path}:{line}", s.Value ?? ""));
            foreach (var c in n.Children) Collect(path, c);
        }
        foreach (var path in TemplatePaths(content))
        {
            faults.AddRange(TemplateFaults(content, path));
            if (world.Resources.LoadTemplate(path) is Template t) Collect(path, t.Root);
        }
        foreach (var (from, scene) in scenes)
            if (world.Resources.LoadTemplate("scenes/" + scene) == null) faults.Add($"{from}: scene '{scene}' not found");
        faults.AddRange(world.Check(SceneError.Screen));
        return faults;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryTemplateLoadsAndResolvesEveryReferencePictureAndBinding(string path)
    {
        var errors = TemplateFaults(Paths.Content, path);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void TheContentHasNoFaultsEveryNamedSceneExistsAndTheErrorScreenIsSound() =>
        Assert.Empty(Faults(Paths.Content));

    [Fact]
    public void TheLintReportsEachKindOfBrokenContentWithItsFileAndLine()
    {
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
            Assert.Contains("prefabs/Loop:3: template 'prefabs/Loop' includes itself; left out", faults);
            Assert.Contains("prefabs/Keys:3: a key must be text", faults);
            Assert.Contains(faults, f => f.StartsWith("prefabs/Syntax:3: "));
            Assert.Contains("prefabs/Lost:3: template 'prefabs/Nowhere' not found; left out", faults);
            Assert.Contains(faults, f => f.StartsWith("scenes/Ending:") && f.EndsWith("scene 'Titel' not found"));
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
            Assert.True(t != null, $"no template for view {v}");
            Assert.Equal(v, t!.Root.Name);
        }
    }

    /// Every navigation control of the views, as (view, action) pairs.
    static List<(string view, string action)> NavigationEdges()
    {
        var log = new MemoryLog();
        var world = NewWorld(log);
        var edges = new List<(string, string)>();
        void Walk(string view, TemplateNode n)
        {
            if (n.Button != null && Template.TryGetCall(n.Button, out var call) && call.StartsWith("MoveMethod."))
                edges.Add((view, call["MoveMethod.".Length..]));
            foreach (var c in n.Children) Walk(view, c);
        }
        foreach (var v in Views) Walk(v, world.Resources.LoadTemplate("gameScenes/" + v)!.Root);
        return edges;
    }

    [Fact]
    public void WallsHaveArrowsToTheirNeighboursAndCloseUpsLeadBack()
    {
        var edges = NavigationEdges();
        string[] ringA = ["Scene1", "Scene2", "Scene3", "Scene4"], ringB = ["Scene5", "Scene6", "Scene7", "Scene8"];
        foreach (var ring in new[] { ringA, ringB })
            for (int i = 0; i < 4; i++)
            {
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
        var seen = new HashSet<string> { "Scene1", "Scene5", "Scene1_Window_Zoom", "Ending", "Scene4_PictureOFF" };
        var queue = new Queue<string>(seen);
        while (queue.TryDequeue(out var v))
            foreach (var e in edges.Where(e => e.view == v))
                foreach (var t in Targets(e.action))
                    if (seen.Add(t)) queue.Enqueue(t);
        Assert.Empty(Views.Except(seen));
        var actions = typeof(MoveMethod).GetMethods().Where(m => m.DeclaringType == typeof(MoveMethod)).Select(m => m.Name);
        Assert.All(edges, e => Assert.Contains(e.action, actions));
    }

    [Fact]
    public void TheGameSceneHoldsWhatTheGameFindsByName()
    {
        var log = new MemoryLog();
        var world = NewWorld(log);
        var scene = world.Resources.LoadTemplate("scenes/GameScene")!;
        Assert.Equal(["Item", "Move"], scene.FirstFrameOrder);
        var names = scene.Root.Children.Select(c => c.Name).ToList();
        foreach (var n in new[] { "stage", "Move", "Item", "movie", "About", "FadeOut" }) Assert.Contains(n, names);
        var bar = scene.Root.Children.Single(c => c.Name == "Item");
        var icons = bar.Children.Where(c => c.Tag == "icon").ToList();
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "icon" + i), icons.Select(c => c.Name));
        Assert.All(icons, c => Assert.Contains(c.Children, x => x.Name == "Image"));
    }

    [Fact]
    public void TheSoundManagerHasEveryEffectAndLoop()
    {
        var world = NewWorld(new MemoryLog());
        foreach (var c in new[] { "tap", "pickup", "mechanism", "page", "bgm_zero", "bgm_day", "bgm_night" })
            Assert.NotNull(world.Resources.LoadClip("audio/" + c));
    }
}
