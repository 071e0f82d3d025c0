using System.Numerics;
using Solune.Engine;

namespace Solune.Game;

/// The landscape seen through the binoculars: dragged with the finger, its
/// centre kept within fixed bounds around the middle of the screen.
public sealed class Scene1_Window_Zoom_star : Component
{
    [NotContent] public Vector3 offset;

    Vector3 PointerWorld => World.Camera.ScreenToWorld(World.Pointer.ScreenPosition);

    public void OnBeginDrag() => offset = Node.WorldPosition - PointerWorld;

    public void OnDrag()
    {
        var p = PointerWorld;
        float x = p.X + offset.X, y = p.Y + offset.Y;
        // bounds turn and scale with the picture, but are centred on the world origin
        float right = Node.TransformVector(new Vector3(350, 0, 0)).X;
        float left = Node.TransformVector(new Vector3(-350, 0, 0)).X;
        float top = Node.TransformVector(new Vector3(0, 450, 0)).Y;
        float bottom = Node.TransformVector(new Vector3(0, -450, 0)).Y;
        x = MathF.Max(MathF.Min(x, right), left);
        y = MathF.Max(MathF.Min(y, top), bottom);
        Node.WorldPosition = new Vector3(x, y, 0);
    }
}
