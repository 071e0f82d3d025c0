using Solune.Engine;

namespace Solune.Engine.Tests;

/// <summary>
/// Probe.Journal is one static list, and xUnit runs the classes of one collection one after
/// another, so no other class of this collection can write into it during a test.
/// </summary>
[Collection("probe")]
public class FrameTests
{
    [Fact]
    public void OneFrameRunsItsStepsInTheWrittenOrder()
    {
        using var f = new EngineFixture();
        f.Write("scenes/S.yaml", """
            name: S
            children:
              - { name: a, size: [100, 100], components: { Probe: { label: a } }, button: { call: Probe.OnTap } }
            """);
        f.World.LoadSceneNow("S");
        var a = f.World.Find("a")!.GetComponent<Probe>()!;
        Assert.Equal(["a:created"], Probe.Journal);
        Probe.Journal.Clear();

        a.Invoke(nameof(Probe.Later), 0);
        a.StartRoutine(a.Blink());
        // StartRoutine runs the routine up to its first wait at once, so its r0 entry is already
        // in the journal and is dropped here.
        Probe.Journal.Clear();
        f.World.EnqueuePointer(PointerKind.Down, new(360, 640));
        f.World.EnqueuePointer(PointerKind.Up, new(360, 640));
        f.World.Step(0.1f);

        Assert.Equal(["a:tap", "a:first", "a:frame", "a:r1@1", "a:later@0.1", "a:ui"], Probe.Journal);
    }

    [Fact]
    public void ASecondTapInTheFrameReachesWhatTheFirstMadeOnlyAfterItsFirstFrame()
    {
        using var f = new EngineFixture();
        f.Write("t/Child.yaml", "name: c\nsize: [300, 300]\ncomponents: { Probe: { label: c } }\nbutton: { call: Probe.OnTap }\n");
        f.Write("scenes/S.yaml", """
            name: S
            children:
              - { name: s, size: [200, 200], components: { TapSpawner: { spawn: t/Child } }, button: { call: TapSpawner.OnTap } }
            """);
        f.World.LoadSceneNow("S");
        f.World.Step(0.1f);
        Probe.Journal.Clear();
        // Both taps are queued for one frame at one point. The first hits the spawner; the child
        // it makes takes the second, so there is one c:created and one c:tap, and c:first stands
        // before the tap.
        for (int i = 0; i < 2; i++)
        {
            f.World.EnqueuePointer(PointerKind.Down, new(360, 640));
            f.World.EnqueuePointer(PointerKind.Up, new(360, 640));
        }
        f.World.Step(0.1f);
        Assert.Equal(["c:created", "c:first", "c:tap", "c:frame", "c:ui"], Probe.Journal);
    }

    [Fact]
    public void ConfiguredTypesTakeTheirFirstFrameFirst()
    {
        using var f = new EngineFixture();
        f.Write("scenes/S.yaml", """
            name: S
            firstFrameOrder: [Spawner]
            children:
              - { name: a, components: { Probe: { label: a } } }
              - { name: b, components: { Spawner: {} } }
              - { name: c, components: { Probe: { label: c } } }
            """);
        f.World.LoadSceneNow("S");
        Probe.Journal.Clear();
        f.World.Step(0.1f);
        // The rest keep the order they were made in.
        Assert.Equal(["spawner:first", "a:first", "c:first", "a:frame", "c:frame", "a:ui", "c:ui"], Probe.Journal);
    }

    [Fact]
    public void ObjectsMadeDuringAFrameAreSetUpBeforeTheyAreDrawn()
    {
        using var f = new EngineFixture();
        f.Write("t/Child.yaml", "name: c\ncomponents: { Probe: { label: c } }\n");
        f.Write("scenes/S.yaml", "name: S\nchildren:\n  - { name: s, components: { Spawner: { spawn: t/Child } } }\n");
        f.World.LoadSceneNow("S");
        f.World.Step(0.1f);
        // Made in a first-frame step: its own first frame and every-frame step run in the same frame.
        Assert.Equal(["spawner:first", "c:created", "c:first", "c:frame", "c:ui"], Probe.Journal);

    }

