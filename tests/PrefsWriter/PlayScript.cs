using Solune.Engine;
using Solune.Game;

namespace Solune.PrefsWriter;

/// One player action: a tap on a real control, then frames until the game has
/// settled. `Scope` "scene" finds the control from the scene's top, "view"
/// inside the view shown.
public readonly record struct PlayerTap(string Scope, string Path, int Frames = 4);

/// The game played headless by a script of taps, the same in the child that
/// gets killed and in the run that says what the file may hold after each action.
public static class PlayScript
{
    public const float Frame = 1 / 30f;

    /// Append new kinds of action (picking up items, solving locks) at the end:
    /// the kill test checks every prefix of this list.
    public static readonly PlayerTap[] Actions =
    [
        new("scene", "buttons/start", 60),  // new game: the fade, then the game scene's first view
        new("view", "lamp"), new("view", "back_arrow"),
        new("view", "book"), new("view", "back_arrow"),
        new("view", "window"), new("view", "back_arrow"),
        new("view", "right"),               // Scene2
        new("view", "switch"), new("view", "back_arrow"),
        new("view", "wall"), new("view", "back_arrow"),
        new("view", "right"),               // Scene3
        new("view", "shelf"), new("view", "back_arrow"),
        new("view", "chest"), new("view", "back_arrow"),
        new("view", "right"),               // Scene4
        new("view", "picture"), new("view", "back_arrow"),
        new("view", "right"),               // Scene1
        new("view", "left"), new("view", "left"), new("view", "left"), new("view", "left"),
    ];

    public static World NewWorld(IPreferences prefs, string content, ILog log)
    {
        GameModule.Register();
        return new World(new WorldServices
        {
            Log = log, Prefs = prefs, Audio = new NoSound(), Resources = new ResourceStore(content, log),
        });
    }

    /// The program as it starts: the title, shown and faded in.
    public static void Start(World world)
    {
        world.LoadSceneNow("Title");
        Step(world, 30);
    }

    public static void Perform(World world, PlayerTap tap)
    {
        var node = Find(world, tap) ?? throw new InvalidOperationException($"no shown control '{tap.Path}' ({tap.Scope})");
        var screen = world.Camera.WorldToScreen(node.WorldPosition);
        world.EnqueuePointer(PointerKind.Down, screen);
        world.EnqueuePointer(PointerKind.Up, screen);
        Step(world, tap.Frames);
    }

    static Node? Find(World world, PlayerTap tap)
    {
        if (tap.Scope == "view")
            return world.Find("Move")?.GetComponent<Move>()?.now?.Find(tap.Path);
        var parts = tap.Path.Split('/', 2);
        var top = world.Find(parts[0]);
        return parts.Length == 1 ? top : top?.Find(parts[1]);
    }

    static void Step(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }
}

/// No sound device: the kill test plays for the saves, not for the ears.
sealed class NoSound : IAudioDevice
{
    public bool Ready => false;
    public void PlayOneShot(AudioClip clip, float volume) { }
    public IMusicVoice PlayMusic(AudioClip clip, bool loop, float volume) => new Voice();
    public void Update() { }

    sealed class Voice : IMusicVoice
    {
        public bool IsPlaying { get; private set; } = true;
        public float Volume { get; set; }
        public void Stop() => IsPlaying = false;
    }
}
