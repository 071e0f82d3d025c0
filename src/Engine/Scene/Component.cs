using System.Collections;

namespace Solune.Engine;

/// Marks a non-public field that content may set, like a public one.
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentAttribute : Attribute;

/// Behaviour attached to a node. The engine calls four steps: creation (once the
/// object is first shown), first frame (before its first every-frame step), every
/// frame, and the UI pass (after all every-frame steps, before drawing).
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    public World World => Node.World;
    public bool IsDestroyed { get; internal set; }
    internal bool created, started;
    internal long order;

    protected virtual void Created() { }
    protected virtual void FirstFrame() { }
    protected virtual void EveryFrame() { }
    protected virtual void UiPass() { }
    protected virtual void Destroyed() { }

    internal void RunCreated() => Created();
    internal void RunFirstFrame() => FirstFrame();
    internal void RunEveryFrame() => EveryFrame();
    internal void RunUiPass() => UiPass();
    internal void RunDestroyed() => Destroyed();

    /// Frame time of the current frame, in seconds.
    protected float DeltaTime => World.Clock.DeltaTime;

    /// Calls this component's operation `op` after `seconds`.
    public void Invoke(string op, float seconds) => World.Scheduler.Invoke(this, op, seconds);

    /// Drops every delayed call of this component still pending.
    public void CancelInvoke() => World.Scheduler.CancelInvokes(this);

    /// Runs a routine now up to its first wait; it then goes on between frames.
    public Routine StartRoutine(IEnumerator routine) => World.Scheduler.Start(this, routine);

    public void StopAllRoutines() => World.Scheduler.StopRoutines(this);

    public override string ToString() => $"{GetType().Name} on {Node}";
}

/// Marks a public field that content must not set.
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotContentAttribute : Attribute;
