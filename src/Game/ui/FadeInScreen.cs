using Solune.Engine;

namespace Solune.Game;

/// A full-screen image that starts opaque when its scene opens and fades away.
public sealed class FadeInScreen : Component
{
    public float speed = 1;
    float variation;
    Image img = null!;
    Color color;
    bool drawn;

    protected override void Created()
    {
        img = Node.GetComponent<Image>()!;
        color = img.color.WithAlpha(1);
        img.color = color;
        variation = speed > 0 ? 1 / speed : 0;
        Node.BringToFront();
    }

    protected override void EveryFrame()
    {
        // The scene's first drawn frame stays covered; its frame time is mostly the load.
        if (!drawn) return;
        color.A = speed > 0 ? color.A - variation * DeltaTime : 0;
    }

    protected override void UiPass()
    {
        img.color = color;
        drawn = true;
        if (color.A <= 0) World.Destroy(Node);
    }
}
