/*
 * Pins down which fields and operations of a component can be reached by templates, bindings and
 * delayed calls. TableBase and TableProbe supply the members for the different cases, and most of
 * their methods append to calls, so a test can read back which overload ran. The static
 * constructor registers the generated table before the first test; some tests then query the
 * tables directly, while the others write a template through EngineFixture and load, check, step
 * or invoke it.
 */
using System.Numerics;
using Solune.Engine;

namespace Solune.Engine.Tests;

public enum Mood { Calm, Angry }

/// A base class with every kind of field the content rule tells apart.
public abstract class TableBase : Component
{
    public int inherited;
    /// <summary>
    /// Private, yet settable from a template because of [Content]; the Secret property lets the
    /// tests read it back.
    /// </summary>
    [Content] string secret = "";
    /// <summary>
    /// Readonly, so the table leaves it out and a template naming it gets a "has no field" error.
    /// </summary>
    public readonly int fixedValue;
    [NotContent] public int hidden;
#pragma warning disable CS0169 // never set, as content must not set it either
    int notContent;
#pragma warning restore CS0169
    /// <summary>
    /// Public and therefore content as well, which is why the expected field list of TableBase
    /// includes it.
    /// </summary>
    public string calls = "";

    public string Secret => secret;
    public virtual void OnSame() => calls += "base;";
    public void OnBase(int n) => calls += $"base{n};";
    void Hush() => calls += "hush;";
}

/// A component whose fields and operations cover what templates may name.
public sealed class TableProbe : TableBase
{
    public Mood mood;
    public List<string> words = [];
    public Vector2 spot;
    public Vector3 place;
    public Sprite? picture;
    public Sprite[] pictures = [];
    public Probe? probe;
    public Node? node;
    public List<int[]> rows = [];
    public static int shared;

    /// <summary>
    /// Does not call the base, so calls holds only "derived;", and the override does not make the
    /// name ambiguous for a binding.
    /// </summary>
    public override void OnSame() => calls += "derived;";
    public void OnPair() => calls += "pair;";
    /// <summary>
    /// Overloads that differ in argument count are told apart by whether the binding gives an arg.
    /// </summary>
    public void OnPair(int n) => calls += $"pair{n};";
    public void OnTwin(int n) => calls += $"twin{n};";
    /// <summary>
    /// Two overloads with one argument each make the name ambiguous: a binding with arg: 1 is
    /// refused, not matched by the value's type.
    /// </summary>
    public void OnTwin(string s) => calls += $"twin{s};";
    public void OnMood(Mood m) => calls += $"{m};";
    public void OnTwo(int a, int b) => calls += $"{a}{b};";
    public void OnGeneric<T>() => calls += typeof(T).Name;
    public void OnThrow() => throw new InvalidOperationException("thrown on purpose");
    /// <summary>
    /// Private: a delayed call may run it, a button may not.
    /// </summary>
    void Quiet() => calls += "quiet;";
}

/// The tables written at build time must say what reflection said: these run on the
/// generated table of this assembly, registered over the reflected one.
[Collection("probe")]
public class ComponentTableTests
{
    static ComponentTableTests() => ComponentTypes.Register(Generated.ComponentTable.All());

    /// <summary>
    /// Single throws when the type is missing from the generated table or listed twice, so the
    /// lookup is a check too.
    /// </summary>
    static ComponentInfo Generated_(Type t) => Generated.ComponentTable.All().Single(i => i.Type == t);

    [Fact]
    public void TheGeneratedTableListsTheClassesOwnMembersOnly()
    {
        var probe = Generated_(typeof(TableProbe));
        // Declaration order, own fields only: inherited belongs to TableBase, and the static
        // shared is dropped.
        Assert.Equal(["mood", "words", "spot", "place", "picture", "pictures", "probe", "node", "rows"], probe.Fields.Select(f => f.Name));
        var based = Generated_(typeof(TableBase));
        Assert.Equal(["inherited", "secret", "calls"], based.Fields.Select(f => f.Name));
        // An abstract class cannot be made, so it has no factory.
        Assert.Null(based.Create);
        Assert.IsType<TableProbe>(probe.Create!());
        Assert.Contains(probe.Delayed, o => o.Name == "Quiet");
        // Left out for being private, for taking two arguments and for being generic, in that
        // order.
        Assert.DoesNotContain(probe.Operations, o => o.Name is "Quiet" or "OnTwo" or "OnGeneric");
    }

