using Solune.Engine;

namespace Solune.Game;

/// A full-screen image that starts opaque when its scene opens and fades away.
public sealed class FadeInScreen : Component
{
    public float speed = 1;
    float variation;
    Image img = null!;
    Color color;

    protected override void Created()
    {
        img = Node.GetComponent<Image>()!;
        color = img.color.WithAlpha(1);
        img.color = color;
        variation = 1 / speed;
        Node.BringToFront();
    }

    protected override void EveryFrame() => color.A -= variation * DeltaTime;

    protected override void UiPass()
    {
        img.color = color;
        if (color.A <= 0) World.Destroy(Node);
    }
}
