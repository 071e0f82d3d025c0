using System.Numerics;

namespace Solune.Engine;

/// A gentle looping motion of its node about where the content placed it: a
/// shift of up to (moveX, moveY) and a turn of up to `turn` degrees, following
/// one sine wave of `period` seconds. `speed` is the playback speed: 1 plays at
/// normal pace, 0 freezes the node where it is, and the wave resumes from there.
public sealed class Sway : Component
{
    public float moveX;
    public float moveY;
    public float turn;
    public float period = 4;
    public float speed = 1;

    /// Seconds of the wave played so far.
    [NotContent] public float time;

    Vector3 restPosition;
    float restRotation;

    protected override void Created()
    {
        restPosition = Node.LocalPosition;
        restRotation = Node.LocalRotation;
    }

    protected override void EveryFrame()
    {
        // A non-positive period would divide by zero; such a node simply stays put.
        if (speed == 0 || !(period > 0)) return;
        time = (time + DeltaTime * speed) % period;
        if (time < 0) time += period;
        Apply();
    }

    void Apply()
    {
        float wave = MathF.Sin(2 * MathF.PI * time / period);
        Node.LocalPosition = restPosition + new Vector3(moveX * wave, moveY * wave, 0);
        Node.LocalRotation = restRotation + turn * wave;
    }
}
