namespace Solune.Engine;

/// The persistent key-value store. A value has one type (int, float or string);
/// reading a key with another type's getter gives the default.
public interface IPreferences
{
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteAll();

    /// Ends the current player action: every write since the last commit lands
    /// on disk together, or not at all. Writes are visible to reads at once.
    void Commit();

    /// False when the store could not be kept on disk and lives in memory only.
    bool Persistent { get; }

    /// Why progress is not being saved; None while it is.
    SaveProblem Problem => Persistent ? SaveProblem.None : SaveProblem.Unreadable;
}

/// Why the store cannot keep progress, in terms a player can act on.
public enum SaveProblem
{
    None,
    /// The file or its folder cannot be written (read-only, not ours, something in the way).
    NotWritable,
    /// Nothing could be read or created at all.
    Unreadable,
    /// Another program holds the file.
    InUse,
    DiskFull,
    /// Another copy of the game has this save open; this one reads it and writes nothing.
    OtherCopy,
}
