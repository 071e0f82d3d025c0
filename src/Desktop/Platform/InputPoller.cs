using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

public enum RawInputKind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp }

/// One input change. X/Y are window pixels (the pointer position at the time of
/// the change, also for key events); Time is seconds on the poller's clock.
public readonly record struct RawInput(RawInputKind Kind, float X, float Y, Key Key, double Time);

/// Samples raylib's input state more often than frames are drawn and queues
/// every change, so a press and release inside one frame still reach the game.
/// Call Poll() every millisecond or two while waiting for the next frame and
/// SampleWithoutPolling() right after EndDrawing (which polls by itself).
public sealed class InputPoller
{
    readonly Stopwatch clock;
    List<RawInput> queue = [], drained = [];
    readonly List<KeyboardKey> keysDown = [];
    Vector2 pointer;
    bool buttonDown;
    bool sampled;

    /// A close request seen by any poll since the poller was made. raylib's own
    /// flag lasts only until its next poll, and the loop polls many times a frame.
    public bool CloseRequested { get; private set; }

    public InputPoller() : this(Stopwatch.StartNew()) { }

    /// Uses the given clock for event times, so they match the game loop's own.
    public InputPoller(Stopwatch clock) => this.clock = clock;

    public void Poll()
    {
        Raylib.PollInputEvents();
        SampleWithoutPolling();
    }

    /// Reads the state of the last poll, made by someone else.
    public void SampleWithoutPolling()
    {
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        double now = clock.Elapsed.TotalSeconds;
        SamplePointer(now);
        SampleKeys(now);
    }

    /// Everything queued since the last call, oldest first. The list is reused:
    /// it holds until the next call.
    public IReadOnlyList<RawInput> Drain()
    {
        (queue, drained) = (drained, queue);
        queue.Clear();
        return drained;
    }

    void SamplePointer(double now)
    {
        Vector2 position = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!sampled)
        {
            // The first sample is the baseline: a button held since before the
            // game started is not a press.
            sampled = true;
            pointer = position;
            buttonDown = down;
            return;
        }
        // The move goes first so a press is reported where it happened.
        if (position != pointer)
        {
            pointer = position;
            if (queue.Count > 0 && queue[^1].Kind == RawInputKind.PointerMove) queue[^1] = Move(now);
            else queue.Add(Move(now));
        }
        if (down != buttonDown)
        {
            buttonDown = down;
            Add(down ? RawInputKind.PointerDown : RawInputKind.PointerUp, Key.None, now);
        }
    }

    void SampleKeys(double now)
    {
        for (int i = keysDown.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsKeyUp(keysDown[i])) continue;
            Add(RawInputKind.KeyUp, Map(keysDown[i]), now);
            keysDown.RemoveAt(i);
        }
        // raylib forgets its pressed-key queue at every poll, so it is emptied
        // after each one. A key pressed and released inside one poll still
        // shows up here and gets its release right away.
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            var raw = (KeyboardKey)code;
            Key key = Map(raw);
            if (key == Key.None || keysDown.Contains(raw)) continue;
            Add(RawInputKind.KeyDown, key, now);
            if (Raylib.IsKeyUp(raw)) Add(RawInputKind.KeyUp, key, now);
            else keysDown.Add(raw);
        }
    }

    RawInput Move(double now) => new(RawInputKind.PointerMove, pointer.X, pointer.Y, Key.None, now);

    void Add(RawInputKind kind, Key key, double now) => queue.Add(new(kind, pointer.X, pointer.Y, key, now));

    internal static Key Map(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (key - KeyboardKey.A),
        KeyboardKey.LeftShift => Key.LeftShift,
        KeyboardKey.RightShift => Key.RightShift,
        KeyboardKey.LeftAlt => Key.LeftAlt,
        KeyboardKey.RightAlt => Key.RightAlt,
        KeyboardKey.LeftControl => Key.LeftControl,
        KeyboardKey.RightControl => Key.RightControl,
        KeyboardKey.Enter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        _ => Key.None,
    };
}
