/*
 * Changes views through Move.OnMove, the MoveMethod actions and taps on buttons, and checks that
 * the places that know the current view agree: the node in Move.now, presentScene in
 * Global.instance and the saved "presentScene". A game has to be started in the Harness before
 * there is a view to ask for. The actions live on the shown view itself, so a test must fetch its
 * MoveMethod anew once that view has been replaced. Sound order is checked by noting which view is
 * up at the moment a sound plays.
 */
using System.Numerics;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

public class MoveTests
{
    [Fact]
    public void ANewGameShowsScene1UnderTheStageAndSavesIt()
    {
        using var h = new Harness();
        h.StartGame();
        var now = h.Move().now!;
        Assert.Equal("Scene1", now.Name);
        Assert.Same(h.Find("stage"), now.Parent);
        // The stage holds the current view and nothing else, so a view left behind by a move would
        // show up here.
        Assert.Single(h.Find("stage").Children);
        Assert.Equal("Scene1", h.Prefs.GetString("presentScene"));
    }

    [Fact]
    public void TheEndingIsShownButNeverRecorded()
    {
        using var h = new Harness();
        h.StartGame();
        // Moves off the starting view first, so that the "Scene2" expected below can only come
        // from the last move before the ending.
        h.Move().OnMove("Scene2");
        h.Move().OnMove("Ending");
        Assert.Equal("Ending", h.View());
        // The value in memory and the saved one both stay at the view before the ending.
        Assert.Equal("Scene2", Global.instance.presentScene);
        Assert.Equal("Scene2", h.Prefs.GetString("presentScene"));
    }

    [Fact]
    public void AMissingViewIsLoggedAndChangesNothing()
    {
        using var h = new Harness(strict: false);
        h.StartGame();
        var before = h.Move().now;
        h.Move().OnMove("Scene9");
        // Logged exactly once, with the requested name in front.
        Assert.Equal(1, h.Log.Count("Scene9 : ゲームシーンのプレハブが見つかりません"));
        Assert.Same(before, h.Move().now);
        // The current view may only be destroyed once the new one has been found; the other order
        // would leave an empty stage here.
        Assert.False(before!.Destroyed);
        Assert.Equal("Scene1", h.Prefs.GetString("presentScene"));
    }

    [Fact]
    public void MovingToTheShownViewMakesAFreshCopyAndWritesAgain()
    {
        using var h = new Harness();
        h.StartGame();
        var first = h.Move().now!;
        // Clears the value saved at the start, so that the "Scene1" read at the end must have been
        // written by the second move.
        h.Prefs.DeleteAll();
        h.Move().OnMove("Scene1");
        Assert.True(first.Destroyed);
        // A move to the same name is no shortcut: the old node is destroyed and another takes its
        // place, so references to the old one go stale.
        Assert.NotSame(first, h.Move().now);
        Assert.Equal("Scene1", h.Prefs.GetString("presentScene"));
    }

    [Fact]
    public void AViewSitsAtTheStageOriginWhateverItsTemplateSays()
    {
        var content = Paths.CopyOfContent();
        // Position and scale are both off on purpose; a move that kept what the template says
        // would show (50, 60) and 3.
        File.WriteAllText(Path.Combine(content, "gameScenes", "Odd.yaml"), "name: Odd\nat: [50, 60]\nscale: 3\nsize: [720, 960]\n");
        using var h = new Harness(contentRoot: content);
        h.StartGame();
        h.Move().OnMove("Odd");
        var now = h.Move().now!;
        Assert.Equal((Vector3.Zero, Vector2.One), (now.LocalPosition, now.LocalScale));
        // With a local position of zero, the 48 comes from the nodes above the view.
        Assert.Equal(new Vector3(0, 48, 0), now.WorldPosition);
        Directory.Delete(content, true);
    }

