using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Content.Tests;

/// The dial locks of the rooms: the wheels of one lock must agree with each
/// other and with the position table, or the lock can never open.
public class DialContentTests
{
    static DialContentTests() => GameModule.Register();

    static Node Build(string view)
    {
        var log = new MemoryLog();
        var world = new World(new WorldServices
        {
            Log = log, Prefs = new MemoryPreferences(), Audio = new RecordingAudio(),
            Resources = new ResourceStore(Paths.Content, log),
        });
        var root = world.Instantiate(world.Resources.LoadTemplate("gameScenes/" + view)!);
        // wheels in a hidden panel are made there too
        foreach (var n in root.Descendants()) n.SetActive(true);
        return root;
    }

    static List<DialWheel> Wheels(Node root) =>
        root.Descendants().Prepend(root).SelectMany(n => n.Components.OfType<DialWheel>()).ToList();

    [Theory]
    [InlineData("Scene1_Under_Close2", "scene1_close2", "6314")]
    [InlineData("Scene3_DrawerR_Input", "scene3_drawerR", "528")]
    [InlineData("Scene4_DoorL_Input", "scene4_doorL", "948")]
    [InlineData("Scene4_DoorR_Input", "scene4_doorR", "275")]
    public void EachLockHasOneWheelPerDigitOfItsAnswerWiredToTurnBothWays(string view, string key, string answer)
    {
        var wheels = Wheels(Build(view));
        Assert.All(wheels, w => Assert.IsType<NumberButton>(w));
        Assert.All(wheels, w => Assert.Equal((key, answer), (w.keyName, w.answer)));
        Assert.Equal(Enumerable.Range(0, answer.Length), wheels.Select(w => w.btnNumber).Order());
        // the table made with the progress record fixes how many wheels can match
        Assert.Equal(answer.Length, new Global().NumberButtonDictionary[key].Length);

        foreach (var w in wheels)
        {
            Assert.All(w.texts, t => Assert.NotNull(t));
            var controls = w.Node.Descendants()
                .Select(n => n.GetComponent<PointerEvents>())
                .OfType<PointerEvents>()
                .Where(e => e.onDown?.Target == w)
                .ToList();
            Assert.Equal([false, true], controls.Select(e => (bool)e.onDown!.Args[0]!).Order());
            Assert.All(controls, e => Assert.Equal((w, "OnUp"), (e.onUp?.Target, e.onUp?.Method.Name)));
        }
    }

    [Fact]
    public void OnlyTheFourDigitLocksHaveWheels()
    {
        var withWheels = ContentTests.Views.Where(v => Wheels(Build(v)).Count > 0);
        Assert.Equal(["Scene1_Under_Close2", "Scene3_DrawerR_Input", "Scene4_DoorL_Input", "Scene4_DoorR_Input"], withWheels.Order());
    }
}
