using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// The three dial locks in views of their own, side by side: each opens onto its
/// own view and keeps the order its sounds always had against the view's change.
public class DialLockTests
{
    // lock view, its key in the dial table, the answer, the view it opens onto and the one its close goes back to,
    // whether the opening sounds before the view turns (then the close sounds after it)
    [Theory]
    [InlineData("Scene3_DrawerR_Input", "scene3_drawerR", "528", "Scene3_DrawerR_Open", "Scene3_Chest", false)]
    [InlineData("Scene4_DoorL_Input", "scene4_doorL", "948", "Scene4_DoorL_Open", "Scene4_Chest", true)]
    [InlineData("Scene4_DoorR_Input", "scene4_doorR", "275", "Scene4_DoorR_Open", "Scene4_Chest", true)]
    public void EachLockOpensOntoItsViewAndSoundsInItsOwnOrder(string view, string key, string answer, string opens, string back, bool soundFirst)
    {
        using var h = new Harness();
        h.Play();
        Global.instance.status[1] = "used";     // the milk, which the drawer wants
        h.Show(view);
        var heard = new List<(string, string?)>();
        h.Audio.OnOneShot = s => heard.Add((s, h.View()));
        // a wheel reads the symbol after its position
        Global.instance.NumberButtonDictionary[key] = [.. answer.Select(c => (c - '0' + 9) % 10)];
        h.Tap(h.Move().now!.Find("confirm")!);
        Assert.Equal([("audio/tap", view), ("audio/mechanism", soundFirst ? view : opens)], heard);
        Assert.Equal(1, h.Prefs.GetInt(key, 0));

        heard.Clear();
        h.Show(view);
        h.Tap(h.Move().now!.Find("close")!);
        Assert.Equal(back, h.View());
        Assert.Equal([("audio/tap", soundFirst ? back : view)], heard);
    }
}
