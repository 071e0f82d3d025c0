using Solune.Engine;

namespace Solune.Game;

/// An item's detail panel: its picture, its name in the current language, and a close button.
public sealed class About : Component
{
    public string japanese = "";
    public string english = "";
    [NotContent] public Text? iName;

    protected override void Created()
    {
        iName = Node.Find("AboutBG/itemname")?.GetComponent<Text>();
        ShowName();
    }

    // Every pass, so a language switched while the panel is open shows at once.
    protected override void UiPass() => ShowName();

    void ShowName()
    {
        if (iName != null) iName.text = Global.instance.jpn ? japanese : english;
    }

    // Every panel has its names in its template; kept so a room can rename one.
    public void SetName(string JPN, string ENG)
    {
        japanese = JPN;
        english = ENG;
    }

    public void OnClose()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        World.Destroy(Node);
    }
}
