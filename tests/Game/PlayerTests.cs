/*
 * Checks the Player helper that the playthrough relies on: it must fail a gesture that the screen
 * would not allow, and must spend no more taps than needed on a wheel. Each test wraps a fresh
 * Harness in a Player. The harness jumps straight to the wanted view, and the player then makes
 * the gesture under test. Refusals arrive as xunit assertion exceptions, whose message carries the
 * step name, the place and the obstacle.
 */
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// The playthrough's player refuses what a real player could not do, and says
/// which step and what stood in the way.
public class PlayerTests
{
    [Theory]
    // case, what the refusal names
    [InlineData("hidden", "'open/item6' is not shown")]
    [InlineData("under a detail panel", "a tap on the centre of 'back_arrow' reaches About/Item3/dim instead")]
    [InlineData("during the opening fade", "a tap on the centre of 'right' reaches FadeIn instead")]
    [InlineData("a turn button before the pieces", "'lock/panel/sun_turn' does not take taps")]
    [InlineData("an item not found", "item 3 is not in the bar")]
    [InlineData("no such node", "'lamp/nothing' is not there")]
    [InlineData("a drag off the screen", "a drag to <-540, 592> leaves the screen")]
    [InlineData("a cut-scene over the lock", "a tap on the centre of 'lock' reaches movie/Scene1Close1Movie")]
    public void ThePlayerRefusesWhatIsNotOnScreenForAGesture(string situation, string refusal)
    {
        using var h = new Harness();
        var p = new Player(h);
        // Held back as a local function so that the step name is set before anything runs and the
        // exception is caught around it. Set-up runs inside it too, so a failure there is told
        // apart only by the message checks.
        void Act()
        {
            switch (situation)
            {
                case "hidden":
                    h.Play();
                    h.Show("Scene2_Wall");
                    p.Tap("open/item6");
                    break;
                case "under a detail panel":
                    h.Play();
                    p.Go("lamp", "item3");
                    p.Tap("back_arrow");
                    break;
                case "during the opening fade":
                    // StartGame instead of Play, because the fade must still cover the view when
                    // the tap comes.
                    h.StartGame();
                    p.Tap("right");
                    break;
                case "a turn button before the pieces":
                    h.Play();
                    h.Show("Scene5");
                    // The panel has to be open first, otherwise the refusal would be about a node
                    // not shown rather than one that takes no taps.
                    p.Tap("lock/open");
                    p.Tap("lock/panel/sun_turn");
                    break;
                case "an item not found":
                    h.Play();
                    // Nothing has been collected in a game just started, so the bar has no item 3
                    // to select.
                    p.Select(3);
                    break;
                case "no such node":
                    h.Play();
                    p.Tap("lamp/nothing");
                    break;
                case "a drag off the screen":
                    h.Play();
                    h.Show("Scene1_Window_Zoom");
                    p.Drag("star", default, -900, 0);
                    break;
                case "a cut-scene over the lock":
                    h.Play();
                    Global.instance.item2_toggle_btns = [true, false, true, false, false, true, true];
                    p.Bar.reget = true;
                    // Puts item 2 in the bar without playing the steps that lead to it; Select(2)
                    // below would otherwise be refused like the item not found.
                    p.Bar.OnGet(2);
                    h.Show("Scene1_Under_Close1");
                    p.Select(2);
                    // This tap has to succeed, as it brings up the cut-scene that then lies over
                    // the lock. The expected text stops at the movie's name, so a node below it
                    // may be the one reached.
                    p.Tap("socket");
                    p.Tap("lock");
                    break;
            }
        }
        p.StepName = situation;
        // ThrowsAny also accepts types derived from XunitException, so the player may fail through
        // different kinds of assertion.
        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(Act);
        Assert.StartsWith($"step '{situation}' at GameScene/", e.Message);
        Assert.Contains(refusal, e.Message);
    }

    [Fact]
    public void AWheelIsTurnedTheShortWayRoundUntilItReadsTheSymbol()
    {
        using var h = new Harness();
        var p = new Player(h);
        h.Play();
        h.Show("Scene3_DrawerR_Input");
        int taps = 0;
        // Counts gestures rather than wheel positions, since the final reading is the same
        // whichever way a wheel was turned.
        p.Gestured += g => taps++;
        // a new wheel reads 0: 2 is two presses on, 0 none, 7 three presses back
        p.SetDials("dial", "207");
        Assert.Equal(("2", "0", "7"), (p.Reading("dial0"), p.Reading("dial1"), p.Reading("dial2")));
        // Going only forward would need 2 + 0 + 7 = 9 taps; turning back from 0 to 7 on a wheel of
        // ten takes 3, which makes 5.
        Assert.Equal(2 + 0 + 3, taps);
    }
}
