using System.Reflection;

namespace Solune.Engine;

/// Component types by their class name, as templates name them.
public static class ComponentTypes
{
    static readonly Dictionary<string, Type> types = [];
    static readonly object gate = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (types.TryGetValue(t.Name, out var known) && known != t)
                    throw new InvalidOperationException($"two component types are named {t.Name}");
                types[t.Name] = t;
            }
        }
    }

    public static Type? Find(string name)
    {
        lock (gate) return types.GetValueOrDefault(name);
    }

    /// Fields that content may set: public instance fields and those marked [Content].
    public static FieldInfo? Field(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && (f.IsPublic || f.IsDefined(typeof(ContentAttribute))) && !f.IsInitOnly && !f.IsDefined(typeof(NotContentAttribute))) return f;
        }
        return null;
    }
}
