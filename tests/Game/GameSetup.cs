using Solune.Game;
using Solune.Tests.Support;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Solune.Game.Tests;

/// The game's singletons are process-wide, so game tests run one at a time.
static class GameSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init()
    {
        GameModule.Register();
        Harness.ResetSingletons = GameModule.ResetSingletons;
    }

    public static Move Move(this Harness h) => h.Find("Move").GetComponent<Move>()!;
    public static string? View(this Harness h) => h.Move().now?.Name;

    /// Starts the game scene as the title's new-game or continue button would.
    public static void StartGame(this Harness h, bool continued = false)
    {
        h.World.LoadSceneNow("Title");
        h.Step();
        Global.instance.load = continued;
        h.World.LoadSceneNow("GameScene");
        h.Step();
    }
}
