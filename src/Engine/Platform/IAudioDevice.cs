namespace Solune.Engine;

/// A sound clip in the resource store. The backend loads the samples lazily,
/// keyed by the clip itself; the engine only knows where it came from.
public sealed class AudioClip(string path, string filePath)
{
    public string Path { get; } = path;
    public string FilePath { get; } = filePath;
    public override string ToString() => Path;
}

/// One playing music stream.
public interface IMusicVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Stop();
}

/// The sound output. Implementations never throw: a device that is missing or a
/// clip that failed to load simply stays silent.
public interface IAudioDevice
{
    bool Ready { get; }
    /// Plays a clip once, overlapping whatever else sounds.
    void PlayOneShot(AudioClip clip, float volume);
    /// Starts a clip as a stream from its beginning.
    IMusicVoice PlayMusic(AudioClip clip, bool loop, float volume);
    /// Called once a frame to keep streams fed.
    void Update();
}
