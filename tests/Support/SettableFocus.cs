using Solune.Engine;

namespace Solune.Tests.Support;

/// The window's focus, as a test says it is.
public sealed class SettableFocus : IWindowFocus
{
    public bool Focused { get; set; } = true;
}
