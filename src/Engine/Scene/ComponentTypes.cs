using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Solune.Engine;

/// How content makes a value of a type: directly, or as a list or array whose
/// items are made one by one (`Element`) and then put together (`Build`).
public sealed class ContentType(Type type, ContentType? element = null, Func<IReadOnlyList<object?>, object>? build = null)
{
    public Type Type { get; } = type;
    public ContentType? Element { get; } = element;
    public Func<IReadOnlyList<object?>, object>? Build { get; } = build;

    [RequiresUnreferencedCode("Builds lists and arrays of types known only at run time.")]
    [RequiresDynamicCode("Builds lists and arrays of types known only at run time.")]
    internal static ContentType Reflect(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var e = t.GetElementType()!;
            return new ContentType(t, Reflect(e), items =>
            {
                var a = Array.CreateInstance(e, items.Count);
                for (int i = 0; i < items.Count; i++) a.SetValue(items[i], i);
                return a;
            });
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return new ContentType(t, Reflect(t.GetGenericArguments()[0]), items =>
            {
                var l = (IList)Activator.CreateInstance(t)!;
                foreach (var i in items) l.Add(i);
                return l;
            });
        return new ContentType(t);
    }
}

/// A field content may set, with its setter.
public sealed class ContentField(string name, ContentType type, Action<Component, object?> set)
{
    public string Name { get; } = name;
    public ContentType Shape { get; } = type;
    public Type FieldType => Shape.Type;

    public void SetValue(Component target, object? value)
    {
        // The words a reflected field used, so a bad value reads the same.
        if (value != null && !FieldType.IsInstanceOfType(value))
            throw new ArgumentException($"Object of type '{value.GetType()}' cannot be converted to type '{FieldType}'.");
        set(target, value);
    }
}

/// An operation of a component with no argument (`Parameter` null) or one.
public sealed class Operation(string name, ContentType? parameter, Action<Component, object?> invoke)
{
    public string Name { get; } = name;
    public ContentType? Parameter { get; } = parameter;
    public int ParameterCount => Parameter == null ? 0 : 1;

    /// Runs it; what the operation throws comes out as it was thrown.
    public void Invoke(Component target, object? arg) => invoke(target, arg);

    /// An operation found by reflection (tests and tools build bindings this way).
    public static Operation Of(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        var ps = method.GetParameters();
        if (ps.Length > 1) throw new ArgumentException($"{method.Name} takes more than one argument", nameof(method));
        return new Operation(method.Name, ps.Length == 0 ? null : new ContentType(ps[0].ParameterType), (c, a) =>
        {
            try { method.Invoke(c, ps.Length == 0 ? null : [a]); }
            catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Throw(e.InnerException); }
        });
    }

    public override string ToString() => Name;
}

/// What one component class declares for templates (its own members, not inherited ones):
/// how to make one, the fields content may set, its public operations of zero or one
/// argument, and its parameterless operations of any access (for delayed calls).
public sealed class ComponentInfo(Type type, Func<Component>? create, ContentField[] fields, Operation[] operations, Operation[] delayed)
{
    public Type Type { get; } = type;
    public Func<Component>? Create { get; } = create;
    public IReadOnlyList<ContentField> Fields { get; } = fields;
    public IReadOnlyList<Operation> Operations { get; } = operations;
    public IReadOnlyList<Operation> Delayed { get; } = delayed;
}

/// Component types by their class name, as templates name them. Each assembly
/// that declares components carries a table of them written when it is built.
public static class ComponentTypes
{
    static readonly Dictionary<string, Type> types = [];
    static readonly Dictionary<Type, ComponentInfo> infos = [];
    static readonly object gate = new();

    static ComponentTypes() => Register(Generated.ComponentTable.All());

    /// Adds an assembly's generated table.
    public static void Register(IEnumerable<ComponentInfo> table)
    {
        lock (gate)
        {
            foreach (var info in table) Add(info, replace: true);
        }
    }

