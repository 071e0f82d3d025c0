/*
 * Tests RaylibAudioDevice by measuring what it really puts out. PipeSoundCard routes the mixed
 * output into a named pipe, where a reader thread collects the samples; a test notes card.Frames
 * as a mark, plays a clip built by Wav, waits, and measures from the mark on. AlsaEnvironment
 * changes the variables the native libraries read, so it, or the card that owns one, must be
 * created before the device and disposed after it. Using declarations give that order, as they are
 * disposed in reverse.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Solune.Desktop.Audio;
using Solune.Engine;

namespace Solune.Desktop.Tests;

public partial class AudioDeviceTests
{
    /// <summary>
    /// The overlap test adds up VoicesPerEffect copies of this level, and the sum has to stay below
    /// the 16-bit limit of 32767, or clipping would spoil it. Ten copies at full gain would make
    /// 30000.
    /// </summary>
    const short Level = 3000;
    readonly ListLog log = new();
    /// <summary>
    /// Counts requests for clip bytes. xUnit creates a new instance for each test case, so it
    /// starts at zero every time.
    /// </summary>
    int asked;

    static readonly AudioClip knock = new("sfx/knock.wav", "/content/sfx/knock.wav");
    static readonly AudioClip theme = new("music/theme.wav", "/content/music/theme.wav");

    /// <summary>
    /// Wraps a clip source so that each request is counted, even one that yields null. The clip
    /// itself is ignored: every clip gets the same bytes.
    /// </summary>
    Func<AudioClip, byte[]?> Counting(Func<byte[]?> make) => _ =>
    {
        asked++;
        return make();
    };

    /// <summary>
    /// Polls every 5 ms and fails the test with a readable message at the time limit, so a
    /// condition that never comes true cannot hang the run.
    /// </summary>
    static void WaitUntil(Func<bool> condition, string what, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting until " + what);
            Thread.Sleep(5);
        }
    }

    /// Runs the game's per-frame update for a while, as the loop would.
    static void Pump(RaylibAudioDevice device, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Music is streamed in blocks that are refilled from here; sleeping through the whole
            // time instead would let the stream run dry.
            device.Update();
            Thread.Sleep(10);
        }
    }

    /// Plays the clip once and returns the loudest sample it produced.
    static int PeakOfOneShot(PipeSoundCard card, RaylibAudioDevice device, AudioClip clip, float volume)
    {
        // Taken before the clip starts, so that its first samples are included. Earlier sounds
        // must have left the buffers by now, or they would count towards this peak.
        int mark = card.Frames;
        device.PlayOneShot(clip, volume);
        WaitUntil(() => device.SoundingVoices(clip) == 0, "the effect ended");
        // The voice ends when the mixer has used up its samples, but the last of them are still on
        // their way through the pipe.
        card.Listen(0.5);
        return card.Peak(mark);
    }

    [Fact]
    public void Effect_overlaps_itself_up_to_its_voice_pool()
    {
        using var card = new PipeSoundCard();
        using var device = new RaylibAudioDevice(log, Counting(() => Wav.Constant(0.5, Level)));
        Assert.True(device.Ready);

        int single = PeakOfOneShot(card, device, knock, 1);
        // The wide range leaves room for the gain the mixer gives one voice. The measured value,
        // not Level, is the unit for the sum below, so that gain cancels out.
        Assert.InRange(single, Level / 2, Level);

        int mark = card.Frames;
        // There is no pause in this loop: all copies have to start within the half second that one
        // lasts, or they would not sound together.
        for (int i = 1; i <= RaylibAudioDevice.VoicesPerEffect + 2; i++)
        {
            device.PlayOneShot(knock, 1);
            // Past the pool size the oldest copy is restarted instead of adding one.
            Assert.Equal(Math.Min(i, RaylibAudioDevice.VoicesPerEffect), device.SoundingVoices(knock));
        }
        WaitUntil(() => device.SoundingVoices(knock) == 0, "all copies ended");
        card.Listen(0.5);

        // Constant levels add up exactly where the copies overlap.
        int expected = single * RaylibAudioDevice.VoicesPerEffect;
        Assert.InRange(card.Peak(mark), expected * 0.97, expected * 1.03);
        // All the plays above share one request, so the device must keep an effect's samples after
        // loading them.
        Assert.Equal(1, asked);
        Assert.Empty(log.Own);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Effect_volume_scales_its_output_within_zero_to_one(float volume, float expected)
    {
        using var card = new PipeSoundCard();
        using var device = new RaylibAudioDevice(log, _ => Wav.Constant(0.3, Level));

        int full = PeakOfOneShot(card, device, knock, 1);
        int scaled = PeakOfOneShot(card, device, knock, volume);

        // The tolerance is 2 percent of the full peak, not of the scaled one, so that an expected
        // value of 0 still has some room. With a full peak of 3000, a volume of 0.25 must give 690
        // to 810.
        Assert.InRange(scaled, full * expected - full * 0.02, full * expected + full * 0.02);
    }

    public static TheoryData<string, bool> BrokenClips()
    {
        var data = new TheoryData<string, bool>();
        // Each kind runs twice, as an effect and as music, because the two are played through
        // different calls: six kinds make twelve cases.
        foreach (var kind in new[] { "null", "empty", "garbage", "truncated", "no frames", "throws" })
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    /// <summary>
    /// The kinds fail at different depths. Garbage starts with a zero byte, so it has no RIFF mark;
    /// truncated stops at byte 30, inside the format chunk that runs from byte 20 to 36; no frames
    /// has a complete header but no samples; throws fails before there are any bytes.
    /// </summary>
    static byte[]? Broken(string kind) => kind switch
    {
        "null" => null,
        "empty" => [],
        "garbage" => Enumerable.Range(0, 4000).Select(i => (byte)(i * 37 % 251)).ToArray(),
        "truncated" => Wav.Constant(0.5, Level)[..30],
        "no frames" => Wav.Constant(0, Level),
        "throws" => throw new IOException("disk gone"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void Broken_clip_stays_silent_and_is_never_asked_for_again(string kind, bool asMusic)
    {
        using var card = new PipeSoundCard();
        using var device = new RaylibAudioDevice(log, clip =>
        {
            // The good clip is answered before the count, so asked covers the broken one alone and
            // knock can still prove at the end that the device works.
            if (clip == knock) return Wav.Constant(0.2, Level);
            asked++;
            return Broken(kind);
        });
        int mark = card.Frames;

        for (int i = 0; i < 3; i++)
        {
            if (asMusic)
            {
                // Even a clip that cannot be played gives back a voice. It is silent, but the
                // caller can set its volume, read it back and stop it as usual.
                var voice = device.PlayMusic(theme, loop: true, 1);
                Assert.False(voice.IsPlaying);
                voice.Volume = 0.5f;
                Assert.Equal(0.5f, voice.Volume);
                voice.Stop();
            }
            else device.PlayOneShot(theme, 1);
            device.Update();
        }
        card.Listen(0.4);

        // Three rounds, one request and, below, one warning: the failure is remembered for the
        // clip, so a broken file neither costs a load per play nor floods the log.
        Assert.Equal(1, asked);
        Assert.True(device.HasFailed(theme));
        Assert.Equal(0, device.LiveStreams);
        Assert.Equal(0, card.Peak(mark));
        var line = Assert.Single(log.Own);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(theme.Path, line.Line);

        // The device itself is unharmed.
        Assert.InRange(PeakOfOneShot(card, device, knock, 1), Level / 2, Level);
    }

    // Clips come as WAV (rendered on this machine) or QOA (rendered when the game was built).
    [Theory]
    [InlineData("wav")]
    [InlineData("qoa")]
    public void Looping_music_plays_past_its_end_follows_its_volume_and_stops_on_request(string format)
    {
        const double length = 0.3;
        using var card = new PipeSoundCard();
        using var device = new RaylibAudioDevice(log, Counting(() => Wav.Constant(length, Level, format)));
        int mark = card.Frames;

        var voice = device.PlayMusic(theme, loop: true, 1);
        Pump(device, 1.5);

        Assert.True(voice.IsPlaying);
        // One pass of 0.3 seconds is 14400 frames. Asking for more than 21600 can only be met if
        // the clip started again.
        Assert.True(card.SoundingFrames(mark) > 1.5 * length * PipeSoundCard.Rate, "the stream did not come round again");
        int full = card.Peak(mark);
        Assert.InRange(full, Level / 2, Wav.PeakOf(format));

        voice.Volume = 0.5f;
        // Output mixed at the old volume is still in the buffers, so it is let through before the
        // new mark is set.
        Pump(device, 0.6);
        mark = card.Frames;
        Pump(device, 0.4);
        Assert.InRange(card.Peak(mark), full * 0.48, full * 0.52);
        // At least nine frames in ten must carry sound; blocks refilled too late would show up
        // here as gaps.
        Assert.True(card.SoundingFrames(mark) > 0.9 * (card.Frames - mark), "the stream dropped out");

        voice.Stop();
        Assert.False(voice.IsPlaying);
        // The voice is silent as soon as it is stopped, but the stream count is checked only after
        // the device has had one more Update.
        device.Update();
        Assert.Equal(0, device.LiveStreams);
        // Drains what was mixed before the stop, so that the next 0.3 seconds must be completely
        // silent.
        card.Listen(0.6);
        mark = card.Frames;
        card.Listen(0.3);
        Assert.Equal(0, card.Peak(mark));
        Assert.Equal(1, asked);
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("qoa")]
    public void Music_without_loop_plays_once_and_ends_by_itself(string format)
    {
        const double length = 0.4;
        using var card = new PipeSoundCard();
        using var device = new RaylibAudioDevice(log, _ => Wav.Constant(length, Level, format));
        int mark = card.Frames;

        var voice = device.PlayMusic(theme, loop: false, 1);
        Assert.True(voice.IsPlaying);
        var clock = Stopwatch.StartNew();
        // The stream reaches its end only while Update keeps feeding it. The time limit turns a
        // clip that never ends into a failed check.
        while (voice.IsPlaying && clock.Elapsed.TotalSeconds < 5)
        {
            device.Update();
            Thread.Sleep(10);
        }
        Assert.False(voice.IsPlaying);
        device.Update();
        Assert.Equal(0, device.LiveStreams);
        card.Listen(0.5);

        // raylib stops a finished stream once its last block is queued, which
        // drops a few milliseconds of the tail; it must not come round again.
        int frames = card.SoundingFrames(mark);
        // For 0.4 seconds this allows 14400 to 19200 frames, so the clip may lose up to 0.1
        // seconds but not gain any.
        Assert.InRange(frames, (length - 0.1) * PipeSoundCard.Rate, length * PipeSoundCard.Rate);
    }

    [Fact]
    public void An_effect_from_the_build_plays_once_as_loud_and_as_long_as_its_wav()
    {
        const double length = 0.3;
        using var card = new PipeSoundCard();
        // The clip decides the format: knock arrives as WAV and theme as QOA, with the same length
        // and level, so the two can be compared directly.
        using var device = new RaylibAudioDevice(log, clip => Wav.Constant(length, Level, clip == knock ? "wav" : "qoa"));

        int mark = card.Frames;
        int wavPeak = PeakOfOneShot(card, device, knock, 1);
        int wavFrames = card.SoundingFrames(mark);
        mark = card.Frames;
        int qoaPeak = PeakOfOneShot(card, device, theme, 1);
        card.Listen(0.3);

        Assert.InRange(wavPeak, Level / 2, Level);
        // A step from silence to full level overshoots for a few samples at 3 bits a sample.
        Assert.InRange(qoaPeak, wavPeak * 0.99, wavPeak * 1.12);
        // The two may differ by 480 frames, a hundredth of a second, either way.
        Assert.InRange(card.SoundingFrames(mark), wavFrames - 0.01 * PipeSoundCard.Rate, wavFrames + 0.01 * PipeSoundCard.Rate);
        Assert.Empty(log.Own);
    }

    [Fact]
    public void Music_keeps_reading_its_own_samples_while_the_heap_is_compacted()
    {
        // The clip is 24044 bytes, below the 85000 at which .NET puts an array on the large object
        // heap. It therefore starts out where a compacting collection can move it.
        using var card = new PipeSoundCard();
        // The only reference to each image is the one the device keeps.
        using var device = new RaylibAudioDevice(log, _ => Wav.Constant(0.25, Level));
        int mark = card.Frames;

        var voice = device.PlayMusic(theme, loop: true, 1);
        var clock = Stopwatch.StartNew();
        var litter = new List<byte[]>();
        while (clock.Elapsed.TotalSeconds < 1.5)
        {
            device.Update();
            // raylib reads streamed music through a raw pointer for as long as it plays, so the
            // bytes behind it have to stay in place through this.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            // Fill the freed space with something loud, so reading a moved
            // image would be heard.
            litter.Clear();
            // Two bytes of 0x7F read as a sample of 32639, close to the loudest possible and far
            // from Level.
            for (int i = 0; i < 64; i++) litter.Add(Enumerable.Repeat((byte)0x7F, 4096).ToArray());
            Thread.Sleep(5);
        }
        Assert.True(voice.IsPlaying);
        voice.Stop();

        // Samples alternate left and right, so the even ones are the left channel. Near-silence
        // before and after the music is dropped, leaving what should be one constant level.
        var left = card.Samples(mark).Where((_, i) => i % 2 == 0).Where(s => Math.Abs((int)s) > 64).ToArray();
        // Also guards the next check: Max and Min throw on an empty array, and a few samples would
        // prove little.
        Assert.True(left.Length > 0.5 * PipeSoundCard.Rate, "too little music came out");
        Assert.InRange(left.Max() - left.Min(), 0, 2);
    }

    [Fact]
    public void Without_a_device_every_call_is_a_silent_no_op()
    {
        // The card must be missing before the constructor runs, since that is where the device is
        // opened and the single warning arises.
        using var environment = new AlsaEnvironment(AlsaEnvironment.MissingCard);
        var device = new RaylibAudioDevice(log, Counting(() => Wav.Constant(0.2, Level)));

        Assert.False(device.Ready);
        device.PlayOneShot(knock, 1);
        var voice = device.PlayMusic(theme, loop: true, 0.7f);
        device.Update();
        Assert.False(voice.IsPlaying);
        Assert.Equal(0.7f, voice.Volume);
        voice.Volume = 0.2f;
        voice.Stop();
        // A second Dispose and a play after it must be harmless too.
        device.Dispose();
        device.Dispose();
        device.PlayOneShot(knock, 1);

        // With nothing to play on, no clip is even loaded.
        Assert.Equal(0, asked);
        var line = Assert.Single(log.Own);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("no audio device", line.Line);
    }

    [Fact]
    public void Dispose_closes_the_device_and_leaves_voices_silent()
    {
        // The null device opens like a real one, which is enough here because no samples are
        // measured.
        using var environment = new AlsaEnvironment(AlsaEnvironment.NullDevice);
        // The closing message looked for at the end has level Info, so raylib must not filter that
        // level out.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        RaylibLog.Install(log);
        var device = new RaylibAudioDevice(log, Counting(() => Wav.Constant(0.2, Level)));
        Assert.True(device.Ready);
        device.PlayOneShot(knock, 1);
        var voice = device.PlayMusic(theme, loop: true, 1);
        Assert.True(voice.IsPlaying);

        device.Dispose();

        Assert.False(device.Ready);
        Assert.False(voice.IsPlaying);
        voice.Stop();
        voice.Volume = 0.3f;
        device.PlayOneShot(knock, 1);
        device.PlayMusic(theme, loop: false, 1);
        device.Update();
        // The two requests are the effect and the music from before Dispose; the plays after it
        // must not load anything.
        Assert.Equal(2, asked);
        RaylibLog.Flush();
        Assert.Contains(log.Lines, l => l == (LogLevel.Info, RaylibLog.Prefix + "AUDIO: Device closed successfully"));
    }

    [Fact]
    public void Raylib_lines_reach_the_game_log_formatted_and_with_their_level()
    {
        using var environment = new AlsaEnvironment(AlsaEnvironment.NullDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        RaylibLog.Install(log);
        // These 16 bytes are no WAV file, which makes raylib log a warning of its own. Leaving the
        // block closes the device before the lines are read.
        using (var device = new RaylibAudioDevice(log, _ => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]))
            device.PlayOneShot(new AudioClip("sfx/bad.wav", "/content/sfx/bad.wav"), 1);

        RaylibLog.Flush();
        var lines = log.Lines;
        Assert.Contains((LogLevel.Info, "raylib: AUDIO: Device initialized successfully"), lines);
        // Arguments of the C format string are filled in.
        Assert.Contains(lines, l => l.Level == LogLevel.Info && l.Line.StartsWith("raylib:     > Backend:") && l.Line.EndsWith("ALSA"));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Line.StartsWith("raylib: WAVE:"));
        Assert.All(lines.Select(l => l.Line), l => Assert.DoesNotContain('\n', l));
    }

    [Fact]
    public void Later_installs_redirect_the_lines()
    {
        using var environment = new AlsaEnvironment(AlsaEnvironment.MissingCard);
        var first = new ListLog();
        var second = new ListLog();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        RaylibLog.Install(first);
        RaylibLog.Install(second);
        // The device is created only to make raylib log something: opening the missing card fails,
        // and that line must reach the second log alone.
        using (new RaylibAudioDevice(second, _ => null)) { }

        Assert.Empty(first.Lines);
        Assert.Contains(second.Lines, l => l.Level == LogLevel.Warning && l.Line == "raylib: AUDIO: Failed to initialize playback device");
    }

    /// A log that keeps its lines, written to from raylib's threads too.
    sealed class ListLog : ILog
    {
        readonly List<(LogLevel Level, string Line)> lines = [];

        public void Write(LogLevel level, string line)
        {
            lock (lines) lines.Add((level, line));
        }

        public List<(LogLevel Level, string Line)> Lines
        {
            // Hands out a copy made under the lock, so a test can go through it while another
            // thread is still writing.
            get { lock (lines) return [.. lines]; }
        }

        /// <summary>
        /// Leaves out what raylib itself reported, so that tests can count the device's own
        /// messages exactly.
        /// </summary>
        public List<(LogLevel Level, string Line)> Own => Lines.Where(l => !l.Line.StartsWith(RaylibLog.Prefix)).ToList();
    }

    /// Points the sound libraries of this process at an ALSA config written for
    /// the test, and puts the old environment back afterwards. The variables are
    /// set in the C library's environment, which is what the native code reads.
    sealed class AlsaEnvironment : IDisposable
    {
        static readonly string[] names = ["ALSA_CONFIG_PATH", "PULSE_SERVER"];
        /// <summary>
        /// Runs parallel to names; null means the variable was not set before.
        /// </summary>
        readonly string?[] saved = new string?[names.Length];
        readonly string folder;

        public AlsaEnvironment(string config)
        {
            folder = Directory.CreateTempSubdirectory("solune-alsa-").FullName;
            string path = Path.Combine(folder, "asound.conf");
            File.WriteAllText(path, config);
            // Asks the C library and not .NET, which on Unix keeps its own copy of the environment
            // that native code does not see.
            for (int i = 0; i < names.Length; i++) saved[i] = Marshal.PtrToStringUTF8(Libc.getenv(names[i]));
            Libc.Set("ALSA_CONFIG_PATH", path);
            // A sound server, where one is installed, would be picked before ALSA.
            Libc.Set("PULSE_SERVER", "unix:" + Path.Combine(folder, "no-server"));
        }

        /// Every stream is swallowed at once.
        public const string NullDevice = "pcm.!default { type null }\n";

        /// A card that is not there: opening the device fails.
        public const string MissingCard = "pcm.!default { type hw card 31 device 0 }\nctl.!default { type hw card 31 }\n";

        public void Dispose()
        {
            // A variable that was unset before is removed again, since an empty value is not the
            // same to a library as none.
            for (int i = 0; i < names.Length; i++)
            {
                if (saved[i] is { } value) Libc.Set(names[i], value);
                else Libc.unsetenv(names[i]);
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    static partial class Libc
    {
        /// <summary>
        /// Returns a bare pointer because the string belongs to the C library; marshalling it as a
        /// string would try to free it.
        /// </summary>
        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint getenv(string name);

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int setenv(string name, string value, int overwrite);

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        public static partial int unsetenv(string name);

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int mkfifo(string path, uint mode);

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc")]
        public static partial int close(int fd);

        /// <summary>
        /// Linux values for the flags of open.
        /// </summary>
        public const int O_WRONLY = 1, O_NONBLOCK = 0x800;

        public static void Set(string name, string value)
        {
            if (setenv(name, value, 1) != 0) throw new InvalidOperationException($"setenv {name} failed: {Marshal.GetLastPInvokeError()}");
        }
    }

    /// A sound card made of a pipe: ALSA writes the mixed output into it as 16-bit
    /// stereo at 48 kHz and a reader thread takes it out at the speed a real card
    /// would, keeping every sample for the test to look at.
    sealed class PipeSoundCard : IDisposable
    {
        /// <summary>
        /// The ALSA config below spells out the same rate and two channels of 16 bits, which make
        /// the 4 bytes of a frame. Change them together.
        /// </summary>
        public const int Rate = 48000;
        const int BytesPerFrame = 4;
        readonly string fifo;
        readonly Thread reader;
        /// <summary>
        /// Left and right samples in turn, two per frame. The reader thread adds while the test
        /// reads, so every access locks the list.
        /// </summary>
        readonly List<short> samples = [];
        volatile bool closing;
        volatile bool fast;

        public readonly AlsaEnvironment Environment;

        public PipeSoundCard()
        {
            string folder = Directory.CreateTempSubdirectory("solune-card-").FullName;
            fifo = Path.Combine(folder, "out.pcm");
            // The path goes into the config inside quotes.
            if (fifo.IndexOfAny(['"', '\\', '\n']) >= 0) throw new InvalidOperationException("unusable temp path " + fifo);
            // 0x180 is octal 600, read and write for the owner; C# has no octal literals.
            if (Libc.mkfifo(fifo, 0x180) != 0) throw new InvalidOperationException($"mkfifo failed: {Marshal.GetLastPInvokeError()}");
            // The plug layer converts the mix to the fixed format, and the file layer writes it to
            // the pipe and passes it on to a null device that takes everything at once. Nothing in
            // ALSA keeps time, therefore: the pace comes from the reader, because a full pipe
            // makes the writer wait.
            Environment = new AlsaEnvironment(
                "pcm.!default {\n" +
                "  type plug\n" +
                "  slave { pcm { type file slave.pcm { type null } file \"" + fifo + "\" format \"raw\" } format S16_LE rate 48000 channels 2 }\n" +
                "}\n");
            // A background thread, so a reader stuck on the pipe cannot keep the test process
            // alive.
            reader = new Thread(Read) { IsBackground = true, Name = "pipe sound card" };
            reader.Start();
        }

        /// Frames taken out of the pipe so far.
        public int Frames
        {
            get { lock (samples) return samples.Count / 2; }
        }

        /// The largest sample value from frame `from` on.
        public int Peak(int from) => Samples(from).Select(s => Math.Abs((int)s)).DefaultIfEmpty(0).Max();

        /// How many frames from `from` on carry sound on the left channel.
        public int SoundingFrames(int from, int threshold = 64)
        {
            var all = Samples(from);
            int count = 0;
            // Steps by whole frames and looks at the left sample only. Values up to the threshold
            // count as silence.
            for (int i = 0; i < all.Length; i += 2) if (Math.Abs((int)all[i]) > threshold) count++;
            return count;
        }

        public short[] Samples(int from)
        {
            // The argument counts frames and the list holds samples, hence the doubling: frame 100
            // starts at sample 200.
            lock (samples) return samples.Skip(from * 2).ToArray();
        }

        /// Waits until another `seconds` of output went through, so that what the
        /// device mixed before the call has left the buffers.
        public void Listen(double seconds)
        {
            // Relies on an open device, which goes on sending silence when nothing plays; that is
            // what moves the frame count on.
            int until = Frames + (int)(seconds * Rate);
            var deadline = Stopwatch.StartNew();
            while (Frames < until)
            {
                // Waiting for 0.5 seconds of output gives up after 7 seconds.
                if (deadline.Elapsed.TotalSeconds > seconds * 4 + 5) throw new TimeoutException("the sound card stopped receiving output");
                Thread.Sleep(5);
            }
        }

        void Read()
        {
            var buffer = new byte[4096];
            // One round serves one writer. When a device closes its end, the next round waits for
            // another, until the card is disposed.
            while (!closing)
            {
                try
                {
                    // Opening a pipe for reading blocks until something opens it for writing. The
                    // buffer size of 1 switches off FileStream's own buffering, so only what is
                    // counted below is taken out.
                    using var stream = new FileStream(fifo, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
                    var clock = Stopwatch.StartNew();
                    long taken = 0;
                    while (true)
                    {
                        // Allows 192000 bytes for each second since the pipe was opened: after 0.1
                        // seconds the reader pauses once it has taken 19200. In fast mode the pace
                        // is ignored.
                        if (!fast && taken >= clock.Elapsed.TotalSeconds * Rate * BytesPerFrame)
                        {
                            Thread.Sleep(2);
                            continue;
                        }
                        int n = stream.Read(buffer, 0, buffer.Length);
                        // Zero bytes mean that the writer has closed its end.
                        if (n == 0) break;
                        Keep(buffer, n);
                        taken += n;
                    }
                }
                catch (IOException) when (closing)
                {
                }
            }
        }

        void Keep(byte[] buffer, int n)
        {
            // Joins two bytes, low one first: B8 and 0B make 0BB8, which is 3000.
            lock (samples)
                for (int i = 0; i + 1 < n; i += 2) samples.Add((short)(buffer[i] | buffer[i + 1] << 8));
        }

        public void Dispose()
        {
            // Whatever is left is read at once, not at the card's pace.
            fast = true;
            // Set before the reader is woken, so that it finds the flag and leaves its loop
            // instead of opening the pipe again.
            closing = true;
            // A reader still waiting for a writer is woken by opening the other end.
            int fd = Libc.open(fifo, Libc.O_WRONLY | Libc.O_NONBLOCK);
            // Without a reader on the pipe the non-blocking open fails, and then there is nobody
            // to wake.
            if (fd >= 0) Libc.close(fd);
            reader.Join(TimeSpan.FromSeconds(5));
            Environment.Dispose();
            // Comes last, when the reader has had up to five seconds to let go of the pipe.
            Directory.Delete(Path.GetDirectoryName(fifo)!, recursive: true);
        }
    }

    /// <summary>
    /// Builds clips in memory at the card's own rate, so that no resampling blurs the levels and
    /// frame counts the tests compare.
    /// </summary>
    static class Wav
    {
        /// The same clip as a QOA image when asked for: its smallest step is one, so it
        /// hovers a sample value or so around the level instead of holding it.
        public static byte[] Constant(double seconds, short level, string format) => format switch
        {
            "wav" => Constant(seconds, level),
            "qoa" => QoaFile.Encode(Enumerable.Repeat(level, (int)(seconds * PipeSoundCard.Rate)).ToArray(), 1, PipeSoundCard.Rate),
            _ => throw new ArgumentException(format),
        };

        /// The loudest a constant clip of Level may come out.
        public static int PeakOf(string format) => format == "qoa" ? Level * 112 / 100 : Level;

        /// A mono 16-bit WAV holding one constant level: levels add up exactly
        /// where copies overlap, which makes the mix easy to check.
        public static byte[] Constant(double seconds, short level, int rate = PipeSoundCard.Rate)
        {
            int frames = (int)(seconds * rate);
            using var stream = new MemoryStream();
            using var w = new BinaryWriter(stream);
            w.Write("RIFF"u8);
            // The RIFF size leaves out the first 8 bytes of the file: 36 bytes of remaining header
            // plus 2 for each frame. Half a second is 24000 frames and gives 48036.
            w.Write(36 + frames * 2);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            // A format chunk of 16 bytes follows: PCM, one channel, the rate, bytes per second,
            // bytes per frame and bits per sample. With one 16-bit channel a frame is 2 bytes,
            // which also sets the data size below.
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(frames * 2);
            for (int i = 0; i < frames; i++) w.Write(level);
            w.Flush();
            return stream.ToArray();
        }
    }
}
