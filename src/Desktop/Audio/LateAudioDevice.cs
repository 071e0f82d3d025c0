using Solune.Engine;

namespace Solune.Desktop.Audio;

/// The sound device, opened on another thread when Begin is called or when the
/// world first asks for it, whichever comes first. Probing the device costs
/// processor time a start without sound (the splash) is better off without;
/// a frame never waits for it, only a sound played before it is open does.
public sealed class LateAudioDevice : IAudioDevice, IDisposable
{
    readonly Func<RaylibAudioDevice> open;
    readonly object gate = new();
    Task<RaylibAudioDevice>? opening;

    public LateAudioDevice(Func<RaylibAudioDevice> open) => this.open = open;

    /// Starts opening the device in the background; later calls do nothing.
    public void Begin()
    {
        lock (gate) opening ??= Task.Run(open);
    }

    /// True once the device has been opened (whether or not it found a card).
    public bool Opened => opening is { IsCompletedSuccessfully: true };

    RaylibAudioDevice Device
    {
        get
        {
            Begin();
            return opening!.GetAwaiter().GetResult();
        }
    }

    public bool Ready => Device.Ready;

    public void PlayOneShot(AudioClip clip, float volume) => Device.PlayOneShot(clip, volume);

    public IMusicVoice PlayMusic(AudioClip clip, bool loop, float volume) => Device.PlayMusic(clip, loop, volume);

    // Nothing plays before the device is open, so there is nothing to feed until then.
    public void Update()
    {
        if (opening is { IsCompletedSuccessfully: true } t) t.Result.Update();
    }

    /// Closes the device, waiting for it first when it is still being opened.
    public void Dispose()
    {
        Task<RaylibAudioDevice>? t;
        lock (gate) t = opening;
        if (t == null) return;
        try { t.Wait(); }
        catch (AggregateException) { return; }
        t.Result.Dispose();
    }
}
