/*
 * Turns a template's YAML text into a tree of TemplateNode data. Template.Parse loads the text,
 * checks it against YamlLimits, makes sure the keys are text, and then has TemplateNode.Parse
 * build the nodes from the root mapping down. Images, text, buttons, events and component fields
 * stay YAML nodes, for later code to read. Faults found here become a TemplateException, while the
 * parser's own YamlException passes through; ResourceStore.ReadTemplate catches both and treats
 * the template as missing.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Solune.Engine;

/// <summary>
/// ResourceStore.ReadTemplate reports the message as it stands, so it must itself name the path
/// and, where known, the line.
/// </summary>
public sealed class TemplateException(string message) : Exception(message);

/// A parsed template file: a node with its children, as data. Instances are made
/// by World.Instantiate; component fields are read when an instance is made,
/// because only then are the field types known.
public sealed class Template
{
    public required string Path { get; init; }
    public required TemplateNode Root { get; init; }
    /// Scenes only: component types whose first-frame steps run first, in this order.
    public IReadOnlyList<string> FirstFrameOrder { get; init; } = [];

    public static Template Parse(string yaml, string path)
    {
        var stream = new YamlStream();
        // Keeps the line reached, for parser failures that carry no position of their own.
        var reader = new LineCountingReader(yaml);
        try
        {
            stream.Load(reader);
        }
        catch (Exception e) when (e is not YamlDotNet.Core.YamlException)
        {
            // The parser gives up on some broken text without saying where;
            // how far it had read tells.
            throw new TemplateException($"{path}:{reader.Line}: not readable as YAML ({e.Message})");
        }
        // The first document is the template. Empty text has none, and a list or a single value at
        // the top is refused too.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
            throw new TemplateException($"{path}: a template is one mapping");
        // Comes before the steps below because they recurse through the nodes; a non-null result
        // is the reason for refusal.
        if (YamlLimits.Excess(map) is string excess) throw new TemplateException($"{path}: {excess}");
        // Nodes are compared by reference: an alias is the same object and is checked once, while
        // two separate nodes with equal content are both checked. ResourceStore.CollectFields
        // relies on this step when it casts keys to YamlScalarNode.
        CheckKeys(path, map, new HashSet<YamlNode>(ReferenceEqualityComparer.Instance));
        var order = new List<string>();
        // Read here because TemplateNode.Parse skips this key at the root; without it the order is
        // an empty list.
        if (TryGet(map, "firstFrameOrder", out var fo))
        {
            if (fo is not YamlSequenceNode seq) throw Error(path, fo, "firstFrameOrder is a list of component names");
            order.AddRange(seq.Children.Select(c => Scalar(path, c)));
        }
        var root = TemplateNode.Parse(path, map, isRoot: true);
        // A root without a name takes the last part of its path: "gameScenes/Scene1" gives
        // "Scene1".
        root.Name ??= System.IO.Path.GetFileName(path);
        return new Template { Path = path, Root = root, FirstFrameOrder = order };
    }

    // Every key in a template is text; finding one that is not here, with its
    // line, spares the code that reads the mappings later from guessing.
    static void CheckKeys(string path, YamlNode node, HashSet<YamlNode> seen)
    {
        if (!seen.Add(node)) return; // an alias of a node already checked
        switch (node)
        {
            case YamlMappingNode m:
                foreach (var (k, v) in m.Children)
                {
                    if (k is not YamlScalarNode) throw Error(path, k, "a key must be text");
                    CheckKeys(path, v, seen);
                }
                break;
            case YamlSequenceNode seq:
                foreach (var c in seq.Children) CheckKeys(path, c, seen);
                break;
        }
    }

    /// The operation a control's binding names ("Type.Op"), if any.
    public static bool TryGetCall(YamlMappingNode binding, out string call)
    {
        // A missing, empty or non-scalar "call" gives an empty string and false; nothing is
        // thrown.
        call = TryGet(binding, "call", out var v) && v is YamlScalarNode s ? s.Value ?? "" : "";
        return call.Length > 0;
    }

    internal static bool TryGet(YamlMappingNode map, string key, out YamlNode value)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) { value = v; return true; }
        // Null in spite of the type, so callers may use `value` only when the result is true.
        value = null!;
        return false;
    }

    /// <summary>
    /// A scalar without a value reads as ""; a list or mapping throws with its line.
    /// </summary>
    internal static string Scalar(string path, YamlNode node) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Error(path, node, "expected a single value");

    /// <summary>
    /// Makes messages such as "gameScenes/Scene1:12: expected a number".
    /// </summary>
    internal static TemplateException Error(string path, YamlNode node, string message) =>
        new($"{path}:{node.Start.Line}: {message}");
}

/// Reads text and knows the line of the last character read.
sealed class LineCountingReader(string text) : TextReader
{
    /// <summary>
    /// Index of the next character to hand out; it stops at the text's length.
    /// </summary>
    int at;
    public int Line { get; private set; } = 1;

    /// <summary>
    /// Moves neither `at` nor Line, so looking ahead doesn't disturb the count.
    /// </summary>
    public override int Peek() => at < text.Length ? text[at] : -1;

    public override int Read()
    {
        if (at >= text.Length) return -1;
        char c = text[at++];
        // Counts '\n' alone, so "\r\n" is one line. Line moves on as soon as the break is read.
        if (c == '\n') Line++;
        return c;
    }
}

/// One node of a template.
public sealed class TemplateNode
{
    /// <summary>
    /// Must match the cases in Parse: a key only listed here would be accepted and dropped, and a
    /// case not listed here is never reached. "firstFrameOrder" is left out, so it is an unknown
    /// key below the root.
    /// </summary>
    static readonly HashSet<string> Keys =
    [
        "name", "tag", "active", "at", "scale", "rot", "size", "image", "color", "text", "button",
        "events", "block", "template", "components", "children",
    ];

    /// <summary>
    /// Settable because Template.Parse fills in a missing root name after the node is built.
    /// </summary>
    public string? Name { get; set; }
    public string? Tag { get; private set; }
    /// <summary>
    /// Null means the file doesn't give the key, which differs from an explicit false; the other
    /// nullable properties work the same way.
    /// </summary>
    public bool? Active { get; private set; }
    public Vector3? At { get; private set; }
    public Vector2? Scale { get; private set; }
    public float? Rot { get; private set; }
    public Vector2? Size { get; private set; }
    /// <summary>
    /// Either a picture path or a mapping of Image fields; ResourceStore.CollectPictures handles
    /// both.
    /// </summary>
    public YamlNode? Image { get; private set; }
    public string? Color { get; private set; }
    public YamlMappingNode? Text { get; private set; }
    public YamlMappingNode? Button { get; private set; }
    public YamlMappingNode? Events { get; private set; }
    public bool? Block { get; private set; }
    /// <summary>
    /// Only the path of the nested template. Nothing is loaded here, so a missing one is no fault
    /// at this point.
    /// </summary>
    public string? TemplateRef { get; private set; }
    public List<(string Type, YamlMappingNode Fields, int Line)> Components { get; } = [];
    public List<TemplateNode> Children { get; } = [];
    public string File { get; private set; } = "";
    public int Line { get; private set; }

    internal static TemplateNode Parse(string file, YamlMappingNode map, bool isRoot = false)
    {
        var n = new TemplateNode { File = file, Line = (int)map.Start.Line };
        foreach (var (k, v) in map.Children)
        {
            var key = Template.Scalar(file, k);
            if (isRoot && key == "firstFrameOrder") continue;
            if (!Keys.Contains(key)) throw Template.Error(file, k, $"unknown key '{key}'");
            switch (key)
            {
                case "name": n.Name = Template.Scalar(file, v); break;
                case "tag": n.Tag = Template.Scalar(file, v); break;
                case "active": n.Active = Bool(file, v); break;
                case "block": n.Block = Bool(file, v); break;
                case "at":
                    var at = Floats(file, v, 2, 3);
                    // Two numbers leave z at 0: [3, 4] becomes (3, 4, 0).
                    n.At = new Vector3(at[0], at[1], at.Length > 2 ? at[2] : 0);
                    break;
                case "scale":
                    // One number scales both axes: 2 becomes (2, 2), the same as [2, 2].
                    if (v is YamlScalarNode) { var s = Float(file, v); n.Scale = new Vector2(s, s); }
                    else { var sc = Floats(file, v, 2, 2); n.Scale = new Vector2(sc[0], sc[1]); }
                    break;
                case "rot": n.Rot = Float(file, v); break;
                case "size": var sz = Floats(file, v, 2, 2); n.Size = new Vector2(sz[0], sz[1]); break;
                case "image": n.Image = v; break;
                case "color": n.Color = Template.Scalar(file, v); break;
                case "text":
                    // Short form: "text: Hello" becomes a mapping with "value" set to Hello, so
                    // readers of Text meet only mappings.
                    n.Text = v as YamlMappingNode ?? new YamlMappingNode(new YamlScalarNode("value"), v);
                    break;
                case "button": n.Button = Map(file, v, "button"); break;
                case "events": n.Events = Map(file, v, "events"); break;
                case "template": n.TemplateRef = Template.Scalar(file, v); break;
                case "components":
                    foreach (var (ck, cv) in Map(file, v, "components").Children)
                    {
                        // A component with nothing after its colon, or "~", gets an empty mapping;
                        // other single values and lists are refused.
                        var fields = cv as YamlMappingNode ??
                            (cv is YamlScalarNode { Value: null or "" or "~" } ? new YamlMappingNode() :
                             throw Template.Error(file, cv, "a component's fields are a mapping"));
                        n.Components.Add((Template.Scalar(file, ck), fields, (int)ck.Start.Line));
                    }
                    break;
                case "children":
                    if (v is not YamlSequenceNode seq) throw Template.Error(file, v, "children is a list");
                    foreach (var c in seq.Children)
                    {
                        if (c is not YamlMappingNode cm) throw Template.Error(file, c, "a child is a mapping");
                        // isRoot stays false here, so a child can't carry "firstFrameOrder".
                        n.Children.Add(Parse(file, cm));
                    }
                    break;
            }
        }
        return n;
    }

    static YamlMappingNode Map(string file, YamlNode v, string what) =>
        v as YamlMappingNode ?? throw Template.Error(file, v, $"{what} is a mapping");

    /// <summary>
    /// Looks at the text alone and minds case: "True" passes, "TRUE" and "on" throw.
    /// </summary>
    static bool Bool(string file, YamlNode v) => Template.Scalar(file, v) switch
    {
        "true" or "True" or "yes" => true,
        "false" or "False" or "no" => false,
        var s => throw Template.Error(file, v, $"'{s}' is not true or false"),
    };

    /// <summary>
    /// Reads the same under every system culture: "0.5" and "1e2" (100) pass, "0,5" throws.
    /// </summary>
    internal static float Float(string file, YamlNode v) =>
        float.TryParse(Template.Scalar(file, v), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            ? f : throw Template.Error(file, v, "expected a number");

    /// <summary>
    /// Both bounds count as allowed. Callers index the first two numbers unchecked, so `min` must
    /// stay at least 2 for them.
    /// </summary>
    static float[] Floats(string file, YamlNode v, int min, int max)
    {
        if (v is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw Template.Error(file, v, $"expected a list of {min}{(max > min ? $" or {max}" : "")} numbers");
        // A bad item is reported at its own line, a wrong count at the line of the list.
        return seq.Children.Select(c => Float(file, c)).ToArray();
    }
}
