using Solune.Engine;

namespace Solune.Game;

/// Makes the game's component types known to templates.
public static class GameModule
{
    public static void Register()
    {
        ComponentTypes.Register(Generated.ComponentTable.All());
        World.FallbackScene = SceneError.Screen;
        // The game's own pace from its first frame, not only once the splash has run.
        World.DefaultFrameRate = 30;
        World.DefaultVSync = false;
    }
}
