namespace Solune.Engine;

/// The keys the game reads. Backends map their own key codes onto these.
public enum Key
{
    None, LeftShift, RightShift, LeftAlt, RightAlt, LeftControl, RightControl,
    Enter, Escape, Space, Backspace, Tab, F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left, Right, Up, Down,
}
