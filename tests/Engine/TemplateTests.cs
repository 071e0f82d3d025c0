/*
 * Checks how YAML templates become nodes and how pictures are loaded, prefetched and released.
 * Most tests write files into a fixture's content folder, load them through World.Resources and
 * instantiate them, then look at the nodes, the Probe fields or the logged errors. Faulty content
 * can be caught at three points: LoadTemplate may return null and log, World.Check may list faults
 * of a template that loaded, and Instantiate may leave parts out. The picture tests follow a
 * sprite between the prefetched and the loaded set through the store's events.
 */
using System.Numerics;
using Solune.Engine;

namespace Solune.Engine.Tests;

[Collection("probe")]
public class TemplateTests
{
    [Fact]
    public void FieldsReferencesAndPicturesAreSetBeforeCreation()
    {
        using var f = new EngineFixture();
        f.Write("pics/box.svg", EngineFixture.Square);
        f.Write("t/Inner.yaml", """
            name: inner
            at: [5, 5]
            children:
              - { name: deep, components: { Probe: { label: deep } } }
            """);
        var root = f.Make("""
            name: root
            components:
              Probe: { label: root, other: grid/s1, numbers: [3, 1, 4], peer: sub/deep, picture: pics/box }
            children:
              - name: grid
                children:
                  - { name: s0 }
                  - { name: s1, at: [10, -20], rot: 90, scale: 2 }
              - { name: pic, image: pics/box }
              - { name: sub, template: t/Inner, at: [1, 2], active: false }
            """);
        // Paths are looked up from the node that carries the component. The path sub/deep leads
        // into a nested template, so that template's nodes must exist before the reference is
        // filled in.
        var p = root.GetComponent<Probe>()!;
        Assert.Equal("root", p.label);
        Assert.Same(root.Find("grid/s1"), p.other);
        Assert.Equal([3, 1, 4], p.numbers);
        // The path names a node, but the field gets the Probe on that node, while other gets the
        // node itself.
        Assert.Same(root.Find("sub/deep")!.GetComponent<Probe>(), p.peer);
        Assert.Equal(new Vector2(100, 50), new Vector2(p.picture!.Width, p.picture.Height));
        Assert.Equal(new Vector2(100, 50), root.Find("pic")!.Size);     // size from the picture
        var s1 = root.Find("grid/s1")!;
        Assert.Equal((new Vector3(10, -20, 0), 90f, new Vector2(2, 2)), (s1.LocalPosition, s1.LocalRotation, s1.LocalScale));
        var sub = root.Find("sub")!;
        Assert.Equal(new Vector3(1, 2, 0), sub.LocalPosition);           // the instance overrides the inner root
        Assert.False(sub.ActiveSelf);
        // The entry is made from the label, so the label was already set when creation was
        // announced. The Probe in deep adds nothing because its parent sub is inactive.
        Assert.Equal(["root:created"], Probe.Journal);                      // the hidden part waits to be shown
    }

