using Solune.Engine;

namespace Solune.Game;

/// Labels whose Japanese and English texts come from the content, written by the
/// component that owns them whenever the language differs from what they show.
public sealed class BilingualLabels
{
    bool? shown;

    public void Write(Text[] labels, string[] jpn, string[] eng, bool isJpn)
    {
        if (shown == isJpn) return;
        shown = isJpn;
        var texts = isJpn ? jpn : eng;
        for (int i = 0; i < labels.Length; i++)
            if (labels[i] != null) labels[i].text = i < texts.Length ? texts[i] : "";
    }
}