    /// <summary>
    /// An expected null means a template cannot set the name. The lookup goes up to TableBase for
    /// inherited, secret and calls, and it is case sensitive: node is a field, Node finds nothing.
    /// </summary>
    [Theory]
    [InlineData("inherited", typeof(int))]
    [InlineData("secret", typeof(string))]
    [InlineData("calls", typeof(string))]
    [InlineData("mood", typeof(Mood))]
    [InlineData("words", typeof(List<string>))]
    [InlineData("pictures", typeof(Sprite[]))]
    [InlineData("probe", typeof(Probe))]
    [InlineData("rows", typeof(List<int[]>))]
    [InlineData("fixedValue", null)]
    [InlineData("hidden", null)]
    [InlineData("notContent", null)]
    [InlineData("shared", null)]
    [InlineData("Secret", null)]
    [InlineData("Node", null)]
    public void FieldsFollowTheContentRuleUpTheBases(string name, Type? expected)
    {
        Assert.Equal(expected, ComponentTypes.Field(typeof(TableProbe), name)?.FieldType);
    }

    [Fact]
    public void ATemplateSetsEveryKindOfField()
    {
        using var f = new EngineFixture();
        f.Write("pics/box.svg", EngineFixture.Square);
        // The one name "other" fills two kinds of reference: for probe it resolves to that node's
        // Probe component, for node to the node itself. Lower-case angry still gives Mood.Angry.
        var root = f.Make("""
            name: root
            components:
              TableProbe:
                inherited: 4
                secret: hush
                mood: angry
                words: [a, b]
                spot: [1, 2]
                place: [1, 2, 3]
                picture: pics/box
                pictures: [pics/box, pics/box]
                probe: other
                node: other
                rows: [[1, 2], [3]]
            children:
              - { name: other, components: { Probe: { label: o } } }
            """);
        var p = root.GetComponent<TableProbe>()!;
        var other = root.Find("other")!;
        Assert.Equal((4, "hush", Mood.Angry), (p.inherited, p.Secret, p.mood));
        Assert.Equal(["a", "b"], p.words);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.spot, p.place));
        Assert.Equal(100, p.picture!.Width);
        Assert.Equal(2, p.pictures.Length);
        Assert.Same(other.GetComponent<Probe>(), p.probe);
        Assert.Same(other, p.node);
        Assert.Equal([[1, 2], [3]], p.rows);
    }

    [Theory]
    [InlineData("components: { TableProbe: { hidden: 1 } }", "t/T:2: TableProbe has no field 'hidden'")]
    [InlineData("components: { TableProbe: { fixedValue: 1 } }", "t/T:2: TableProbe has no field 'fixedValue'")]
    [InlineData("components: { TableProbe: { notContent: 1 } }", "t/T:2: TableProbe has no field 'notContent'")]
    [InlineData("components: { TableProbe: { shared: 1 } }", "t/T:2: TableProbe has no field 'shared'")]
    [InlineData("components: { TableProbe: { mood: sad } }", "t/T:2: TableProbe.mood: 'sad' is not a Mood")]
    [InlineData("components: { TableProbe: { inherited: x } }", "t/T:2: TableProbe.inherited: The input string 'x' was not in a correct format.")]
    [InlineData("components: { TableProbe: {} }\nbutton: { call: TableProbe.OnTwo, arg: 1 }", "t/T:3: TableProbe has no public operation OnTwo taking one argument")]
    [InlineData("components: { TableProbe: {} }\nbutton: { call: TableProbe.OnTwin, arg: 1 }", "t/T:3: TableProbe has no public operation OnTwin taking one argument")]
    [InlineData("components: { TableProbe: {} }\nbutton: { call: TableProbe.OnTwin }", "t/T:3: TableProbe has no public operation OnTwin taking no argument")]
    [InlineData("components: { TableProbe: {} }\nbutton: { call: TableProbe.OnGeneric }", "t/T:3: TableProbe has no public operation OnGeneric taking no argument")]
    [InlineData("components: { TableProbe: {} }\nbutton: { call: TableProbe.Quiet }", "t/T:3: TableProbe has no public operation Quiet taking no argument")]
    [InlineData("components: { TableProbe: {} }\nbutton: { call: TableProbe.OnMood, arg: sad }", "t/T:3: TableProbe.OnMood: 'sad' is not a Mood")]
    [InlineData("components: { TableProbe: {} }\nbutton: { call: TableProbe.OnPair }", "")]
    [InlineData("components: { TableProbe: {} }\nbutton: { call: TableProbe.OnPair, arg: 2 }", "")]
    [InlineData("components: { TableProbe: {} }\nbutton: { call: TableProbe.OnBase, arg: 2 }", "")]
    [InlineData("components: { TableProbe: {} }\nbutton: { call: TableProbe.OnSame }", "")]
    public void BadFieldsAndOperationsAreToldWithTheirLine(string yaml, string expected)
    {
        using var f = new EngineFixture(strict: false);
        f.Write("t/T.yaml", "name: x\n" + yaml + "\n");
        var errors = f.World.Check(f.World.Resources.LoadTemplate("t/T")!).ToList();
        // The whole list is compared, so one fault reported twice fails too.
        if (expected == "") Assert.Empty(errors);
        else Assert.Equal([expected], errors);
    }

    [Theory]
    [InlineData("TableProbe.OnPair", "pair;")]
    [InlineData("{ call: TableProbe.OnPair, arg: 5 }", "pair5;")]
    [InlineData("{ call: TableProbe.OnSame }", "derived;")]
    [InlineData("{ call: TableProbe.OnBase, arg: 7 }", "base7;")]
    [InlineData("{ call: TableProbe.OnMood, arg: Angry }", "Angry;")]
    public void ABindingCallsTheOverloadItNamed(string binding, string expected)
    {
        using var f = new EngineFixture();
        // Doubled braces give single ones in the interpolated text, so the first row yields
        // events: { down: TableProbe.OnPair }, the short form without a map.
        var root = f.Make($"name: x\ncomponents: {{ TableProbe: {{}} }}\nevents: {{ down: {binding} }}\n");
        root.GetComponent<PointerEvents>()!.onDown!.Invoke();
        Assert.Equal(expected, root.GetComponent<TableProbe>()!.calls);
    }

    [Theory]
    [InlineData("Quiet", "quiet;")]     // private, the class's own
    [InlineData("Hush", "hush;")]       // private, of the base
    [InlineData("OnSame", "derived;")]  // overridden: the most derived one
    [InlineData("OnPair", "pair;")]     // the overload without an argument
    public void DelayedCallsReachOperationsOfAnyAccess(string op, string expected)
    {
        using var f = new EngineFixture();
        var p = f.Make("name: x\ncomponents: { TableProbe: {} }\n").GetComponent<TableProbe>()!;
        p.Invoke(op, 0.1f);
        // 0.05 s is short of the 0.1 s delay; the next step brings the total to 0.15 s, and the
        // call runs once.
        f.World.Step(0.05f);
        Assert.Equal("", p.calls);
        f.World.Step(0.1f);
        Assert.Equal(expected, p.calls);
    }

    [Theory]
    [InlineData("OnTwin")]
    [InlineData("OnTwo")]
    [InlineData("Nothing")]
    public void ADelayedCallNeedsAnOperationWithoutArguments(string op)
    {
        using var f = new EngineFixture();
        var p = f.Make("name: x\ncomponents: { TableProbe: {} }\n").GetComponent<TableProbe>()!;
        // The failure comes from Invoke itself, not from a later step when the call would be due.
        var e = Assert.Throws<MissingMethodException>(() => p.Invoke(op, 0.1f));
        Assert.Equal($"TableProbe has no operation {op}() for a delayed call", e.Message);
    }

    [Fact]
    public void WhatAnOperationThrowsIsReportedUnderItsName()
    {
        using var f = new EngineFixture(strict: false);
        var root = f.Make("name: x\ncomponents: { TableProbe: {} }\nbutton: { call: TableProbe.OnThrow }\n");
        // The exception must not escape here or from Step below, or the test would end before the
        // count.
        root.GetComponent<Button>()!.onClick!.Invoke();
        var p = root.GetComponent<TableProbe>()!;
        p.Invoke("OnThrow", 0);
        f.World.Step(0.1f);
        // One error from the button and one from the delayed call, both naming the operation and
        // the exception type.
        Assert.Equal(2, f.Log.Errors.Count(e => e.Contains("OnThrow: InvalidOperationException: thrown on purpose")));
    }
}
