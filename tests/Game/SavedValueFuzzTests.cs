/*
 * Puts odd values into saved keys, one key at a time, and checks that the title's continue still
 * ends in a proper view. The keys are not listed by hand: a recorder around the store notes what
 * is asked for while the game is played through once, and that list is shared by the test classes.
 * Each value in the table is dealt to a shard, and each shard belongs to one class, which runs it
 * against all the keys. A planted template just outside the content copy shows up by its name if a
 * saved value leads the loader there.
 */
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// A store in front of the real one that notes every key the game asks for.
sealed class ReadRecorder(IPreferences inner) : IPreferences, IDisposable
{
    /// <summary>
    /// Ordered and free of repeats, so the key list does not depend on which view asked first or
    /// how often.
    /// </summary>
    public readonly SortedSet<string> Keys = new(StringComparer.Ordinal);
    /// <summary>
    /// Hands the key back so that noting it fits inside the forwarded call. HasKey counts as a read
    /// too; the setters do not pass through here, so a key that is only written never enters the
    /// list.
    /// </summary>
    string Read(string key) { Keys.Add(key); return key; }
    public string GetString(string key, string defaultValue = "") => inner.GetString(Read(key), defaultValue);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(Read(key), defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(Read(key), defaultValue);
    public bool HasKey(string key) => inner.HasKey(Read(key));
    public void SetString(string key, string value) => inner.SetString(key, value);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void DeleteAll() => inner.DeleteAll();
    public void Commit() => inner.Commit();
    public bool Persistent => inner.Persistent;
    public SaveProblem Problem => inner.Problem;
    public void Dispose() => (inner as IDisposable)?.Dispose();
}

/// A copy of the content with a view template planted just outside it, so a
/// saved value that reaches outside content/ would show.
public sealed class FuzzContent : IDisposable
{
    /// <summary>
    /// The content lies one level below this directory, which leaves room for the planted files
    /// beside it yet within what Dispose deletes.
    /// </summary>
    public string Root { get; } = Paths.NewTempDir();
    public string Content { get; }
    /// <summary>
    /// Kept without its extension, because a saved view name has none either: the file on disk is
    /// this path plus .yaml.
    /// </summary>
    public string Outside { get; }

    public FuzzContent()
    {
        var copy = Paths.CopyOfContent();
        Content = Path.Combine(Root, "content");
        Directory.Move(copy, Content);
        Outside = Path.Combine(Root, "outside");
        // Two plants for two ways out. From content/gameScenes, "../../outside" arrives at this
        // file, while "../../gameScenes/outside" arrives at the one written below, in a directory
        // named like the real one.
        File.WriteAllText(Outside + ".yaml", "name: OUTSIDE\n");
        Directory.CreateDirectory(Path.Combine(Root, "gameScenes"));
        File.WriteAllText(Path.Combine(Root, "gameScenes", "outside.yaml"), "name: OUTSIDE\n");
    }

    public void Dispose() => Directory.Delete(Root, true);
}

/// The values are dealt out over a few test classes, so they run side by side.
public abstract class SavedValueFuzz(FuzzContent content) : IClassFixture<FuzzContent>
{
    /// <summary>
    /// Must agree with the number of classes that ask for Cases. A higher number needs a further
    /// class for the new shard, since the sum checked below counts the values dealt and not the
    /// classes that run them.
    /// </summary>
    protected const int Shards = 4;

    /// Every key the game reads, found by playing: the title, a continue, every
    /// view of the game shown once, and a tap on each of their controls.
    static readonly Lazy<string[]> ReadKeys = new(() =>
    {
        ReadRecorder? recorder = null;
        // The recorder is created when the harness calls wrapPrefs, so it is null until then. Not
        // strict, so that a fault in one view does not end the search for keys.
        using var h = new Harness(strict: false, wrapPrefs: p => recorder = new ReadRecorder(p));
        h.LoadScene("Title");
        h.Step(20);
        // Has to be set before GameScene loads, so that the scene starts as a continue and reads
        // the saved state.
        Global.instance.load = true;
        h.World.LoadSceneNow("GameScene");
        h.Step(30);
        // Sorted because the file system promises no order. Cut-scene templates lie in the same
        // directory and are shown as well.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Paths.Content, "gameScenes"), "*.yaml").Order())
        {
            h.Move().OnMove(Path.GetFileNameWithoutExtension(file));
            h.Step(3);
            // A tap may lead to another view; that does no harm, as the next round moves to its
            // own view by name.
            TapControls(h, 4);
        }
        return recorder!.Keys.ToArray();
    });

