using Solune.Engine;

namespace Solune.Game;

/// After content changed under a running game: the view on screen is made again
/// from its template where it stands, or the scene when no view is shown.
public static class ShowAgain
{
    public static void Now(World world)
    {
        // A view's root is named after it (the content check holds it to that).
        if (world.FindComponent<Move>() is { now: { Destroyed: false, Name: { Length: > 0 } view } } move)
            move.OnMove(view);
        else if (world.ActiveSceneName.Length > 0)
            world.LoadScene(world.ActiveSceneName);
    }
}
