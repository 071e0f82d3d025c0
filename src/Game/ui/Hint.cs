using Solune.Engine;

namespace Solune.Game;

/// The hint popup: one line of advice for the first step of the intended order
/// that the progress record shows as not yet done.
public sealed class Hint : Component
{
    public Text hint = null!;
    public Node obj = null!;

    /// One row of the decision list: while `notDone` holds, this step is the advice.
    public sealed record Row(Func<Global, Move?, bool> notDone, string jpn, string eng);

    static bool Missing(Global g, int item) => g.status[item] == "";
    static bool NotUsed(Global g, int item) => g.status[item] != "used";

    // The views from which the signboard's corners are the next thing to work out,
    // once nothing before them is left (the day comes first: its row is above).
    static bool AtCorners(Global g) => g.presentScene is "Scene1_Window_Zoom" or "Scene4_PictureON";

    /// In the intended order; the first row whose step is not done is shown.
    public static readonly Row[] rows =
    [
        new((g, _) => !g.scene3_drawerL, "茎を軸に考えて 右？左？", "Take the stalk as the center: right or left?"),
        new((g, _) => NotUsed(g, 1) && !g.scene3_drawerR, "ブラックコーヒーに何か足りないみたい", "That black coffee seems to be missing something."),
        new((g, _) => !g.scene3_drawerR, "カフェオレは好きですか？", "Do you like café au lait?"),
        new((g, _) => !g.scene1_under_close1, "マークの位置に注意してね", "Pay attention to the positions of the marks."),
        new((g, _) => !g.scene1_under_close2, "2<B<D<5", "2<B<D<5"),
        new((g, _) => !g.scene4_doorR, "絵とメモ", "The picture and the note."),
        new((g, _) => !g.scene4_doorL && g.times != "night", "夜の石は部屋に夜を呼ぶ。置き場所は机の下", "The night stone brings night to the room. It goes under the desk."),
        new((g, _) => !g.scene4_doorL, "夜にして外を見てみよう。", "Make it night and look out the window."),
        new((g, _) => !g.scene2_door, "丸いほうがドア", "The circle is the door."),
        new((g, _) => !g.scene2_wall, "何もないほうが壁のドア", "The blank one is the door in the wall."),
        new((g, _) => NotUsed(g, 5) && g.times != "day", "昼の石で部屋に昼を呼ぼう", "The day stone brings daylight to the room."),
        new((g, _) => NotUsed(g, 5) && AtCorners(g), "看板の数字は順番かも。絵にも四つのすみがある", "The numbers on the signboard may give an order. The picture has four corners, too."),
        new((g, _) => NotUsed(g, 5), "昼間に双眼鏡を使ってみよう", "Try the binoculars during the day."),
        new((g, _) => Missing(g, 4) || (Missing(g, 8) && Missing(g, 10)), "となりの部屋を調べよう。びんで何か捕まえられそう", "Search the other room. The jar could catch something."),
        new((g, _) => Missing(g, 10) && NotUsed(g, 8), "ヤモリが高いところの物を落としてくれるよ", "The gecko can knock down what's up high."),
        // Once the gecko is let go the piece lies out of sight, under the chest.
        new((g, _) => Missing(g, 10), "ヤモリが何かを落としたみたい。どこに転がったかな？", "The gecko knocked something down. Where did it roll?"),
        new((g, _) => NotUsed(g, 4) && Missing(g, 9), "球根を植えられる場所があるはず", "There must be a place to plant the bulb."),
        new((g, _) => Missing(g, 9), "日が当たると花は咲くよ", "The flower blooms when the sun shines on it."),
        new((g, _) => !g.scene5_lock, "絵は昼と夜で変化するよ。", "The picture changes between day and night."),
        // Opening the exit shows the ending view; nothing is saved for it.
        new((_, m) => m?.now?.Name != "Ending", "もう出口の扉は開くはず！", "The exit door should open now!"),
    ];

    Move? move;

    protected override void Created() => move = World.Find("Move")?.GetComponent<Move>();

    /// The advice for the record as it stands, or null once every step is done.
    public static Row? Choose(Global g, Move? move)
    {
        foreach (var row in rows)
            if (row.notDone(g, move)) return row;
        return null;
    }

    public void OnView()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        Global.instance.OnHint();
        obj.SetActive(true);
        Invoke(nameof(OnClose), 5);
        if (Choose(Global.instance, move) is { } row) hint.text = Global.instance.jpn ? row.jpn : row.eng;
    }

    public void OnClose()
    {
        obj.SetActive(false);
        CancelInvoke();
    }
}