    // One case a value; the keys are found by playing, which waits for the test
    // itself to run rather than for the cases to be listed.
    public static TheoryData<string> Cases(int shard)
    {
        var data = new TheoryData<string>();
        // Dealt by index modulo Shards: shard 1 gets the values at 1, 5, 9 and so on, here "int
        // 1", "int max" and "float max". With 28 values each shard has seven.
        foreach (var (value, i) in Values.Keys.Select((v, i) => (v, i)))
            if (i % Shards == shard) data.Add(value);
        return data;
    }

    /// Wrong types, edges and oddities; "{outside}" becomes a path to the planted file.
    protected static readonly Dictionary<string, Action<IPreferences, string, string>> Values = new()
    {
        ["int -1"] = (p, k, _) => p.SetInt(k, -1),
        ["int 1"] = (p, k, _) => p.SetInt(k, 1),
        ["int 11"] = (p, k, _) => p.SetInt(k, 11),
        ["int 12"] = (p, k, _) => p.SetInt(k, 12),
        ["int min"] = (p, k, _) => p.SetInt(k, int.MinValue),
        ["int max"] = (p, k, _) => p.SetInt(k, int.MaxValue),
        ["float NaN"] = (p, k, _) => p.SetFloat(k, float.NaN),
        ["float +inf"] = (p, k, _) => p.SetFloat(k, float.PositiveInfinity),
        ["float -inf"] = (p, k, _) => p.SetFloat(k, float.NegativeInfinity),
        ["float max"] = (p, k, _) => p.SetFloat(k, float.MaxValue),
        ["float -1e30"] = (p, k, _) => p.SetFloat(k, -1e30f),
        ["float 0.5"] = (p, k, _) => p.SetFloat(k, 0.5f),
        ["string empty"] = (p, k, _) => p.SetString(k, ""),
        ["string got"] = (p, k, _) => p.SetString(k, "got"),
        ["string long"] = (p, k, _) => p.SetString(k, new string('x', 200_000)),
        ["string long view"] = (p, k, _) => p.SetString(k, string.Concat(Enumerable.Repeat("Scene1/", 5000))),
        ["string ../../outside"] = (p, k, _) => p.SetString(k, "../../outside"),
        ["string ../../gameScenes/outside"] = (p, k, _) => p.SetString(k, "../../gameScenes/outside"),
        ["string absolute"] = (p, k, o) => p.SetString(k, o),
        ["string /etc/passwd"] = (p, k, _) => p.SetString(k, "/etc/passwd"),
        ["string backslash"] = (p, k, _) => p.SetString(k, "..\\..\\outside"),
        ["string drive"] = (p, k, _) => p.SetString(k, "C:\\outside"),
        ["string nul"] = (p, k, _) => p.SetString(k, "Scene1\0../outside"),
        ["string dot"] = (p, k, _) => p.SetString(k, "."),
        ["string with extension"] = (p, k, _) => p.SetString(k, "Scene2.yaml"),
        ["string Ending"] = (p, k, _) => p.SetString(k, "Ending"),
        ["string format"] = (p, k, _) => p.SetString(k, "{0}%s%n"),
        ["string japanese"] = (p, k, _) => p.SetString(k, "夜"),
    };

    protected static string[] Keys => ReadKeys.Value;

    /// Every key holding the value, one at a time, still continues to a view.
    protected void ContinuesToAView(string value)
    {
        // Failures are gathered rather than thrown, so one run names all the keys that cannot bear
        // the value.
        var failed = new List<string>();
        foreach (var key in ReadKeys.Value)
        {
            // Failed assertions are exceptions too, so a wrong view is listed in the same way as a
            // crash.
            try { ContinueWith(key, value); }
            catch (Exception e) { failed.Add($"{key}: {e.GetType().Name}: {e.Message}"); }
        }
        Assert.True(failed.Count == 0, $"{failed.Count} of {ReadKeys.Value.Length} keys holding {value}:\n" + string.Join("\n", failed));
    }

