/*
 * Components that tests attach to nodes to see what the engine calls and in which order. Probe
 * appends a labelled line to one static journal from its lifecycle hooks and most of its handlers,
 * and Spawner adds its own line there, so entries from different objects interleave in call order.
 * Spawner and TapSpawner create objects from a template during a frame hook or a tap.
 */
using System.Collections;
using Solune.Engine;

namespace Solune.Engine.Tests;

/// Records every step the engine calls, into one shared journal.
public sealed class Probe : Component
{
    /// <summary>
    /// Static, so it outlives each probe; nothing here empties it.
    /// </summary>
    public static List<string> Journal = [];
    public string label = "";
    public Node? other;
    public int[] numbers = [];
    public Probe? peer;
    public Sprite? picture;
    public Sprite[] pictures = [];
    public int taps;
    public string lastArg = "";

    protected override void Created() => Journal.Add($"{label}:created");
    protected override void FirstFrame() => Journal.Add($"{label}:first");
    protected override void EveryFrame() => Journal.Add($"{label}:frame");
    protected override void UiPass() => Journal.Add($"{label}:ui");
    protected override void Destroyed() => Journal.Add($"{label}:destroyed");

    public void OnTap() { taps++; Journal.Add($"{label}:tap"); }
    /// <summary>
    /// With label "a", OnNumber(7) sets lastArg to "7" and logs "a:tap7"; taps counts only OnTap.
    /// </summary>
    public void OnNumber(int n) { lastArg = n.ToString(); Journal.Add($"{label}:tap{n}"); }
    public void OnFlag(bool b) => lastArg = b.ToString();
    public void OnNode(Node n) => lastArg = n.Name;
    public void OnDown() => Journal.Add($"{label}:down");
    public void OnUp() => Journal.Add($"{label}:up");
    public void OnBeginDrag() => Journal.Add($"{label}:begin");
    public void OnDrag() => Journal.Add($"{label}:drag");
    public void Later() => Journal.Add($"{label}:later@{World.Clock.Time:0.###}");

    /// <summary>
    /// The first two entries carry the frame number, the last the clock time, since that wait is in
    /// seconds.
    /// </summary>
    public IEnumerator Blink()
    {
        Journal.Add($"{label}:r0@{World.Clock.FrameCount}");
        yield return Wait.NextFrame;
        Journal.Add($"{label}:r1@{World.Clock.FrameCount}");
        yield return Wait.For(0.3f);
        Journal.Add($"{label}:r2@{World.Clock.Time:0.###}");
    }
}

/// A component whose first frame makes another object, to check the same-frame rule.
public sealed class Spawner : Component
{
    /// <summary>
    /// While null, nothing is spawned.
    /// </summary>
    public Template? spawn;
    public bool onFrame;
    bool done;

    protected override void FirstFrame()
    {
        Probe.Journal.Add("spawner:first");
        if (!onFrame && spawn != null) World.Instantiate(spawn);
    }

    protected override void EveryFrame()
    {
        // Marked done before instantiating, so a nested call or an exception cannot cause a second
        // spawn.
        if (onFrame && !done && spawn != null) { done = true; World.Instantiate(spawn); }
    }
}

/// Makes an object from its template at each tap.
public sealed class TapSpawner : Component
{
    public Template? spawn;
    public void OnTap() { if (spawn != null) World.Instantiate(spawn); }
}
