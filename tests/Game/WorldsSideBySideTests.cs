using System.Collections;
using System.Reflection;
using Solune.Engine;
using Solune.Tests.Support;

namespace Solune.Game.Tests;

/// Two games in one process, each with its own record, sound player and save:
/// what one player does never shows in the other's game.
public class WorldsSideBySideTests
{
    /// Every public field of a record, as text: what the player has done so far.
    static Dictionary<string, string> Record(Global g) =>
        typeof(Global).GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, f => f.GetValue(g) switch
        {
            IDictionary d => string.Join(";", d.Keys.Cast<object>().Select(k => $"{k}={Text(d[k])}").Order(StringComparer.Ordinal)),
            var v => Text(v),
        });

    static string Text(object? v) => v is IEnumerable e and not string ? string.Join(",", e.Cast<object>()) : $"{v}";

    static Global RecordOf(Harness h) => h.World.Singleton<Global>() ?? throw new Xunit.Sdk.XunitException("the world has no record");

    /// The whole game played twice on one thread, a step of one, then the same step of the other.
    [Fact]
    public void TwoGamesPlayedInTurnOnOneThreadEachKeepTheirOwnRecord()
    {
        using var a = new Harness();
        using var b = new Harness();
        var (pa, pb) = (new Player(a), new Player(b));
        int changed = 0;
        Dictionary<string, string>? before = null;
        foreach (var step in PlayScript.All)
        {
            pa.StepName = pb.StepName = step.Name;
            step.Play(pa);
            // The name the components use is the record of the world that ran last.
            Assert.Same(RecordOf(a), Global.instance);
            Assert.Same(a.World, World.Current);
            if (before != null)
            {
                // The other game still holds what it held before this step, whatever this one did.
                Assert.Equal(before, Record(RecordOf(b)));
                if (!Record(RecordOf(a)).SequenceEqual(before)) changed++;
            }
            step.Play(pb);
            Assert.Same(RecordOf(b), Global.instance);
            Assert.Same(b.World.Singleton<AudioManager>(), AudioManager.instance);
            // Played alike, the two records end each step alike.
            Assert.Equal(Record(RecordOf(a)), before = Record(RecordOf(b)));
        }
        Assert.True(changed >= PlayScript.All.Count / 2, $"only {changed} steps changed the record; the test shows little");
        Assert.NotSame(RecordOf(a), RecordOf(b));
        Assert.NotSame(a.World.Singleton<AudioManager>(), b.World.Singleton<AudioManager>());
        Assert.NotSame(a.World.Singleton<AdMobManager>(), b.World.Singleton<AdMobManager>());
        foreach (var h in new[] { a, b })
        {
            Assert.Equal(("Title", 1, "Scene8"), (h.World.ActiveSceneName, h.Prefs.GetInt("scene5_lock", 0), h.Prefs.GetString("presentScene")));
            Assert.NotEmpty(h.Audio.OneShots);   // each world's effects went to its own device
            Assert.Empty(h.Log.Errors);
        }
        Assert.Equal(a.Audio.OneShots, b.Audio.OneShots);
    }

    /// Hands the turn to the other game at every commit, so the two run on their
    /// own threads in strict alternation, each stopped in the middle of its frames.
    sealed class Turns
    {
        readonly object gate = new();
        int turn;
        readonly bool[] done = new bool[2];
        public int Handoffs;

        public void Wait(int me)
        {
            lock (gate)
                while (turn != me && !done[1 - me]) Monitor.Wait(gate);
        }

        public void Pass(int me)
        {
            lock (gate)
            {
                if (done[1 - me]) return;
                turn = 1 - me;
                Handoffs++;
                Monitor.PulseAll(gate);
                while (turn != me && !done[1 - me]) Monitor.Wait(gate);
            }
        }

        public void Finish(int me)
        {
            lock (gate)
            {
                done[me] = true;
                turn = 1 - me;
                Monitor.PulseAll(gate);
            }
        }
    }

    sealed class PassingPrefs(IPreferences inner, Turns turns, int me) : IPreferences, IDisposable
    {
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void DeleteAll() => inner.DeleteAll();
        public void Commit()
        {
            inner.Commit();
            turns.Pass(me);
        }
        public bool Persistent => inner.Persistent;
        public SaveProblem Problem => inner.Problem;
        public void Dispose() => (inner as IDisposable)?.Dispose();
    }

    [Fact]
    public void TwoGamesOnTwoThreadsInterleavedAtEveryActionBothPlayThrough()
    {
        var turns = new Turns();
        var played = new (string scene, int locked, string view, string[] errors, List<string> sounds)[2];
        var faults = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(me => new Thread(() =>
        {
            try
            {
                turns.Wait(me);
                using var h = new Harness(wrapPrefs: p => new PassingPrefs(p, turns, me));
                var p = new Player(h);
                foreach (var step in PlayScript.All)
                {
                    p.StepName = step.Name;
                    step.Play(p);
                    if (Global.instance != RecordOf(h)) throw p.Fail("the record's name finds another world's record");
                }
                played[me] = (h.World.ActiveSceneName, h.Prefs.GetInt("scene5_lock", 0), h.Prefs.GetString("presentScene"),
                    h.Log.Errors.ToArray(), h.Audio.OneShots);
            }
            catch (Exception e) { faults[me] = e; }
            finally { turns.Finish(me); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Null(faults[0]);
        Assert.Null(faults[1]);
        foreach (var (scene, locked, view, errors, _) in played)
        {
            Assert.Equal(("Title", 1, "Scene8"), (scene, locked, view));
            Assert.Empty(errors);
        }
        Assert.NotEmpty(played[0].sounds);
        Assert.Equal(played[0].sounds, played[1].sounds);
        // Each game ran its frames a piece at a time between the other's, all the way through.
        Assert.True(turns.Handoffs > 1000, $"only {turns.Handoffs} handoffs");
    }
}
