using Solune.Engine;

namespace Solune.Game;

/// Asks before the erase shortcut wipes the save. Yes erases, starts the record
/// afresh and goes back to the title, so nothing of the old game is written
/// again; no leaves everything as it was.
public sealed class EraseConfirm : Component
{
    public Text question = null!;
    public Text yesLabel = null!;
    public Text noLabel = null!;
    public Node box = null!;
    FadeOutScreen? leaving;
    bool asked, erased;

    protected override void Created()
    {
        bool jpn = Global.instance?.jpn == true;
        question.text = jpn ? "セーブデータを消去しますか？" : "Erase the saved game?";
        yesLabel.text = jpn ? "はい" : "Yes";
        noLabel.text = jpn ? "いいえ" : "No";
    }

    public void OnNo() => World.Destroy(Node);

    public void OnYes()
    {
        // The backdrop stays until the title replaces this scene: a tap during
        // the fade would otherwise save into the fresh record from the old view.
        box.SetActive(false);
        asked = true;
    }

    // After the frame's first-frame steps, so a scene loaded in this very frame
    // has restored and saved what it would before the store is wiped.
    void Erase()
    {
        Global.instance.Erase();
        World.Log.Info("保存データ消去");
        erased = true;
        Leave();
    }

    void Leave()
    {
        var fader = World.Find("FadeOut")?.GetComponent<FadeOutScreen>();
        if (fader == null)
        {
            World.LoadScene("Title");
            World.Destroy(Node);
            return;
        }
        fader.sceneName = "Title";
        fader.OnStart();
        leaving = fader;
    }

    protected override void EveryFrame()
    {
        if (asked && !erased) Erase();
        else if (!erased) return;
        else if (leaving is { IsDestroyed: true })
        {
            // Gone with its scene: done once that scene was the title's way in.
            if (World.ActiveSceneName == "Title") World.Destroy(Node);
            else Leave();
        }
    }
}
