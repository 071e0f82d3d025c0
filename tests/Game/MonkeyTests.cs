/*
 * Plays the real content with random input drawn from a seed and checks the monkey from both
 * sides: untouched content has to run through without a MonkeyFailure, and content with one
 * planted fault has to fail with the matching message. The fault comes from MonkeyBait, a
 * component that the test registers and appends to a copied game scene. Test and bait share two
 * static fields: SaveFile must be set after the Monkey is built and before Run, and Leaked is
 * emptied once the test ends.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Solune.Engine;
using Solune.Tests.Monkey;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// Random play over the real content: any broken invariant fails with its seed
/// and event index; the bench replays it (--monkey-events, --monkey-seed).
[Collection(Alone.Name)]
public class MonkeyTests
{
    /// <summary>
    /// Length of the long runs. The leak case depends on it: at about 1 KiB an event, 4000 events
    /// hold on to some 4 MB.
    /// </summary>
    const int Events = 4000;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Random_play_keeps_every_invariant(int seed)
    {
        // Disposed at the end of the test, after the assertions that still read its check
        // intervals.
        using var monkey = new Monkey(Paths.Content, seed);
        var r = monkey.Run(Events);

        // A monkey stuck behind a fade would pass without playing: it must get everywhere.
        var scenes = Directory.GetFiles(Path.Combine(Paths.Content, "scenes"), "*.yaml").Select(Path.GetFileNameWithoutExtension);
        // Both sides are sorted, since neither the directory listing nor the order of play is
        // fixed. A scene file never entered fails, and so does an entered name with no file.
        Assert.Equal(scenes.Order(), r.ScenesEntered.Order());
        int views = Directory.GetFiles(Path.Combine(Paths.Content, "gameScenes"), "*.yaml").Length;
        // Half the views are enough, rounded up: of 41 views, 21 pass (42 >= 41) and 20 do not.
        Assert.True(r.ViewsSeen.Count * 2 >= views, $"only {r.ViewsSeen.Count} of {views} views shown");
        Assert.NotEmpty(r.ItemsGot);
        // The kinds are listed in sorted order and must match exactly, so a kind that never came
        // up fails, and a kind added to the monkey has to be added here.
        Assert.Equal(["drag", "hold", "idle", "jump", "key", "load", "restart", "skip", "tap"], r.EventCounts.Keys.Order());
        Assert.Contains(r.ControlsTapped, c => c.Contains("EraseConfirm/"));   // the erase shortcut was pressed
        // Integer division plus one check beyond the regular ones: an interval of 500 would give
        // 4000 / 500 + 1 = 9. The memory samples below follow the same count.
        Assert.Equal(Events / monkey.IntegrityEvery + 1, r.IntegrityChecks);
        Assert.Equal(Events / monkey.MemoryEvery + 1, r.MemorySamples.Count);
    }

    [Fact]
    public void A_seed_replays_the_same_events_and_another_seed_does_not()
    {
        List<string> Run(int seed)
        {
            var journal = new List<string>();
            // The journal is attached before Run so that it holds the events from the first one
            // on.
            using var m = new Monkey(Paths.Content, seed) { Journal = journal };
            m.Run(600);
            return journal;
        }
        var first = Run(9);
        Assert.Equal(first, Run(9));
        // Without this, a monkey that ignored its seed would pass the comparison above.
        Assert.NotEqual(first, Run(10));
    }

    /// Each kind of breakage planted in a copy of the game scene, and what the monkey must say.
    [Theory]
    [InlineData("throw", @"component fault: InvalidOperationException: planted")]
    [InlineData("error", @"error logged: planted error")]
    [InlineData("second view", @"2 views under stage")]
    [InlineData("no view", @"0 views under stage")]
    [InlineData("two slots", @"item \d+ is in 2 slots")]
    [InlineData("got without a slot", @"item \d+ has status 'got' and is in 0 slots")]
    [InlineData("shown empty slot", @"slot 11 is shown but holds -1")]
    [InlineData("ending recorded", @"the record's view is Ending")]
    [InlineData("view unsaved", @"saved view 'Scene\w+' but 'Scene9' in play")]
    [InlineData("flag unsaved", @"after a restart and continue scene4_doorR is False, was True")]
    [InlineData("night unsaved", @"after a restart and continue times is \w+, was night")]   // only the ending may do that
    [InlineData("unsaved", @"item \d+: saved status '' but 'used' in play")]
    [InlineData("damaged save", @"the save fails its integrity check")]
    [InlineData("leak", @"memory grew from")]
    public void A_planted_fault_fails_with_its_seed_and_event_and_replays(string kind, string expected)
    {
        // A copy, because the scene file is about to be changed and the folder is deleted
        // afterwards.
        var content = Paths.CopyOfContent();
        try
        {
            // The scene names the component by its type name, so the type has to be known before a
            // Monkey loads that scene.
            ComponentTypes.Register(typeof(MonkeyBait).Assembly);
            var scene = Path.Combine(content, "scenes", "GameScene.yaml");
            // The line joins the scene as one more child only as long as GameScene.yaml ends
            // inside its list of children, indented by two spaces.
            File.AppendAllText(scene, $"  - {{ name: bait, components: {{ MonkeyBait: {{ kind: {kind} }} }} }}\n");

            (string message, string index) Fail()
            {
                using var m = new Monkey(content, 3);
                // Each run has its own Monkey, so the path is set anew; the bait reads it only
                // when it strikes, during Run.
                MonkeyBait.SaveFile = m.SaveFile;
                // A leak needs a test-sized run to pass the bound; the rest show within a few events.
                var f = Assert.Throws<MonkeyFailure>(() => m.Run(kind == "leak" ? Events : 1500));
                // Takes 12 out of "monkey seed 3, event 12: ...". A message that does not start
                // this way gives an empty string, which the check for an empty index turns into a
                // failure.
                return (f.Message, Regex.Match(f.Message, @"^monkey seed 3, event (\d+): ").Groups[1].Value);
            }
            var (message, index) = Fail();
            Assert.Matches(expected, message);
            Assert.NotEqual("", index);
            Assert.Contains("last events:", message);
            // Runs the whole thing a second time with the same seed and content; it must stop at
            // the same event.
            Assert.Equal(index, Fail().index);
        }
        finally
        {
            // The list is static and would keep its arrays alive into later tests of the process.
            MonkeyBait.Leaked.Clear();
            Directory.Delete(content, recursive: true);
        }
    }
}

/// Breaks one invariant some frames into the game scene.
public sealed class MonkeyBait : Component
{
    /// <summary>
    /// Filled from the "kind" entry of the appended scene line and matched word for word in the
    /// switch.
    /// </summary>
    public string kind = "";
    public static string SaveFile = "";
    /// <summary>
    /// Being static, the list keeps the arrays reachable, so no garbage collection can take them
    /// back. An array of 80 bytes is some 104 with its header, and ten of them make about 1 KiB.
    /// </summary>
    public static readonly List<byte[]> Leaked = [];
    int frames;

    protected override void EveryFrame()
    {
        // About 1 KiB per event (some ten frames each): the smallest leak the bound is meant to catch.
        if (kind == "leak") { Leaked.Add(new byte[80]); return; }
        // Strikes once, on the 40th frame: the counter runs on past 40, so later frames return
        // here.
        if (++frames != 40) return;
        var g = Global.instance;
        switch (kind)
        {
            case "throw": throw new InvalidOperationException("planted");
            case "error": World.Log.Error("planted error"); break;
            case "second view": World.CreateObject("extra", World.Find("stage")); break;
            // Destroys the shown view without moving to another, which leaves the stage empty.
            case "no view": World.Destroy(World.Find("Move")!.GetComponent<Move>()!.now); break;
            // The status is set as well, so that the double slot is the only thing wrong with item
            // 5.
            case "two slots": g.status[5] = "got"; g.positions[10] = 5; g.positions[11] = 5; break;
            case "got without a slot": g.status[5] = "got"; break;
            case "shown empty slot": World.Find("Item")!.GetComponent<Item>()!.list[11].SetActive(true); break;
            // Written straight to the field, past OnMove, so the view on the stage stays as it
            // was.
            case "ending recorded": g.presentScene = "Ending"; break;
            case "view unsaved": g.presentScene = "Scene9"; break;
            // Changes the value in memory only. The save still has the old one, which comes back
            // after a restart and continue.
            case "flag unsaved": g.scene4_doorR = true; break;
            case "night unsaved": g.times = "night"; break;
            case "unsaved": g.status[5] = "used"; break;
            case "damaged save":
                // A table of its own that the game never rewrites, checkpointed into
                // the main file, then its root page overwritten.
                World.Prefs.Commit();
                // Without pooling, disposing the connection really closes the file instead of
                // keeping a handle for reuse.
                using (var c = new SqliteConnection($"Data Source={SaveFile};Pooling=False"))
                {
                    c.Open();
                    // 200 rows of 100 digits make about 20 KB of table data.
                    Sql(c, "CREATE TABLE bait(x); WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 200) "
                           + "INSERT INTO bait SELECT printf('%0100d', i) FROM n; PRAGMA wal_checkpoint(TRUNCATE);");
                    long root = Convert.ToInt64(Sql(c, "SELECT rootpage FROM sqlite_master WHERE name = 'bait'"));
                    long pageSize = Convert.ToInt64(Sql(c, "PRAGMA page_size"));
                    // The connection above is still open on this file, hence the shared access.
                    using var f = new FileStream(SaveFile, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                    // SQLite numbers its pages from 1: root page 5 at 4096 bytes a page starts at
                    // 4 * 4096 = 16384.
                    f.Position = (root - 1) * pageSize;
                    // Exactly one page is overwritten, so the pages next to it keep their
                    // contents.
                    f.Write(Enumerable.Repeat((byte)0x5a, (int)pageSize).ToArray());
                }
                break;
        }
    }

    /// <summary>
    /// Gives the first column of the first row. In the batch above, the statements before the
    /// checkpoint return no rows, so they run on the way to it.
    /// </summary>
    static object? Sql(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
