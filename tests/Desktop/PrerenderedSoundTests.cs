using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// A fresh install plays the clips rendered when the game was built: its first start
/// renders nothing and leaves no sound cache, unless note data changed since.
public class PrerenderedSoundTests
{
    static string ReadShared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    // Each row: the clip edited before the start (none: the content as built), the cache files expected.
    [Theory]
    [InlineData(null)]
    [InlineData("tap")]
    [InlineData("bgm_zero")]
    public void AFreshStartRendersOnlyNoteDataChangedSinceTheBuild(string? edited)
    {
        string dir = Paths.NewTempDir();
        string content = Paths.CopyOfContent();
        try
        {
            if (edited != null) File.AppendAllText(Path.Combine(content, "audio", edited + ".yaml"), "\n# changed after the build\n");
            string log = Path.Combine(dir, "state", "solune.log");
            using (var game = GameWindowTests.RunningGame.In(dir, "--content", content, "--size", "540x960"))
            {
                // Every clip is asked for once the first frame is up.
                game.WaitFor(() => File.Exists(log) && ReadShared(log).Contains("clips ready") ? "yes" : null, "the clips");
            }
            string text = ReadShared(log);
            string cache = Path.Combine(dir, "cache", "audio");
            var cached = Directory.Exists(cache) ? Directory.GetFiles(cache).Select(f => Path.GetFileName(f)).ToArray() : [];

            Assert.Contains($"audio: {Directory.GetFiles(Path.Combine(content, "audio"), "*.yaml").Length} clips ready", text);
            Assert.DoesNotContain("[W] audio:", text);
            if (edited == null)
            {
                Assert.Empty(cached);
                Assert.DoesNotContain("audio: rendered", text);
                Assert.False(Directory.Exists(Path.Combine(dir, "cache")), "a fresh start made a cache folder");
            }
            else
            {
                Assert.Matches($"^{edited}-[0-9a-f]{{16}}\\.wav$", Assert.Single(cached));
                Assert.Single(text.Split('\n'), l => l.Contains("audio: rendered"));
                Assert.Contains($"audio: rendered {edited} ", text);
            }
        }
        finally
        {
            Directory.Delete(content, true);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
