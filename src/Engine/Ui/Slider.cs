using System.Numerics;

namespace Solune.Engine;

/// A horizontal slider over the node's rectangle. Pressing or dragging sets the
/// value from the pointer's place; `handle` (a child) follows the value.
public sealed class Slider : Component
{
    public float minValue, maxValue = 1;
    public Node? handle;
    public Binding? onValueChanged;
    float value;

    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, minValue, maxValue);
            if (v == this.value) { PlaceHandle(); return; }
            this.value = v;
            PlaceHandle();
            onValueChanged?.Invoke();
        }
    }

    /// Sets the value without calling the binding.
    public void SetValueWithoutNotify(float v)
    {
        value = Math.Clamp(v, minValue, maxValue);
        PlaceHandle();
    }

    protected override void Created() => PlaceHandle();

    internal void PointAt(Vector2 worldPoint)
    {
        if (!Matrix3x2.Invert(Node.WorldMatrix, out var inv) || Node.Size.X <= 0) return;
        var local = Vector2.Transform(worldPoint, inv);
        float t = Math.Clamp(local.X / Node.Size.X + 0.5f, 0, 1);
        Value = minValue + t * (maxValue - minValue);
    }

    void PlaceHandle()
    {
        if (handle == null || maxValue <= minValue) return;
        float t = (value - minValue) / (maxValue - minValue);
        handle.LocalPosition = new Vector3((t - 0.5f) * Node.Size.X, handle.LocalPosition.Y, handle.LocalPosition.Z);
    }
}