    void ContinueWith(string key, string value)
    {
        var h = new Harness(contentRoot: content.Content);   // strict: any fault of a component throws
        try
        {
            // Gives the save a place that can be resumed. It must come before the tested value,
            // which replaces it when the key is presentScene itself.
            h.Prefs.SetString("presentScene", "Scene2");
            Values[value](h.Prefs, key, content.Outside);
            // Committed before the restart, so that the value is met the way a new run meets it,
            // read from the store.
            h.Prefs.Commit();
            h.Restart();

            h.LoadScene("Title");
            h.Step(20);
            // The title must offer the continue even when the saved place is the broken value.
            Assert.True(h.Find("buttons/continue").ActiveSelf);
            h.Tap("buttons/continue");
            h.StepUntil(() => h.World.ActiveSceneName == "GameScene");
            h.Step(30);
            AssertShowsAView(h);
            // Some values may only be used once a control is touched, so the view is checked again
            // after a few taps.
            TapControls(h, 3);
            h.Step(10);
            AssertShowsAView(h);
        }
        finally
        {
            h.Dispose();
        }
    }

    static void AssertShowsAView(Harness h)
    {
        var view = h.Move().now;
        Assert.NotNull(view);
        Assert.False(view.Destroyed);
        Assert.Same(h.Find("stage"), view.Parent);
        // The view's name must belong to a template the loader can find, which rules out a node
        // made up from the saved text.
        Assert.NotNull(h.World.Resources.LoadTemplate("gameScenes/" + view.Name));
        // OUTSIDE is the name given in both planted templates, so a node or a log line with it
        // means one was loaded or read.
        Assert.Null(h.World.Find("OUTSIDE"));
        Assert.DoesNotContain(h.Log.Lines, l => l.line.Contains("OUTSIDE"));
    }

    /// Taps up to `count` shown controls of the current view, as a player would.
    static void TapControls(Harness h, int count)
    {
        var view = h.Move().now;
        if (view == null) return;
        // Gathered before the first tap, because a tap may change the tree being walked. A hidden
        // node ends its branch, so controls below it are left out.
        var controls = new List<Node>();
        void Walk(Node n)
        {
            if (!n.ActiveSelf) return;
            if (n.GetComponent<Button>() != null) controls.Add(n);
            foreach (var c in n.Children) Walk(c);
        }
        Walk(view);
        // An earlier tap may have removed or hidden a later control. Such a control is passed over
        // but still uses up one of the count.
        foreach (var c in controls.Take(count))
            if (!c.Destroyed && c.ActiveInHierarchy) h.Tap(c);
    }
}

public class SavedValueFuzzTests(FuzzContent content) : SavedValueFuzz(content)
{
    /// <summary>
    /// A check on the search itself: a key it missed would simply go untested, so known keys from
    /// different readers must be in the list.
    /// </summary>
    [Fact]
    public void TheKeysComeFromEveryReader()
    {
        foreach (var k in new[] { "presentScene", "status0", "status10", "positions11", "jpn", "item2_toggle_btns6",
                     "scene2_switch_btns8", "times", "scene5_sun_rot", "scene5_moon_rot", "scene5_lock", "se", "bgm" })
            Assert.Contains(k, Keys);
    }

    /// <summary>
    /// Holds because an index has exactly one remainder; a wrong filter in Cases would drop or
    /// repeat values and change the sum.
    /// </summary>
    [Fact]
    public void EveryValueIsDealtToOneShard() =>
        Assert.Equal(Values.Count, Enumerable.Range(0, Shards).Sum(i => Cases(i).Cast<object>().Count()));

    [Theory]
    [MemberData(nameof(Cases), 0)]
    public void AnySavedValueStillContinuesToAView(string value) => ContinuesToAView(value);
}

/// <summary>
/// A class of its own so that xUnit can run it beside the others. It gets its own FuzzContent,
/// while the recorded keys are shared through the base class.
/// </summary>
public class SavedValueFuzzTests1(FuzzContent content) : SavedValueFuzz(content)
{
    [Theory]
    [MemberData(nameof(Cases), 1)]
    public void AnySavedValueStillContinuesToAView(string value) => ContinuesToAView(value);
}

public class SavedValueFuzzTests2(FuzzContent content) : SavedValueFuzz(content)
{
    [Theory]
    [MemberData(nameof(Cases), 2)]
    public void AnySavedValueStillContinuesToAView(string value) => ContinuesToAView(value);
}

/// <summary>
/// The last shard, number Shards - 1.
/// </summary>
public class SavedValueFuzzTests3(FuzzContent content) : SavedValueFuzz(content)
{
    [Theory]
    [MemberData(nameof(Cases), 3)]
    public void AnySavedValueStillContinuesToAView(string value) => ContinuesToAView(value);
}
