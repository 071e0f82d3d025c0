using System.Numerics;
using Solune.Engine;

namespace Solune.Game;

/// Puts a cut-scene on top of everything under "movie"; its Movie plays it and
/// removes it. The caller goes on at once (a view change beneath it, say).
public static class CutScene
{
    public static void Insert(World world, string name)
    {
        var template = world.Resources.LoadTemplate("gameScenes/" + name);
        if (template == null)
        {
            // Missing content costs the player the pictures only, not the step they belong to.
            world.Log.Error($"gameScenes/{name}: cut-scene not found");
            return;
        }
        var cut = world.Instantiate(template);
        cut.SetParent(world.Find("movie"));
        cut.LocalPosition = Vector3.Zero;
        cut.LocalScale = Vector2.One;
    }
}
