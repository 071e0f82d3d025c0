namespace Solune.Engine;

/// Shows a sprite over the node's rectangle, tinted by colour; with no sprite it
/// fills the rectangle with the colour.
public sealed class Image : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    /// Swallows taps on its rectangle, so that what lies below gets none.
    public bool raycastTarget;
    /// With no sprite, fill the rectangle with the colour.
    public bool fill;
}
