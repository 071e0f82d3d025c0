/*
 * Checks that holding ComposeTable.LeaveOut points the compose variable at /dev/null, that child
 * processes don't see it, and that disposing removes it again. A value the player set must survive
 * untouched, with LeaveOut returning null. The test changes the environment of the whole process,
 * so it puts the earlier value back at the end.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Solune.Desktop.Tests;

/// The compose table left out while the window opens, and only then.
public partial class ComposeTableTests
{
    /// <summary>
    /// Goes straight to libc because on Unix .NET's own SetEnvironmentVariable changes a managed
    /// copy that native code does not read.
    /// </summary>
    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    static string ChildSees()
    {
        // Run without arguments, env prints the environment it was given.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Output is read before waiting, since a full pipe would keep the child from exiting.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    [Fact]
    public void TheTableIsLeftOutWhileHeldUnlessThePlayerNamedOne()
    {
        var before = ComposeTable.Current();
        try
        {
            unsetenv(ComposeTable.Variable);
            using (var held = ComposeTable.LeaveOut())
            {
                Assert.NotNull(held);
                Assert.Equal("/dev/null", ComposeTable.Current());
                // A program started meanwhile (a link opened) has the player's own environment.
                Assert.DoesNotContain(ComposeTable.Variable + "=", ChildSees());
            }
            Assert.Null(ComposeTable.Current());

            // The player's own file is theirs: nothing changes.
            setenv(ComposeTable.Variable, "/home/ann/.XCompose-mine", 1);
            using (var held = ComposeTable.LeaveOut())
            {
                Assert.Null(held);
                Assert.Equal("/home/ann/.XCompose-mine", ComposeTable.Current());
            }
            Assert.Equal("/home/ann/.XCompose-mine", ComposeTable.Current());
        }
        finally
        {
            if (before == null) unsetenv(ComposeTable.Variable);
            else setenv(ComposeTable.Variable, before, 1);
        }
    }
}
