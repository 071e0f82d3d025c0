namespace Solune.Game;

/// The game's sound effects. Each value is the effect's number: its place in the
/// sound manager's clip table, and what content may still pass to PlaySE.
public enum SoundEffect
{
    /// Ordinary presses and confirmations.
    Tap = 0,
    /// An item enters the bar; the title's start and continue.
    Pickup = 1,
    /// Something in the room moves: a lock opens, a drawer slides, the socket turns.
    Mechanism = 2,
    /// The book turning between inner pages.
    Page = 3,
}
