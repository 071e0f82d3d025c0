using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// Tests that measure the whole process (its live heap, the timing of a child it
/// kills): others beside them would blur what they measure, so they run by themselves.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Alone
{
    public const string Name = "alone";
}

/// Each test's world keeps its own record and sound player, so game tests run side by side.
static class GameSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init()
    {
        GameModule.Register();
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
