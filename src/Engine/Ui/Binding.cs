using System.Reflection;

namespace Solune.Engine;

/// A control's call: an operation of a component, with its argument.
public sealed class Binding(Component target, MethodInfo method, object?[] args)
{
    public Component Target { get; } = target;
    public MethodInfo Method { get; } = method;
    public object?[] Args { get; } = args;

    public void Invoke()
    {
        if (Target.IsDestroyed) return;
        try { Method.Invoke(Target, Args); }
        catch (TargetInvocationException e) { Target.World.ReportError(Target, Method.Name, e.InnerException ?? e); }
    }

    public override string ToString() => $"{Target.GetType().Name}.{Method.Name}";
}
