using System.Numerics;
using Solune.Engine;

namespace Solune.Tests.Support;

/// A headless world over real content and a real preferences file in a temp folder.
public sealed class Harness : IDisposable
{
    public const float Frame = 1 / 30f;
    public MemoryLog Log { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public RecordingBrowser Browser { get; } = new();
    public RecordingAds Ads { get; } = new();
    public SettableFocus Focus { get; } = new();
    public static readonly AdSettings TestAdSettings =
        new("test-unit/banner", ["test-device-a", "test-device-b", "test-device-c", "test-device-d"]);
    public string Dir { get; }
    public string PrefsFile => Path.Combine(Dir, "prefs.db");
    public IPreferences Prefs { get; private set; }
    public World World { get; private set; }

    /// `wrapPrefs` puts something in front of the real store (a recorder of reads).
    /// `lang` is a language given on the command line, over the saved one.
    public Harness(string? contentRoot = null, string language = "en", string? dir = null, bool strict = true,
        Func<IPreferences, IPreferences>? wrapPrefs = null, string? lang = null)
    {
        Dir = dir ?? Paths.NewTempDir();
        wrap = wrapPrefs ?? (p => p);
        Prefs = wrap(SqlitePreferences.Open(PrefsFile, Log, () => new DateTime(2026, 1, 2, 3, 4, 5)));
        World = NewWorld(contentRoot ?? Paths.Content, language, strict, lang);
    }

    readonly Func<IPreferences, IPreferences> wrap;

    World NewWorld(string content, string language, bool strict, string? lang)
    {
        return new World(new WorldServices
        {
            Log = Log,
            Prefs = Prefs,
            Audio = Audio,
            Browser = Browser,
            Ads = Ads,
            AdSettings = TestAdSettings,
            Resources = new ResourceStore(content, Log),
            SystemLanguage = language,
            LanguageOverride = lang,
            Focus = Focus,
        }) { Strict = strict };
    }

    /// A new run of the program on the same save file.
    public void Restart(string language = "en", string? lang = null)
    {
        (Prefs as IDisposable)?.Dispose();
        Prefs = wrap(SqlitePreferences.Open(PrefsFile, Log, () => new DateTime(2026, 1, 2, 3, 4, 5)));
        World = NewWorld(World.Resources.Root, language, World.Strict, lang);
    }

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// Runs frames until the condition holds (or fails after the limit).
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) World.Step(Frame);
        Assert.True(condition(), "condition not reached");
    }

    public void LoadScene(string name)
    {
        World.LoadSceneNow(name);
        Step();
    }

    public Node Find(string path)
    {
        var parts = path.Split('/', 2);
        var top = World.Find(parts[0]) ?? throw new Xunit.Sdk.XunitException($"no object '{parts[0]}'");
        return parts.Length == 1 ? top : top.Find(parts[1]) ?? throw new Xunit.Sdk.XunitException($"no object '{path}'");
    }

    public static Vector2 ScreenOf(World w, Node n)
    {
        var p = n.WorldPosition;
        return w.Camera.WorldToScreen(p);
    }

    /// A press and release on the centre of a node, then one frame.
    public void Tap(Node n)
    {
        var s = ScreenOf(World, n);
        World.EnqueuePointer(PointerKind.Down, s);
        World.EnqueuePointer(PointerKind.Up, s);
        Step();
    }

    public void Tap(string path) => Tap(Find(path));

    public void Dispose()
    {
        (Prefs as IDisposable)?.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
