using System.Collections.Concurrent;
using System.Diagnostics;
using System.Xml;
using Solune.Engine;
using Solune.Game;

namespace Solune.Desktop;

/// `--watch`: templates and pictures are read again when their files change while
/// the game runs, and the view is shown again in place. A file that does not parse
/// keeps the version read before, and the log says file:line what is wrong.
/// Changes are taken in on the game's thread, between frames.
internal sealed class ContentWatch : IDisposable
{
    // A file is read once it has been quiet this long: editors save in more than one write.
    static readonly long Settle = Stopwatch.Frequency / 10;

    readonly string root;
    readonly World world;
    readonly TextureCache textures;
    readonly SpriteRasterizer rasterizer;
    readonly ILog log;
    readonly FileSystemWatcher watcher;
    // Content-relative file → when it last changed.
    readonly ConcurrentDictionary<string, long> changed = new();

    public ContentWatch(string root, World world, TextureCache textures, SpriteRasterizer rasterizer, ILog log)
    {
        this.root = Path.GetFullPath(root);
        (this.world, this.textures, this.rasterizer, this.log) = (world, textures, rasterizer, log);
        watcher = new FileSystemWatcher(this.root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => Note(e.FullPath);
        watcher.Created += (_, e) => Note(e.FullPath);
        // Many editors save to a new file and rename it over the old one.
        watcher.Renamed += (_, e) => Note(e.FullPath);
        watcher.Error += (_, e) => log.Error($"watching {this.root}: {e.GetException().Message}");
        watcher.EnableRaisingEvents = true;
        log.Info($"watching {this.root} for changed templates and pictures");
    }

    void Note(string file)
    {
        var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        if (Kind(rel) != null) changed[rel] = Stopwatch.GetTimestamp();
    }

    static string? Kind(string rel)
    {
        if (rel.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase)) return rel.StartsWith("audio/", StringComparison.Ordinal) ? null : "template";
        if (rel.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || rel.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "picture";
        return null;
    }

    /// Takes in the changes that have settled; called once a frame.
    public void Frame()
    {
        if (changed.IsEmpty) return;
        long now = Stopwatch.GetTimestamp();
        bool any = false;
        foreach (var (rel, at) in changed)
            if (now - at >= Settle && changed.TryRemove(new KeyValuePair<string, long>(rel, at)))
                any |= Kind(rel) == "template" ? Template(rel) : Picture(rel);
        if (any) ShowAgain.Now(world);
    }

    bool Template(string rel)
    {
        var path = rel[..^".yaml".Length];
        if (world.Resources.ReloadTemplate(path, out var fault))
        {
            log.Info($"reloaded {rel}");
            return true;
        }
        var why = fault == null ? new ContentFault(rel, 0, "it is gone") : ContentRules.FromLine(fault, _ => true);
        log.Error($"{why}; the last good version stays");
        return false;
    }

    bool Picture(string rel)
    {
        var file = Path.Combine(root, rel);
        // Tried before anything made from the last version goes: a broken one leaves it on screen.
        rasterizer.Forget(file);
        try
        {
            rasterizer.Rasterize(file, 0.25f).Free();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or XmlException or FormatException or ArgumentException)
        {
            int line = (e as XmlException ?? e.InnerException as XmlException)?.LineNumber ?? 0;
            var reason = e is SpriteLoadException s && e.Message.StartsWith($"Cannot load sprite '{s.FilePath}': ", StringComparison.Ordinal)
                ? e.Message[$"Cannot load sprite '{s.FilePath}': ".Length..] : e.Message;
            log.Error($"{new ContentFault(rel, line, reason)}; the last good version stays");
            return false;
        }
        world.Resources.ForgetPicture(rel[..^Path.GetExtension(rel).Length]);
        textures.Reload(Path.GetFullPath(file));
        log.Info($"reloaded {rel}");
        return true;
    }

    public void Dispose() => watcher.Dispose();
}
