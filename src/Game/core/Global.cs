using Solune.Engine;

namespace Solune.Game;

/// The one progress record of a game; survives every scene load.
public sealed class Global : Component
{
    /// The running world's record (World.Current); each world keeps its own.
    public static Global instance => World.Current?.Singleton<Global>()!;

    public string presentScene = "Scene1";
    public bool jpn;
    public bool load;
    public string[] status = [];
    public int[] positions = null!;
    public int totalItems = 11;
    public Dictionary<string, int[]> NumberButtonDictionary = BuiltInDials();
    public Dictionary<string, int[]> AlphabetButtonDictionary = [];
    public bool[] item2_toggle_btns = new bool[7];
    public string times = "zero";
    public bool scene1_under_close1;
    public bool scene1_under_close2;
    public bool scene2_door;
    public bool scene2_wall;
    public bool[] scene2_switch_btns = new bool[9];
    public string scene2_switch = "door";
    public bool scene3_drawerL;
    public bool scene3_drawerR;
    public bool scene4_doorL;
    public bool scene4_doorR;
    public float scene5_sun_rot;
    public float scene5_moon_rot = 30;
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
        totalItems = 11;
        status = new string[11];
        Array.Fill(status, "");
        FormatGlobal();
    }

    // A cut-scene's template carries the movie player on its root; a view's does not.
    bool IsCutScene(string name) =>
        World.Resources.LoadTemplate("gameScenes/" + name)?.Root.Components.Any(c => c.Type == nameof(Movie)) == true;

    /// The command line's language for its run, else the player's saved choice, else the system's.
    bool StartLanguage() =>
        World.LanguageOverride is { } asked ? IsJapanese(asked)
        : World.Prefs.HasKey("jpn") ? World.Prefs.GetInt("jpn", 0) != 0
        : IsJapanese(World.SystemLanguage);

    public static bool IsJapanese(string language) =>
        language.StartsWith("ja", StringComparison.OrdinalIgnoreCase);

    /// The new-game values; writes nothing to the store.
    public void FormatGlobal()
    {
        load = false;
        presentScene = "Scene1";
        NumberButtonDictionary = BuiltInDials();
        item2_toggle_btns = new bool[7];
        scene1_under_close1 = false;
        scene1_under_close2 = false;
        scene2_door = false;
        scene2_wall = false;
        times = "zero";
        scene2_switch_btns = new bool[9];
        scene2_switch = "door";
        scene3_drawerL = false;
        scene3_drawerR = false;
        scene4_doorL = false;
        scene4_doorR = false;
        scene5_sun_rot = 0;
        scene5_lock = false;
        scene5_moon_rot = 30;
        playTime = savedPlayTime = 0;
        hintCount = 0;
    }

    /// Restores the record from the store, then shows the saved view.
    public void OnLoad()
    {
        var p = World.Prefs;
        for (int n = 0; n < status.Length; n++) status[n] = p.GetString("status" + n, "");
        for (int s = 0; s < positions.Length; s++) positions[s] = p.GetInt("positions" + s, -1);
        presentScene = p.GetString("presentScene", "Scene1");
        // The ending and the cut-scenes are never a place to resume (a cut-scene
        // removes itself and would leave no view); a save that says so resumes at the start.
        if (presentScene == "Ending" || IsCutScene(presentScene)) presentScene = "Scene1";
        // A game whose settings window was never closed has no "jpn": it keeps the system language.
        // A language given for the run stays, as does what the player chose since.
        if (World.LanguageOverride == null) jpn = StartLanguage();
        for (int m = 0; m < item2_toggle_btns.Length; m++) item2_toggle_btns[m] = p.GetInt("item2_toggle_btns" + m, 0) != 0;
        scene1_under_close1 = p.GetInt("scene1_under_close1", 0) != 0;
        scene1_under_close2 = p.GetInt("scene1_under_close2", 0) != 0;
        times = p.GetString("times", "zero");
        scene2_door = p.GetInt("scene2_door", 0) != 0;
        scene2_wall = p.GetInt("scene2_wall", 0) != 0;
        for (int k = 0; k < scene2_switch_btns.Length; k++) scene2_switch_btns[k] = p.GetInt("scene2_switch_btns" + k, 0) != 0;
        scene2_switch = p.GetString("scene2_switch", "door");
        scene3_drawerL = p.GetInt("scene3_drawerL", 0) != 0;
        scene3_drawerR = p.GetInt("scene3_drawerR", 0) != 0;
        scene4_doorL = p.GetInt("scene4_doorL", 0) != 0;
        scene4_doorR = p.GetInt("scene4_doorR", 0) != 0;
        scene5_sun_rot = p.GetFloat("scene5_sun_rot", 0);
        scene5_moon_rot = p.GetFloat("scene5_moon_rot", 30);
        scene5_lock = p.GetInt("scene5_lock", 0) != 0;
        double played = p.GetFloat("playTime", 0);
        playTime = savedPlayTime = double.IsFinite(played) && played > 0 ? played : 0;
        hintCount = Math.Max(0, p.GetInt("hintCount", 0));
        load = false;
        World.Find("Move")?.GetComponent<Move>()?.OnMove(presentScene);
    }

    /// Writes the play time if it moved since it was last written.
    public void SavePlayTime()
    {
        if (playTime == savedPlayTime) return;
        savedPlayTime = playTime;
        World.Prefs.SetFloat("playTime", (float)playTime);
    }

    public void OnHint()
    {
        hintCount++;
        World.Prefs.SetInt("hintCount", hintCount);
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
