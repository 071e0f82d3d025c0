/*
 * Moves the X input focus to a real window, off it and back, and after each move pumps raylib's
 * events until WindowFocus agrees or ten seconds pass.
 */
using Raylib_cs;

namespace Solune.Desktop.Tests;

/// The game's clock runs only while its window has the focus: what the window
/// system says must reach the game.
public class WindowFocusTests
{
    /// <summary>
    /// No frame is drawn here to pump events, so each try does it before reading the state; null
    /// makes WaitFor try again.
    /// </summary>
    static string? Polled(Func<bool> state)
    {
        Raylib.PollInputEvents();
        return state() ? "yes" : null;
    }

    [Fact]
    public void TheFocusFollowsTheWindowSystemAwayAndBack()
    {
        using var window = new WindowFixture(200, 200);
        var focus = new WindowFocus();
        var timeout = TimeSpan.FromSeconds(10);
        WindowFixture.Xdotool(timeout, "windowfocus", "--sync", window.WindowId);
        WindowFixture.WaitFor(() => Polled(() => focus.Focused), "the window to have the focus", 10);

        // Waiting for true first proves this false is a change, not the starting value.
        WindowFixture.FocusNothing();
        WindowFixture.WaitFor(() => Polled(() => !focus.Focused), "the focus to leave the window", 10);

        WindowFixture.Xdotool(timeout, "windowfocus", "--sync", window.WindowId);
        WindowFixture.WaitFor(() => Polled(() => focus.Focused), "the focus to come back", 10);
    }

    [Fact]
    public void WithoutAWindowNothingHasTheFocus() => Assert.False(new WindowFocus().Focused);
}
