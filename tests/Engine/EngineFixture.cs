/*
 * Gives each test a World over its own temporary content folder, with its own log, audio and
 * preferences; tests add files with Write or Make, and Dispose deletes the folder.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Engine.Tests;

/// A world over a small content folder written by the test.
public sealed class EngineFixture : IDisposable
{
    // In a folder of its own, so a test may put files beside it (outside the content).
    public string Content { get; } = Directory.CreateDirectory(Path.Combine(Paths.NewTempDir(), "content")).FullName;
    public MemoryLog Log { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public MemoryPreferences Prefs { get; } = new();
    public World World { get; }

    static EngineFixture() => ComponentTypes.Register(typeof(Probe).Assembly);

    public EngineFixture(bool strict = true)
    {
        // Static and so shared by all fixtures: making a second one replaces the journal the first
        // was using.
        Probe.Journal = [];
        World = new World(new WorldServices
        {
            Log = Log, Prefs = Prefs, Audio = Audio, Resources = new ResourceStore(Content, Log),
        }) { Strict = strict };
    }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public const string Square = """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="50" viewBox="0 0 100 50"><rect width="100" height="50" fill="red"/></svg>""";

    public Node Make(string yaml, string path = "t/T")
    {
        Write(path + ".yaml", yaml);
        // A template that fails to load ends the test with the logged errors as its message.
        return World.Instantiate(World.Resources.LoadTemplate(path) ?? throw new Xunit.Sdk.XunitException(string.Join("\n", Log.Errors)));
    }

    /// <summary>
    /// Deletes the parent folder, and with it any files a test put beside the content.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(Content)!, true);
}
