/*
 * Drives a world built from small YAML scenes and checks pointer input, transforms, lookup, scene
 * changes and the draw list. Input is only queued by Press; World.Step then delivers it, and Probe
 * components write what reached them into the static Probe.Journal, which the tests read back.
 * Other tests skip the frame and ask the nodes directly, because transforms, Find and Destroy have
 * to be right at once.
 */
using System.Numerics;
using Solune.Engine;

namespace Solune.Engine.Tests;

/// <summary>
/// Probe.Journal is static. xunit does not run classes of one collection in parallel, so tests in
/// the other "probe" classes cannot add entries to it meanwhile.
/// </summary>
[Collection("probe")]
public class SceneGraphTests
{
    /// <summary>
    /// Turns a scene position, with its origin in the middle and y upwards, into a pointer position
    /// with y downwards. Scene (0, 300) becomes (360, 340). The event waits in the queue until the
    /// next Step.
    /// </summary>
    static void Press(World w, float x, float y, PointerKind k) => w.EnqueuePointer(k, new(360 + x, 640 - y));

    [Fact]
    public void TapsGoToTheTopmostShownControl()
    {
        using var f = new EngineFixture();
        var root = f.Make("""
            name: root
            children:
              - { name: low, size: [200, 200], components: { Probe: { label: low } }, button: { call: Probe.OnTap } }
              - { name: high, size: [100, 100], components: { Probe: { label: high } }, button: { call: Probe.OnTap } }
              - { name: gone, size: [100, 100], active: false, components: { Probe: { label: gone } }, button: { call: Probe.OnTap } }
              - { name: panel, at: [90, 0], size: [20, 200], block: true, color: "#00000080" }
            """);
        void Tap(float x)
        {
            Press(f.World, x, 0, PointerKind.Down);
            Press(f.World, x, 0, PointerKind.Up);
            f.World.Step(0.1f);
        }
        // Sizes spread evenly about the middle: low covers x from -100 to 100, high and gone from
        // -50 to 50, and the panel from 80 to 100. At 0 the hidden gone is passed over and high
        // wins; at 70 only low is there.
        Tap(0);
        Tap(70);
        Tap(90);        // over the blocking panel: nobody
        // Now low lies above its siblings, so the same spot that gave high before gives low.
        root.Find("low")!.BringToFront();
        Tap(0);
        Assert.Equal(["high:tap", "low:tap", "low:tap"], Probe.Journal.Where(j => j.EndsWith(":tap")));
    }

    [Fact]
    public void ADragIsNoTapAndAReleaseElsewhereIsNoTap()
    {
        using var f = new EngineFixture();
        f.Make("""
            name: root
            children:
              - name: pic
                size: [300, 300]
                components: { Probe: { label: p } }
                button: { call: Probe.OnTap }
                events: { down: Probe.OnDown, up: Probe.OnUp, beginDrag: Probe.OnBeginDrag, drag: Probe.OnDrag }
              - { name: btn, at: [0, 300], size: [100, 100], components: { Probe: { label: b } }, button: { call: Probe.OnTap } }
            """);
        Press(f.World, 0, 0, PointerKind.Down);
        Press(f.World, 3, 0, PointerKind.Move);     // within the slop
        // Passing the slop brings the begin and also a first drag, and the move to 60 brings the
        // second. That is why two moves account for three entries.
        Press(f.World, 40, 0, PointerKind.Move);
        Press(f.World, 60, 0, PointerKind.Move);
        Press(f.World, 60, 0, PointerKind.Up);
        Press(f.World, 0, 300, PointerKind.Down);
        Press(f.World, 0, 0, PointerKind.Up);       // released off the button
        // One Step handles all seven queued events in order, so the gestures must be told apart by
        // their events and not by frames.
        f.World.Step(0.1f);
        // The filter drops only lifecycle entries, so a stray p:tap would stay in the list and
        // fail the comparison.
        Assert.Equal(["p:down", "p:begin", "p:drag", "p:drag", "p:up"],
            Probe.Journal.Where(j => j.StartsWith("p:") && !j.Contains("created") && !j.Contains("first") && !j.Contains("frame") && !j.Contains("ui")));
        Assert.DoesNotContain("b:tap", Probe.Journal);
        // The last event was the release at scene (0, 0), so this also checks that the engine
        // undoes the conversion made in Press.
        Assert.Equal(new Vector3(0, 0, 0), f.World.Pointer.WorldPosition);
    }

