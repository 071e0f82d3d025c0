namespace Solune.Engine;

/// Preferences that live only as long as the process: the fallback when nothing
/// can be kept on disk, and the read cache in front of the SQLite store.
/// Not thread-safe; the game touches preferences from its main loop only.
public sealed class MemoryPreferences : IPreferences, IDisposable
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    public MemoryPreferences() { }

    /// The fallback store: `problem` says why nothing reaches the disk.
    public MemoryPreferences(SaveProblem problem) => Problem = problem;

    public bool Persistent => false;

    public SaveProblem Problem { get; } = SaveProblem.Unreadable;

    internal IEnumerable<KeyValuePair<string, PrefValue>> Entries => _values;

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, PrefValue.Of(value));

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteAll() => _values.Clear();

    // Nothing to land anywhere: every write is already final.
    public void Commit() { }

    public void Dispose() { }

    internal void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }
}

internal enum PrefKind : byte { Int, Float, String }

/// One stored value with the type it was written as.
internal readonly struct PrefValue
{
    public PrefKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    public string? Text { get; }

    private PrefValue(PrefKind kind, int i, float f, string? text)
    {
        Kind = kind;
        Int = i;
        Float = f;
        Text = text;
    }

    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0f, null);

    public static PrefValue Of(float value) => new(PrefKind.Float, 0, value, null);

    public static PrefValue Of(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(PrefKind.String, 0, 0f, value);
    }
}
