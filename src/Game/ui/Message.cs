using Solune.Engine;

namespace Solune.Game;

/// A one-line popup that closes itself after a few seconds. The language is
/// read once, when the text is shown.
public sealed class Message : Component
{
    public Text messageText = null!;
    public Node message = null!;

    public void OnView(float secound, string jpn, string eng)
    {
        messageText.text = Global.instance.jpn ? jpn : eng;
        message.SetActive(true);
        // Earlier closes stay pending: the first one due closes the popup and drops the rest.
        Invoke(nameof(OnClose), secound);
    }

    public void OnClose()
    {
        Node.SetActive(false);
        CancelInvoke();
    }
}
