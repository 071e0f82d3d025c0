/*
 * Checks which line the hint popup shows for a given state of progress, and when the popup opens
 * and closes. Reach turns a list of step names into the flags, statuses and view name those steps
 * leave in Global; Press then sets the language, taps the hint button and returns the label's
 * text. Rows pairs lists of steps with the expected line in both languages, and All holds the
 * whole intended order. Each test first waits out the fade, which would otherwise take the tap.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class HintTests
{
    /// The progress record after the first `done` steps of the intended order,
    /// with the item statuses those steps leave behind.
    static void Reach(Global g, Move move, string done)
    {
        // Writes the status straight into the record, past the inventory bar, so no slot fills, no
        // panel opens and no sound plays. A later step overwrites an earlier one: item 0 is got at
        // "doorR", used at "night" and got again at "day".
        void S(int item, string status) => g.status[item] = status;
        // Dropping empty entries makes "" mean no steps at all, which gives the first row an
        // untouched new game.
        foreach (var step in done.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            switch (step)
            {
                case "drawerL": g.scene3_drawerL = true; S(1, "got"); break;
                case "coffee": S(1, "used"); break;
                case "drawerR": g.scene3_drawerR = true; S(2, "got"); S(3, "got"); break;
                case "marks": g.scene1_under_close1 = true; S(2, "used"); break;
                case "digits": g.scene1_under_close2 = true; break;
                case "doorR": g.scene4_doorR = true; S(0, "got"); S(3, "used"); break;
                case "night": g.times = "night"; S(0, "used"); break;
                case "doorL": g.scene4_doorL = true; S(5, "got"); break;
                case "switchDoor": g.scene2_door = true; break;
                case "switchWall": g.scene2_wall = true; S(6, "got"); break;
                // Leaves presentScene at a view away from the signboard and the picture, so the
                // binoculars line is due next. "binoculars" and "atPicture" must come after this
                // step, or it would overwrite their view.
                case "day": g.times = "day"; S(6, "used"); S(0, "got"); g.presentScene = "Scene1_Under_Open"; break;
                // No flag records the use of the binoculars; the view name is all that changes.
                // The hint therefore has to read presentScene to move on from the line for "day".
                case "binoculars": g.presentScene = "Scene1_Window_Zoom"; break;
                case "atPicture": g.presentScene = "Scene4_PictureON"; break;
                // Item 5 turns from got to used here, which is what ends the signboard line. From
                // then on the view name no longer holds the hint back.
                case "corners": S(5, "used"); S(7, "got"); g.presentScene = "Scene4_PictureOFF"; break;
                // room B's two finds, one at a time
                case "bulbOnly": S(4, "got"); g.presentScene = "Scene7"; break;
                case "geckoOnly": S(7, "used"); S(8, "got"); g.presentScene = "Scene7"; break;
                // The same record as "bulbOnly" and "geckoOnly" together. Either one alone must
                // keep the line about searching the other room.
                case "roomB": S(4, "got"); S(7, "used"); S(8, "got"); g.presentScene = "Scene7"; break;
                case "gecko": S(8, "used"); break;
                case "moon": S(10, "got"); break;
                case "planted": S(4, "used"); break;
                case "bloom": S(9, "got"); break;
                case "lock": g.scene5_lock = true; S(9, "used"); S(10, "used"); break;
                // The one step that really shows a view through Move; the others only write the
                // name into the record.
                case "exit": move.OnMove("Ending"); break;
                // A misspelled step fails its test at once instead of quietly leaving the progress
                // one step short.
                default: throw new ArgumentException(step);
            }
    }

    /// <summary>
    /// Holds nineteen steps. The side cases "atPicture", "bulbOnly" and "geckoOnly" are left out
    /// because they are other routes to the same points, and "exit" is appended by the tests that
    /// need it.
    /// </summary>
    const string All = "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day binoculars corners roomB gecko moon planted bloom lock";

    /// A new game, past the fade-in that covers the screen at first.
    internal static void Play(Harness h)
    {
        h.StartGame();
        h.StepUntil(() => h.World.Find("FadeIn") == null);
    }

    static Text Label(Harness h) => h.Find("Hint/popup/label").GetComponent<Text>()!;

    static string Press(Harness h, bool jpn)
    {
        // The language must be set before the tap, since the text is picked when the button is
        // pressed and is not refreshed afterwards.
        Global.instance.jpn = jpn;
        h.Tap("Item/hint");
        return Label(h).text;
    }

    /// <summary>
    /// Each row holds the steps done, the English line and the Japanese line. The first step still
    /// open decides: after "drawerL coffee drawerR marks", scene1_under_close1 is true and
    /// scene1_under_close2 is false, so the line for the digits, 2&lt;B&lt;D&lt;5, is due.
    /// </summary>
    public static TheoryData<string, string, string> Rows() => new()
    {
        { "", "Take the stalk as the center: right or left?", "茎を軸に考えて 右？左？" },
        // a new game's first line whatever else is open
        { "coffee drawerR marks digits doorR night doorL switchDoor switchWall lock", "Take the stalk as the center: right or left?", "茎を軸に考えて 右？左？" },
        { "drawerL", "That black coffee seems to be missing something.", "ブラックコーヒーに何か足りないみたい" },
        { "drawerL coffee", "Do you like café au lait?", "カフェオレは好きですか？" },
        // both drawers and nothing else: the seven marks, even without the milk recorded
        { "drawerL drawerR", "Pay attention to the positions of the marks.", "マークの位置に注意してね" },
        { "drawerL coffee drawerR marks", "2<B<D<5", "2<B<D<5" },
        { "drawerL coffee drawerR marks digits", "The picture and the note.", "絵とメモ" },
        { "drawerL coffee drawerR marks digits doorR", "The night stone brings night to the room. It goes under the desk.", "夜の石は部屋に夜を呼ぶ。置き場所は机の下" },
        { "drawerL coffee drawerR marks digits doorR night", "Make it night and look out the window.", "夜にして外を見てみよう。" },
        { "drawerL coffee drawerR marks digits doorR night doorL", "The circle is the door.", "丸いほうがドア" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor", "The blank one is the door in the wall.", "何もないほうが壁のドア" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall", "The day stone brings daylight to the room.", "昼の石で部屋に昼を呼ぼう" },
        // at the signboard's views before the day stone is placed: the day stone comes first
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall atPicture", "The day stone brings daylight to the room.", "昼の石で部屋に昼を呼ぼう" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall binoculars", "The day stone brings daylight to the room.", "昼の石で部屋に昼を呼ぼう" },
        // and before the switch panel, the panel
        { "drawerL coffee drawerR marks digits doorR night doorL atPicture", "The circle is the door.", "丸いほうがドア" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day", "Try the binoculars during the day.", "昼間に双眼鏡を使ってみよう" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day binoculars", "The numbers on the signboard may give an order. The picture has four corners, too.", "看板の数字は順番かも。絵にも四つのすみがある" },
        // standing at the picture itself, the corners are just as much the next thing
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day atPicture", "The numbers on the signboard may give an order. The picture has four corners, too.", "看板の数字は順番かも。絵にも四つのすみがある" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day binoculars corners", "Search the other room. The jar could catch something.", "となりの部屋を調べよう。びんで何か捕まえられそう" },
        // room B is searched until both the bulb and the gecko are found, whichever comes first
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day binoculars corners bulbOnly", "Search the other room. The jar could catch something.", "となりの部屋を調べよう。びんで何か捕まえられそう" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day binoculars corners geckoOnly", "Search the other room. The jar could catch something.", "となりの部屋を調べよう。びんで何か捕まえられそう" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day binoculars corners roomB", "The gecko can knock down what's up high.", "ヤモリが高いところの物を落としてくれるよ" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day binoculars corners roomB gecko", "The gecko knocked something down. Where did it roll?", "ヤモリが何かを落としたみたい。どこに転がったかな？" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day binoculars corners roomB gecko moon", "There must be a place to plant the bulb.", "球根を植えられる場所があるはず" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day binoculars corners roomB gecko moon planted", "The flower blooms when the sun shines on it.", "日が当たると花は咲くよ" },
        { "drawerL coffee drawerR marks digits doorR night doorL switchDoor switchWall day binoculars corners roomB gecko moon planted bloom", "The picture changes between day and night.", "絵は昼と夜で変化するよ。" },
        { All, "The exit door should open now!", "もう出口の扉は開くはず！" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheLineIsTheFirstStepNotYetDoneInEitherLanguage(string done, string eng, string jpn)
    {
        using var h = new Harness();
        Play(h);
        Reach(Global.instance, h.Move(), done);
        Assert.Equal(eng, Press(h, jpn: false));
        // The popup is still open from the English press, so this also shows that a press on an
        // open popup picks its text afresh.
        Assert.Equal(jpn, Press(h, jpn: true));
        Assert.True(h.Find("Hint/popup").ActiveSelf);
    }

    [Fact]
    public void EveryStepOfTheIntendedOrderHasItsOwnLine()
    {
        using var h = new Harness();
        Play(h);
        // The list starts with the line before any step. Nineteen steps and the exit add twenty
        // more, making 21 entries, of which 20 must differ.
        var seen = new List<string> { Press(h, jpn: false) };
        foreach (var step in (All + " exit").Split(' '))
        {
            // Steps are applied one at a time to the same record, so the progress builds up as it
            // does in play.
            Reach(Global.instance, h.Move(), step);
            seen.Add(Press(h, jpn: false));
        }
        // Each step changes the line, except the last, after which the label keeps what it had.
        Assert.Equal(seen.Count - 1, seen.Distinct().Count());
        // The count alone does not say which two lines are equal; this pins the repeat to the last
        // pair.
        Assert.Equal(seen[^2], seen[^1]);
    }

    [Fact]
    public void WithEverythingDoneThePopupOpensWithTheTapAndKeepsItsLastLine()
    {
        using var h = new Harness();
        Play(h);
        Assert.Equal("", Label(h).text);
        Reach(Global.instance, h.Move(), All + " exit");
        // Forgets the sounds made so far, so the list below holds only what the hint press plays.
        h.Audio.OneShots.Clear();
        Assert.Equal("", Press(h, jpn: false));          // the label's editor text
        Assert.Equal(["audio/tap"], h.Audio.OneShots);
        Assert.True(h.Find("Hint/popup").ActiveSelf);
    }

    [Fact]
    public void TwoPressesThreeSecondsApartCloseFiveSecondsAfterTheFirst()
    {
        using var h = new Harness();
        Play(h);
        var popup = h.Find("Hint/popup");
        Assert.False(popup.ActiveSelf);
        h.Tap("Item/hint");                  // at t0, one frame run
        h.Step(89);                          // 3 s after the first press
        h.Tap("Item/hint");
        // Count the first press's frame as 0, at 30 frames a second. The second press falls on
        // frame 90, and this wait ends on frame 148, two short of the close at 150.
        h.Step(58);                          // 4.93 s
        Assert.True(popup.ActiveSelf);
        h.Step(2);                           // 5 s
        Assert.False(popup.ActiveSelf);
        // Ends on frame 300. A close counted from the second press would have come on frame 240,
        // so nothing may be left waiting by now.
        h.Step(150);                         // well past the second press's 5 s: it was cancelled
        Assert.False(popup.ActiveSelf);
        // A call left behind could close a popup opened later before its time.
        Assert.Equal(0, h.World.Scheduler.PendingCalls);
    }

    [Fact]
    public void ALanguageChangeWhileShownKeepsTheLineUntilTheNextPress()
    {
        using var h = new Harness();
        Play(h);
        Assert.Equal("Take the stalk as the center: right or left?", Press(h, jpn: false));
        // Changes the record alone, without a press. The 30 frames that follow are one second,
        // well inside the five for which the popup stays open.
        Global.instance.jpn = true;
        h.Step(30);
        Assert.Equal("Take the stalk as the center: right or left?", Label(h).text);
        h.Tap("Item/hint");
        Assert.Equal("茎を軸に考えて 右？左？", Label(h).text);
    }

    [Fact]
    public void CloseHidesAtOnceAndDropsThePendingClose()
    {
        using var h = new Harness();
        Play(h);
        h.Tap("Item/hint");
        var hint = h.Find("Hint").GetComponent<Hint>()!;
        // Called directly, in place of waiting for the timed close that the tap has just
        // scheduled.
        hint.OnClose();
        Assert.False(h.Find("Hint/popup").ActiveSelf);
        // The timed close must go together with the popup, or it would cut short the next one
        // opened within five seconds.
        Assert.Equal(0, h.World.Scheduler.PendingCalls);
        hint.OnClose();                      // nothing pending: just hidden again
        Assert.False(h.Find("Hint/popup").ActiveSelf);
    }
}
