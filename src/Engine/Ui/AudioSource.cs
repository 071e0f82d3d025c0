namespace Solune.Engine;

/// A sound source on a node: one clip played as a stream, plus one-shots.
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    [Content] float volume = 1;
    public bool loop;
    IMusicVoice? voice;
    bool playingWithoutDevice;

    /// Playing as far as the game can tell. With no sound device a looping clip
    /// counts as playing until stopped, so the game behaves the same.
    public bool isPlaying => World.Audio.Ready ? voice?.IsPlaying == true : playingWithoutDevice;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0, 1);
            if (voice != null) voice.Volume = volume;
        }
    }

    public void Play()
    {
        Stop();
        if (clip == null) return;
        if (World.Audio.Ready) voice = World.Audio.PlayMusic(clip, loop, volume);
        else playingWithoutDevice = loop;
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
        playingWithoutDevice = false;
    }

    public void PlayOneShot(AudioClip? oneShot)
    {
        if (oneShot != null) World.Audio.PlayOneShot(oneShot, volume);
    }

    protected override void Destroyed() => Stop();
}
