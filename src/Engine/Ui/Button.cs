namespace Solune.Engine;

/// A tap target: pressed and released over the same node calls its binding.
public sealed class Button : Component
{
    public bool interactable = true;
    public Binding? onClick;
}

/// Press, release and drag calls of a node.
public sealed class PointerEvents : Component
{
    public Binding? onDown, onUp, onBeginDrag, onDrag, onEndDrag;
    internal bool HasDrag => onBeginDrag != null || onDrag != null || onEndDrag != null;
}
