using Solune.Engine;

namespace Solune.Game;

/// Tells the player on the title screen when progress cannot be kept (the save
/// folder cannot be written), instead of letting them find out on the next start.
public sealed class SaveNotice : Component
{
    public Text label = null!;

    protected override void Created()
    {
        if (World.Prefs.Persistent)
        {
            Node.SetActive(false);
            return;
        }
        label.text = Global.instance?.jpn == true
            ? "この環境では進行状況を保存できません"
            : "Progress cannot be saved on this computer";
    }
}
