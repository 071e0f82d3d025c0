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

    /// Starts the game and waits out the scene's fade, which takes every tap while it lasts.
    public static void Play(this Harness h, bool continued = false)
    {
        h.StartGame(continued);
        h.StepUntil(() => h.World.Find("FadeIn") == null);
    }

    /// Shows a view as the loader would, then one frame.
    public static void Show(this Harness h, string view)
    {
        h.Move().OnMove(view);
        h.Step();
    }
}
