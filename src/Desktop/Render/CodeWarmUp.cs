#if !NATIVE_CODE
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Solune.Desktop;

/// The ahead-of-time build cannot carry the runtime's own collections over the
/// game's value types (the draw list of DrawItem, the caches keyed by tuples):
/// those were compiled on the game scene's first frame, a frame's worth of time.
/// A spare thread compiles them while the splash and title show, and the game's
/// own methods after them, which a plain build would otherwise compile on the spot.
/// Native code has nothing left to compile: the native build leaves this out.
static class CodeWarmUp
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static Task<int> Start(params Assembly[] assemblies) => Task.Run(() => Prepare(assemblies));

    /// Returns how many methods were readied.
    internal static int Prepare(IEnumerable<Assembly> assemblies) => Prepare(assemblies.Distinct().SelectMany(Types).ToList());

    internal static int Prepare(IReadOnlyCollection<Type> types)
    {
        var generics = new HashSet<Type>();
        foreach (var t in types)
            foreach (var f in t.GetFields(All)) Collect(f.FieldType, generics);
        int n = 0;
        // The collections first: the ahead-of-time build lacks only those.
        foreach (var g in generics) n += PrepareAll(g.GetGenericTypeDefinition(), g.GetGenericArguments());
        foreach (var t in types)
            if (!t.ContainsGenericParameters) n += PrepareAll(t, null);
        return n;
    }

    static IEnumerable<Type> Types(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    /// Closed generic types a field holds, their arguments', and their enumerators.
    static void Collect(Type t, HashSet<Type> into)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (!t.IsConstructedGenericType || t.ContainsGenericParameters || !into.Add(t)) return;
        var args = t.GetGenericArguments();
        foreach (var a in args) Collect(a, into);
        foreach (var nested in t.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public))
            if (nested.IsGenericTypeDefinition && nested.GetGenericArguments().Length == args.Length)
                try { into.Add(nested.MakeGenericType(args)); }
                catch (ArgumentException) { }
    }

    static int PrepareAll(Type type, Type[]? instantiation)
    {
        var handles = instantiation?.Select(a => a.TypeHandle).ToArray();
        int n = 0;
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            // Nothing to compile in these; type initialisers are left to run when the game first needs them.
            if (m.IsAbstract || m.IsGenericMethodDefinition || m.IsConstructor && m.IsStatic
                || (m.Attributes & MethodAttributes.PinvokeImpl) != 0
                || (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
                continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle, handles);
                n++;
            }
            // Only a head start: a method that cannot be readied here is compiled when first called.
            catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidOperationException or NotSupportedException or MissingMethodException) { }
        }
        return n;
    }
}
#endif
