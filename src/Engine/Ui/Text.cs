namespace Solune.Engine;

public enum TextAlign { Left, Center, Right }

/// A text label drawn inside the node's rectangle.
public sealed class Text : Component
{
    public string text = "";
    public float fontSize = 32;
    public Color color = Color.Black;
    public TextAlign align = TextAlign.Center;
    /// Breaks lines to fit the rectangle's width.
    public bool wrap;
}
