using System.Runtime.InteropServices;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// The desktop sound output on raylib's audio device. Every clip is asked for once
/// and held once: an effect as its decoded samples, music as its WAV image outside
/// the managed heap, which every voice of it streams from. Nothing here throws: with
/// no device, or for a clip that cannot be read, the game just stays silent.
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// How many copies of one effect can sound at the same time.
    public const int VoicesPerEffect = 4;

    readonly ILog log;
    readonly Func<AudioClip, byte[]?> wavProvider;
    // AudioClip has reference identity; the resource store hands out one per path.
    readonly Dictionary<AudioClip, Effect> effects = [];
    readonly Dictionary<AudioClip, NativeImage> music = [];
    readonly HashSet<AudioClip> failed = [];
    readonly List<MusicVoice> voices = [];
    bool open;

    public RaylibAudioDevice(ILog log, Func<AudioClip, byte[]?> wavProvider)
    {
        this.log = log;
        this.wavProvider = wavProvider;
        try
        {
            Raylib.InitAudioDevice();
            open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            open = false;
        }
        if (!open) log.Warning("no audio device: the game runs silently");
    }

    public bool Ready => open;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!open || failed.Contains(clip)) return;
        if (!effects.TryGetValue(clip, out var effect))
        {
            effect = LoadEffect(clip);
            if (effect == null) return;
            effects.Add(clip, effect);
        }
        Sound voice = effect.NextVoice();
        Raylib.SetSoundVolume(voice, ClampVolume(volume));
        Raylib.PlaySound(voice);
    }

    public IMusicVoice PlayMusic(AudioClip clip, bool loop, float volume)
    {
        if (!open || failed.Contains(clip)) return new MusicVoice(volume);
        var voice = LoadMusic(clip, loop, volume);
        if (voice == null) return new MusicVoice(volume);
        voices.Add(voice);
        voice.Start();
        return voice;
    }

    public void Update()
    {
        if (!open) return;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            // A stream that stopped (by Stop() or by reaching its end) is done:
            // voices are never restarted, so its memory can go now.
            if (!voices[i].Feed())
            {
                voices[i].Release();
                voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var voice in voices) voice.Release();
        voices.Clear();
        foreach (var effect in effects.Values) effect.Unload();
        effects.Clear();
        foreach (var image in music.Values) image.Free();
        music.Clear();
        Raylib.CloseAudioDevice();
        open = false;
    }

    /// Voices of `clip` that are sounding now; 0 for a clip not loaded.
    internal int SoundingVoices(AudioClip clip) =>
        open && effects.TryGetValue(clip, out var effect) ? effect.Sounding() : 0;

    internal int LiveStreams => voices.Count;

    /// Bytes of the music images held (each once, however many voices play it).
    internal long MusicBytes => music.Values.Sum(m => (long)m.Length);

    internal bool HasFailed(AudioClip clip) => failed.Contains(clip);

    static float ClampVolume(float volume) => float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0, 1);

    byte[]? Provide(AudioClip clip)
    {
        byte[]? data;
        try
        {
            data = wavProvider(clip);
        }
        catch (Exception e)
        {
            Fail(clip, e.Message);
            return null;
        }
        if (data == null || data.Length == 0)
        {
            Fail(clip, "no sound data");
            return null;
        }
        return data;
    }

    /// raylib picks its decoder by file type: clips rendered with the game are QOA, all others WAV.
    static ReadOnlySpan<byte> FileType(byte[] data) => Audio.QoaFile.Is(data) ? ".qoa\0"u8 : ".wav\0"u8;

    void Fail(AudioClip clip, string reason)
    {
        failed.Add(clip);
        log.Warning($"audio: {clip.Path} stays silent: {reason}");
    }

    Effect? LoadEffect(AudioClip clip)
    {
        var data = Provide(clip);
        if (data == null) return null;
        Wave wave;
        fixed (byte* type = FileType(data))
        fixed (byte* bytes = data)
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, bytes, data.Length);
        // A wave with no frames is as useless as one that did not decode.
        if (!Raylib.IsWaveValid(wave))
        {
            Raylib.UnloadWave(wave);
            Fail(clip, "not a readable WAV");
            return null;
        }
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Fail(clip, "the device refused the samples");
            return null;
        }
        return new Effect(sound);
    }

    MusicVoice? LoadMusic(AudioClip clip, bool loop, float volume)
    {
        bool held = music.TryGetValue(clip, out var image);
        if (image == null)
        {
            var data = Provide(clip);
            if (data == null) return null;
            // raylib's QOA stream reads past the image's end when it comes round (a click, at
            // worst a crash), so a QOA image given as music is streamed as PCM like any other.
            if (Audio.QoaFile.Is(data))
            {
                try { data = Audio.QoaFile.ToWav(data); }
                catch (FormatException e)
                {
                    Fail(clip, e.Message);
                    return null;
                }
            }
            // The WAV stream decodes straight from this memory while it plays: copied out
            // of the managed heap, where a long-lived image of megabytes would only be a
            // pinned block the collector works around.
            image = new NativeImage(data);
        }
        Music stream;
        fixed (byte* type = ".wav\0"u8)
            stream = Raylib.LoadMusicStreamFromMemory((sbyte*)type, image.Pointer, image.Length);
        if (!Raylib.IsMusicValid(stream))
        {
            // One that streamed before may have voices on it still: it goes when the device closes.
            if (!held) image.Free();
            Fail(clip, "not a readable WAV stream");
            return null;
        }
        music[clip] = image;
        stream.Looping = loop;
        return new MusicVoice(stream, volume);
    }

    /// A clip's bytes in native memory, kept until the device closes.
    sealed class NativeImage
    {
        public NativeImage(byte[] data)
        {
            Length = data.Length;
            Pointer = (byte*)NativeMemory.Alloc((nuint)data.Length);
            data.CopyTo(new Span<byte>(Pointer, Length));
        }

        public byte* Pointer { get; private set; }
        public int Length { get; }

        public void Free()
        {
            NativeMemory.Free(Pointer);
            Pointer = null;
        }
    }

    /// One decoded effect and its aliases, which share the samples but each
    /// have their own play position.
    sealed class Effect
    {
        readonly Sound[] voices = new Sound[VoicesPerEffect];
        int next;

        public Effect(Sound sound)
        {
            voices[0] = sound;
            for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        }

        /// The next voice in turn, skipping ones still sounding; when all
        /// sound, the one started longest ago.
        public Sound NextVoice()
        {
            int chosen = next;
            for (int i = 0; i < voices.Length; i++)
            {
                int candidate = (next + i) % voices.Length;
                if (!Raylib.IsSoundPlaying(voices[candidate]))
                {
                    chosen = candidate;
                    break;
                }
            }
            next = (chosen + 1) % voices.Length;
            return voices[chosen];
        }

        public int Sounding() => voices.Count(v => Raylib.IsSoundPlaying(v));

        public void Unload()
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
    }

    sealed class MusicVoice : IMusicVoice
    {
        Music music;
        bool live;
        float volume;

        /// A voice that never sounds, for a missing device or clip.
        public MusicVoice(float volume) => this.volume = ClampVolume(volume);

        public MusicVoice(Music music, float volume)
        {
            this.music = music;
            this.volume = ClampVolume(volume);
            live = true;
        }

        public bool IsPlaying => live && Raylib.IsMusicStreamPlaying(music);

        public float Volume
        {
            get => volume;
            set
            {
                volume = ClampVolume(value);
                if (live) Raylib.SetMusicVolume(music, volume);
            }
        }

        public void Start()
        {
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
        }

        /// Tops up the stream; false once it no longer plays.
        public bool Feed()
        {
            if (!live) return false;
            Raylib.UpdateMusicStream(music);
            return Raylib.IsMusicStreamPlaying(music);
        }

        public void Stop()
        {
            if (!live) return;
            Raylib.StopMusicStream(music);
            Release();
        }

        public void Release()
        {
            if (!live) return;
            live = false;
            Raylib.UnloadMusicStream(music);
        }
    }
}
