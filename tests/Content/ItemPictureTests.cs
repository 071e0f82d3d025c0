using System.Xml.Linq;
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Content.Tests;

/// An item looks the same wherever it is drawn: its bar icon, its detail panel and
/// every view that shows it embed the item's one drawing (`sprites/items/itemN`),
/// only placed and scaled, and no view squashes it.
public class ItemPictureTests
{
    static ItemPictureTests() => GameModule.Register();

    // The note is seen in perspective under the lamp's foot and unfolded in its panel; the jar
    // with the gecko is only ever in the bar. Both have no drawing of their own to agree with.
    static readonly int[] Drawn = [0, 1, 2, 4, 5, 6, 7, 9, 10];

    /// The drawing in a picture: its `art` group, or the whole picture when it has none,
    /// without comments and layout whitespace.
    static string Art(string file)
    {
        var svg = XElement.Load(file);
        var art = svg.DescendantsAndSelf().FirstOrDefault(e => (string?)e.Attribute("id") == "art") ?? svg;
        var parts = art.Nodes().OfType<XElement>().Select(e =>
        {
            var copy = new XElement(e);
            copy.DescendantNodes().OfType<XComment>().ToList().ForEach(c => c.Remove());
            return copy.ToString(SaveOptions.DisableFormatting);
        });
        return string.Concat(parts);
    }

    static string File(string sprite) => Path.Combine(Paths.Content, sprite + ".svg");

    /// Every node of the views and panels that shows item n, with its picture and size.
    static List<(string where, string sprite, Node node)> Showings(int n)
    {
        var log = new MemoryLog();
        var world = new World(new WorldServices
        {
            Log = log, Prefs = new MemoryPreferences(), Audio = new RecordingAudio(),
            Resources = new ResourceStore(Paths.Content, log),
        });
        var found = new List<(string, string, Node)>();
        foreach (var view in ContentTests.Views)
        {
            var root = world.Instantiate(world.Resources.LoadTemplate("gameScenes/" + view)!);
            foreach (var node in root.Descendants())
            {
                bool shows = node.Name == "item" + n || node.GetComponent<GetItem>()?.itemNumber == n ||
                             (view == "Scene5" && node.Name == (n == 9 ? "sun" : n == 10 ? "moon" : ""));
                if (shows && node.GetComponent<Image>()?.sprite is { } s) found.Add((view + "/" + node.Name, s.Path, node));
            }
        }
        var panel = world.Instantiate(world.Resources.LoadTemplate("about/Item" + n)!);
        if (panel.Find("AboutBG/picture") is { } p && p.GetComponent<Image>()?.sprite is { } ps) found.Add(("panel", ps.Path, p));
        return found;
    }

    public static TheoryData<int> Items => [.. Drawn];

    [Theory]
    [MemberData(nameof(Items))]
    public void EveryPictureOfAnItemEmbedsItsOneDrawingUnsquashed(int n)
    {
        var drawing = Art(File($"sprites/items/item{n}"));
        Assert.NotEmpty(drawing);
        Assert.Equal(drawing, Art(File($"icons/icon{n}")));

        var showings = Showings(n);
        Assert.Contains(showings, s => s.where != "panel");          // found somewhere in the rooms
        foreach (var (where, sprite, node) in showings)
        {
            Assert.True(drawing == Art(File(sprite)), $"item {n} in {where} ({sprite}) is drawn differently");
            var picture = node.GetComponent<Image>()!.sprite!;
            float drawnAspect = node.Size.X / node.Size.Y, ownAspect = picture.Width / picture.Height;
            Assert.True(MathF.Abs(drawnAspect / ownAspect - 1) < 0.03f,
                $"item {n} in {where} is squashed: {node.Size} for a {picture.Width} x {picture.Height} picture");
        }
    }

    [Fact]
    public void TheDrawingIsFoundWhereThePictureHasNoArtGroup()
    {
        // the lock's pieces are whole pictures; a changed colour in one of them must show
        var piece = Art(File("sprites/room_b/sun_piece"));
        Assert.Contains("#C0503A", piece);
        Assert.Equal(piece, Art(File("sprites/items/item9")));
        Assert.NotEqual(piece, Art(File("sprites/items/item10")));
    }
}
