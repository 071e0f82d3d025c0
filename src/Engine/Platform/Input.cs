using System.Numerics;

namespace Solune.Engine;

public enum PointerKind { Down, Move, Up }

/// Keys held and keys that went down in the current frame.
public sealed class Keyboard
{
    readonly HashSet<Key> held = [];
    readonly HashSet<Key> downThisFrame = [];
    readonly Queue<(Key key, bool down)> queued = new();

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => downThisFrame.Contains(key);

    internal void Enqueue(Key key, bool down) => queued.Enqueue((key, down));

    internal void BeginFrame()
    {
        downThisFrame.Clear();
        while (queued.TryDequeue(out var e))
        {
            if (e.down) { held.Add(e.key); downThisFrame.Add(e.key); }
            else held.Remove(e.key);
        }
    }
}

/// Maps screen points (canvas pixels, origin top left, y down) to world points
/// (origin at the canvas centre, y up).
public sealed class Camera
{
    public const float Width = 720, Height = 1280;
    public Vector3 ScreenToWorld(Vector2 screen) => new(screen.X - Width / 2, Height / 2 - screen.Y, 0);
    public Vector2 WorldToScreen(Vector3 world) => new(world.X + Width / 2, Height / 2 - world.Y);
}

/// The pointer: where it is, in screen and world terms.
public sealed class Pointer
{
    public Vector2 ScreenPosition { get; internal set; }
    public Vector3 WorldPosition { get; internal set; }
    public bool Pressed { get; internal set; }
}
