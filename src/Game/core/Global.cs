using Solune.Engine;

namespace Solune.Game;

/// The one progress record of a game; survives every scene load.
public sealed class Global : Component
{
    /// The running world's record (World.Current); each world keeps its own.
    public static Global instance => World.Current?.Singleton<Global>()!;

    // The saved fields: their keys, defaults and lifetimes are declared in Progress.
    public string presentScene = null!;
    public bool jpn;
    public bool load;
    public string[] status = [];
    public int[] positions = null!;
    public int totalItems = 11;
    public Dictionary<string, int[]> NumberButtonDictionary = BuiltInDials();
    public Dictionary<string, int[]> AlphabetButtonDictionary = [];
    public bool[] item2_toggle_btns = null!;
    public string times = null!;
    public bool scene1_under_close1;
    public bool scene1_under_close2;
    public bool scene2_door;
    public bool scene2_wall;
    public bool[] scene2_switch_btns = null!;
    public string scene2_switch = null!;
    public bool scene3_drawerL;
    public bool scene3_drawerR;
    public bool scene4_doorL;
    public bool scene4_doorR;
    public float scene5_sun_rot;
    public float scene5_moon_rot;
    public bool scene5_lock;
    /// Seconds played: while the game scene is shown, the window has the focus and
    /// the player has not escaped yet.
    public double playTime;
    /// Presses of the hint button.
    public int hintCount;
    double savedPlayTime;
    bool counting;
    Move? move;

    static Dictionary<string, int[]> BuiltInDials() => new()
    {
        ["scene1_close2"] = [9, 9, 9, 9],
        ["scene3_drawerR"] = [9, 9, 9],
        ["scene4_doorL"] = [9, 9, 9],
        ["scene4_doorR"] = [9, 9, 9],
    };

    protected override void Created()
    {
        if (!World.ClaimSingleton(this))
        {
            World.Destroy(Node);
            return;
        }
        World.KeepAlive(Node);
        World.PointerReleased += OnRelease;
        jpn = StartLanguage();
        totalItems = Progress.status.Length;
        ResetBar();
        FormatGlobal();
    }

    // A cut-scene's template carries the movie player on its root; a view's does not.
    bool IsCutScene(string name) =>
        World.Resources.LoadTemplate("gameScenes/" + name)?.Root.Components.Any(c => c.Type == nameof(Movie)) == true;

    /// The command line's language for its run, else the player's saved choice, else the system's.
    bool StartLanguage() =>
        World.LanguageOverride is { } asked ? IsJapanese(asked)
        : World.Prefs.HasKey(Progress.jpn.Key) ? Progress.jpn.Read(World.Prefs)
        : IsJapanese(World.SystemLanguage);

    public static bool IsJapanese(string language) =>
        language.StartsWith("ja", StringComparison.OrdinalIgnoreCase);

    /// The new-game values; writes nothing to the store. The bar's entries stay:
    /// they go with the bar (a new game, the erase).
    public void FormatGlobal()
    {
        load = false;
        NumberButtonDictionary = BuiltInDials();
        foreach (var e in Progress.All)
            if (e.Lifetime == Lifetime.Game) e.Reset(this);
        savedPlayTime = 0;
    }

    void ResetBar()
    {
        foreach (var e in Progress.All)
            if (e.Lifetime == Lifetime.Bar) e.Reset(this);
    }

    /// A new game: the record at its new-game values, and nothing of an earlier
    /// game left in the store but the settings.
    public void NewGame()
    {
        ResetBar();
        FormatGlobal();
        Progress.ClearGame(World.Prefs);
    }

    /// The erase: the store emptied, settings too, and the record at its new-game values.
    public void Erase()
    {
        World.Prefs.DeleteAll();
        ResetBar();
        FormatGlobal();
    }

    /// Restores the record from the store, then shows the saved view.
    public void OnLoad()
    {
        var p = World.Prefs;
        foreach (var e in Progress.All)
            if (e.Lifetime != Lifetime.Setting) e.Load(this, p);
        // The ending and the cut-scenes are never a place to resume (a cut-scene
        // removes itself and would leave no view); a save that says so resumes at the start.
        if (presentScene == "Ending" || IsCutScene(presentScene)) presentScene = Progress.presentScene.Default;
        // A game whose settings window was never closed has no saved language: it keeps the system's.
        // A language given for the run stays, as does what the player chose since.
        if (World.LanguageOverride == null) jpn = StartLanguage();
        savedPlayTime = playTime;
        load = false;
        World.Find("Move")?.GetComponent<Move>()?.OnMove(presentScene);
    }

    /// A player's change to one entry: in memory and in the store together.
    public void Set<T>(One<T> entry, T value)
    {
        entry.In(this) = value;
        entry.Write(World.Prefs, value);
    }

    /// A change to one place of a row: in memory and in the store together.
    public void Set<T>(Row<T> entry, int place, T value) => entry.Set(this, World.Prefs, place, value);

    /// Writes an entry as memory holds it (a row changed in several places at once).
    public void Save(Entry entry) => entry.Save(this, World.Prefs);

    /// Writes the whole record over the save it came from: every key the store holds, from memory.
    public void WriteBack()
    {
        foreach (var e in Progress.All) e.WriteBack(this, World.Prefs);
    }

    /// Writes the play time if it moved since it was last written.
    public void SavePlayTime()
    {
        if (playTime == savedPlayTime) return;
        savedPlayTime = playTime;
        Progress.playTime.Write(World.Prefs, playTime);
    }

    public void OnHint()
    {
        Set(Progress.hintCount, hintCount + 1);
    }

    // The time so far is saved with every tap, in the tap's own transaction, and whenever the clock stops.
    void OnRelease()
    {
        if (counting) SavePlayTime();
    }

    protected override void Destroyed()
    {
        World.PointerReleased -= OnRelease;
    }

    bool Playing()
    {
        if (World.ActiveSceneName != "GameScene" || !World.HasFocus || Asking()) return false;
        if (move == null || move.IsDestroyed) move = World.Find("Move")?.GetComponent<Move>();
        return move?.now?.Name != "Ending";
    }

    // The erase question stops the clock: the game it would count for may be about to go.
    bool Asking()
    {
        var kids = Node.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].Name == "EraseConfirm") return true;
        return false;
    }

    protected override void EveryFrame()
    {
        bool now = Playing();
        if (now) playTime += DeltaTime;
        if (counting && !now) SavePlayTime();
        counting = now;

        // Erasing asks first; the popup does the erase (EraseConfirm).
        var k = World.Keyboard;
        if (k.GetKey(Key.LeftShift) && k.GetKeyDown(Key.C) && Node.Find("EraseConfirm") == null
            && World.Resources.LoadTemplate("ui/EraseConfirm") is { } popup)
            World.Instantiate(popup, Node);
    }
}
