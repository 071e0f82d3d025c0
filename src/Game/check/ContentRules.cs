using YamlDotNet.RepresentationModel;
using Solune.Engine;

namespace Solune.Game;

/// One thing wrong with the content: the file (relative to the content folder,
/// "" for the folder as a whole), the line in it (0: the whole file) and what is wrong.
public sealed record ContentFault(string File, int Line, string Message)
{
    public override string ToString() =>
        File.Length == 0 ? Message : Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}

/// The rules content must keep that the game itself can tell: templates parse and
/// make, bindings and fields resolve, pictures exist, named scenes exist, the views
/// connect, labels have both languages, every item has a spot. `solune check`
/// and the content tests both run these, so each rule is written once.
public static class ContentRules
{
    /// The views of the rooms, each a template in gameScenes/ named after it.
    public static readonly string[] Views =
    [
        "Scene1", "Scene1_Book", "Scene1_Lamp", "Scene1_Lamp_Zoom", "Scene1_Under_Close1", "Scene1_Under_Close2",
        "Scene1_Under_Open", "Scene1_Window", "Scene1_Window_Zoom", "Scene2", "Scene2_Switch", "Scene2_Wall",
        "Scene3", "Scene3_Chest", "Scene3_ChestUnder", "Scene3_Coffee", "Scene3_DrawerL_Input", "Scene3_DrawerL_Open",
        "Scene3_DrawerR_Input", "Scene3_DrawerR_Open", "Scene3_Gecko", "Scene3_Top", "Scene4", "Scene4_Chest",
        "Scene4_DoorL_Input", "Scene4_DoorL_Open", "Scene4_DoorR_Input", "Scene4_DoorR_Open", "Scene4_PictureOFF",
        "Scene4_PictureON", "Scene4_PicturePut", "Scene5", "Scene6", "Scene7", "Scene8", "Ending",
    ];

    /// The walls of each room, in turning order: each has arrows to both neighbours.
    public static readonly string[][] Rings = [["Scene1", "Scene2", "Scene3", "Scene4"], ["Scene5", "Scene6", "Scene7", "Scene8"]];

    /// Views the player arrives at without an arrow: the starts, and where puzzles move the player.
    static readonly string[] Arrivals = ["Scene1", "Scene5", "Scene1_Window_Zoom", "Ending", "Scene4_PictureOFF"];

    /// The items of the bar that only a pick-up spot gives (the gecko and the
    /// moon piece come from their own spots' code).
    public static readonly int[] SpotItems = [0, 1, 2, 3, 4, 5, 6, 7, 9];

    /// Every fault of a content folder, by every rule, in a steady order.
    public static List<ContentFault> Check(string content)
    {
        var c = new Content(content);
        var faults = new List<ContentFault>();
        faults.AddRange(Templates(c));
        faults.AddRange(Scenes(c));
        faults.AddRange(Navigation(c));
        faults.AddRange(Labels(c));
        faults.AddRange(PickUps(c));
        return faults;
    }

    /// A content folder as the rules read it: its templates loaded once.
    public sealed class Content
    {
        public string Root { get; }
        public World World { get; }
        public MemoryLogLines Log { get; } = new();
        public IReadOnlyList<string> TemplatePaths { get; }

        public Content(string root)
        {
            GameModule.Register();
            Root = Path.GetFullPath(root);
            World = new World(new WorldServices
            {
                Log = Log, Prefs = new MemoryPreferences(), Audio = new SilentAudio(),
                Resources = new ResourceStore(Root, Log),
            });
            TemplatePaths = FindTemplates(Root);
        }

        public Template? Load(string path) => World.Resources.LoadTemplate(path);

        /// Every component entry of every template that loads, with where it stands.
        public IEnumerable<(ContentFault at, string type, YamlMappingNode fields)> Entries()
        {
            IEnumerable<(ContentFault, string, YamlMappingNode)> Walk(string path, TemplateNode n)
            {
                foreach (var (type, fields, line) in n.Components) yield return (new ContentFault(FileOf(path), line, ""), type, fields);
                foreach (var ch in n.Children)
                    foreach (var e in Walk(path, ch)) yield return e;
            }
            foreach (var path in TemplatePaths)
                if (Load(path) is Template t)
                    foreach (var e in Walk(path, t.Root)) yield return e;
        }
    }

