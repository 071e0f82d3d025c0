using Solune.Engine;

namespace Solune.Tests.Support;

/// The headless sound output: remembers what was played and what streams run.
public sealed class RecordingAudio : IAudioDevice
{
    public bool Ready { get; set; } = true;
    public List<string> OneShots { get; } = [];
    public List<Voice> Music { get; } = [];

    public sealed class Voice(AudioClip clip, bool loop, float volume) : IMusicVoice
    {
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public bool Stopped { get; private set; }
        public bool IsPlaying => !Stopped;
        public float Volume { get; set; } = volume;
        public void Stop() => Stopped = true;
    }

    /// Called at the moment an effect is played, to check what else had happened by then.
    public Action<string>? OnOneShot;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        OneShots.Add(clip.Path);
        OnOneShot?.Invoke(clip.Path);
    }

    public IMusicVoice PlayMusic(AudioClip clip, bool loop, float volume)
    {
        var v = new Voice(clip, loop, volume);
        Music.Add(v);
        return v;
    }

    public Voice? Playing => Music.LastOrDefault(v => v.IsPlaying);
    public void Update() { }
}
