namespace Solune.Engine;

/// Whether the player is at the game: its window has the keyboard focus.
public interface IWindowFocus
{
    bool Focused { get; }
}
