using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Content.Tests;

/// The plant on the chest wall is the left drawer's only clue: its leaves, read
/// bottom to top, must spell the lock's answer.
public class Scene3ClueTests
{
    [Fact]
    public void ThePlantsLeavesBottomToTopSpellTheLeftDrawersAnswer()
    {
        var svg = XDocument.Load(Path.Combine(Paths.Content, "sprites/room_a/scene3/wall.svg"));
        XNamespace ns = "http://www.w3.org/2000/svg";
        var leaves = svg.Descendants(ns + "g").Single(g => (string?)g.Attribute("fill") == "url(#leaf)").Elements(ns + "path");
        // each leaf starts on the stalk ("M x,y") and its first curve heads out to one side
        var read = leaves
            .Select(p => Regex.Match((string)p.Attribute("d")!, @"^M([\d.]+),([\d.]+) C([\d.]+),"))
            .Select(m => (y: Num(m.Groups[2]), side: Num(m.Groups[3]) < Num(m.Groups[1]) ? 'L' : 'R'))
            .OrderByDescending(l => l.y)
            .Select(l => l.side);
        Assert.Equal(Scene3_DrawerL_Input.drawerL_answer, string.Concat(read));
    }

    static double Num(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
}
