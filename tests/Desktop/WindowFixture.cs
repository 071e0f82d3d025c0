using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Solune.Desktop.Tests;

/// A small real raylib window for one test, found on the X display so that
/// xdotool can drive the pointer and keyboard inside it. Needs a display:
/// the tests run under `xvfb-run -a`.
sealed partial class WindowFixture : IDisposable
{
    // The X server resets when its last client leaves, and a window opened
    // during the reset fails inside raylib. One connection held for the whole
    // run keeps the server up between windows.
    static nint heldDisplay;

    public readonly string WindowId;

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    public WindowFixture(int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X display: run the tests under xvfb-run -a");
        if (heldDisplay == 0) heldDisplay = XOpenDisplay(0);
        Assert.True(heldDisplay != 0, "cannot connect to the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        // A title nobody else uses, to find exactly this window.
        string title = "solune-test-" + Guid.NewGuid().ToString("N");
        Raylib.InitWindow(width, height, title);
        Assert.True(Raylib.IsWindowReady(), "raylib could not open a window");
        try
        {
            string found = Xdotool(TimeSpan.FromSeconds(10), "search", "--sync", "--name", title);
            WindowId = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Single();
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    /// Runs xdotool to the end and returns what it printed.
    public static string Xdotool(TimeSpan timeout, params string[] args)
    {
        using var process = StartXdotool(args);
        string output = process.StandardOutput.ReadToEndAsync().WaitAsync(timeout).GetAwaiter().GetResult();
        if (!process.WaitForExit(timeout))
        {
            process.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
        return output;
    }

    /// Starts xdotool without waiting, for input that arrives while the test draws frames.
    public static Process StartXdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
    }

    public void Dispose() => Raylib.CloseWindow();
}
