using Solune.Engine;

namespace Solune.Game;

/// The settings window: language, effect and music switches, music volume, the
/// walkthrough, the way back to the title and the credit links. Settings reach
/// the store when it closes or the title is chosen.
public sealed class SystemWindow : Component
{
    public Node system = null!;
    public Image language_bg = null!;
    public Sprite jpn_bg = null!;
    public Sprite eng_bg = null!;
    public Image se_bg = null!;
    public Sprite se_on = null!;
    public Sprite se_off = null!;
    public Image bgm_bg = null!;
    public Sprite bgm_on = null!;
    public Sprite bgm_off = null!;
    public Slider slider = null!;
    public Node wt = null!;

    /// The three outside pages; configuration of the content, opened only when http or https.
    public string musicCreditUrl = "";
    public string soundCreditUrl = "";
    public string authorUrl = "";

    public Text[] labels = [];
    public string[] labels_jpn = [];
    public string[] labels_eng = [];
    readonly BilingualLabels written = new();

    static AudioManager Audio => AudioManager.instance;

    protected override void Created()
    {
        // A slider's value change is wired here: content names controls' taps, not value hooks.
        slider.onValueChanged = new Binding(this, ComponentTypes.Operation(typeof(SystemWindow), nameof(OnVolumeBGM)), []);
    }

    protected override void FirstFrame()
    {
        language_bg.sprite = Global.instance.jpn ? jpn_bg : eng_bg;
        se_bg.sprite = Audio.se ? se_on : se_off;
        bgm_bg.sprite = Audio.bgm ? bgm_on : bgm_off;
        slider.Value = Audio.AudioSource_BGM.Volume;
    }

    protected override void UiPass() => written.Write(labels, labels_jpn, labels_eng, Global.instance.jpn);

    public void OnOpen()
    {
        Audio.PlaySE(SoundEffect.Tap);
        system.SetActive(true);
    }

    public void OnClose()
    {
        Audio.PlaySE(SoundEffect.Tap);
        system.SetActive(false);
        SaveSettings();
    }

    void SaveSettings()
    {
        Progress.jpn.Write(World.Prefs, Global.instance.jpn);
        Progress.se.Write(World.Prefs, Audio.se);
        Progress.bgm.Write(World.Prefs, Audio.bgm);
    }

    /// Back to the title. Progress is already saved; the settings are saved as a close saves them.
    public void OnTitle()
    {
        Audio.PlaySE(SoundEffect.Tap);
        SaveSettings();
        var fader = World.Find("FadeOut")?.GetComponent<FadeOutScreen>();
        if (fader == null)
        {
            World.LoadScene("Title");
            return;
        }
        fader.sceneName = "Title";
        fader.OnStart();
    }

    public void OnJpn()
    {
        Audio.PlaySE(SoundEffect.Tap);
        language_bg.sprite = jpn_bg;
        Global.instance.jpn = true;
    }

    public void OnEng()
    {
        Audio.PlaySE(SoundEffect.Tap);
        language_bg.sprite = eng_bg;
        Global.instance.jpn = false;
    }

    public void OnSE()
    {
        Audio.se = !Audio.se;
        se_bg.sprite = Audio.se ? se_on : se_off;
        Audio.PlaySE(SoundEffect.Tap);
    }

    public void OnBGM()
    {
        Audio.PlaySE(SoundEffect.Tap);
        Audio.bgm = !Audio.bgm;
        bgm_bg.sprite = Audio.bgm ? bgm_on : bgm_off;
    }

    public void OnVolumeBGM() => Audio.AudioSource_BGM.Volume = slider.Value;

    public void OnWT()
    {
        wt.SetActive(true);
        Audio.PlaySE(SoundEffect.Tap);
    }

    public void OnCredits1() => OpenLink(musicCreditUrl);
    public void OnCredits2() => OpenLink(soundCreditUrl);
    public void OnAuthor() => OpenLink(authorUrl);

    void OpenLink(string url)
    {
        Audio.PlaySE(SoundEffect.Tap);
        if (!IsWebLink(url))
        {
            World.Log.Warning("Link not opened: only absolute http and https addresses are allowed.");
            return;
        }
        World.Browser?.Open(url);
    }

    /// An absolute http or https address with a host; anything else could start a program or open a file.
    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
