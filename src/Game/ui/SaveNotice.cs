using Solune.Engine;

namespace Solune.Game;

/// Tells the player, on the title and in the game, that progress is not being
/// kept and why: from the start when the save cannot be used, and from the
/// very frame a save fails during play (a disk that fills, a file made
/// read-only), instead of letting them find out on the next start; and gone
/// again once saving works again.
public sealed class SaveNotice : Component
{
    public Node panel = null!;
    public Text label = null!;

    protected override void Created() => Show();

    // The UI pass runs after the frame's taps and steps have been saved, so a
    // failed save shows before the frame is drawn.
    protected override void UiPass() => Show();

    SaveProblem? shown;   // what the panel says now; nothing before the first look
    bool shownJpn;

    void Show()
    {
        var problem = World.Prefs.Problem;
        bool jpn = Global.instance?.jpn == true;
        if (problem == shown && jpn == shownJpn) return;
        (shown, shownJpn) = (problem, jpn);
        panel.SetActive(problem != SaveProblem.None);
        label.text = problem == SaveProblem.None ? "" : Describe(problem, jpn);
    }

    public static string Describe(SaveProblem problem, bool jpn) => jpn
        ? "進行状況を保存できません\n（" + Reason(problem, true) + "）"
        : "Progress cannot be saved\n(" + Reason(problem, false) + ")";

    static string Reason(SaveProblem problem, bool jpn) => problem switch
    {
        SaveProblem.NotWritable => jpn ? "保存ファイルに書き込めません" : "the save file cannot be written",
        SaveProblem.InUse => jpn ? "保存ファイルが他のプログラムで使われています" : "another program is using the save file",
        SaveProblem.DiskFull => jpn ? "ディスクの空きがありません" : "the disk is full",
        SaveProblem.OtherCopy => jpn ? "ゲームがもう一つ起動しています" : "another copy of the game is running",
        _ => jpn ? "保存ファイルを開けません" : "the save file cannot be opened",
    };
}