    [Fact]
    public void TransformsComposeAndWorldPositionsRoundTrip()
    {
        using var f = new EngineFixture();
        var root = f.Make("""
            name: root
            at: [100, 50]
            scale: 2
            rot: 90
            children:
              - { name: child, at: [10, 0] }
            """);
        var child = root.Find("child")!;
        Assert.Equal(100, child.WorldPosition.X, 3);
        Assert.Equal(70, child.WorldPosition.Y, 3);      // (10,0) scaled by 2, turned a quarter, moved
        Assert.Equal(new Vector2(2, 2), child.WorldScale);
        // A vector takes scale and turn but no position: 350 doubles to 700 and turns from x to y.
        // Adding the child's place would give (100, 770).
        var v = child.TransformVector(new Vector3(350, 0, 0));
        Assert.Equal(0, v.X, 3);
        Assert.Equal(700, v.Y, 3);
        // The setter has to work back through the parent: (0, 0) less (100, 50) is (-100, -50),
        // turned back it is (-50, 100), and halved it gives a local position of (-25, 50).
        child.WorldPosition = new Vector3(0, 0, 0);
        Assert.Equal(0, child.WorldPosition.X, 3);
        Assert.Equal(0, child.WorldPosition.Y, 3);

        var other = f.World.CreateObject("other");
        other.LocalPosition = new Vector3(-30, 20, 0);
        // If the local position stayed at (-25, 50), the child would land at (-55, 70) under the
        // new parent. It has to be worked out again as (30, -20).
        child.SetParent(other);                         // keeps its place in the world
        Assert.Equal(0, child.WorldPosition.X, 3);
        Assert.Equal(0, child.WorldPosition.Y, 3);
        Assert.Same(other, child.Parent);
        Assert.Null(other.Parent);
    }

    [Fact]
    public void FindByNameAndTagSeeOnlyShownObjectsAndDestroyIsImmediate()
    {
        using var f = new EngineFixture();
        var root = f.Make("""
            name: root
            children:
              - { name: a, tag: icon, components: { Probe: { label: a } } }
              - { name: b, tag: icon, active: false }
              - { name: c, tag: icon }
            """);
        Assert.Equal(["a", "c"], f.World.FindAllWithTag("icon").Select(n => n.Name));
        Assert.Null(f.World.Find("b"));
        var a = root.Find("a")!;
        // No Step follows, so the flag, the lookup and the journal entry must all be settled when
        // Destroy returns.
        f.World.Destroy(a);
        Assert.True(a.Destroyed);
        Assert.Null(f.World.Find("a"));
        Assert.Contains("a:destroyed", Probe.Journal);
        Assert.Equal(["c"], f.World.FindAllWithTag("icon").Select(n => n.Name));
    }

    [Fact]
    public void SceneLoadsReplaceTheSceneButKeepKeptObjects()
    {
        using var f = new EngineFixture();
        f.Write("scenes/A.yaml", "name: A\nchildren:\n  - { name: keep, components: { Probe: { label: k } } }\n  - { name: drop }\n");
        f.Write("scenes/B.yaml", "name: B\nchildren:\n  - { name: fresh }\n");
        f.World.LoadSceneNow("A");
        // The kept object is a child of scene A's root, so it must outlive its own parent when B
        // replaces A.
        f.World.KeepAlive(f.World.Find("keep")!);
        f.World.LoadScene("B");
        Assert.Equal("A", f.World.ActiveSceneName);     // loads at the start of the next frame
        f.World.Step(0.1f);
        Assert.Equal("B", f.World.ActiveSceneName);
        Assert.NotNull(f.World.Find("keep"));
        Assert.NotNull(f.World.Find("fresh"));
        Assert.Null(f.World.Find("drop"));
    }

    [Fact]
    public void DrawListFollowsSiblingOrderAndSkipsHiddenAndClear()
    {
        using var f = new EngineFixture();
        f.Write("pics/box.svg", EngineFixture.Square);
        f.Make("""
            name: root
            children:
              - { name: back, image: pics/box, scale: 2 }
              - { name: hidden, image: pics/box, active: false }
              - { name: clear, size: [5, 5], color: "#00000000" }
              - { name: label, size: [100, 40], text: { value: "hi", size: 20 } }
              - { name: front, size: [10, 10], color: "#ff0000" }
            """);
        var list = f.World.BuildDrawList();
        Assert.Equal([DrawKind.Sprite, DrawKind.Text, DrawKind.Rect], list.Select(d => d.Kind));
        // The picture measures 100 by 50 and the node's scale of 2 doubles it, so an entry carries
        // the scaled size.
        Assert.Equal(new Vector2(200, 100), list[0].Size);
        Assert.Equal(new Color(1, 0, 0, 1), list[2].Color);
        // The lists are reused in turn: last frame's still holds while this frame's is built.
        var kinds = list.Select(d => d.Kind).ToList();
        var next = f.World.BuildDrawList();
        Assert.NotSame(list, next);
        // The kinds were copied with ToList before the second build. A lazy Select would read the
        // list again here and compare it with itself.
        Assert.Equal(kinds, list.Select(d => d.Kind));
        Assert.Equal(kinds, next.Select(d => d.Kind));
    }
}
