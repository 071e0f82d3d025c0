using Solune.Engine;

namespace Solune.Game;

/// Where a saved value of the progress record lives in memory.
public delegate ref T Slot<T>(Global g);

/// Who clears an entry: a new game and the erase clear a game's entries and
/// the bar's (the bar's only with the bar, not with the rest of the record);
/// settings outlive games.
public enum Lifetime { Game, Bar, Setting }

/// One entry of the saved progress: its key in the store, its default, and how
/// long it lives. Loading, resetting and saving all go through the entry, so
/// the key is typed in one place.
public abstract class Entry(string key, Lifetime lifetime)
{
    public string Key { get; } = key;
    public Lifetime Lifetime { get; } = lifetime;
    /// The store keys of this entry: one, or one per place of a row.
    public abstract IReadOnlyList<string> Keys { get; }
    /// Whether the entry is held in the record (settings held elsewhere are read and written where they take effect).
    public abstract bool InRecord { get; }
    public abstract void Reset(Global g);
    public abstract void Load(Global g, IPreferences p);
    public abstract void Save(Global g, IPreferences p);
    /// Writes from memory each key of the entry that the store already holds.
    public abstract void WriteBack(Global g, IPreferences p);
}

/// A single value under one key.
public abstract class One<T>(string key, T fallback, Slot<T>? slot, Lifetime lifetime) : Entry(key, lifetime)
{
    readonly string[] keys = [key];
    public T Default { get; } = fallback;
    public override IReadOnlyList<string> Keys => keys;
    public override bool InRecord => slot != null;
    public abstract T Read(IPreferences p);
    public abstract void Write(IPreferences p, T value);
    public ref T In(Global g) => ref slot!(g);
    public override void Reset(Global g) { if (slot != null) slot(g) = Default; }
    public override void Load(Global g, IPreferences p) { if (slot != null) slot(g) = Read(p); }
    public override void Save(Global g, IPreferences p) { if (slot != null) Write(p, slot(g)); }
    public override void WriteBack(Global g, IPreferences p) { if (p.HasKey(Key)) Save(g, p); }
}

/// On or off, kept as 1 or 0; anything but 0 reads as on.
public sealed class Flag(string key, bool fallback = false, Slot<bool>? slot = null, Lifetime lifetime = Lifetime.Game)
    : One<bool>(key, fallback, slot, lifetime)
{
    public override bool Read(IPreferences p) => p.GetInt(Key, Default ? 1 : 0) != 0;
    public override void Write(IPreferences p, bool value) => p.SetInt(Key, value ? 1 : 0);
}

/// A whole number, never below `least`.
public sealed class Count(string key, int fallback, Slot<int> slot, int least = int.MinValue)
    : One<int>(key, fallback, slot, Lifetime.Game)
{
    public override int Read(IPreferences p) => Math.Max(least, p.GetInt(Key, Default));
    public override void Write(IPreferences p, int value) => p.SetInt(Key, value);
}

public sealed class Number(string key, float fallback, Slot<float> slot) : One<float>(key, fallback, slot, Lifetime.Game)
{
    public override float Read(IPreferences p) => p.GetFloat(Key, Default);
    public override void Write(IPreferences p, float value) => p.SetFloat(Key, value);
}

/// Seconds counted in memory in doubles and kept in a float; a value that is no
/// count of seconds (negative, NaN, infinite) reads as none.
public sealed class Seconds(string key, Slot<double> slot) : One<double>(key, 0, slot, Lifetime.Game)
{
    public override double Read(IPreferences p)
    {
        double s = p.GetFloat(Key, 0);
        return double.IsFinite(s) && s > 0 ? s : 0;
    }
    public override void Write(IPreferences p, double value) => p.SetFloat(Key, (float)value);
}

public sealed class Word(string key, string fallback, Slot<string> slot) : One<string>(key, fallback, slot, Lifetime.Game)
{
    public override string Read(IPreferences p) => p.GetString(Key, Default);
    public override void Write(IPreferences p, string value) => p.SetString(Key, value);
}

