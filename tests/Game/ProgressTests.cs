using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// A store in front of the real one that notes every key written and read.
sealed class KeyRecorder(IPreferences inner) : IPreferences, IDisposable
{
    public readonly SortedSet<string> Written = new(StringComparer.Ordinal);
    public readonly SortedSet<string> Read = new(StringComparer.Ordinal);
    string R(string key) { Read.Add(key); return key; }
    string W(string key) { Written.Add(key); return key; }
    public string GetString(string key, string defaultValue = "") => inner.GetString(R(key), defaultValue);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(R(key), defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(R(key), defaultValue);
    public bool HasKey(string key) => inner.HasKey(R(key));
    public void SetString(string key, string value) => inner.SetString(W(key), value);
    public void SetInt(string key, int value) => inner.SetInt(W(key), value);
    public void SetFloat(string key, float value) => inner.SetFloat(W(key), value);
    public void DeleteAll() => inner.DeleteAll();
    public void Commit() => inner.Commit();
    public bool Persistent => inner.Persistent;
    public SaveProblem Problem => inner.Problem;
    public void Dispose() => (inner as IDisposable)?.Dispose();
}

public class ProgressTests
{
    static IEnumerable<string> Declared => Progress.All.SelectMany(e => e.Keys);

    [Theory]
    [InlineData("alphabet_input0", true)]
    [InlineData("alphabet_input12", true)]
    [InlineData("alphabet_input", false)]
    [InlineData("alphabet_input-1", false)]
    [InlineData("alphabet_input01", false)]
    [InlineData("alphabet_inputs", false)]
    public void TheLetterDialsTrailKnowsItsKeys(string key, bool leaves) => Assert.Equal(leaves, Progress.alphabet_input.Leaves(key));

    [Fact]
    public void EveryKeyIsDeclaredOnceAndNoTwoEntriesShareOne()
    {
        var keys = Declared.ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(Progress.All.Count, Progress.All.Select(e => e.Key).Distinct().Count());
        // 11 items, 12 slots, 7 marks, 9 switches, and every single value
        Assert.Equal(11 + 12 + 7 + 9 + 19, keys.Count);
    }

    /// The whole game played, with a hint, the settings and a continue: every key the
    /// game writes or reads is one of the record's, and every entry of the record is written.
    [Fact]
    public void TheGameWritesAndReadsTheRecordsKeysAndNoOther()
    {
        KeyRecorder? rec = null;
        using var h = new Harness(wrapPrefs: p => rec = new KeyRecorder(p));
        var p = new Player(h);
        foreach (var step in PlayScript.All.Take(3))
        {
            p.StepName = step.Name;
            step.Play(p);
        }
        h.Tap("Item/hint");
        h.Tap("Item/settings");
        h.Tap("System/system/close");
        foreach (var step in PlayScript.All.Skip(3))
        {
            p.StepName = step.Name;
            step.Play(p);
        }
        var written = rec!.Written.ToList();
        h.Restart();
        PlayScript.Continue(p);
        var read = rec!.Read.ToList();

        var declared = Declared.ToHashSet();
        Assert.Equal([], written.Concat(read).Where(k => !declared.Contains(k) && !Progress.alphabet_input.Leaves(k)).ToArray());
        // a row's places are written one by one (the marks the card needs) or all together
        Assert.Equal([], Progress.All.Where(e => e.Keys.Count > 0 && !e.Keys.Any(written.Contains)).Select(e => e.Key).ToArray());
    }

    /// A new game over a save that has every setting: the settings stay as they
    /// were, the earlier game's progress goes, and the erase takes the settings too.
    [Theory]
    [InlineData(false, new[] { "bgm=int 0", "jpn=int 1", "presentScene=string 'Scene1'", "se=int 1" })]
    [InlineData(true, new string[0])]
    public void ANewGameKeepsTheSettingsAndTheEraseNothing(bool erase, string[] left)
    {
        var dir = Paths.NewTempDir();
        File.Copy(SaveFixtureTests.Fixture("halfway"), Path.Combine(dir, "prefs.db"));
        using var h = new Harness(dir: dir);
        h.StartGame(continued: false);
        h.Step(3);
        if (erase)
        {
            Global.instance.Erase();
            h.Prefs.Commit();
        }
        (h.Prefs as IDisposable)?.Dispose();
        var file = Path.Combine(dir, "copy.db");
        File.Copy(h.PrefsFile, file);
        Assert.Equal(left, SaveFixtureTests.Rows(file).Select(r => r.Key + "=" + r.Value).ToArray());
    }
}
