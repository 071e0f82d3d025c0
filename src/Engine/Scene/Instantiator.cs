/*
 * Builds a detached tree of nodes in two passes. Build creates nodes recursively and calls Apply,
 * which sets plain values and adds components at once but queues in `late` whatever may name
 * another object. Finish then runs that queue, so it must come after the building: paths can only
 * be looked up once the nodes they name exist. Content faults are mostly turned into lines in
 * `Errors`, and building goes on without the faulty part. `building` carries the chain of
 * templates under way between the nested calls.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Solune.Engine;

/// Makes nodes from a template: builds the tree, then sets component fields and
/// bindings (references are paths inside the same template), then hands the tree
/// to the world. Faults are collected; the world logs them or throws in strict mode.
sealed class Instantiator(World world)
{
    /// <summary>
    /// Run in the order queued, which matters when two entries touch the same component: an
    /// included template queues its fields before the entry that includes it, so the including
    /// entry has the last word.
    /// </summary>
    readonly List<Action> late = [];
    /// <summary>
    /// Grows over the life of the instance; Finish empties the queue but leaves these lines for the
    /// caller to read.
    /// </summary>
    public readonly List<string> Errors = [];

    /// `scope` is what paths are relative to: the template's root, or the scene.
    sealed record Scope(Node Root, string File);

    // The templates being built, outermost first: one that appears again
    // includes itself and would never end.
    readonly List<string> building = [];

    /// Builds a node, or leaves it out (null, with an error) when it cannot be
    /// made: a template that is missing or includes itself.
    public Node? Build(TemplateNode tn, Node? scopeRoot, int depth = 0)
    {
        // Depth grows with children and with template references alike, so a long chain of either
        // ends here: depth 64 is still built, 65 is refused.
        if (depth > 64)
        {
            Errors.Add($"{tn.File}:{tn.Line}: templates nest too deep; left out");
            return null;
        }
        Node node;
        Scope scope;
        if (tn.TemplateRef != null)
        {
            // Only templates still open are in the list. Using the same one twice side by side is
            // allowed, since its path is taken off after each use.
            if (building.Contains(tn.TemplateRef))
            {
                Errors.Add($"{tn.File}:{tn.Line}: template '{tn.TemplateRef}' includes itself; left out");
                return null;
            }
            var inner = world.Resources.LoadTemplate(tn.TemplateRef);
            if (inner == null)
            {
                Errors.Add($"{tn.File}:{tn.Line}: template '{tn.TemplateRef}' not found; left out");
                return null;
            }
            building.Add(tn.TemplateRef);
            try
            {
                // The null scope root makes the included root its own scope, so paths inside that
                // template mean the same wherever it is included.
                var built = Build(inner.Root, null, depth + 1);
                if (built == null) return null;
                node = built;
            }
            finally
            {
                // Must also happen on the early return and on an exception, or a later sibling
                // using this template would be reported as including itself. The last item is the
                // right one because nested calls have already removed theirs.
                building.RemoveAt(building.Count - 1);
            }
            // The including entry's own paths start at its template's root, not at the root of the
            // template just built. They are the same node only when the entry is itself the root.
            scope = new Scope(scopeRoot ?? node, tn.File);
        }
        else
        {
            node = new Node(world, tn.Name ?? "node");
            scope = new Scope(scopeRoot ?? node, tn.File);
        }
        Apply(tn, node, scope, depth);
        return node;
    }

    /// Marks a template (a scene) as being built, so its objects cannot include it.
    public void Within(string path) => building.Add(path);

    /// Builds a whole template; its root stands in empty when it cannot be made.
    public Node BuildRoot(Template template)
    {
        building.Add(template.Path);
        try
        {
            return Build(template.Root, null) ?? new Node(world, template.Root.Name ?? template.Path);
        }
        finally
        {
            // Empties the whole list, so a path given to Within beforehand does not outlast this
            // call.
            building.Clear();
        }
    }

    /// <summary>
    /// The root of an included template comes through here once for each entry that describes it,
    /// innermost first. That is why absent values are left alone and components already on the node
    /// are reused: an entry giving only `Scale` keeps the position set by the template it includes.
    /// </summary>
    void Apply(TemplateNode tn, Node node, Scope scope, int depth)
    {
        if (tn.Name != null) node.Name = tn.Name;
        if (tn.Tag != null) node.Tag = tn.Tag;
        if (tn.Active is bool a) node.SetActive(a);
        if (tn.At is Vector3 at) node.LocalPosition = at;
        if (tn.Scale is Vector2 sc) node.LocalScale = sc;
        if (tn.Rot is float r) node.LocalRotation = r;

        if (tn.Image != null || tn.Color != null || tn.Block == true)
        {
            var img = node.GetComponent<Image>() ?? (Image)world.AddComponent(node, new Image());
            // A plain path is loaded now because the size step below reads the sprite. A mapping
            // waits, as its fields may refer to objects not built yet.
            if (tn.Image is YamlScalarNode s) SetSprite(img, s.Value ?? "", tn);
            else if (tn.Image is YamlMappingNode m)
                late.Add(() => SetFields(img, m, scope, tn));
            if (tn.Color != null) Try(tn, () => img.color = Color.Parse(tn.Color));
            if (tn.Block == true) img.raycastTarget = true;
            // A colour in an entry that names no picture of its own switches to a filled area.
            if (tn.Image == null && tn.Color != null) img.fill = true;
        }
        // An explicit size wins; otherwise a node still at zero takes the picture's size. A sprite
        // given through a mapping is not loaded yet, so SetFields repeats this step for it.
        if (tn.Size is Vector2 size) node.Size = size;
        else if (node.Size == Vector2.Zero && node.GetComponent<Image>()?.sprite is Sprite sp)
            node.Size = new Vector2(sp.Width, sp.Height);

        if (tn.Text != null)
        {
            var text = node.GetComponent<Text>() ?? (Text)world.AddComponent(node, new Text());
            var fields = new YamlMappingNode();
            foreach (var (k, v) in tn.Text.Children)
            {
                // Content uses short keys here: `value: Hi, size: 20` becomes `text: Hi, fontSize:
                // 20`. Other keys pass unchanged and must be field names of the component.
                var key = ((YamlScalarNode)k).Value switch { "value" => "text", "size" => "fontSize", var other => other };
                fields.Add(key!, v);
            }
            late.Add(() => SetFields(text, fields, scope, tn));
        }

        if (tn.Button != null)
        {
            var button = node.GetComponent<Button>() ?? (Button)world.AddComponent(node, new Button());
            var map = tn.Button;
            if (Template.TryGet(map, "interactable", out var inter))
                Try(tn, () => button.interactable = (bool)ConvertScalar(inter, typeof(bool), tn)!);
            // Takes whatever Bind returns, so a binding that fails leaves null, even over one set
            // by an included template.
            late.Add(() => button.onClick = Bind(map, node, scope, tn, allowed: ["call", "arg", "target", "interactable"]));
        }

        if (tn.Events != null)
        {
            var ev = node.GetComponent<PointerEvents>() ?? (PointerEvents)world.AddComponent(node, new PointerEvents());
            foreach (var (k, v) in tn.Events.Children)
            {
                var kind = ((YamlScalarNode)k).Value;
                late.Add(() =>
                {
                    // The short form `down: Door.Open` is rewrapped as `{call: Door.Open}` so both
                    // forms go through Bind. A value that is neither scalar nor mapping gives a
                    // null binding.
                    var b = v is YamlScalarNode ? Bind(new YamlMappingNode(new YamlScalarNode("call"), v), node, scope, tn, ["call"])
                        : v is YamlMappingNode vm ? Bind(vm, node, scope, tn, ["call", "arg", "target"]) : null;
                    switch (kind)
                    {
                        case "down": ev.onDown = b; break;
                        case "up": ev.onUp = b; break;
                        case "beginDrag": ev.onBeginDrag = b; break;
                        case "drag": ev.onDrag = b; break;
                        case "endDrag": ev.onEndDrag = b; break;
                        default: Errors.Add($"{tn.File}:{tn.Line}: unknown event '{kind}'"); break;
                    }
                });
            }
        }

        foreach (var (typeName, fields, line) in tn.Components)
        {
            var type = ComponentTypes.Find(typeName);
            if (type == null) { Errors.Add($"{tn.File}:{line}: unknown component '{typeName}'"); continue; }
            // Added now though its fields wait, so that references and bindings elsewhere in the
            // tree can find the component when Finish runs.
            var comp = node.GetComponent(type) ?? world.AddComponent(node, ComponentTypes.Create(type));
            late.Add(() => SetFields(comp, fields, scope, tn));
        }

        // Children share this node's scope root. Each subtree is complete before it is attached,
        // and a child that could not be built is skipped while its siblings go on.
        foreach (var child in tn.Children)
            Build(child, scope.Root, depth + 1)?.AttachDetached(node);
    }

    /// Runs the deferred field and binding work once the whole tree exists.
    public void Finish()
    {
        // The count is read again on each turn, so work queued by a running action would still be
        // done.
        for (int i = 0; i < late.Count; i++)
        {
            // Content picks the types and values here; whatever it gets wrong
            // is that object's fault, reported, and the rest still gets set.
            try { late[i](); }
            catch (Exception e) when (e is not TemplateException) { Errors.Add($"{e.GetType().Name}: {e.Message}"); }
            catch (TemplateException e) { Errors.Add(e.Message); }
        }
        late.Clear();
    }

    void SetSprite(Image img, string path, TemplateNode tn)
    {
        var sprite = world.Resources.LoadSprite(path);
        if (sprite == null) Errors.Add($"{tn.File}:{tn.Line}: picture '{path}' not found");
        // Assigned even when the picture is missing, so a failed load replaces an earlier sprite
        // with null.
        img.sprite = sprite;
    }

    void SetFields(Component comp, YamlMappingNode fields, Scope scope, TemplateNode tn)
    {
        foreach (var (k, v) in fields.Children)
        {
            var name = ((YamlScalarNode)k).Value ?? "";
            var f = ComponentTypes.Field(comp.GetType(), name);
            if (f == null) { Errors.Add($"{tn.File}:{k.Start.Line}: {comp.GetType().Name} has no field '{name}'"); continue; }
            // A failed conversion never reaches SetValue, so that field keeps its previous value
            // and the loop goes on to the next. Exceptions of other kinds leave the loop and are
            // reported by Finish, with the component's remaining fields unset.
            try { f.SetValue(comp, Convert(v, f.Shape, scope, tn)); }
            catch (TemplateException e) { Errors.Add(e.Message); }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                Errors.Add($"{tn.File}:{v.Start.Line}: {comp.GetType().Name}.{name}: {e.Message}");
            }
        }
        // Counterpart of the size step in Apply for a sprite that only arrived now; a size already
        // set is kept.
        if (comp is Image img && Template.TryGet(fields, "sprite", out _) && comp.Node.Size == Vector2.Zero && img.sprite != null)
            comp.Node.Size = new Vector2(img.sprite.Width, img.sprite.Height);
    }

    object? Convert(YamlNode v, ContentType shape, Scope scope, TemplateNode tn)
    {
        var type = shape.Type;
        // Items are converted by the same rules as single values, so a list of nodes is written as
        // a list of paths. One bad item throws and the whole list is dropped.
        if (shape.Element is { } elem && shape.Build is { } build)
        {
            if (v is not YamlSequenceNode seq) throw new TemplateException($"{tn.File}:{v.Start.Line}: expected a list");
            return build(seq.Children.Select(c => Convert(c, elem, scope, tn)).ToList());
        }
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            if (v is not YamlSequenceNode seq) throw new TemplateException($"{tn.File}:{v.Start.Line}: expected [x, y]");
            var f = seq.Children.Select(c => TemplateNode.Float(tn.File, c)).ToArray();
            // A missing third number becomes 0: [3, 4] gives (3, 4, 0) for a Vector3. Numbers
            // beyond those the type needs are ignored.
            return type == typeof(Vector2) ? new Vector2(f[0], f[1]) : new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0);
        }
        var text = Template.Scalar(tn.File, v);
        if (type == typeof(Node)) return ResolveNode(text, scope, tn, v);
        // A component is referred to by the path of its node; the field's type selects which
        // component on it is taken.
        if (typeof(Component).IsAssignableFrom(type))
        {
            var node = ResolveNode(text, scope, tn, v);
            return node.GetComponent(type) ?? throw new TemplateException($"{tn.File}:{v.Start.Line}: '{text}' has no {type.Name}");
        }
        if (type == typeof(Sprite))
            return world.Resources.LoadSprite(text) ?? throw new TemplateException($"{tn.File}:{v.Start.Line}: picture '{text}' not found");
        if (type == typeof(AudioClip))
            return world.Resources.LoadClip(text) ?? throw new TemplateException($"{tn.File}:{v.Start.Line}: sound '{text}' not found");
        if (type == typeof(Template))
            return world.Resources.LoadTemplate(text) ?? throw new TemplateException($"{tn.File}:{v.Start.Line}: template '{text}' not found");
        return ConvertScalar(v, type, tn);
    }

    static object? ConvertScalar(YamlNode v, Type type, TemplateNode tn)
    {
        var text = Template.Scalar(tn.File, v);
        // Keeps "1.5" one and a half on machines whose own culture writes a decimal comma.
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) return text;
        if (type == typeof(int)) return int.Parse(text, inv);
        if (type == typeof(float)) return float.Parse(text, NumberStyles.Float, inv);
        if (type == typeof(double)) return double.Parse(text, NumberStyles.Float, inv);
        if (type == typeof(bool))
            return text switch
            {
                "true" or "True" => true,
                "false" or "False" => false,
                _ => throw new FormatException($"'{text}' is not true or false"),
            };
        if (type == typeof(Color)) return Color.Parse(text);
        // A name or a number; an unknown name is the content's fault, told with its line.
        if (type.IsEnum) return Enum.TryParse(type, text, ignoreCase: true, out var value) ? value : throw new FormatException($"'{text}' is not a {type.Name}");
        throw new TemplateException($"{tn.File}:{v.Start.Line}: fields of type {type.Name} cannot be set from content");
    }

    static Node ResolveNode(string path, Scope scope, TemplateNode tn, YamlNode at)
    {
        // Paths start at the scope root, not at the node that holds the field. Failure is thrown,
        // so callers get a node or no result at all.
        var node = path is "." or "" ? scope.Root : scope.Root.Find(path);
        return node ?? throw new TemplateException($"{tn.File}:{at.Start.Line}: no object at '{path}'");
    }

    Binding? Bind(YamlMappingNode map, Node node, Scope scope, TemplateNode tn, string[] allowed)
    {
        // Runs before anything is resolved: one unknown key rejects the whole binding instead of
        // being skipped.
        foreach (var (k, _) in map.Children)
            if (!allowed.Contains(((YamlScalarNode)k).Value))
            {
                Errors.Add($"{tn.File}:{k.Start.Line}: unknown binding key '{((YamlScalarNode)k).Value}'");
                return null;
            }
        if (!Template.TryGet(map, "call", out var callNode)) { Errors.Add($"{tn.File}:{tn.Line}: a binding needs 'call'"); return null; }
        var call = Template.Scalar(tn.File, callNode);
        int dot = call.IndexOf('.');
        // Splits at the first dot: "Door.Open" has it at 4 and gives "Door" and "Open". Both
        // "Open" (-1) and ".Open" (0) are refused.
        if (dot <= 0) { Errors.Add($"{tn.File}:{callNode.Start.Line}: call '{call}' is not Type.Operation"); return null; }
        var typeName = call[..dot];
        var op = call[(dot + 1)..];
        var type = ComponentTypes.Find(typeName);
        if (type == null) { Errors.Add($"{tn.File}:{callNode.Start.Line}: unknown component '{typeName}'"); return null; }

        Component? target = null;
        if (Template.TryGet(map, "target", out var tnode))
        {
            var tpath = Template.Scalar(tn.File, tnode);
            target = (tpath == "." ? scope.Root : scope.Root.Find(tpath))?.GetComponent(type);
        }
        else
        {
            // With no target given, the nearest holder of the type wins, going up from the node
            // itself. The scope root is still searched but nothing above it, so a binding cannot
            // reach out of its template by accident.
            for (var n = node; n != null; n = n.RawParent)
            {
                target = n.GetComponent(type);
                if (target != null || n == scope.Root) break;
            }
        }
        if (target == null) { Errors.Add($"{tn.File}:{callNode.Start.Line}: no {typeName} found for '{call}'"); return null; }

        bool hasArg = Template.TryGet(map, "arg", out var argNode);
        var methods = ComponentTypes.Operations(type, op, hasArg ? 1 : 0);
        // Zero matches and several overloads are both refused, with the same message. The lookup
        // uses the type named in the call, not the class of the component found.
        if (methods.Count != 1)
        {
            Errors.Add($"{tn.File}:{callNode.Start.Line}: {typeName} has no public operation {op} taking {(hasArg ? "one argument" : "no argument")}");
            return null;
        }
        var method = methods[0];
        object?[] args = [];
        if (hasArg)
        {
            var pshape = method.Parameter!;
            var ptype = pshape.Type;
            try
            {
                // `$self` stands for the node holding the binding and fits a parameter of type
                // Node or one of its base types, such as object. Other arguments are converted
                // here, once, and handed to the binding as finished values.
                args = [argNode is YamlScalarNode { Value: "$self" } ? (ptype.IsAssignableFrom(typeof(Node)) ? node :
                        throw new TemplateException($"{tn.File}:{argNode.Start.Line}: $self passes an object, {op} takes {ptype.Name}"))
                    : Convert(argNode, pshape, scope, tn)];
            }
            catch (Exception e) when (e is TemplateException or FormatException or OverflowException)
            {
                Errors.Add(e is TemplateException ? e.Message : $"{tn.File}:{argNode.Start.Line}: {call}: {e.Message}");
                return null;
            }
        }
        return new Binding(target, method, args);
    }

    /// <summary>
    /// Guards the steps Apply runs at once, which Finish does not cover: a bad colour becomes an
    /// error line and the rest of the node is still built.
    /// </summary>
    void Try(TemplateNode tn, Action a)
    {
        try { a(); }
        catch (Exception e) when (e is FormatException or InvalidCastException or TemplateException)
        {
            Errors.Add($"{tn.File}:{tn.Line}: {e.Message}");
        }
    }
}
