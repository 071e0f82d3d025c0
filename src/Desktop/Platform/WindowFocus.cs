using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// The window's keyboard focus, as the window system tells it.
public sealed class WindowFocus : IWindowFocus
{
    public bool Focused => Raylib.IsWindowReady() && Raylib.IsWindowFocused();
}
