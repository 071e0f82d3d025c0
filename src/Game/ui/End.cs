using Solune.Engine;

namespace Solune.Game;

/// The ending scene's home button.
public sealed class End : Component
{
    public void OnHome()
    {
        AudioManager.instance.PlaySE(0);
        World.Find("FadeOut")?.GetComponent<FadeOutScreen>()?.OnStart();
    }
}
