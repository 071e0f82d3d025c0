using Solune.Engine;
using YamlDotNet.RepresentationModel;

namespace Solune.Desktop;

/// The pictures a scene shows as it opens (the splash logo), read from its
/// template before the window is up, so the background can make them while the
/// window opens and the first frames need not wait for them.
public static class OpeningPictures
{
    /// Each picture the scene's shown objects name, with the size it is drawn at
    /// against its natural size. Loads the scene's templates and pictures into the
    /// store, which the scene's load then finds ready.
    public static List<(string file, float factor)> Of(ResourceStore resources, string scene)
    {
        var found = new List<(string, float)>();
        if (resources.LoadTemplate("scenes/" + scene) is { } t)
            foreach (var c in t.Root.Children) Walk(resources, c, 1, 0, found);
        return found;
    }

    static void Walk(ResourceStore resources, TemplateNode n, float scale, int depth, List<(string, float)> found)
    {
        // A template that names itself goes no deeper than this.
        if (depth > 16 || n.Active == false) return;
        scale *= n.Scale?.X ?? 1;
        if (n.TemplateRef != null && resources.LoadTemplate(n.TemplateRef) is { } inner) Walk(resources, inner.Root, scale, depth + 1, found);
        if (n.Image is YamlScalarNode { Value: { Length: > 0 } path } && resources.LoadSprite(path) is { } sprite && sprite.Width > 0)
            found.Add((sprite.FilePath, scale * (n.Size?.X ?? sprite.Width) / sprite.Width));
        foreach (var c in n.Children) Walk(resources, c, scale, depth + 1, found);
    }

    /// Asks the background for each picture at the canvas scale, ahead of everything else.
    public static void Request(RasterWorker worker, IEnumerable<(string file, float factor)> pictures, float canvasScale)
    {
        foreach (var (file, factor) in pictures) worker.Request(file, TextureCache.Bucket(canvasScale * factor), RasterWorker.Lane.Urgent);
    }
}
