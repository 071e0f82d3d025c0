using Solune.Engine;

namespace Solune.Game;

/// A switch that freezes or resumes an object's looping motion; the content binds both.
public sealed class MyAnimation : Component
{
    [Content] Sway anim = null!;

    protected override void FirstFrame() => Play();

    /// Runs the motion at normal speed, from wherever it stands.
    public void Play() => anim.speed = 1;

    /// Freezes the motion where it is.
    public void Stop() => anim.speed = 0;
}
