/*
 * Compares the two build-time tables, merged into one dictionary by type, with a reflection scan
 * of the engine and game assemblies. Components hands the name of each class found to the
 * theories, which look the class up again with ByName. One theory compares fields, operations,
 * delayed calls and the Create delegate; the other runs each setter on a bare object and reads the
 * field back by reflection. The selection rules written here must match those of the tables, or
 * the lists differ.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Solune.Engine;

namespace Solune.Game.Tests;

/// The tables written at build time against what reflection finds in the same
/// assemblies: every component class is in, with the same fields, operations and
/// delayed-call targets, and each setter writes the field it is named after.
public class ComponentTableCoverageTests
{
    /// <summary>
    /// DeclaredOnly leaves out inherited members: those are checked with the table of the class
    /// that declares them.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// ToDictionary throws on a repeated key, so a class listed twice in the tables fails the whole
    /// test class.
    /// </summary>
    static readonly Dictionary<Type, ComponentInfo> tables =
        Engine.Generated.ComponentTable.All().Concat(Generated.ComponentTable.All()).ToDictionary(i => i.Type);

    public static TheoryData<string> Components()
    {
        var data = new TheoryData<string>();
        foreach (var t in ComponentClasses()) data.Add(t.FullName!);
        return data;
    }

    static IEnumerable<Type> ComponentClasses() =>
        new[] { typeof(Component).Assembly, typeof(GameModule).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    static Type ByName(string fullName) => ComponentClasses().Single(t => t.FullName == fullName);

    [Fact]
    public void EveryComponentClassOfTheEngineAndTheGameHasATable()
    {
        var missing = ComponentClasses().Where(t => !tables.ContainsKey(t)).Select(t => t.FullName).ToList();
        Assert.Empty(missing);
        Assert.True(tables.Count > 50, $"only {tables.Count} tables");
        Assert.All(tables.Keys, t => Assert.True(typeof(Component).IsAssignableFrom(t)));
    }

    [Theory]
    [MemberData(nameof(Components))]
    public void ATableSaysWhatReflectionSays(string fullName)
    {
        var t = ByName(fullName);
        var info = tables[t];

        // A field counts if it is public or marked with ContentAttribute, and is neither readonly
        // nor marked with NotContentAttribute. Both lists are sorted by name, because their order
        // need not agree.
        var fields = t.GetFields(Declared)
            .Where(f => (f.IsPublic || f.IsDefined(typeof(ContentAttribute))) && !f.IsInitOnly && !f.IsDefined(typeof(NotContentAttribute)))
            .Select(f => (f.Name, f.FieldType)).OrderBy(f => f.Name).ToList();
        Assert.Equal(fields, info.Fields.Select(f => (f.Name, f.FieldType)).OrderBy(f => f.Name).ToList());

        // Lets through methods with at most one parameter, passed by plain value, and no generic
        // ones. Of the special names only property accessors pass, so get_x and set_x count while
        // event accessors and operators do not.
        static bool Plain(MethodInfo m) => !m.IsGenericMethodDefinition && m.GetParameters() is { Length: <= 1 } ps
            && ps.All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsByRefLike && !p.ParameterType.IsPointer)
            && !m.Name.StartsWith('<') && (!m.IsSpecialName || m.Name.StartsWith("get_") || m.Name.StartsWith("set_"));
        // OnDown with a bool becomes OnDown(Boolean), and OnUp without a parameter becomes OnUp(),
        // so overloads stay apart.
        static string Sig(string name, Type? p) => $"{name}({p?.Name})";

        var ops = t.GetMethods(Declared).Where(m => m.IsPublic && Plain(m))
            .Select(m => Sig(m.Name, m.GetParameters().FirstOrDefault()?.ParameterType)).Order().ToList();
        Assert.Equal(ops, info.Operations.Select(o => Sig(o.Name, o.Parameter?.Type)).Order().ToList());

        // Delayed targets may be private, unlike operations, but they need a body and must take no
        // parameter.
        var delayed = t.GetMethods(Declared).Where(m => !m.IsAbstract && Plain(m) && m.GetParameters().Length == 0)
            .Select(m => m.Name).Order().ToList();
        Assert.Equal(delayed, info.Delayed.Select(o => o.Name).Order().ToList());

        bool creatable = !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is { IsPublic: true };
        Assert.Equal(creatable, info.Create != null);
        if (creatable) Assert.IsType(t, info.Create!());
    }

    [Theory]
    [MemberData(nameof(Components))]
    public void EachSetterWritesItsOwnField(string fullName)
    {
        var t = ByName(fullName);
        foreach (var field in tables[t].Fields)
        {
            // An abstract class has no object of its own, so the first concrete class derived from
            // it is used. No constructor runs, so the fields start at zero or null and a written
            // value shows.
            var target = (Component)RuntimeHelpers.GetUninitializedObject(tables.Keys.First(k => !k.IsAbstract && t.IsAssignableFrom(k)));
            var reflected = t.GetField(field.Name, Declared)!;
            var value = Sample(field.FieldType);
            field.SetValue(target, value);
            if (value == null) Assert.Null(reflected.GetValue(target));
            else if (field.FieldType.IsValueType) Assert.Equal(value, reflected.GetValue(target));
            else Assert.Same(value, reflected.GetValue(target));
        }
    }

    /// A value of the type that differs from its default, so a setter that writes
    /// elsewhere (or nothing) shows.
    static object? Sample(Type t)
    {
        if (t == typeof(string)) return "sample";
        if (t == typeof(int)) return 7;
        if (t == typeof(float)) return 2.5f;
        if (t == typeof(double)) return 2.5;
        if (t == typeof(bool)) return true;
        if (t == typeof(System.Numerics.Vector2)) return new System.Numerics.Vector2(1, 2);
        if (t == typeof(System.Numerics.Vector3)) return new System.Numerics.Vector3(1, 2, 3);
        // GetValues sorts by value, so the last member is not zero as soon as the enum has two
        // different values.
        if (t.IsEnum) return Enum.GetValues(t).Cast<object>().Last();
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 1);
        if (t.IsValueType) return Activator.CreateInstance(t);
        if (t.IsAbstract || t.IsInterface) return null;
        if (t.IsGenericType || t.GetConstructor(Type.EmptyTypes) != null) return Activator.CreateInstance(t);
        return RuntimeHelpers.GetUninitializedObject(t);
    }
}
