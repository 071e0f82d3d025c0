using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solune.Generators;

/// Writes, for every component class the assembly declares, what templates may
/// do with it: its factory, the fields content may set with a typed setter, its
/// public operations of zero or one argument and its parameterless operations
/// (delayed calls) with typed invokers. The engine reads these instead of
/// reflecting, so a native build needs no metadata of the game's types.
[Generator(LanguageNames.CSharp)]
public sealed class ComponentTableGenerator : IIncrementalGenerator
{
    const string ComponentName = "Solune.Engine.Component";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider
            .CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax,
                static (ctx, ct) => Describe(ctx.SemanticModel.Compilation, ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, ct) as INamedTypeSymbol))
            .Where(static t => t != null)
            .Collect();
        var ns = context.AnalyzerConfigOptionsProvider.Select(static (o, _) =>
            o.GlobalOptions.TryGetValue("build_property.RootNamespace", out var v) && v.Length > 0 ? v : null);
        var assembly = context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly");
        context.RegisterSourceOutput(types.Combine(ns.Combine(assembly)), static (spc, input) =>
        {
            var (all, (root, name)) = input;
            var unique = all.GroupBy(t => t!.FullName).Select(g => g.First()!).OrderBy(t => t.FullName, System.StringComparer.Ordinal).ToList();
            if (unique.Count == 0) return;
            spc.AddSource("ComponentTable.g.cs", Emit(Namespace(root, name), unique));
        });
    }

    internal static string Namespace(string? root, string assembly) => (root ?? assembly) + ".Generated";

    sealed record TypeTable(string FullName, string Entry, string Accessors);

    static bool IsComponent(INamedTypeSymbol t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.ToDisplayString() == ComponentName) return true;
        return false;
    }

    static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat;

    static TypeTable? Describe(Compilation compilation, INamedTypeSymbol? type)
    {
        bool Nameable(ITypeSymbol t) => NameableIn(compilation, t);
        bool Reachable(ISymbol s) => compilation.IsSymbolAccessibleWithin(s, compilation.Assembly);
        if (type == null || type.TypeKind != TypeKind.Class || !IsComponent(type)) return null;
        var full = type.ToDisplayString(Qualified);
        var key = Sanitize(type.ToDisplayString());
        if (type.IsGenericType) return null;
        // A class the table cannot name (private, nested in a private one) keeps out of it;
        // the engine's tests check that every component the game has is in.
        if (!Nameable(type)) return null;

        var acc = new StringBuilder();
        int n = 0;
        string Accessor() => $"{key}_{n++}";

        // Factory: the same rule Activator.CreateInstance had, a public parameterless constructor.
        bool creatable = !type.IsAbstract && type.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);
        var factory = creatable ? $"static () => new {full}()" : "null";

        var fields = new List<string>();
        foreach (var f in type.GetMembers().OfType<IFieldSymbol>())
        {
            if (f.IsStatic || f.IsConst || f.IsImplicitlyDeclared || f.IsReadOnly) continue;
            bool isPublic = f.DeclaredAccessibility == Accessibility.Public;
            if (!isPublic && !HasAttribute(f, "Solune.Engine.ContentAttribute")) continue;
            if (HasAttribute(f, "Solune.Engine.NotContentAttribute")) continue;
            if (!Nameable(f.Type)) continue;
            var ft = f.Type.ToDisplayString(Qualified);
            string set;
            if (Reachable(f)) set = $"static (c, v) => (({full})c).{Escape(f.Name)} = ({ft})v!";
            else
            {
                var a = Accessor();
                acc.Append($"        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = \"{f.Name}\")]\n        static extern ref {ft} {a}({full} o);\n");
                set = $"static (c, v) => {a}(({full})c) = ({ft})v!";
            }
            fields.Add($"new ContentField(\"{f.Name}\", {Shape(f.Type)}, {set})");
        }

        var ops = new List<string>();
        var delayed = new List<string>();
        foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
        {
            if (m.IsStatic || m.IsGenericMethod || m.IsImplicitlyDeclared) continue;
            if (m.MethodKind is not (MethodKind.Ordinary or MethodKind.PropertyGet or MethodKind.PropertySet)) continue;
            if (m.AssociatedSymbol is IPropertySymbol { IsIndexer: true }) continue;
            if (m.Parameters.Length > 1 || m.Parameters.Any(p => p.RefKind != RefKind.None || !Boxable(p.Type))) continue;
            if (m.Parameters.Any(p => !Nameable(p.Type))) continue;
            if (m.IsInitOnly) continue;
            bool reachable = Reachable(m);
            string call;
            if (reachable)
            {
                var target = $"(({full})c)";
                call = m.MethodKind switch
                {
                    MethodKind.PropertyGet => $"_ = {target}.{Escape(((IPropertySymbol)m.AssociatedSymbol!).Name)}",
                    MethodKind.PropertySet => $"{target}.{Escape(((IPropertySymbol)m.AssociatedSymbol!).Name)} = ({m.Parameters[0].Type.ToDisplayString(Qualified)})a!",
                    _ => m.Parameters.Length == 0 ? $"{target}.{Escape(m.Name)}()" : $"{target}.{Escape(m.Name)}(({m.Parameters[0].Type.ToDisplayString(Qualified)})a!)",
                };
            }
            else
            {
                // Not reachable from the table (private, protected): only delayed calls use those.
                if (m.Parameters.Length != 0 || m.IsAbstract) continue;
                var a = Accessor();
                var ret = m.ReturnsVoid ? "void" : Nameable(m.ReturnType) && !m.ReturnsByRef && !m.ReturnsByRefReadonly ? m.ReturnType.ToDisplayString(Qualified) : null;
                if (ret == null) continue;
                acc.Append($"        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = \"{m.Name}\")]\n        static extern {ret} {a}({full} o);\n");
                call = $"{a}(({full})c)";
            }
            var invoker = m.Parameters.Length == 0 ? $"static (c, _) => {{ {call}; }}" : $"static (c, a) => {{ {call}; }}";
            var param = m.Parameters.Length == 0 ? "null" : Shape(m.Parameters[0].Type);
            var entry = $"new Operation(\"{m.Name}\", {param}, {invoker})";
            if (m.DeclaredAccessibility == Accessibility.Public && reachable) ops.Add(entry);
            if (m.Parameters.Length == 0 && !m.IsAbstract) delayed.Add(entry);
        }

        var sb = new StringBuilder();
        sb.Append($"            new ComponentInfo(typeof({full}), {factory},\n");
        sb.Append($"                [{string.Join(", ", fields)}],\n");
        sb.Append($"                [{string.Join(", ", ops)}],\n");
        sb.Append($"                [{string.Join(", ", delayed)}]),\n");
        return new TypeTable(full, sb.ToString(), acc.ToString());
    }

    /// How a value of this type is made from content: plain, or a list or array of such.
    static string Shape(ITypeSymbol t)
    {
        var name = t.ToDisplayString(Qualified);
        if (t is IArrayTypeSymbol { Rank: 1 } arr)
        {
            var e = arr.ElementType.ToDisplayString(Qualified);
            return $"new ContentType(typeof({name}), {Shape(arr.ElementType)}, static items => {{ var r = new {e}[items.Count]; for (int i = 0; i < r.Length; i++) r[i] = ({e})items[i]!; return r; }})";
        }
        if (t is INamedTypeSymbol { IsGenericType: true } g && g.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
        {
            var e = g.TypeArguments[0].ToDisplayString(Qualified);
            return $"new ContentType(typeof({name}), {Shape(g.TypeArguments[0])}, static items => {{ var r = new global::System.Collections.Generic.List<{e}>(items.Count); foreach (var i in items) r.Add(({e})i!); return r; }})";
        }
        return $"new ContentType(typeof({StripNullable(t).ToDisplayString(Qualified)}))";
    }

    static ITypeSymbol StripNullable(ITypeSymbol t) => t.IsReferenceType ? t.WithNullableAnnotation(NullableAnnotation.NotAnnotated) : t;

    static bool Boxable(ITypeSymbol t) => t is not IPointerTypeSymbol and not IFunctionPointerTypeSymbol && !t.IsRefLikeType;

    /// Whether the table (a class of the same assembly) can write this type's name.
    static bool NameableIn(Compilation c, ITypeSymbol t) => t switch
    {
        IArrayTypeSymbol a => NameableIn(c, a.ElementType),
        ITypeParameterSymbol => false,
        INamedTypeSymbol n => c.IsSymbolAccessibleWithin(n, c.Assembly) && n.TypeArguments.All(a => NameableIn(c, a)),
        _ => false,
    };

    static bool HasAttribute(ISymbol s, string name) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

    static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    static string Sanitize(string s)
    {
        var sb = new StringBuilder("A_");
        foreach (var c in s) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }

    static string Emit(string ns, List<TypeTable> types)
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated/>\n#nullable enable\n");
        sb.Append("using System.Runtime.CompilerServices;\nusing Solune.Engine;\n\n");
        sb.Append($"namespace {ns}\n{{\n");
        sb.Append("    /// The component classes this assembly declares, as templates see them.\n");
        sb.Append("    public static class ComponentTable\n    {\n");
        sb.Append("        public static ComponentInfo[] All() =>\n        [\n");
        foreach (var t in types) sb.Append(t.Entry);
        sb.Append("        ];\n\n");
        foreach (var t in types) sb.Append(t.Accessors);
        sb.Append("    }\n}\n");
        return sb.ToString();
    }
}

