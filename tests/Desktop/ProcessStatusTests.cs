using System.Diagnostics;

namespace Solune.Desktop.Tests;

/// The memory figures the game's view walk and the benches read of a process.
public class ProcessStatusTests
{
    public enum Whose { This, AnotherRunning, AnotherGone }

    [Theory]
    [InlineData(Whose.This)]
    [InlineData(Whose.AnotherRunning)]
    [InlineData(Whose.AnotherGone)]
    public void TheFiguresAreInBytesAndNoneForAProcessGone(Whose whose)
    {
        using var other = whose == Whose.This ? null : Process.Start(new ProcessStartInfo("sleep", "30"))!;
        if (whose == Whose.AnotherGone) { other!.Kill(); other.WaitForExit(); }
        try
        {
            var status = ProcessStatus.Read(other?.Id);
            if (whose == Whose.AnotherGone)
            {
                Assert.Empty(status);
                return;
            }
            // Resident pages, in bytes: whole pages (a child just started may hold only a few),
            // within what the process ever held.
            long rss = status["VmRSS"];
            Assert.True(rss > 0 && rss % 4096 == 0, $"VmRSS {rss}");
            Assert.InRange(status["VmHWM"], rss, long.MaxValue);
            // Its parts add up to it (the kernel counts each apart: a busy process moves a little between).
            Assert.InRange(status["RssAnon"] + status["RssFile"] + status["RssShmem"], rss - (16 << 20), rss + (16 << 20));
            // A line that is no figure (Name, Threads: no kB) is left out.
            Assert.DoesNotContain("Name", status.Keys);
            Assert.DoesNotContain("Threads", status.Keys);
            if (whose == Whose.This) Assert.InRange(ProcessStatus.Resident(), rss / 2, rss * 2);
        }
        finally
        {
            if (other is { HasExited: false }) other.Kill();
        }
    }
}
