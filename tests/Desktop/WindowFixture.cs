using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Solune.Tests.Support;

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
    private static partial int XFlush(nint display);

    /// Takes the keyboard focus from every window, as another program taking it would.
    public static void FocusNothing()
    {
        var display = Display();
        X11.XSetInputFocus(display, 0, 0, 0);               // None, RevertToNone, CurrentTime
        XFlush(display);
    }

    // Held from the moment the tests load: an X server whose last client leaves resets, and a
    // game started during the reset (say, just after one whose connection was killed) finds no display.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void HoldDisplayForTheRun()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        for (int i = 0; i < 100 && heldDisplay == 0; i++)
        {
            heldDisplay = X11.XOpenDisplay(null);
            if (heldDisplay == 0) Thread.Sleep(100);
        }
    }

    static nint Display()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X display: run the tests under xvfb-run -a");
        if (heldDisplay == 0) heldDisplay = X11.XOpenDisplay(null);
        Assert.True(heldDisplay != 0, "cannot connect to the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        return heldDisplay;
    }

    public WindowFixture(int width, int height)
    {
        Display();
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

    /// One close request, as a window manager sends it when the player clicks
    /// the close button: WM_DELETE_WINDOW through WM_PROTOCOLS. (xdotool's
    /// windowclose destroys the window and windowkill drops the client; neither
    /// asks.)
    public static void RequestClose(string windowId)
    {
        var display = Display();
        var e = new X11.XEvent
        {
            Type = X11.ClientMessage,
            Display = display,
            Window = nuint.Parse(windowId, CultureInfo.InvariantCulture),
            MessageType = X11.XInternAtom(display, "WM_PROTOCOLS", 0),
            Format = 32,
            Data0 = (nint)X11.XInternAtom(display, "WM_DELETE_WINDOW", 0),
            Data1 = 0,                                  // CurrentTime
        };
        Assert.True(X11.XSendEvent(display, e.Window, 0, 0, ref e) != 0, "XSendEvent refused the close request");
        XFlush(display);
    }

    // Every key and click goes down, stays a moment and comes up: a press and
    // release sent back to back can fall inside one poll of the game.
    const string Hold = "0.1";

    static readonly HashSet<string> Commands = ["key", "keydown", "keyup", "sleep", "mousemove", "mousedown", "mouseup", "click"];

    /// An xdotool script with every `key A B` written out as A held a moment,
    /// then B: the same keys, each press seen by the game.
    public static string[] Held(string script)
    {
        var output = new List<string>();
        bool inKey = false;
        foreach (var word in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Commands.Contains(word)) inKey = word == "key";
            if (word == "key") continue;
            if (!inKey) { output.Add(word); continue; }
            output.AddRange(["keydown", word, "sleep", Hold, "keyup", word, "sleep", "0.05"]);
        }
        return [.. output];
    }

    /// Keys held together and let go, e.g. Press(w, "alt+Return"), into the given window.
    public static void Press(string windowId, string keys)
    {
        Xdotool(TimeSpan.FromSeconds(10), "keydown", "--window", windowId, keys, "sleep", Hold,
            "keyup", "--window", windowId, keys);
    }

    /// A left click at window pixels.
    public static void Click(string windowId, int x, int y)
    {
        Xdotool(TimeSpan.FromSeconds(10), "mousemove", "--window", windowId, x.ToString(CultureInfo.InvariantCulture),
            y.ToString(CultureInfo.InvariantCulture), "sleep", "0.05", "mousedown", "1", "sleep", Hold, "mouseup", "1");
    }

    /// Mean absolute difference of two pictures' pixels, 0..1 (1 when they cannot be compared).
    public static double Difference(string a, string b) => WindowMirror.Difference(a, b);

    /// Polls until `probe` gives something (not null, not an empty string) and
    /// returns it; `check` runs before each try and may fail the wait early.
    public static T WaitFor<T>(Func<T?> probe, string what, double seconds = 30, Action? check = null, Func<string>? context = null)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            check?.Invoke();
            var v = probe();
            if (v is not null && !(v is string s && s.Length == 0)) return v;
            if (sw.Elapsed.TotalSeconds >= seconds)
                throw new Xunit.Sdk.XunitException($"timed out after {seconds} s waiting for {what}" + (context == null ? "" : ":\n" + context()));
            Thread.Sleep(50);
        }
    }

    public void Dispose() => Raylib.CloseWindow();
}