    [Theory]
    [InlineData("name: x\ncolour: \"#fff\"\n", "unknown key 'colour'")]
    [InlineData("name: x\ncomponents: { Nope: {} }\n", "unknown component 'Nope'")]
    [InlineData("name: x\ncomponents: { Probe: { lable: a } }\n", "Probe has no field 'lable'")]
    [InlineData("name: x\ncomponents: { Probe: { other: no/such } }\n", "no object at 'no/such'")]
    [InlineData("name: x\ncomponents: { Probe: { peer: . } }\nchildren: []\n", "")]
    [InlineData("name: x\nimage: pics/missing\n", "picture 'pics/missing' not found")]
    [InlineData("name: x\ncomponents: { Probe: {} }\nbutton: { call: Probe.Nothing }\n", "Probe has no public operation Nothing")]
    [InlineData("name: x\ncomponents: { Probe: {} }\nbutton: { call: Probe.OnNumber, arg: seven }\n", "Probe.OnNumber")]
    [InlineData("name: x\ncomponents: { Probe: {} }\nbutton: { call: Probe.OnNumber, arg: $self }\n", "$self passes an object")]
    [InlineData("name: x\nbutton: { call: Probe.OnTap }\n", "no Probe found")]
    [InlineData("name: x\ncomponents: { Probe: { numbers: 3 } }\n", "expected a list")]
    [InlineData("name: x\ntemplate: t/Missing\n", "template 't/Missing' not found")]
    public void ContentFaultsAreReportedWithTheirPlace(string yaml, string expected)
    {
        using var f = new EngineFixture(strict: false);
        f.Write("t/T.yaml", yaml);
        var t = f.World.Resources.LoadTemplate("t/T");
        // A template that failed to load has its faults in the log; one that loaded is asked
        // through Check. Either way the fault must name its file.
        var errors = t == null ? f.Log.Errors.ToList() : f.World.Check(t).ToList();
        // An empty expectation marks the one valid row: a peer of "." is the node itself, which
        // does have a Probe.
        if (expected == "") Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains(expected) && e.StartsWith("t/T"));
    }

    // Broken content: one line naming the file and line, the faulty part left
    // out, the rest made and the world still running.
    [Theory]
    [InlineData("self-include", "t/T:3: template 't/T' includes itself")]
    [InlineData("mutual-include", "t/B:2: template 't/T' includes itself")]
    [InlineData("missing-prefab", "t/T:3: template 't/Missing' not found")]
    [InlineData("non-text-key", "t/T:3: a key must be text")]
    [InlineData("syntax-error", "t/T:4: While parsing a flow mapping")]
    [InlineData("duplicate-key", "t/T:3:")]
    public void BrokenContentIsReportedOnceAndLeftOut(string kind, string expected)
    {
        using var f = new EngineFixture(strict: false);
        // Written for each kind, though only mutual-include uses it. T includes B and B includes T
        // again, so the fault is reported in B, where the circle closes.
        f.Write("t/B.yaml", "name: b\nchildren: [ { name: back, template: t/T } ]\n");
        // The missing-prefab node also names a picture that does not exist. With one error allowed
        // in all, dropping the node must also spare the reader a second report about its picture.
        f.Write("t/T.yaml", kind switch
        {
            "self-include" => "name: root\nchildren:\n  - { name: loop, template: t/T }\n  - { name: kept }\n",
            "mutual-include" => "name: root\nchildren:\n  - { name: loop, template: t/B }\n  - { name: kept }\n",
            "missing-prefab" => "name: root\nchildren:\n  - { name: loop, template: t/Missing, image: pics/x }\n  - { name: kept }\n",
            "non-text-key" => "name: root\ncomponents:\n  Probe: { [a, b]: 1 }\nchildren: [ { name: kept } ]\n",
            "syntax-error" => "name: root\nchildren:\n  - { name: kept\n",
            "duplicate-key" => "name: root\nchildren: []\nname: again\n",
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        });
        var t = f.World.Resources.LoadTemplate("t/T");
        // Some faults spoil the whole file and leave nothing to build. The duplicate-key text has
        // no kept child, so its load has to return null for the test to pass.
        if (t != null)
        {
            var root = f.World.Instantiate(t);
            Assert.NotNull(root.Find("kept"));
            // Where a cycle goes through another template, only the part that closes it goes.
            Assert.Null(root.Find(kind == "mutual-include" ? "loop/back" : "loop"));
        }
        // Counted after both loading and instantiating, so a fault found while loading must not be
        // reported again while building.
        var line = Assert.Single(f.Log.Errors);
        Assert.StartsWith(expected, line);
        f.World.Step(0.1f);
    }

    /// Aliases of aliases: `levels` lists, each holding the one before `fan` times, as one flow mapping.
    internal static string Laughs(int levels, int fan)
    {
        // Laughs(1, 2) gives { l0: &a0 [lol, lol], l1: &a1 [*a0, *a0] }. The text grows with
        // levels * fan, but the last list expands to fan to the power of levels + 1 words.
        var parts = new List<string> { $"l0: &a0 [{string.Join(", ", Enumerable.Repeat("lol", fan))}]" };
        for (int l = 1; l <= levels; l++)
            parts.Add($"l{l}: &a{l} [{string.Join(", ", Enumerable.Repeat($"*a{l - 1}", fan))}]");
        return "{ " + string.Join(", ", parts) + " }";
    }

    // Each line: what the template holds, and the line reported (null: it loads).
    [Theory]
    [InlineData("events: LAUGHS(9,9)", "t/T: line 2: aliases expand to more than 100000 nodes")]
    [InlineData("events: LAUGHS(3,400)", "t/T: line 2: aliases expand to more than 100000 nodes")]
    [InlineData("events: NEST(300)", "t/T: line 2: nested more than 200 deep")]
    [InlineData("events: { a: &x [1, *x] }", "t/T: line 2: an alias contains itself")]
    [InlineData("events: LAUGHS(3,9)", null)]
    public void AliasesAndNestingAreBounded(string body, string? reported)
    {
        // The limit has to count expanded nodes, not text. LAUGHS(3,400) passes 100000 already at
        // l1 with 400 * 400 = 160,000 words, while LAUGHS(3,9) holds 9 + 81 + 729 + 6,561 = 7,380
        // words and loads.
        using var f = new EngineFixture(strict: false);
        // The second number is optional because NEST takes only a depth. NEST(300) becomes 300
        // opening and 300 closing brackets.
        var m = System.Text.RegularExpressions.Regex.Match(body, @"(LAUGHS|NEST)\((\d+)(?:,(\d+))?\)");
        var text = !m.Success ? "" : m.Groups[1].Value == "NEST"
            ? new string('[', int.Parse(m.Groups[2].Value)) + new string(']', int.Parse(m.Groups[2].Value))
            : Laughs(int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
        f.Write("t/T.yaml", "name: root\n" + (m.Success ? body.Replace(m.Value, text) : body) + "\n");
        var t = f.World.Resources.LoadTemplate("t/T");
        if (reported == null)
        {
            Assert.NotNull(t);
            Assert.Empty(f.Log.Errors);
            return;
        }
        Assert.Null(t);
        Assert.Equal(reported, Assert.Single(f.Log.Errors));
    }

    [Fact]
    public void AChildSharedByAliasIsMadeEachTime()
    {
        using var f = new EngineFixture();
        var root = f.Make("""
            name: root
            children:
              - &lamp { name: lamp, at: [1, 2] }
              - *lamp
              - *lamp
            """);
        // One anchor and two aliases make three children. Using a node again beside itself is no
        // circle, so the check for an alias that contains itself must let it pass.
        Assert.Equal(3, root.Children.Count(c => c.Name == "lamp"));
    }

    [Fact]
    public void BindingsPassTheirArgumentsAndFindTheirTarget()
    {
        using var f = new EngineFixture();
        var root = f.Make("""
            name: root
            components: { Probe: { label: r } }
            children:
              - { name: n7, size: [10, 10], at: [-100, 0], button: { call: Probe.OnNumber, arg: 7 } }
              - { name: yes, size: [10, 10], at: [0, 0], button: { call: Probe.OnFlag, arg: true } }
              - { name: me, size: [10, 10], at: [100, 0], button: { call: Probe.OnNode, arg: $self } }
              - name: other
                components: { Probe: { label: o } }
              - { name: far, size: [10, 10], at: [0, 100], button: { call: Probe.OnTap, target: other } }
            """);
        var p = root.GetComponent<Probe>()!;
        // Down and up are queued together and one Step delivers both, so lastArg can be read right
        // after the call.
        void Tap(float x, float y)
        {
            f.World.EnqueuePointer(PointerKind.Down, new(360 + x, 640 - y));
            f.World.EnqueuePointer(PointerKind.Up, new(360 + x, 640 - y));
            f.World.Step(0.1f);
        }
        // The buttons carry no Probe, so the call goes to the one on root above them. Arguments
        // are compared as text: the number gives "7", the flag gives .NET's "True" and $self gives
        // the name of the tapped node.
        Tap(-100, 0); Assert.Equal("7", p.lastArg);
        Tap(0, 0); Assert.Equal("True", p.lastArg);
        Tap(100, 0); Assert.Equal("me", p.lastArg);
        Tap(0, 100);
        // The named target takes the call in place of the Probe on root, whose count must
        // therefore stay at zero.
        Assert.Equal(1, root.Find("other")!.GetComponent<Probe>()!.taps);
        Assert.Equal(0, p.taps);
    }

    [Theory]
    [InlineData("../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("t/../../x", false)]
    [InlineData("t\\T", false)]
    [InlineData("", false)]
    [InlineData("t//T", false)]
    // Inside the folder, still refused: a path names each folder plainly.
    [InlineData("t/x/../T", false)]
    [InlineData("./t/T", false)]
    [InlineData("t/T/", false)]
    [InlineData("t/T", true)]
    [InlineData("t/T.yaml", true)]
    public void ResourcePathsStayInsideTheContentFolder(string path, bool found)
    {
        using var f = new EngineFixture();
        f.Write("t/T.yaml", "name: T\n");
        // Puts a real file just outside the content folder. Without it, ../secret would give null
        // merely because nothing was there, and the row would prove nothing.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(f.Content)!, "secret.yaml"), "name: S\n");
        // The row t/x/../T would come down to the existing t/T.yaml, so its null shows that the
        // form of the path is refused. The last two rows show that the extension may be left out.
        Assert.Equal(found, f.World.Resources.LoadTemplate(path) != null);
    }

    [Fact]
    public void ReleasedPicturesAreDroppedAndLoadAfresh()
    {
        using var f = new EngineFixture();
        f.Write("pics/a.svg", EngineFixture.Square);
        // This text is no picture. It is there so that a wrong order of extensions shows up in the
        // path checked below.
        f.Write("pics/a.png", "not used: svg comes first");
        var a = f.World.Resources.LoadSprite("pics/a")!;
        Assert.EndsWith(".svg", a.FilePath);
        Sprite? released = null;
        f.World.Resources.SpriteReleased += s => released = s;
        f.World.Resources.Release(a);
        Assert.Same(a, released);
        Assert.True(a.Released);
        // A released sprite must leave the store's cache, or the next load would hand out one that
        // is already marked as released.
        Assert.NotSame(a, f.World.Resources.LoadSprite("pics/a"));
    }

    [Fact]
    public void APrefetchedPictureIsAnnouncedOnceThenTakenOverByTheLoadOrDroppedAndReleased()
    {
        using var f = new EngineFixture();
        f.Write("pics/a.svg", EngineFixture.Square);
        f.Write("pics/b.svg", EngineFixture.Square);
        var store = f.World.Resources;
        var announced = new List<Sprite>();
        var released = new List<Sprite>();
        store.SpritePrefetched += announced.Add;
        store.SpriteReleased += released.Add;

        // A missing picture and a path that leaves the folder both give false, and neither may be
        // announced, as the list of two below confirms.
        Assert.False(store.Prefetch("pics/missing"));
        Assert.False(store.Prefetch("../pics/a"));
        Assert.True(store.Prefetch("pics/a"));
        // A repeated request still answers true but must not announce again, or a listener would
        // prepare the same picture twice.
        Assert.True(store.Prefetch("pics/a"));
        Assert.True(store.Prefetch("pics/b"));
        Assert.Equal(["pics/a", "pics/b"], announced.Select(s => s.Path));
        // Prefetched pictures are kept apart from loaded ones until LoadSprite takes them over.
        Assert.Empty(store.LoadedSprites);

        // Loaded: the very picture announced, now held like any other.
        var a = store.LoadSprite("pics/a")!;
        Assert.Same(announced[0], a);
        Assert.Same(a, Assert.Single(store.LoadedSprites));
        // True also for a picture that is already loaded; the count stays at two because there is
        // nothing new to announce.
        Assert.True(store.Prefetch("pics/a"));
        Assert.Equal(2, announced.Count);

        // Given up unseen: released, so the backend frees what it made; a later load reads it afresh.
        store.DropPrefetch("pics/b");
        // Has no effect, since the load has taken this picture out of the prefetched set. Only b
        // shows up among the released, and a stays usable.
        store.DropPrefetch("pics/a");
        Assert.Same(announced[1], Assert.Single(released));
        Assert.True(announced[1].Released);
        Assert.False(a.Released);
        Assert.Empty(store.PrefetchedSprites);
        var b = store.LoadSprite("pics/b")!;
        Assert.NotSame(announced[1], b);
        Assert.False(b.Released);
    }

    [Fact]
    public void APrefetchedPictureReleasedDirectlyIsNotHandedOutByTheNextLoad()
    {
        using var f = new EngineFixture();
        f.Write("pics/a.svg", EngineFixture.Square);
        var store = f.World.Resources;
        Sprite? announced = null;
        store.SpritePrefetched += s => announced = s;
        store.Prefetch("pics/a");
        // Releases a picture that was only prefetched. It has to leave that set too, because
        // LoadSprite takes pictures over from there and would otherwise return the released one.
        store.Release(announced);
        Assert.Empty(store.PrefetchedSprites);
        var a = store.LoadSprite("pics/a")!;
        Assert.False(a.Released);
        Assert.NotSame(announced, a);
    }
}