    /// Adds an assembly that has no generated table (a test's own components),
    /// read through reflection by the same rules the tables follow.
    [RequiresUnreferencedCode("Reads component classes through reflection; the game's assemblies carry generated tables.")]
    [RequiresDynamicCode("Reads component classes through reflection; the game's assemblies carry generated tables.")]
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            foreach (var t in assembly.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.ContainsGenericParameters) continue;
                for (var b = t; b != null && b != typeof(object); b = b.BaseType)
                    if (!infos.ContainsKey(b)) Add(Reflect(b), replace: false);
            }
        }
    }

    static void Add(ComponentInfo info, bool replace)
    {
        var t = info.Type;
        if (!t.IsAbstract)
        {
            if (types.TryGetValue(t.Name, out var known) && known != t)
                throw new InvalidOperationException($"two component types are named {t.Name}");
            types[t.Name] = t;
        }
        if (replace || !infos.ContainsKey(t)) infos[t] = info;
    }

    public static Type? Find(string name)
    {
        lock (gate) return types.GetValueOrDefault(name);
    }

    static ComponentInfo? Info(Type t)
    {
        lock (gate) return infos.GetValueOrDefault(t);
    }

    /// A new component of a known type.
    public static Component Create(Type type)
    {
        var make = Info(type)?.Create ?? throw new MissingMethodException($"Cannot create an instance of {type.Name}: no public parameterless constructor is known for it.");
        return make();
    }

    /// Fields that content may set: public instance fields and those marked [Content],
    /// not read-only, not [NotContent], the class's own first, then its bases' up to Component.
    public static ContentField? Field(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (Info(t) is { } info)
                foreach (var f in info.Fields)
                    if (f.Name == name) return f;
        return null;
    }

    /// The public operations named `name` taking `args` arguments (0 or 1), inherited ones
    /// included; an override or a hiding member counts once, as its most derived one.
    public static List<Operation> Operations(Type type, string name, int args)
    {
        var found = new List<Operation>();
        for (var t = type; t != null; t = t.BaseType)
            if (Info(t) is { } info)
                foreach (var op in info.Operations)
                    if (op.Name == name && op.ParameterCount == args && !found.Exists(o => o.Parameter?.Type == op.Parameter?.Type))
                        found.Add(op);
        return found;
    }

    /// The one public operation by that name and number of arguments, for code that binds a control itself.
    public static Operation Operation(Type type, string name, int args = 0)
    {
        var ops = Operations(type, name, args);
        return ops.Count == 1 ? ops[0] : throw new MissingMethodException($"{type.Name} has no public operation {name} taking {(args == 1 ? "one argument" : "no argument")}");
    }

    /// The parameterless operation a delayed call names, of any access: the class's own, else its bases'.
    public static Operation? Delayed(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (Info(t) is { } info)
                foreach (var op in info.Delayed)
                    if (op.Name == name) return op;
        return null;
    }

    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// The table entry of one class, read through reflection by the rules the generated tables follow.
    [RequiresUnreferencedCode("Reads a component class through reflection.")]
    [RequiresDynamicCode("Reads a component class through reflection.")]
    internal static ComponentInfo Reflect(Type t)
    {
        Func<Component>? create = !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is { IsPublic: true } ctor ? () => (Component)ctor.Invoke(null) : null;
        var fields = t.GetFields(Declared)
            .Where(f => (f.IsPublic || f.IsDefined(typeof(ContentAttribute))) && !f.IsInitOnly && !f.IsDefined(typeof(NotContentAttribute)) && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            .Select(f => new ContentField(f.Name, ContentType.Reflect(f.FieldType), f.SetValue))
            .ToArray();
        var methods = t.GetMethods(Declared)
            .Where(m => !m.IsGenericMethodDefinition && !m.IsAbstract && m.GetParameters() is { Length: <= 1 } ps && ps.All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike))
            .Where(m => !m.IsSpecialName || m.Name.StartsWith("get_", StringComparison.Ordinal) || m.Name.StartsWith("set_", StringComparison.Ordinal))
            .ToList();
        Operation Op(MethodInfo m)
        {
            var p = m.GetParameters();
            var op = Engine.Operation.Of(m);
            return p.Length == 0 ? op : new Operation(m.Name, ContentType.Reflect(p[0].ParameterType), op.Invoke);
        }
        return new ComponentInfo(t, create, fields,
            [.. methods.Where(m => m.IsPublic).Select(Op)],
            [.. methods.Where(m => m.GetParameters().Length == 0).Select(Op)]);
    }
}
