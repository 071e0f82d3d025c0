using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop.Tests;

public class InputPollerTests
{
    /// Draws frames at `fps` the way the game loop does, polling every
    /// millisecond in between, while xdotool plays `script` into the window.
    /// Returns what each frame drained.
    static List<IReadOnlyList<RawInput>> Run(WindowFixture window, InputPoller poller, int fps, params string[] script)
    {
        var frames = new List<IReadOnlyList<RawInput>>();
        var frameLength = TimeSpan.FromSeconds(1.0 / fps);
        Settle(poller);

        using var driver = WindowFixture.StartXdotool(script);
        int framesAfterDriver = 0;
        var deadline = Stopwatch.StartNew();
        while (framesAfterDriver < 3)
        {
            Assert.True(deadline.Elapsed.TotalSeconds < 20, "xdotool did not finish");
            if (driver.HasExited) framesAfterDriver++;
            // Drain hands out the same list every time: each frame's is copied.
            frames.Add(poller.Drain().ToArray());
            Frame(poller, frameLength);
        }
        Assert.True(driver.ExitCode == 0, "xdotool failed: " + driver.StandardError.ReadToEnd());
        frames.Add(poller.Drain().ToArray());
        return frames;
    }

    /// A few frames before anything is sent, so the window is up and takes input.
    static void Settle(InputPoller poller)
    {
        for (int i = 0; i < 3; i++) Frame(poller, TimeSpan.FromMilliseconds(50));
        poller.Drain();
    }

    static void Frame(InputPoller poller, TimeSpan frameLength)
    {
        var start = Stopwatch.StartNew();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib.EndDrawing();
        poller.SampleWithoutPolling();
        while (start.Elapsed < frameLength)
        {
            Thread.Sleep(1);
            poller.Poll();
        }
    }

