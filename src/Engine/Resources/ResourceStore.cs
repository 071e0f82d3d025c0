using YamlDotNet.RepresentationModel;

namespace Solune.Engine;

/// Loads content by resource path ("gameScenes/Scene1", "icons/icon3").
/// Paths are confined to the content folder: saved data names views, so a path
/// that climbs out of it is treated as missing.
public sealed class ResourceStore
{
    static readonly string[] TemplateExt = [".yaml"];
    static readonly string[] SpriteExt = [".svg", ".png"];
    static readonly string[] ClipExt = [".yaml", ".wav"];

    readonly string root, rootPrefix;
    readonly ILog log;
    readonly Dictionary<string, Template?> templates = [];
    readonly Dictionary<string, Sprite> sprites = [];
    // Pictures announced as wanted soon and not yet loaded.
    readonly Dictionary<string, Sprite> prefetched = [];
    readonly Dictionary<string, AudioClip> clips = [];
    // What announcing needs, kept once: the picture paths each template would
    // show, and the size of pictures announced but never loaded.
    readonly Dictionary<string, string[]> picturesOf = [];
    // The width a node of the templates read gives each picture it shows, where it gives one.
    readonly Dictionary<string, float> drawnWidths = [];
    readonly Dictionary<string, Sprite?> pictureInfo = [];
    readonly HashSet<string> announcing = [];

    public ResourceStore(string contentRoot, ILog log)
    {
        root = Path.GetFullPath(contentRoot);
        rootPrefix = root + Path.DirectorySeparatorChar;
        this.log = log;
    }

    public string Root => root;

    /// Raised when a picture is released, so the backend can free its textures.
    public event Action<Sprite>? SpriteReleased;

    /// Raised when a picture is announced as wanted soon, so the backend can make it ahead of need.
    public event Action<Sprite>? SpritePrefetched;

    /// Raised for each picture of an announced template, so the backend can make it
    /// ahead of need, with the width its node draws it at in canvas units (null where the
    /// node gives no size: the picture's own). The sprite is a description only: the store
    /// does not hold it.
    public event Action<Sprite, float?>? SpriteAnnounced;