    /// Template paths ("prefabs/Key") of every template file; audio/ holds note data, not templates.
    public static List<string> FindTemplates(string content)
    {
        var list = new List<string>();
        foreach (var f in Directory.EnumerateFiles(content, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(content, f).Replace('\\', '/');
            if (rel.StartsWith("audio/", StringComparison.Ordinal)) continue;
            list.Add(rel[..^".yaml".Length]);
        }
        return list;
    }

    static string FileOf(string templatePath) => templatePath + ".yaml";

    /// A fault as the loader and the instantiator word it ("path:line: message").
    public static ContentFault FromLine(string line, Func<string, bool> isTemplate)
    {
        // Read by hand: a pattern would put its tables among the texts the font must draw.
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        if (colon <= 0 || line.AsSpan(0, colon).ContainsAny(' ', '\t')) return new ContentFault("", 0, line);
        var head = line[..colon];
        int n = 0;
        int at = head.LastIndexOf(':');
        if (at > 0 && int.TryParse(head.AsSpan(at + 1), System.Globalization.NumberStyles.None, null, out n)) head = head[..at];
        else n = 0;
        return new ContentFault(isTemplate(head) ? FileOf(head) : head, n, line[(colon + 2)..]);
    }

    /// What is wrong with one template: what loading it logged, or what making it finds
    /// (bindings, fields, pictures and included templates).
    public static List<ContentFault> TemplateFaults(Content c, string path)
    {
        var log = new MemoryLogLines();
        var world = new World(new WorldServices
        {
            Log = log, Prefs = new MemoryPreferences(), Audio = new SilentAudio(), Resources = new ResourceStore(c.Root, log),
        });
        var t = world.Resources.LoadTemplate(path);
        var lines = t == null ? log.Errors : world.Check(t);
        return lines.Select(l => FromLine(l, p => c.TemplatePaths.Contains(p))).ToList();
    }

    public static IEnumerable<ContentFault> Templates(Content c) => c.TemplatePaths.SelectMany(p => TemplateFaults(c, p));

    /// Every scene named (by a `sceneName` field or by the way back from the error
    /// screen) loads, and the error screen itself makes.
    public static IEnumerable<ContentFault> Scenes(Content c)
    {
        var named = new List<(ContentFault at, string scene)> { (new ContentFault("", 0, "the error screen's way home:"), SceneError.TitleScene) };
        foreach (var (at, _, fields) in c.Entries())
            if (Field(fields, "sceneName") is YamlScalarNode s) named.Add((at, s.Value ?? ""));
        foreach (var (at, scene) in named)
            if (c.Load("scenes/" + scene) == null) yield return at with { Message = (at.Message + $" scene '{scene}' not found").TrimStart() };
        foreach (var l in c.World.Check(SceneError.Screen)) yield return FromLine(l, _ => false);
    }

    /// Every navigation control of the views: the view, the action it calls and where it stands.
    public static List<(string view, string action, ContentFault at)> NavigationEdges(Content c)
    {
        var edges = new List<(string, string, ContentFault)>();
        void Walk(string view, TemplateNode n)
        {
            if (n.Button != null && Template.TryGetCall(n.Button, out var call) && call.StartsWith("MoveMethod.", StringComparison.Ordinal))
                edges.Add((view, call["MoveMethod.".Length..], new ContentFault(FileOf("gameScenes/" + view), (int)n.Button.Start.Line, "")));
            foreach (var ch in n.Children) Walk(view, ch);
        }
        foreach (var v in Views)
            if (c.Load("gameScenes/" + v) is Template t) Walk(v, t.Root);
        return edges;
    }

    /// Where an action leads, as the room map has it (a lock's either way).
    public static IEnumerable<string> Targets(string action) => RoomMap.Destinations(action);

    /// Every view has its template, named after it; walls have arrows to their
    /// neighbours; every view but the ending can be left, and can be reached.
    public static IEnumerable<ContentFault> Navigation(Content c)
    {
        static ContentFault In(string view, string message) => new(FileOf("gameScenes/" + view), 0, message);
        bool whole = true;
        foreach (var v in Views)
        {
            var t = c.Load("gameScenes/" + v);
            if (t == null)
            {
                // One that does not parse has said so already; without it, where arrows lead is a guess.
                whole = false;
                if (!c.TemplatePaths.Contains("gameScenes/" + v)) yield return In(v, $"no template for view {v}");
            }
            else if (t.Root.Name != v) yield return new ContentFault(FileOf("gameScenes/" + v), t.Root.Line, $"the view is named '{t.Root.Name}', not '{v}'");
        }
        if (!whole) yield break;
        // An arrow calling an action MoveMethod lacks is a binding fault: Templates reports it.
        var edges = NavigationEdges(c);
        foreach (var ring in Rings)
            for (int i = 0; i < ring.Length; i++)
                foreach (var next in new[] { ring[(i + 1) % ring.Length], ring[(i + ring.Length - 1) % ring.Length] })
                    if (!edges.Any(e => e.view == ring[i] && e.action == next)) yield return In(ring[i], $"no arrow to the neighbouring wall {next}");
        foreach (var v in Views.Where(v => v != "Ending"))
            if (!edges.Any(e => e.view == v)) yield return In(v, "no way out of this view");
        var seen = new HashSet<string>(Arrivals);
        var queue = new Queue<string>(seen);
        while (queue.TryDequeue(out var v))
            foreach (var e in edges.Where(e => e.view == v))
                foreach (var t in Targets(e.action))
                    if (seen.Add(t)) queue.Enqueue(t);
        foreach (var v in Views.Except(seen)) yield return In(v, "no way leads to this view");
    }

    static YamlNode? Field(YamlMappingNode fields, string name) =>
        fields.Children.TryGetValue(new YamlScalarNode(name), out var v) ? v : null;

    /// Labels written from a Japanese and an English list need one text of each per label.
    public static IEnumerable<ContentFault> Labels(Content c)
    {
        foreach (var (at, type, fields) in c.Entries())
        {
            if (Field(fields, "labels") is not YamlSequenceNode labels) continue;
            foreach (var lang in new[] { "labels_jpn", "labels_eng" })
            {
                var texts = Field(fields, lang) as YamlSequenceNode;
                int count = texts?.Children.Count ?? 0;
                var where = at with { Line = texts != null ? (int)texts.Start.Line : at.Line };
                if (count != labels.Children.Count)
                    yield return where with { Message = $"{type} has {labels.Children.Count} labels but {count} {lang}" };
                else if (texts!.Children.Any(t => t is not YamlScalarNode { Value: { Length: > 0 } }))
                    yield return where with { Message = $"{type} has an empty text in {lang}" };
            }
        }
    }

    /// Every pick-up spot gives an item of the bar, and every item found on a spot has one.
    public static IEnumerable<ContentFault> PickUps(Content c)
    {
        var given = new HashSet<int>();
        foreach (var (at, type, fields) in c.Entries())
        {
            if (type != "GetItem") continue;
            if (Field(fields, "itemNumber") is YamlScalarNode { Value: var v } && int.TryParse(v, out int n) && n >= 0 && n < 11)
                given.Add(n);
            else yield return at with { Message = $"GetItem gives no item of the bar (itemNumber {Field(fields, "itemNumber")?.ToString() ?? "missing"})" };
        }
        foreach (int n in SpotItems)
            if (!given.Contains(n)) yield return new ContentFault("gameScenes", 0, $"item {n} lies on no pick-up spot");
    }

    /// The log the rules read faults from.
    public sealed class MemoryLogLines : ILog
    {
        readonly List<string> errors = [];
        public IReadOnlyList<string> Errors { get { lock (errors) return errors.ToList(); } }
        public void Write(LogLevel level, string line)
        {
            if (level == LogLevel.Error) lock (errors) errors.Add(line);
        }
    }

    /// Checking plays nothing.
    sealed class SilentAudio : IAudioDevice
    {
        public bool Ready => false;
        public void PlayOneShot(AudioClip clip, float volume) { }
        public IMusicVoice PlayMusic(AudioClip clip, bool loop, float volume) => new Voice();
        public void Update() { }

        sealed class Voice : IMusicVoice
        {
            public bool IsPlaying => false;
            public float Volume { get; set; }
            public void Stop() { }
        }
    }
}
