using Solune.Engine;

namespace Solune.Game;

/// The ending scene: the player escaped, how long it took and how many hints
/// it needed; and the home button.
public sealed class End : Component
{
    public Text? escaped;
    public Text? time;
    public Text? hints;
    bool? shown;

    protected override void UiPass()
    {
        bool jpn = Global.instance.jpn;
        if (shown == jpn) return;
        shown = jpn;
        var g = Global.instance;
        if (escaped != null) escaped.text = jpn ? "脱出成功！" : "You escaped!";
        if (time != null) time.text = (jpn ? "プレイ時間 " : "Time played: ") + Clock(g.playTime);
        if (hints != null) hints.text = jpn ? "使ったヒント " + g.hintCount + "回" : "Hints used: " + g.hintCount;
    }

    /// "m:ss", or "h:mm:ss" from an hour on.
    public static string Clock(double seconds)
    {
        // Whole seconds, as a stopwatch shows them; the cap keeps the line short.
        long s = double.IsFinite(seconds) ? (long)Math.Clamp(Math.Floor(seconds), 0, 999 * 3600 + 3599) : 0;
        long h = s / 3600, m = s / 60 % 60, sec = s % 60;
        return h > 0 ? $"{h}:{m:00}:{sec:00}" : $"{m}:{sec:00}";
    }

    public void OnHome()
    {
        AudioManager.instance.PlaySE(SoundEffect.Tap);
        World.Find("FadeOut")?.GetComponent<FadeOutScreen>()?.OnStart();
    }
}
