/*
 * Checks that announcing a template raises SpriteAnnounced for the pictures an instance would
 * show, without the store loading or holding them. Each test writes SVG and YAML files through
 * EngineFixture, subscribes to the store, announces, and compares what was heard with the expected
 * paths or widths. Subscribing has to come before the announcement, since a handler only sees
 * events raised after it was added.
 */
using Solune.Engine;

namespace Solune.Engine.Tests;

/// <summary>
/// xunit runs the classes of one collection one after another, which matters because each
/// EngineFixture replaces the static Probe.Journal.
/// </summary>
[Collection("probe")]
public class AnnounceTests
{
    /// <summary>
    /// Every name gets the same 100 by 50 drawing, so only the paths tell the pictures apart.
    /// </summary>
    static EngineFixture WithPictures(params string[] names)
    {
        // Not strict: the broken parts below are left out when made, as in play.
        var f = new EngineFixture(strict: false);
        foreach (var n in names) f.Write($"pics/{n}.svg", EngineFixture.Square);
        return f;
    }

    /// <summary>
    /// The returned list keeps growing as the store announces, in order and with duplicates, so a
    /// picture told twice shows up.
    /// </summary>
    static List<string> Listen(ResourceStore store)
    {
        var heard = new List<string>();
        store.SpriteAnnounced += (s, _) => heard.Add(s.Path);
        return heard;
    }

    [Fact]
    public void ATemplateAnnouncesEachPictureItWouldShowOnceAndHoldsNone()
    {
        using var f = WithPictures("back", "tint", "field", "list0", "list1", "inner", "deep", "over", "hidden");
        f.Write("t/Inner.yaml", """
            name: inner
            image: pics/inner
            children:
              - { name: deep, image: pics/deep }
              - { name: again, template: t/Inner }
            """);
        f.Write("t/Other.yaml", "name: other\nimage: pics/hidden\n");
        // pics/back is named twice, t/Inner is used twice and also names itself, and t/Other's own
        // picture is replaced by pics/over, so pics/hidden must not be heard. The inactive node
        // still counts, and the missing template adds nothing.
        f.Write("t/T.yaml", """
            name: root
            components:
              Probe: { label: r, picture: pics/field, pictures: [pics/list0, pics/list1, pics/back] }
            children:
              - { name: back, image: pics/back }
              - { name: tinted, image: { sprite: pics/tint, color: "#ffffff80" }, active: false }
              - { name: a, template: t/Inner }
              - { name: b, template: t/Inner }
              - { name: c, template: t/Other, image: pics/over }
              - { name: gone, template: t/Missing }
            """);
        var store = f.World.Resources;
        var heard = Listen(store);
        var sizes = new List<(float, float)>();
        store.SpriteAnnounced += (s, _) => sizes.Add((s.Width, s.Height));

        store.AnnounceTemplate("t/T");

        Assert.Equal(["back", "deep", "field", "inner", "list0", "list1", "over", "tint"],
            heard.Select(p => p[5..]).Order());
        Assert.All(sizes, s => Assert.Equal((100f, 50f), s));
        Assert.Empty(store.LoadedSprites);
        Assert.Empty(store.PrefetchedSprites);
        // Asserted before the instance is made, so lines logged while making it do not count here.
        Assert.Empty(f.Log.Lines);

        // The same pictures as an instance of it loads.
        var root = f.World.Instantiate(store.LoadTemplate("t/T")!);
        var shown = root.Descendants().Prepend(root).Select(n => n.GetComponent<Image>()?.sprite?.Path)
            .Concat(root.GetComponent<Probe>()!.pictures.Select(s => s.Path)).Append(root.GetComponent<Probe>()!.picture!.Path)
            .OfType<string>().Distinct();
        // heard is not made distinct, so this also fails on a picture announced twice.
        Assert.Equal(heard.Order(), shown.Order());
    }

    // A node's size is the width its picture is drawn at, so the picture is made ahead at that
    // size; a node without one draws the picture's own.
    [Fact]
    public void APictureIsAnnouncedWithTheWidthItsNodeDrawsItAt()
    {
        using var f = WithPictures("big", "plain", "tint");
        f.Write("t/T.yaml", """
            name: root
            children:
              - { name: big, image: pics/big, size: [300, 150] }
              - { name: plain, image: pics/plain }
              - { name: tinted, image: { sprite: pics/tint, color: "#ffffff80" }, size: [50, 25] }
            """);
        var heard = new Dictionary<string, float?>();
        f.World.Resources.SpriteAnnounced += (s, w) => heard[s.Path[5..]] = w;

        f.World.Resources.AnnounceTemplate("t/T");

        // The width is the first number of size: 300 from [300, 150], and null where the node
        // gives none.
        Assert.Equal(new Dictionary<string, float?> { ["big"] = 300f, ["plain"] = null, ["tint"] = 50f }, heard);
    }

    [Fact]
    public void SeveralTemplatesAnnounceTheirPicturesOnceLeavingOutTheShownOnesAndTheMissing()
    {
        using var f = WithPictures("shared", "a", "b", "now");
        f.Write("t/A.yaml", "name: a\nchildren: [ { image: pics/shared }, { image: pics/a }, { image: pics/none } ]\n");
        f.Write("t/B.yaml", "name: b\nchildren: [ { image: pics/shared }, { image: pics/b }, { image: pics/now } ]\n");
        f.Write("t/Now.yaml", "name: now\nimage: pics/now\n");
        var store = f.World.Resources;
        var loaded = store.LoadSprite("pics/now");
        var heard = Listen(store);

        // pics/now is left out because t/Now shows it; pics/none has no file, and t/Missing and
        // ../t/A add nothing.
        store.AnnounceTemplates(["t/A", "t/Missing", "t/B", "../t/A"], shown: "t/Now");
        Assert.Equal(["pics/shared", "pics/a", "pics/b"], heard);
        // Again on the next view change: nothing remembered between announcements.
        store.AnnounceTemplates(["t/B"]);
        // pics/now is heard this time although it is still loaded: only the shown argument held it
        // back.
        Assert.Equal(["pics/shared", "pics/a", "pics/b", "pics/shared", "pics/b", "pics/now"], heard);

        Assert.Same(loaded, Assert.Single(store.LoadedSprites));
        Assert.Empty(store.PrefetchedSprites);
        Assert.Empty(f.Log.Lines);
        // An announced picture loads as any other.
        Assert.Equal(100, store.LoadSprite("pics/a")!.Width);
        Assert.Equal(2, store.LoadedSprites.Count);
    }
}