    [Theory]
    [InlineData("Scene3_DrawerL", "scene3_drawerL", "Scene3_DrawerL_Open", "Scene3_DrawerL_Input")]
    [InlineData("Scene3_DrawerR", "scene3_drawerR", "Scene3_DrawerR_Open", "Scene3_DrawerR_Input")]
    [InlineData("Scene4_DoorL", "scene4_doorL", "Scene4_DoorL_Open", "Scene4_DoorL_Input")]
    [InlineData("Scene4_DoorR", "scene4_doorR", "Scene4_DoorR_Open", "Scene4_DoorR_Input")]
    public void ConditionalActionsReadTheFlagAtTheTap(string action, string key, string open, string locked)
    {
        using var h = new Harness();
        h.StartGame();
        var table = h.Move().now!.GetComponent<MoveMethod>()!;
        // The test data holds method names, so renaming an action in MoveMethod breaks these rows
        // at run time, not when compiling.
        var method = typeof(MoveMethod).GetMethod(action)!;
        method.Invoke(table, null);
        // In a new game the flag is not set, so the action leads to the lock.
        Assert.Equal(locked, h.View());
        // A flag restored true from an earlier run goes straight to the open view.
        h.Prefs.SetInt(key, 1);
        // The flag must be in the save before the restart, because the continued game reads it
        // from there.
        h.Prefs.Commit();
        h.Restart();
        h.StartGame(continued: true);
        // The restart built new nodes, so the MoveMethod is looked up again; the earlier one
        // belongs to a view of the game before.
        method.Invoke(h.Move().now!.GetComponent<MoveMethod>(), null);
        Assert.Equal(open, h.View());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChestActionsPlayTheMechanismSoundFirstWhenAsked(bool se)
    {
        using var h = new Harness();
        h.StartGame();
        string? viewWhenHeard = null;
        // Runs while the sound is being started and so catches the view of that very moment.
        h.Audio.OnOneShot = _ => viewWhenHeard = h.View();
        h.Move().now!.GetComponent<MoveMethod>()!.Scene4_Chest(se);
        Assert.Equal("Scene4_Chest", h.View());
        // Without the flag no sound at all may play, not just no mechanism sound.
        Assert.Equal(se ? ["audio/mechanism"] : [], h.Audio.OneShots);
        // Still "Scene1" means the sound came before the move. Without a sound the callback never
        // ran and there is nothing to compare.
        if (se) Assert.Equal("Scene1", viewWhenHeard);
    }
    // Leaving a drawer or a cabinet door for its chest sounds the mechanism first,
    // while that view is still shown; walking up to the chest from the room is silent.
    [Theory]
    [InlineData("Scene3", "chest", "Scene3_Chest", false)]
    [InlineData("Scene3_DrawerL_Input", "back_arrow", "Scene3_Chest", true)]
    [InlineData("Scene3_DrawerL_Open", "back_arrow", "Scene3_Chest", true)]
    [InlineData("Scene3_DrawerR_Input", "back_arrow", "Scene3_Chest", true)]
    [InlineData("Scene3_DrawerR_Open", "back_arrow", "Scene3_Chest", true)]
    [InlineData("Scene4", "cabinet", "Scene4_Chest", false)]
    [InlineData("Scene4_DoorL_Input", "back_arrow", "Scene4_Chest", true)]
    [InlineData("Scene4_DoorL_Open", "back_arrow", "Scene4_Chest", true)]
    [InlineData("Scene4_DoorR_Input", "back_arrow", "Scene4_Chest", true)]
    [InlineData("Scene4_DoorR_Open", "back_arrow", "Scene4_Chest", true)]
    public void TheWayToAChestSoundsTheMechanismBeforeTheViewChangesFromADrawerOrDoorOnly(string from, string button, string chest, bool mechanism)
    {
        using var h = new Harness();
        h.Play();
        h.Show(from);
        var heard = new List<(string Sound, string? View)>();
        // Drops what was heard on the way to the starting view, so that only sounds of the tap
        // count.
        h.Audio.OneShots.Clear();
        // Notes the sound together with the view shown at that time, which lets one comparison
        // check both what was played and when.
        h.Audio.OnOneShot = sound => heard.Add((sound, h.View()));
        h.Tap(h.Move().now!.Find(button)!);
        Assert.Equal(chest, h.View());
        // From Scene3_DrawerL_Input the list must be exactly that one sound paired with
        // Scene3_DrawerL_Input; a second sound, or one after the change of view, fails.
        Assert.Equal(mechanism ? [("audio/mechanism", from)] : [], heard);
    }
}