/// A row of values under the key and the place's number ("status0", "status1", ...).
public abstract class Row<T>(string key, int length, T fallback, Slot<T[]> slot, Lifetime lifetime) : Entry(key, lifetime)
{
    readonly string[] keys = [.. Enumerable.Range(0, length).Select(i => key + i)];
    public int Length => length;
    public T Default { get; } = fallback;
    public override IReadOnlyList<string> Keys => keys;
    public override bool InRecord => true;
    protected abstract T Read(IPreferences p, string key);
    protected abstract void Write(IPreferences p, string key, T value);

    public override void Reset(Global g)
    {
        ref var row = ref slot(g);
        if (row == null || row.Length != length) row = new T[length];
        Array.Fill(row, Default);
    }

    public override void Load(Global g, IPreferences p)
    {
        ref var row = ref slot(g);
        if (row == null || row.Length != length) row = new T[length];
        for (int i = 0; i < length; i++) row[i] = Read(p, keys[i]);
    }

    public override void Save(Global g, IPreferences p)
    {
        var row = slot(g);
        for (int i = 0; i < length; i++) Write(p, keys[i], row[i]);
    }

    public override void WriteBack(Global g, IPreferences p)
    {
        var row = slot(g);
        for (int i = 0; i < length; i++)
            if (p.HasKey(keys[i])) Write(p, keys[i], row[i]);
    }

    internal void Set(Global g, IPreferences p, int place, T value)
    {
        slot(g)[place] = value;
        Write(p, keys[place], value);
    }
}

public sealed class Flags(string key, int length, Slot<bool[]> slot) : Row<bool>(key, length, false, slot, Lifetime.Game)
{
    protected override bool Read(IPreferences p, string key) => p.GetInt(key, 0) != 0;
    protected override void Write(IPreferences p, string key, bool value) => p.SetInt(key, value ? 1 : 0);
}

public sealed class Counts(string key, int length, int fallback, Slot<int[]> slot) : Row<int>(key, length, fallback, slot, Lifetime.Bar)
{
    protected override int Read(IPreferences p, string key) => p.GetInt(key, Default);
    protected override void Write(IPreferences p, string key, int value) => p.SetInt(key, value);
}

public sealed class Words(string key, int length, Slot<string[]> slot) : Row<string>(key, length, "", slot, Lifetime.Bar)
{
    protected override string Read(IPreferences p, string key) => p.GetString(key, Default);
    protected override void Write(IPreferences p, string key, string value) => p.SetString(key, value);
}

/// A letter dial's place, left in the store at each step under the key and the
/// wheel's number; nothing reads it back, and a new game clears it.
public sealed class Trail(string key) : Entry(key, Lifetime.Game)
{
    // Made once for the wheels a lock has; the keys are never read back, so none is listed.
    readonly string[] made = [.. Enumerable.Range(0, 8).Select(i => key + i)];
    public override IReadOnlyList<string> Keys => [];
    public override bool InRecord => false;
    public override void Reset(Global g) { }
    public override void Load(Global g, IPreferences p) { }
    public override void Save(Global g, IPreferences p) { }
    public override void WriteBack(Global g, IPreferences p) { }

    /// Whether a store key is one this trail leaves.
    public bool Leaves(string storeKey) =>
        storeKey.StartsWith(Key, StringComparison.Ordinal) && int.TryParse(storeKey.AsSpan(Key.Length), out int n) && n >= 0
        && storeKey == KeyOf(n);

    string KeyOf(int place) => place < made.Length ? made[place] : Key + place;

    public void Write(IPreferences p, int place, int value)
    {
        if (place >= 0) p.SetInt(KeyOf(place), value);
    }
}

