using System.Collections;

namespace Solune.Engine.Tests;

/// Counts its steps without allocating, so a frame's bytes are the engine's own.
public sealed class SteadyTicker : Component
{
    static readonly Wait longWait = Wait.For(1000);
    public int frames, passes, beats;

    protected override void EveryFrame() => frames++;
    protected override void UiPass() => passes++;

    public void Never() => throw new InvalidOperationException("due in 1000 s");

    public IEnumerator Beat()
    {
        while (true)
        {
            beats++;
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator Sleep()
    {
        while (true) yield return longWait;
    }
}

public class AllocationTests
{
    /// A steady frame (nothing tapped, made or loaded) leaves nothing for the
    /// collector: the bytes allocated on this thread are exact, counted after a
    /// warm-up that lets the first calls compile.
    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var f = new EngineFixture();
        f.Write("pics/box.svg", EngineFixture.Square);
        f.Write("scenes/S.yaml", """
            name: S
            children:
              - { name: a, size: [100, 100], components: { SteadyTicker: {} }, button: { call: SteadyTicker.Never } }
              - name: panel
                image: pics/box
                children:
                  - { name: label, size: [100, 40], text: { value: "hi", size: 20 } }
                  - { name: swaying, size: [10, 10], color: "#ff0000", components: { Sway: { moveX: 4, turn: 2 } } }
              - { name: hidden, active: false, components: { SteadyTicker: {} }, children: [ { name: b, image: pics/box } ] }
            """);
        f.World.LoadSceneNow("S");
        var ticker = f.World.Find("a")!.GetComponent<SteadyTicker>()!;
        ticker.Invoke(nameof(SteadyTicker.Never), 1000);
        ticker.StartRoutine(ticker.Beat());
        ticker.StartRoutine(ticker.Sleep());
        // A pointer held down over a button, as a held dial is.
        f.World.EnqueuePointer(PointerKind.Down, new(360, 640));
        const int Frames = 200;
        int drawn = 0;
        void Run()
        {
            for (int i = 0; i < Frames; i++)
            {
                f.World.Step(1 / 30f);
                drawn += f.World.BuildDrawList().Count;
            }
        }
        Run();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(2 * Frames * 3, drawn);
        // Every step ran each frame, the hidden object's none.
        Assert.Equal((2 * Frames, 2 * Frames, 2 * Frames + 1), (ticker.frames, ticker.passes, ticker.beats));
        Assert.Equal(1, f.World.Scheduler.PendingCalls);
        Assert.Equal(0, f.World.RootObjects.First(n => n.Name == "hidden").GetComponent<SteadyTicker>()!.frames);
    }
}
