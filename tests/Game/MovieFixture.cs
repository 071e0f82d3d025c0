/*
 * Writes a throwaway content folder and runs a Harness on it, so that movie tests choose their own
 * pictures, fades and templates. The constructor writes the pictures and scenes before it creates
 * the Harness. A test then loads "Stage" through H and only after that calls Insert, which needs
 * the "movie" node of that scene. Dispose closes the Harness before deleting the folder it reads
 * from.
 */
using System.Globalization;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// A small content folder for movie and fader tests: numbered frame pictures, a
/// scene with the "movie" holder and a "FadeOut", and templates written per test.
sealed class MovieFixture : IDisposable
{
    public string Root { get; } = Paths.NewTempDir();
    public Harness H { get; }

    public MovieFixture(int frames = 5, float fadeOutSpeed = 0.5f)
    {
        // Numbers have four digits, from 0001 up to the count: 5 frames end at 0005.
        for (int i = 1; i <= frames; i++) Picture($"movies/m/{i:D4}");
        Write("scenes/Stage.yaml", $$"""
            name: Stage
            children:
              - { name: movie, at: [0, 48] }
              - name: FadeOut
                size: [720, 1280]
                color: "#000000"
                components:
                  FadeOutScreen: { speed: {{F(fadeOutSpeed)}}, sceneName: Next }
            """);
        Write("scenes/Next.yaml", "name: Next\nchildren: []\n");
        H = new Harness(Root);
    }

    /// <summary>
    /// Under a culture with a decimal comma, 0.5 would be written as "0,5", which breaks the inline
    /// YAML maps.
    /// </summary>
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    public void Picture(string path) => Write(path + ".svg",
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"720\" height=\"960\"><rect width=\"720\" height=\"960\" fill=\"#8B5A2B\"/></svg>");

    public void Write(string rel, string text)
    {
        var file = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// Writes a cut-scene template and inserts it under "movie" as the puzzles do.
    public Node Insert(string name = "Cut", int counter = 1, int last = 3, int framerate = 24,
        float fadeIn = 0.5f, float fadeOut = 0.5f, bool zeros = true, int maxLength = 4, string path = "movies/m/")
    {
        // The file must exist before LoadTemplate below. The name matters beyond the file: a movie
        // whose name contains "Ending" finishes differently.
        Write($"gameScenes/{name}.yaml", $$"""
            name: {{name}}
            size: [720, 960]
            block: true
            components:
              Movie: { img: ., path: {{path}}, counter: {{counter}}, last: {{last}}, framerate: {{framerate}}, fadein_speed: {{F(fadeIn)}}, fadeout_speed: {{F(fadeOut)}}, is_add_zero: {{(zeros ? "true" : "false")}}, max_length: {{maxLength}} }
            """);
        var template = H.World.Resources.LoadTemplate("gameScenes/" + name)!;
        var node = H.World.Instantiate(template);
        node.SetParent(H.World.Find("movie")!);
        // Set after SetParent, so that the movie sits at the holder's origin at normal size.
        node.LocalPosition = System.Numerics.Vector3.Zero;
        node.LocalScale = System.Numerics.Vector2.One;
        return node;
    }

    public void Dispose()
    {
        H.Dispose();
        // A file still in use leaves the folder behind rather than failing a finished test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
