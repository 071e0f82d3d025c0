using Solune.Engine;

namespace Solune.Game;

/// Sound effects on request, and music that follows the time of day in the game scene.
public sealed class AudioManager : Component
{
    /// The running world's sound player (World.Current); each world keeps its own.
    public static AudioManager instance => World.Current?.Singleton<AudioManager>()!;

    public AudioSource AudioSource_BGM = null!;
    public AudioSource AudioSource_SE = null!;
    public AudioClip[] clip = [];
    public AudioClip[] clip_bgm = [];
    [NotContent] public bool se = true;
    [NotContent] public bool bgm = true;

    protected override void Created()
    {
        if (!World.ClaimSingleton(this))
        {
            World.Destroy(Node);
            return;
        }
        World.KeepAlive(Node);
        if (!Progress.se.Read(World.Prefs)) se = false;
        if (!Progress.bgm.Read(World.Prefs)) bgm = false;
    }

    /// Plays an effect once. Content may bind it with the effect's name or its number;
    /// a number with no clip plays nothing.
    public void PlaySE(SoundEffect sound)
    {
        if (se && (uint)sound < (uint)clip.Length) AudioSource_SE.PlayOneShot(clip[(int)sound]);
    }

    public void PlayBGM(int soundNumber)
    {
        if (!bgm || AudioSource_BGM.isPlaying || (uint)soundNumber >= (uint)clip_bgm.Length) return;
        AudioSource_BGM.clip = clip_bgm[soundNumber];
        AudioSource_BGM.loop = true;
        AudioSource_BGM.Play();
    }

    public void StopBGM() => AudioSource_BGM.Stop();

    // No code calls it (the settings window sets the volume itself); kept as the
    // sound manager's own way to set the music volume.
    public void SetVolume(float vol) => AudioSource_BGM.Volume = vol;

    protected override void EveryFrame()
    {
        if (!bgm)
        {
            StopBGM();
            return;
        }
        if (World.ActiveSceneName != "GameScene") return;
        if (Global.instance?.times is not string times) return;
        int n = times switch { "zero" => 0, "day" => 1, "night" => 2, _ => -1 };
        if (n < 0 || n >= clip_bgm.Length) return;
        // A stopped source that still holds the right clip (music switched back on,
        // or the title stopped it) restarts too, rather than staying silent.
        if (AudioSource_BGM.clip != clip_bgm[n] || !AudioSource_BGM.isPlaying)
        {
            StopBGM();
            instance.PlayBGM(n);
        }
    }
}
