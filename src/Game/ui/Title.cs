using Solune.Engine;

namespace Solune.Game;

/// The title screen: start a new game, or continue the saved one.
public sealed class Title : Component
{
    public FadeOutScreen fadeout = null!;
    public Node ContinueBtn = null!;
    /// Asks before a new game overwrites the saved one.
    public Node confirm = null!;
    public Text confirmText = null!, yesText = null!, noText = null!;
    bool starting;

    protected override void Created()
    {
        // Any saved view, even one of the wrong type or naming no view, means a
        // saved game: the continue then starts at the first view.
        if (!World.Prefs.HasKey(Progress.presentScene.Key)) ContinueBtn.SetActive(false);
    }

    protected override void FirstFrame()
    {
        AudioManager.instance.StopBGM();
        AdMobManager.instance?.RequestBanner();
        // The game scene and the view it opens on, then those around it, are made while the
        // title shows: the saved view when there is a game to continue, else the first.
        var first = World.Prefs.GetString(Progress.presentScene.Key, Progress.presentScene.Default);
        if (!RoomMap.ExitsOf(first).Any()) first = Progress.presentScene.Default;
        opening = new ViewAnnouncer(World);
        opening.Start(first, shownPath: null, scene: "scenes/GameScene");
    }

    ViewAnnouncer? opening;

    protected override void EveryFrame() => opening?.Step();

    public void OnStartBtn()
    {
        // The continue button shows exactly when there is a game a new one would erase.
        if (!starting && ContinueBtn.ActiveSelf)
        {
            bool jpn = Global.instance?.jpn == true;
            confirmText.text = jpn
                ? "いまのセーブデータは消えます。\nはじめから始めますか？"
                : "Start a new game? Your saved game will be erased.";
            yesText.text = jpn ? "はい" : "Yes";
            noText.text = jpn ? "いいえ" : "No";
            AudioManager.instance.PlaySE(SoundEffect.Tap);
            confirm.SetActive(true);
            return;
        }
        Start();
    }

    public void OnConfirmYes()
    {
        confirm.SetActive(false);
        Start();
    }

    public void OnCloseConfirm()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        confirm.SetActive(false);
    }

    public void OnLoadBtn()
    {
        Global.instance.load = true;
        Start();
    }

    void Start()
    {
        starting = true;
        AudioManager.instance.PlaySE(SoundEffect.Pickup);
        fadeout.OnStart();
    }
}