    [Fact]
    public void ObjectsMadeInAnEveryFrameStepGetTheirFirstFrameBeforeTheUiPass()
    {
        using var f = new EngineFixture();
        f.Write("t/Child.yaml", "name: c\ncomponents: { Probe: { label: c } }\n");
        f.Write("scenes/S.yaml", "name: S\nchildren:\n  - { name: s, components: { Spawner: { spawn: t/Child, onFrame: true } } }\n");
        f.World.LoadSceneNow("S");
        f.World.Step(0.1f);
        // The child comes too late for this frame's every-frame steps, so c:frame is missing here
        // and appears in the next Step. No second c:created follows there, so this spawner makes
        // one child only.
        Assert.Equal(["spawner:first", "c:created", "c:first", "c:ui"], Probe.Journal);
        Probe.Journal.Clear();
        f.World.Step(0.1f);
        Assert.Equal(["c:frame", "c:ui"], Probe.Journal);
    }

    [Fact]
    public void HiddenObjectsAreCreatedWhenFirstShown()
    {
        using var f = new EngineFixture();
        var root = f.Make("""
            name: root
            children:
              - { name: hidden, active: false, components: { Probe: { label: h } } }
            """);
        f.World.Step(0.1f);
        Assert.Empty(Probe.Journal);
        // Creation happens inside SetActive itself, while the first frame waits for the next Step.
        root.Find("hidden")!.SetActive(true);
        Assert.Equal(["h:created"], Probe.Journal);
        f.World.Step(0.1f);
        Assert.Equal(["h:created", "h:first", "h:frame", "h:ui"], Probe.Journal);
    }

    [Fact]
    public void DelayedCallsFireOnTheFirstFrameAtOrAfterTheirTimeAndCancelTogether()
    {
        using var f = new EngineFixture();
        var p = f.Make("name: p\ncomponents: { Probe: { label: p } }\n").GetComponent<Probe>()!;
        f.World.Step(1 / 30f);
        Probe.Journal.Clear();
        p.Invoke(nameof(Probe.Later), 0.3f);
        p.Invoke(nameof(Probe.Later), 0.5f);
        // Nine frames bring the clock to 10/30 = 0.333. The first call is due at 0.333, the second
        // only at 0.533, so it is still waiting when CancelInvoke drops it.
        for (int i = 0; i < 9; i++) f.World.Step(1 / 30f);
        Assert.Contains("p:later@0.333", Probe.Journal); // 1/30 + 9/30: the first frame at or past 0.3 s after the call
        p.CancelInvoke();
        for (int i = 0; i < 30; i++) f.World.Step(1 / 30f);
        Assert.Single(Probe.Journal, j => j.StartsWith("p:later"));
        Assert.Equal(0, f.World.Scheduler.PendingCalls);
    }

    [Fact]
    public void CallsDueInOneFrameFireInOrderOfTheirTimeThenOfTheirAsking()
    {
        using var f = new EngineFixture();
        var p = f.Make("name: p\ncomponents: { Probe: { label: p } }\n", "t/P").GetComponent<Probe>()!;
        var q = f.Make("name: q\ncomponents: { Probe: { label: q } }\n", "t/Q").GetComponent<Probe>()!;
        f.World.Step(1 / 30f);
        Probe.Journal.Clear();
        q.Invoke(nameof(Probe.Later), 0.2f);
        p.Invoke(nameof(Probe.OnTap), 0.2f);
        p.Invoke(nameof(Probe.Later), 0.1f);
        // One long frame makes all three due. p's Later is due at 0.133 and goes first although
        // asked last; the other two tie at 0.233 and keep the order of asking. The entries show
        // the frame's time, 0.033 + 0.5 = 0.533, not the due time.
        f.World.Step(0.5f);
        Assert.Equal(["p:later@0.533", "q:later@0.533", "p:tap"], Probe.Journal.Where(j => !j.EndsWith(":frame") && !j.EndsWith(":ui")));
    }

