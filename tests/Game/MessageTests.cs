/*
 * Tests the message popup: OnView shows a text in the current language and schedules a close after
 * the given seconds, and OnClose hides the popup. The tests count frames, 30 to a second, and
 * watch the scheduler's pending calls to see which close is still due.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class MessageTests
{
    // The popup template, placed in the shown view as a puzzle view would carry it.
    static (Message message, Node popup, Text label) Popup(Harness h)
    {
        var popup = h.World.Instantiate(h.World.Resources.LoadTemplate("ui/Message")!);
        // Keeping the local position places the popup relative to the view as the template lays it
        // out, which the position test relies on.
        popup.SetParent(h.Move().now, worldPositionStays: false);
        h.Step();
        return (popup.GetComponent<Message>()!, popup, popup.Find("text")!.GetComponent<Text>()!);
    }

    [Fact]
    public void APopupIsHiddenUntilShownAndSitsOverTheLowerStage()
    {
        using var h = new Harness();
        h.StartGame();
        var (_, popup, _) = Popup(h);
        Assert.False(popup.ActiveSelf);
        // Y grows upward, so this means 100 to 480 units below the stage's own position.
        Assert.InRange(popup.WorldPosition.Y, h.Find("stage").WorldPosition.Y - 480, h.Find("stage").WorldPosition.Y - 100);
    }

    [Fact]
    public void ASecondMessageReplacesTheFirstButTheFirstCloseStillEndsIt()
    {
        using var h = new Harness();
        h.StartGame();
        var (message, popup, label) = Popup(h);
        message.OnView(2, "遠くて見えない", "It is too far to see.");
        Assert.True(popup.ActiveSelf);
        Assert.Equal("It is too far to see.", label.text);
        h.Step(30);                                   // one second later
        message.OnView(2, "扉が開いた", "The door is UNLOCKED!!");
        Assert.Equal("The door is UNLOCKED!!", label.text);
        // 30 + 29 = 59 frames since the first call, one short of its two seconds.
        h.Step(29);
        Assert.True(popup.ActiveSelf);
        h.Step();                                     // two seconds after the first call
        Assert.False(popup.ActiveSelf);
        Assert.Equal(0, h.World.Scheduler.PendingCalls);
        // The second close was dropped: a fresh message lasts its full two seconds.
        message.OnView(2, "もう一度", "Again");
        Assert.True(popup.ActiveSelf);
        // The second message's close would have been due 30 frames into this one. Still being open
        // at 45 shows it was cancelled, and 15 more frames complete the 60.
        h.Step(45);
        Assert.True(popup.ActiveSelf);
        h.Step(15);
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void TheLanguageIsTakenWhenTheMessageIsShown()
    {
        using var h = new Harness();
        h.StartGame();
        var (message, _, label) = Popup(h);
        Global.instance.jpn = true;
        message.OnView(2, "遠くて見えない", "It is too far to see.");
        Global.instance.jpn = false;
        h.Step(10);
        // Changing the language does not touch a message already on screen; only the next OnView
        // reads the flag again.
        Assert.Equal("遠くて見えない", label.text);
        message.OnView(2, "遠くて見えない", "It is too far to see.");
        Assert.Equal("It is too far to see.", label.text);
    }

    [Fact]
    public void CloseWithNothingPendingOnlyHidesThePopup()
    {
        using var h = new Harness();
        h.StartGame();
        var (message, popup, label) = Popup(h);
        var (other, otherPopup, _) = Popup(h);
        other.OnView(2, "別", "Other");
        // Shown without OnView, so this popup has no close scheduled when OnClose runs.
        popup.SetActive(true);
        message.OnClose();
        Assert.False(popup.ActiveSelf);
        Assert.Equal("", label.text);
        // Another popup's close is not this one's to cancel.
        Assert.Equal(1, h.World.Scheduler.PendingCalls);
        // The other popup's own close still comes due after its 60 frames.
        h.Step(60);
        Assert.False(otherPopup.ActiveSelf);
        Assert.Empty(h.Log.Errors);
    }
}
