using System.Numerics;
using Solune.Engine;

namespace Solune.Game;

/// Puts a cut-scene on top of everything under "movie"; its Movie plays it and
/// removes it. The caller goes on at once (a view change beneath it, say).
public static class CutScene
{
    public static void Insert(World world, string name)
    {
        var cut = world.Instantiate(world.Resources.LoadTemplate("gameScenes/" + name)!);
        cut.SetParent(world.Find("movie"));
        cut.LocalPosition = Vector3.Zero;
        cut.LocalScale = Vector2.One;
    }
}
