namespace Solune.Engine;

/// Game time. The backend measures real frame time and hands it to World.Step;
/// tests step it by hand. Nothing else in the engine or game reads a clock.
public sealed class Clock
{
    /// Seconds since the world started, at the start of the current frame.
    public double Time { get; private set; }
    /// Length of the current frame in seconds.
    public float DeltaTime { get; private set; }
    /// Number of frames begun so far; the first frame is 1.
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
    }
}
