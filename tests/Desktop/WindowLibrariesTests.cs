using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The window's libraries, noted by one start and loaded ahead by the next.
public class WindowLibrariesTests
{
    [Theory]
    // the ones there from the start are left out; the rest keep their order
    [InlineData("/l/libc.so.6", "/l/libc.so.6 /l/libX11.so.6 /l/libGL.so.1", "/l/libX11.so.6 /l/libGL.so.1")]
    // the program's own libraries load where they are needed, not ahead
    [InlineData("", "/opt/game/libraylib.so /l/libGL.so.1 /opt/game/libSkiaSharp.so", "/l/libGL.so.1")]
    // a folder beside the program's whose name begins the same is not the program's
    [InlineData("", "/opt/game2/libx.so /opt/game/sub/liby.so", "/opt/game2/libx.so")]
    // one named twice is loaded once
    [InlineData("", "/l/a.so /l/b.so /l/a.so", "/l/a.so /l/b.so")]
    public void WhatIsWorthLoadingAheadIsWhatTheStartBroughtInButTheProgramsOwn(string atStart, string atFirstFrame, string worth)
    {
        static string[] L(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(L(worth), WindowLibraries.Worth(L(atStart), L(atFirstFrame), "/opt/game/"));
        Assert.Equal(L(worth), WindowLibraries.Worth(L(atStart), L(atFirstFrame), "/opt/game"));
    }

    [Fact]
    public void TheListIsWrittenWhenItChangesAndOnlyLibrariesAreReadBack()
    {
        var dir = Paths.NewTempDir();
        var file = Path.Combine(dir, "state dir", WindowLibraries.FileName);
        Assert.Empty(WindowLibraries.Read(file));
        string[] list = ["/l/libGL.so.1", "/l/dri/swrast_dri.so"];
        Assert.True(WindowLibraries.Remember(file, list));
        Assert.Equal(list, WindowLibraries.Read(file));
        // The same list again leaves the file as it was.
        Assert.False(WindowLibraries.Remember(file, list));
        Assert.True(WindowLibraries.Remember(file, ["/l/libGL.so.1"]));
        Assert.Equal(["/l/libGL.so.1"], WindowLibraries.Read(file));

        // A hand-edited or damaged file: what is not a full path to a shared library is passed over.
        File.WriteAllText(file, "libGL.so.1\n/etc/passwd\n\n/l/libGLX.so.0\r\ngarbage /x.so\n/l/libz.so\n");
        Assert.Equal(["/l/libGLX.so.0", "/l/libz.so"], WindowLibraries.Read(file));

        // A folder that cannot be written costs the head start, not the game.
        var blocked = Path.Combine(dir, "a file");
        File.WriteAllText(blocked, "");
        Assert.False(WindowLibraries.Remember(Path.Combine(blocked, WindowLibraries.FileName), list));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void OnlyLibrariesInTheSystemsFoldersThatOnlyTheirOwnerCanChangeAreLoadedFromTheList()
    {
        var root = Paths.NewTempDir();
        var system = Path.Combine(root, "sys lib") + "/";
        var elsewhere = Path.Combine(root, "home");
        Directory.CreateDirectory(system);
        Directory.CreateDirectory(elsewhere);
        string Lib(string dir, string name, UnixFileMode mode)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllText(path, "");
            File.SetUnixFileMode(path, mode);
            return path;
        }
        const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        var good = Lib(system, "libGL.so.1", Plain);
        var open = Lib(system, "libopen.so", Plain | UnixFileMode.OtherWrite);
        var group = Lib(system, "libgroup.so", Plain | UnixFileMode.GroupWrite);
        var outside = Lib(elsewhere, "libGL.so.1", Plain);
        var toOutside = Path.Combine(system, "libout.so");
        File.CreateSymbolicLink(toOutside, outside);
        var toGood = Path.Combine(elsewhere, "libgood.so");
        File.CreateSymbolicLink(toGood, good);
        var cases = new (string library, bool trusted)[]
        {
            (good, true), (open, false), (group, false), (outside, false),
            (toOutside, false), (toGood, true),
            (system + "libgone.so.1", false),
            (system + "../home/libGL.so.1", false),
        };
        foreach (var (library, trusted) in cases)
            Assert.True(trusted == WindowLibraries.Trusted(library, [system]), $"{library}: expected {(trusted ? "" : "not ")}trusted");
        // The system's own C library is, where the game runs.
        var libc = WindowLibraries.Loaded().First(l => Path.GetFileName(l) == "libc.so.6");
        Assert.True(WindowLibraries.Trusted(libc), libc);
    }

    [Fact]
    public async Task TheListIsLoadedOnItsOwnThreadBeforeWhatFollowsIt()
    {
        var loaded = WindowLibraries.Loaded();
        Assert.Contains(loaded, l => Path.GetFileName(l) == "libc.so.6");
        // A small system library this process has not loaded yet: the C library's own stubs, which
        // nothing loads, first; a window opened earlier in this process has loaded the window's.
        var system = Path.GetDirectoryName(loaded.First(l => Path.GetFileName(l) == "libc.so.6"))!;
        var fresh = new[] { "libBrokenLocale.so.1", "libanl.so.1", "libutil.so.1", "libXinerama.so.1", "libxshmfence.so.1", "libXcursor.so.1", "libXrandr.so.2", "libXxf86vm.so.1" }
            .Select(n => Path.Combine(system, n)).FirstOrDefault(p => File.Exists(p) && !loaded.Contains(p));
        Assert.True(fresh != null, "no system library is left unloaded in this process to try");

        var file = Path.Combine(Paths.NewTempDir(), WindowLibraries.FileName);
        // One that is gone is passed over, and the rest still load.
        WindowLibraries.Remember(file, ["/nowhere/libgone.so.1", fresh]);
        var seen = new TaskCompletionSource<(bool loaded, string thread)>();
        var ahead = WindowLibraries.Start(["libc.so.6"], file, () => seen.SetResult((WindowLibraries.Loaded().Contains(fresh), Thread.CurrentThread.Name ?? "")));
        Assert.Equal((true, "libraries"), await seen.Task.WaitAsync(TimeSpan.FromSeconds(20)));

        // Noted at the first frame: what came in since the start (the library and what it links), written on the pool.
        ahead.NoteFirstFrame();
        var noted = WindowFixture.WaitFor(() => WindowLibraries.Read(file) is var l && !l.Contains("/nowhere/libgone.so.1") ? l : null,
            "the list noted again without the library that is gone", 20);
        Assert.Contains(fresh, noted);
        Assert.DoesNotContain(noted, l => Path.GetFileName(l) == "libc.so.6");
    }

    [Fact]
    public void AStartNotesTheGraphicsDriverItsWindowLoadedForTheNext()
    {
        var dir = Paths.NewTempDir();
        // Beside the log: a fresh start leaves no cache folder.
        var file = Path.Combine(dir, "state", WindowLibraries.FileName);
        for (int run = 0; run < 2; run++)
        {
            using var game = GameWindowTests.RunningGame.In(dir, "--frames", "60");
            Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not stop after its frames:\n" + game.Log);
            Assert.Equal(0, game.Process.ExitCode);
            var list = WindowFixture.WaitFor(() => WindowLibraries.Read(file) is { Count: > 0 } l ? l : null, "the window's libraries noted", context: () => game.Log);
            Assert.Contains(list, l => Path.GetFileName(l).StartsWith("libGL", StringComparison.Ordinal));
            Assert.Contains(list, l => Path.GetFileName(l).StartsWith("libX11.so", StringComparison.Ordinal));
            Assert.DoesNotContain(list, l => l.StartsWith(AppContext.BaseDirectory, StringComparison.Ordinal));
        }
    }
}
