using System.Numerics;
using Solune.Engine;

namespace Solune.Game;

/// A lock's visible answer: a wrong code shakes it side to side for a third of a
/// second, a right one gives it a short hop; so a player with the sound off sees both.
public sealed class Shake : Component
{
    public const float Duration = 1 / 3f;
    /// How far the shake swings either way, in canvas pixels.
    public const float Swing = 14;
    /// How high the hop of a right code lifts, in canvas pixels.
    public const float Hop = 16;
    const float Shakes = 4;   // swings per shake

    // Seconds of the reaction still to play, on the world's clock; zero at rest.
    [NotContent] public float left;
    [NotContent] public bool right;
    Vector3 rest;

    public bool Playing => left > 0;

    /// Shakes the node: the wrong-code "no".
    public static Shake No(Node target) => On(target).Begin(false);

    /// Hops the node: the right-code "yes".
    public static Shake Yes(Node target) => On(target).Begin(true);

    static Shake On(Node target) => target.GetComponent<Shake>() ?? target.AddComponent<Shake>();

    Shake Begin(bool yes)
    {
        // A second tap during a shake starts it again from where the node rests.
        if (!Playing) rest = Node.LocalPosition;
        right = yes;
        left = Duration;
        Apply();
        return this;
    }

    /// Puts the node back at rest at once. A node hidden mid-shake gets no frames,
    /// so whoever hides it settles it first.
    public void Stop()
    {
        if (!Playing) return;
        left = 0;
        Node.LocalPosition = rest;
    }

    protected override void EveryFrame()
    {
        if (!Playing) return;
        left -= DeltaTime;
        if (left <= 0)
        {
            left = 0;
            Node.LocalPosition = rest;
            return;
        }
        Apply();
    }

    // Both start displaced, so the tap's own frame already shows them, and fade to rest.
    // The shake keeps most of its size until late: fading evenly, the swings after the
    // first were a few pixels on a large close-up at 30 frames a second.
    void Apply()
    {
        float t = Duration - left, fade = 1 - (t / Duration) * (t / Duration);
        var offset = right
            ? new Vector3(0, Hop * MathF.Sin(MathF.PI * (0.2f + 0.8f * t / Duration)), 0)
            : new Vector3(Swing * fade * MathF.Cos(2 * MathF.PI * Shakes * t / Duration), 0, 0);
        Node.LocalPosition = rest + offset;
    }
}