    /// Nothing the frame reuses keeps hold of what was destroyed: its first
    /// frame, delayed call and routine are all over, and it can be collected.
    [Fact]
    public void ADestroyedObjectIsNotKeptAliveByTheFrame()
    {
        using var f = new EngineFixture();
        var gone = MakeAndDestroy(f);
        for (int i = 0; i < 3; i++) f.World.Step(1 / 30f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Without inlining, node and p live only in this method's stack frame. Inlined into the test,
    /// they could stay reachable there and the object would look kept alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference MakeAndDestroy(EngineFixture f)
    {
        var node = f.Make("name: p\ncomponents: { Probe: { label: p } }\n");
        var p = node.GetComponent<Probe>()!;
        p.Invoke(nameof(Probe.Later), 0);
        p.StartRoutine(p.Blink());
        // Two frames use up the first frame and the delayed call and leave Blink in its 0.3 second
        // wait, so Destroy meets a routine that is still running.
        f.World.Step(1 / 30f);
        f.World.Step(1 / 30f);
        f.World.Destroy(node);
        return new WeakReference(p);
    }

    [Fact]
    public void RoutinesRunAtOnceThenBetweenFramesAndEndWithTheirObject()
    {
        using var f = new EngineFixture();
        var node = f.Make("name: p\ncomponents: { Probe: { label: p } }\n");
        var p = node.GetComponent<Probe>()!;
        f.World.Step(1 / 30f);
        Probe.Journal.Clear();
        p.StartRoutine(p.Blink());
        Assert.Equal(["p:r0@1"], Probe.Journal);
        f.World.Step(1 / 30f);
        Assert.Contains("p:r1@2", Probe.Journal);
        // 0.3 s of 1/30 frames is nine frames even though nine float steps sum a hair short of it.
        for (int i = 0; i < 8; i++) f.World.Step(1 / 30f);
        // r1 ran at 2/30, so the wait ends at 11/30 = 0.367. Here the clock stands at 10/30, one
        // frame short.
        Assert.DoesNotContain(Probe.Journal, j => j.StartsWith("p:r2"));
        f.World.Step(1 / 30f);
        Assert.Contains("p:r2@0.367", Probe.Journal);

        Probe.Journal.Clear();
        p.StartRoutine(p.Blink());
        // Frame 11 has passed, so the new routine logs r0@11 at once. Hidden, it gets no turn in
        // the next Step, and r1 does not appear.
        node.SetActive(false);
        f.World.Step(1 / 30f);
        Assert.Equal(["p:r0@11"], Probe.Journal);  // paused while hidden
        node.SetActive(true);
        f.World.Destroy(node);
        f.World.Step(1 / 30f);
        Assert.Equal(0, f.World.Scheduler.RunningRoutines);
    }

    [Fact]
    public void TheClockOnlyMovesWhenStepped()
    {
        using var f = new EngineFixture();
        Assert.Equal(0, f.World.Clock.Time);
        f.World.Step(0.25f);
        f.World.Step(0.5f);
        Assert.Equal(0.75, f.World.Clock.Time, 6);
        Assert.Equal(0.5f, f.World.Clock.DeltaTime);
        Assert.Equal(2, f.World.Clock.FrameCount);
        // A step that is not a number must leave Time alone; added in, it would turn the clock
        // into NaN for good.
        f.World.Step(float.NaN);
        Assert.Equal(0.75, f.World.Clock.Time, 6);
    }

    [Fact]
    public void KeyDownLastsOneFrameWhileHeldKeysStay()
    {
        using var f = new EngineFixture();
        f.World.EnqueueKey(Key.LeftShift, true);
        f.World.EnqueueKey(Key.C, true);
        // C goes down and up before the frame starts. GetKeyDown still reports the press for that
        // frame, though GetKey already says it is up.
        f.World.EnqueueKey(Key.C, false);
        f.World.Step(0.1f);
        Assert.True(f.World.Keyboard.GetKey(Key.LeftShift));
        Assert.True(f.World.Keyboard.GetKeyDown(Key.C));
        Assert.False(f.World.Keyboard.GetKey(Key.C));
        f.World.Step(0.1f);
        Assert.False(f.World.Keyboard.GetKeyDown(Key.C));
        Assert.True(f.World.Keyboard.GetKey(Key.LeftShift));
    }
}