    public Template? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var cached)) return cached;
        var t = ReadTemplate(path, out var fault);
        if (fault != null) log.Error(fault);
        templates[path] = t;
        return t;
    }

    /// Reads a template's file again after it changed. One that does not parse
    /// keeps the version read before and says why in `fault` (path:line: message).
    public bool ReloadTemplate(string path, out string? fault)
    {
        var t = ReadTemplate(path, out fault);
        if (t == null && (fault != null || templates.GetValueOrDefault(path) != null)) return false;
        templates[path] = t;
        // What a template shows may come from any template it includes.
        picturesOf.Clear();
        drawnWidths.Clear();
        return true;
    }

    /// Forgets what was read of a picture whose file changed: the next load reads
    /// it again. Objects showing it keep their sprite (the backend draws by file).
    public void ForgetPicture(string path)
    {
        sprites.Remove(path);
        prefetched.Remove(path);
        pictureInfo.Remove(path);
    }

    Template? ReadTemplate(string path, out string? fault)
    {
        fault = null;
        var file = Resolve(path, TemplateExt);
        if (file == null) return null;
        // One line naming the file (and the line in it); the template counts as missing.
        try { return Template.Parse(File.ReadAllText(file), path); }
        catch (TemplateException e) { fault = e.Message; }
        catch (YamlDotNet.Core.YamlException e) { fault = $"{path}:{e.Start.Line}: {(e.InnerException ?? e).Message}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { fault = $"{path}: {e.Message}"; }
        return null;
    }

    public Sprite? LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var s) && !s.Released) return s;
        if (prefetched.Remove(path, out s)) return sprites[path] = s;
        // Announced before: its size is known already.
        if (pictureInfo.Remove(path, out s) && s != null) return sprites[path] = s;
        s = ReadSprite(path);
        if (s != null) sprites[path] = s;
        return s;
    }

    /// Announces a picture that will be loaded soon (a movie's next frames): the
    /// backend may make it now, off the frame. The next LoadSprite of the path
    /// takes it over; DropPrefetch gives it up. False when there is no such picture.
    public bool Prefetch(string path)
    {
        if (prefetched.ContainsKey(path) || (sprites.TryGetValue(path, out var loaded) && !loaded.Released)) return true;
        var s = ReadSprite(path);
        if (s == null) return false;
        prefetched[path] = s;
        SpritePrefetched?.Invoke(s);
        return true;
    }

    /// Gives up an announced picture that was not loaded: whatever the backend made for it goes.
    public void DropPrefetch(string path)
    {
        if (prefetched.Remove(path, out var s)) Release(s);
    }

    public IReadOnlyCollection<Sprite> PrefetchedSprites => prefetched.Values;

    /// Whether anyone hears announcements: without a backend, reading ahead is wasted.
    public bool HasAnnounceListeners => SpriteAnnounced != null;

    /// Whether a template was read already (found or not): loading it again costs nothing.
    public bool IsTemplateLoaded(string path) => templates.ContainsKey(path);

    /// Announces a template that may be shown soon: SpriteAnnounced once for each picture it would show.
    public void AnnounceTemplate(string path) => AnnounceTemplates([path]);

    /// Announces templates that may be shown soon: SpriteAnnounced once for each
    /// picture they would show, nested templates included, leaving out those of
    /// `shown` (being drawn already). The templates are read, nothing is made from
    /// them, and no picture is loaded or held. A missing template announces nothing.
    public void AnnounceTemplates(IReadOnlyList<string> paths, string? shown = null)
    {
        if (SpriteAnnounced == null) return;
        announcing.Clear();
        if (shown != null)
            foreach (var picture in Pictures(shown)) announcing.Add(picture);
        for (int i = 0; i < paths.Count; i++)
            foreach (var picture in Pictures(paths[i]))
            {
                if (!announcing.Add(picture)) continue;
                if (Describe(picture) is Sprite s) SpriteAnnounced?.Invoke(s, drawnWidths.TryGetValue(picture, out var w) ? w : null);
            }
    }

    /// The picture paths a template would show, each once: its images and its
    /// components' picture fields, those of nested templates included.
    public IReadOnlyList<string> PicturesOf(string path) => Pictures(path);

    // An array, so walking it on every view change allocates nothing.
    string[] Pictures(string path)
    {
        if (picturesOf.TryGetValue(path, out var known)) return known;
        var found = new List<string>();
        if (LoadTemplate(path) is Template t) CollectPictures(t.Root, found, [path], skipImage: false);
        return picturesOf[path] = [.. found.Distinct()];
    }

    void CollectPictures(TemplateNode n, List<string> found, List<string> within, bool skipImage)
    {
        if (!skipImage)
        {
            int from = found.Count;
            if (n.Image is YamlScalarNode { Value: { Length: > 0 } img }) found.Add(img);
            else if (n.Image is YamlMappingNode m) CollectFields(typeof(Image), m, found);
            // The node's size is the width its image is drawn at.
            if (n.Size is { X: > 0 } size)
                for (int i = from; i < found.Count; i++) drawnWidths.TryAdd(found[i], size.X);
        }
        foreach (var (type, fields, _) in n.Components)
            if (ComponentTypes.Find(type) is Type ct) CollectFields(ct, fields, found);
        // An instance's own image replaces that of the template's root.
        if (n.TemplateRef != null && !within.Contains(n.TemplateRef) && within.Count < 64 &&
            LoadTemplate(n.TemplateRef) is Template inner)
        {
            within.Add(n.TemplateRef);
            CollectPictures(inner.Root, found, within, skipImage: n.Image != null);
            within.RemoveAt(within.Count - 1);
        }
        foreach (var c in n.Children) CollectPictures(c, found, within, skipImage: false);
    }

    static void CollectFields(Type type, YamlMappingNode fields, List<string> found)
    {
        foreach (var (k, v) in fields.Children)
        {
            var f = ComponentTypes.Field(type, ((YamlScalarNode)k).Value ?? "");
            if (f == null) continue;
            var ft = f.FieldType;
            if (ft == typeof(Sprite))
            {
                if (v is YamlScalarNode { Value: { Length: > 0 } p }) found.Add(p);
            }
            else if ((ft == typeof(Sprite[]) || ft == typeof(List<Sprite>)) && v is YamlSequenceNode seq)
                foreach (var c in seq.Children)
                    if (c is YamlScalarNode { Value: { Length: > 0 } p }) found.Add(p);
        }
    }

    // The loaded picture when there is one, else a description read once and kept
    // apart from the loaded ones, so announcing never counts as loading.
    Sprite? Describe(string path)
    {
        if (sprites.TryGetValue(path, out var s) && !s.Released) return s;
        if (prefetched.TryGetValue(path, out s)) return s;
        if (!pictureInfo.TryGetValue(path, out s)) pictureInfo[path] = s = ReadSprite(path);
        return s;
    }

    /// Reads the sizes of a template's pictures not known yet, as many as `reads` allows (less
    /// those read), so announcing it later reads nothing; true once all are known. Spreads an
    /// announcement's reads over frames.
    public bool DescribePictures(string path, ref int reads)
    {
        foreach (var picture in Pictures(path))
        {
            if ((sprites.TryGetValue(picture, out var s) && !s.Released) || prefetched.ContainsKey(picture) || pictureInfo.ContainsKey(picture)) continue;
            if (reads <= 0) return false;
            reads--;
            Describe(picture);
        }
        return true;
    }

    /// Picture files read for their size so far.
    public int PicturesRead { get; private set; }

    Sprite? ReadSprite(string path)
    {
        PicturesRead++;
        var file = Resolve(path, SpriteExt);
        if (file == null) return null;
        try
        {
            var (w, h) = PictureInfo.Size(file);
            return new Sprite(path, file, w, h);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Xml.XmlException or FormatException)
        {
            log.Error($"{path}: {e.Message}");
            return null;
        }
    }

    public AudioClip? LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var c)) return c;
        var file = Resolve(path, ClipExt);
        if (file == null) return null;
        return clips[path] = new AudioClip(path, file);
    }

    /// Drops a loaded picture; the next load reads it again.
    public void Release(Sprite? sprite)
    {
        if (sprite == null || sprite.Released) return;
        sprite.Released = true;
        if (sprites.TryGetValue(sprite.Path, out var s) && s == sprite) sprites.Remove(sprite.Path);
        if (prefetched.TryGetValue(sprite.Path, out s) && s == sprite) prefetched.Remove(sprite.Path);
        SpriteReleased?.Invoke(sprite);
    }

    public IReadOnlyCollection<Sprite> LoadedSprites => sprites.Values;

    /// The file behind a resource path, or null when there is none or the path is refused.
    public string? Resolve(string path, IReadOnlyList<string> extensions)
    {
        if (!IsSafe(path)) return null;
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(rootPrefix, StringComparison.Ordinal)) return null;
        if (Path.HasExtension(full) && extensions.Contains(Path.GetExtension(full).ToLowerInvariant()))
            return File.Exists(full) ? full : null;
        for (int i = 0; i < extensions.Count; i++)
        {
            var file = full + extensions[i];
            if (File.Exists(file)) return file;
        }
        return null;
    }

    static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 256) return false;
        if (path.StartsWith('/') || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        // Part by part, without splitting: a movie resolves a picture every frame.
        for (var rest = path.AsSpan(); ; )
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part.IsEmpty || part is "." or "..") return false;
            if (slash < 0) return true;
            rest = rest[(slash + 1)..];
        }
    }
}
