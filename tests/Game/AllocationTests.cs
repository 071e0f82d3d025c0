using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// A still screen of the game leaves nothing for the collector: its frames
/// allocate no bytes once the first calls have compiled (counted exactly on this thread).
/// Run by itself: beside the other game tests it has now and then counted bytes on
/// its thread that it never counts alone (two screens, in one of six parallel runs).
[Collection(Alone.Name)]
public class AllocationTests
{
    public static TheoryData<string> Screens()
    {
        var rows = new TheoryData<string> { "Title" };
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Paths.Content, "gameScenes"), "*.yaml").Order())
        {
            var view = Path.GetFileNameWithoutExtension(file);
            if (!view.EndsWith("Movie", StringComparison.Ordinal) && view != "Ending") rows.Add(view);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void AStillScreenAllocatesNothingPerFrame(string screen)
    {
        using var h = new Harness();
        if (screen == "Title") h.LoadScene("Title");
        else
        {
            h.Play();
            h.Show(screen);
            Assert.Equal(screen, h.View());
        }
        const int Frames = 120;
        int drawn = 0;
        void Run()
        {
            for (int i = 0; i < Frames; i++)
            {
                h.World.Step(Harness.Frame);
                drawn += h.World.BuildDrawList().Count;
            }
        }
        Run();
        drawn = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(drawn >= Frames * 3, $"{drawn} things drawn in {Frames} frames");
    }
}