    static string[] Script(string windowId, string commands) =>
        commands.Replace("WID", windowId).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(10, "0.1")]
    [InlineData(5, "0.02")]
    public void A_click_shorter_than_a_frame_gives_one_press_and_one_release_where_it_happened(int fps, string hold)
    {
        using var window = new WindowFixture(240, 160);
        var poller = new InputPoller();

        var frames = Run(window, poller, fps, Script(window.WindowId,
            $"mousemove --window WID 10 10 sleep 0.05 mousemove --window WID 57 41 sleep 0.05 mousedown 1 sleep {hold} mouseup 1"));

        var all = frames.SelectMany(f => f).ToList();
        var down = Assert.Single(all, e => e.Kind == RawInputKind.PointerDown);
        var up = Assert.Single(all, e => e.Kind == RawInputKind.PointerUp);
        Assert.InRange(down.X, 56, 58);
        Assert.InRange(down.Y, 40, 42);
        Assert.Equal((down.X, down.Y), (up.X, up.Y));
        Assert.True(all.IndexOf(down) < all.IndexOf(up));
        Assert.True(up.Time - down.Time >= double.Parse(hold, CultureInfo.InvariantCulture) / 2,
            "the release was stamped with a frame time, not when it was seen");
        Assert.All(all, e => Assert.Equal(Key.None, e.Key));
    }

    [Fact]
    public void Moves_are_coalesced_and_only_reported_when_the_pointer_moves()
    {
        using var window = new WindowFixture(240, 160);
        var poller = new InputPoller();

        var frames = Run(window, poller, 5, Script(window.WindowId,
            "mousemove --window WID 20 20 sleep 0.03 mousemove --window WID 30 25 sleep 0.03 " +
            "mousemove --window WID 40 30 sleep 0.03 mousemove --window WID 50 35 sleep 0.3 mousemove --window WID 50 35"));

        foreach (var frame in frames)
            for (int i = 1; i < frame.Count; i++)
                Assert.False(frame[i].Kind == RawInputKind.PointerMove && frame[i - 1].Kind == RawInputKind.PointerMove,
                    "two moves in a row in one frame");
        var moves = frames.SelectMany(f => f).ToList();
        Assert.All(moves, e => Assert.Equal(RawInputKind.PointerMove, e.Kind));
        Assert.Equal((50f, 35f), (moves[^1].X, moves[^1].Y));
        // Moving onto the same spot again is not a move.
        Assert.Single(moves, e => (e.X, e.Y) == (50f, 35f));
        Assert.True(moves.Zip(moves.Skip(1)).All(p => p.First.Time <= p.Second.Time), "times go backwards");
    }

    /// `+Key` is a press, `-Key` a release.
    static List<(RawInputKind, Key)> Expect(string events) =>
        events.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => (e[0] == '+' ? RawInputKind.KeyDown : RawInputKind.KeyUp, Enum.Parse<Key>(e[1..])))
            .ToList();

    static List<RawInput> KeyEvents(IEnumerable<IReadOnlyList<RawInput>> frames) =>
        frames.SelectMany(f => f).Where(e => e.Kind is RawInputKind.KeyDown or RawInputKind.KeyUp).ToList();

    /// `presses` lists the keys in the order they go down; `Mod+X` says X went
    /// down while Mod was held. Each `key X` is played as X held a moment.
    /// Releases that xdotool sends back to back can land in one poll, so only
    /// their count and place after the press count.
    [Theory]
    [InlineData("keydown shift key c keyup shift", "LeftShift+C")]
    [InlineData("key ctrl+a alt+q", "LeftControl+A LeftAlt+Q")]
    // xdotool adds a left shift to right-hand modifiers named by keysym, so
    // those go by their keycodes in the X server's default keymap.
    [InlineData("keydown 62 key m keyup 62", "RightShift+M")]
    [InlineData("keydown 105 key z keyup 105", "RightControl+Z")]
    [InlineData("keydown 108 key w keyup 108", "RightAlt+W")]
    [InlineData("key Return Escape space BackSpace Tab F11", "Enter Escape Space Backspace Tab F11")]
    [InlineData("key Left Right Up Down", "Left Right Up Down")]
    [InlineData("key 1 F1 a Delete KP_Enter", "A")]
    public void Keys_are_mapped_and_each_press_gets_one_release(string keys, string presses)
    {
        using var window = new WindowFixture(240, 160);
        var poller = new InputPoller();
        // Without a window manager the keyboard follows the pointer.
        WindowFixture.Xdotool(TimeSpan.FromSeconds(10), "mousemove", "--window", window.WindowId, "100", "80");

        var events = KeyEvents(Run(window, poller, 10, WindowFixture.Held(keys)));

        var chords = presses.Split(' ').Select(c => c.Split('+').Select(Enum.Parse<Key>).ToArray()).ToList();
        Assert.Equal(chords.SelectMany(c => c), events.Where(e => e.Kind == RawInputKind.KeyDown).Select(e => e.Key));
        foreach (var key in chords.SelectMany(c => c))
        {
            int pressed = events.FindIndex(e => e.Kind == RawInputKind.KeyDown && e.Key == key);
            int released = events.FindIndex(e => e.Kind == RawInputKind.KeyUp && e.Key == key);
            Assert.Single(events, e => e.Kind == RawInputKind.KeyUp && e.Key == key);
            Assert.True(released > pressed, $"{key} released before it was pressed");
        }
        foreach (var chord in chords.Where(c => c.Length == 2))
        {
            int modifierUp = events.FindIndex(e => e.Kind == RawInputKind.KeyUp && e.Key == chord[0]);
            int keyDown = events.FindIndex(e => e.Kind == RawInputKind.KeyDown && e.Key == chord[1]);
            Assert.True(keyDown < modifierUp, $"{chord[1]} went down after {chord[0]} was let go");
        }
    }

    [Fact]
    public void Overlapping_keys_keep_their_order()
    {
        using var window = new WindowFixture(240, 160);
        var poller = new InputPoller();
        WindowFixture.Xdotool(TimeSpan.FromSeconds(10), "mousemove", "--window", window.WindowId, "100", "80");

        var events = KeyEvents(Run(window, poller, 10,
            "keydown b sleep 0.05 keydown x sleep 0.05 keyup b sleep 0.05 keydown shift sleep 0.05 keyup x sleep 0.05 keyup shift".Split(' ')));

        Assert.Equal(Expect("+B +X -B +LeftShift -X -LeftShift"), events.Select(e => (e.Kind, e.Key)));
        Assert.True(events.Zip(events.Skip(1)).All(p => p.First.Time < p.Second.Time), "events 50 ms apart share a time");
    }

    [Fact]
    public void A_key_tapped_between_two_polls_is_reported_in_order()
    {
        using var window = new WindowFixture(240, 160);
        var poller = new InputPoller();
        WindowFixture.Xdotool(TimeSpan.FromSeconds(10), "mousemove", "--window", window.WindowId, "100", "80");
        Settle(poller);

        // Both the press and the release land before the next poll.
        WindowFixture.Xdotool(TimeSpan.FromSeconds(10), "key", "--delay", "0", "k", "j");
        Thread.Sleep(100);
        poller.Poll();

        var got = poller.Drain().Select(e => (e.Kind, e.Key)).ToList();
        Assert.Equal(Expect("+K -K +J -J"), got);
        Assert.Empty(poller.Drain());
    }

    [Fact]
    public void A_close_request_stays_seen_through_every_later_poll()
    {
        using var window = new WindowFixture(240, 160);
        var poller = new InputPoller();
        Settle(poller);
        Assert.False(poller.CloseRequested);

        WindowFixture.RequestClose(window.WindowId);
        WindowFixture.WaitFor(() => poller.CloseRequested ? "yes" : null, "the close request", 5, check: poller.Poll);
        // As many polls as the loop makes between two frames, then a frame.
        for (int i = 0; i < 40; i++) { Thread.Sleep(1); poller.Poll(); }
        Frame(poller, TimeSpan.FromMilliseconds(30));

        Assert.False(Raylib.WindowShouldClose(), "raylib forgets a close request at its next poll");
        Assert.True(poller.CloseRequested);
    }
}
