using System.Reflection;

namespace Solune.Engine;

/// A control's call: an operation of a component, with its argument.
public sealed class Binding(Component target, Operation method, object?[] args)
{
    /// A binding to a method found by reflection, as tests build them.
    public Binding(Component target, MethodInfo method, object?[] args) : this(target, Operation.Of(method), args) { }

    public Component Target { get; } = target;
    public Operation Method { get; } = method;
    public object?[] Args { get; } = args;

    public void Invoke()
    {
        if (Target.IsDestroyed) return;
        try { Method.Invoke(Target, Args.Length == 0 ? null : Args[0]); }
        catch (Exception e) { Target.World.ReportError(Target, Method.Name, e); }
    }

    public override string ToString() => $"{Target.GetType().Name}.{Method.Name}";
}