/// The saved progress of the game, declared once: every key the game keeps in
/// the store, its default and its lifetime. Loading, the new-game reset, the
/// continue, the per-action save and the erase all follow from this list.
public static class Progress
{
    // Settings: read where they take effect, written when the settings window closes.
    public static readonly Flag jpn = new("jpn", slot: g => ref g.jpn, lifetime: Lifetime.Setting);
    public static readonly Flag se = new("se", true, lifetime: Lifetime.Setting);
    public static readonly Flag bgm = new("bgm", true, lifetime: Lifetime.Setting);

    // The bar: what became of each item, and which item each slot holds.
    public static readonly Words status = new("status", 11, g => ref g.status);
    public static readonly Counts positions = new("positions", 12, -1, g => ref g.positions);

    public static readonly Word presentScene = new("presentScene", "Scene1", g => ref g.presentScene);
    public static readonly Flags item2_toggle_btns = new("item2_toggle_btns", 7, g => ref g.item2_toggle_btns);
    public static readonly Flag scene1_under_close1 = new("scene1_under_close1", slot: g => ref g.scene1_under_close1);
    public static readonly Flag scene1_under_close2 = new("scene1_under_close2", slot: g => ref g.scene1_under_close2);
    public static readonly Word times = new("times", "zero", g => ref g.times);
    public static readonly Flag scene2_door = new("scene2_door", slot: g => ref g.scene2_door);
    public static readonly Flag scene2_wall = new("scene2_wall", slot: g => ref g.scene2_wall);
    public static readonly Flags scene2_switch_btns = new("scene2_switch_btns", 9, g => ref g.scene2_switch_btns);
    public static readonly Word scene2_switch = new("scene2_switch", "door", g => ref g.scene2_switch);
    public static readonly Flag scene3_drawerL = new("scene3_drawerL", slot: g => ref g.scene3_drawerL);
    public static readonly Flag scene3_drawerR = new("scene3_drawerR", slot: g => ref g.scene3_drawerR);
    public static readonly Flag scene4_doorL = new("scene4_doorL", slot: g => ref g.scene4_doorL);
    public static readonly Flag scene4_doorR = new("scene4_doorR", slot: g => ref g.scene4_doorR);
    public static readonly Number scene5_sun_rot = new("scene5_sun_rot", 0, g => ref g.scene5_sun_rot);
    public static readonly Number scene5_moon_rot = new("scene5_moon_rot", 30, g => ref g.scene5_moon_rot);
    public static readonly Flag scene5_lock = new("scene5_lock", slot: g => ref g.scene5_lock);
    public static readonly Seconds playTime = new("playTime", g => ref g.playTime);
    public static readonly Count hintCount = new("hintCount", 0, g => ref g.hintCount, least: 0);
    public static readonly Trail alphabet_input = new("alphabet_input");

    public static readonly IReadOnlyList<Entry> All =
    [
        jpn, se, bgm, status, positions, presentScene, item2_toggle_btns, scene1_under_close1, scene1_under_close2,
        times, scene2_door, scene2_wall, scene2_switch_btns, scene2_switch, scene3_drawerL, scene3_drawerR,
        scene4_doorL, scene4_doorR, scene5_sun_rot, scene5_moon_rot, scene5_lock, playTime, hintCount, alphabet_input,
    ];

    /// The flag a view's open look names, by its key; null for a key that is no flag of the game.
    public static Flag? FlagNamed(string key)
    {
        foreach (var e in All)
            if (e is Flag { Lifetime: Lifetime.Game } f && f.Key == key) return f;
        return null;
    }

    /// A new game's store: the settings stay, everything else of the earlier game goes,
    /// so that a later continue cannot mix two games.
    public static void ClearGame(IPreferences p)
    {
        var kept = new List<(Flag flag, int value)>();
        foreach (var e in All)
            if (e is Flag { Lifetime: Lifetime.Setting } f && p.HasKey(f.Key)) kept.Add((f, p.GetInt(f.Key, 1)));
        p.DeleteAll();
        foreach (var (f, v) in kept) p.SetInt(f.Key, v);
    }
}
