/*
 * Tests the synthesizer that turns YAML into samples, the note-text parser and the cache that
 * hands finished clips to the game. Sound finds the content folder, renders clips through
 * SoundSynth and measures the samples; its rendered clips are shared between test classes, so a
 * test must not write into the arrays it gets. SynthContentTests measures the shipped clips,
 * SynthRenderTests small YAML snippets with known answers, and NoteDataTests the parsing and the
 * error messages. ClipCacheTests sends YAML through ClipCache in a temporary folder and compares
 * the bytes, stored files and log lines with a direct render or with the build's files.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using NAudio.Wave;
using Solune.Desktop.Audio;
using Solune.Engine;

namespace Solune.Desktop.Tests;

/// Shared helpers: where the game's sound data lives, rendered clips, and signal measures.
internal static class Sound
{
    /// <summary>
    /// Clips rendered at this rate are also compared with files made at ClipCache.SampleRate, so
    /// the two must stay equal.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>
    /// Keyed by clip name. It is concurrent because xunit may run test classes in parallel; two
    /// threads may then render the same clip at once, but only one result is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<string, (float[] Samples, int Channels)> Rendered = new();

    /// <summary>
    /// Found once, when the class's statics are initialised. If the search throws, whatever needs
    /// this class fails with a type initialisation error that wraps the message below.
    /// </summary>
    public static string AudioDir { get; } = FindAudioDir();

    private static string FindAudioDir()
    {
        // Climbs from the folder of the test binaries towards the root and takes the nearest
        // match, so the tests do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "audio");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("no content/audio above " + AppContext.BaseDirectory);
    }

    public static string ClipPath(string name) => Path.Combine(AudioDir, name + ".yaml");

    /// Content clips render once per test run; several tests look at the same loops.
    public static (float[] Samples, int Channels) Clip(string name) =>
        Rendered.GetOrAdd(name, n =>
        {
            var s = SoundSynth.Render(File.ReadAllText(ClipPath(n)), Rate, out int ch);
            return (s, ch);
        });

    /// <summary>
    /// Picks one channel out of interleaved frames: for stereo, frame 3 of channel 1 is at index 3
    /// * 2 + 1 = 7. The division drops an incomplete last frame.
    /// </summary>
    public static float[] Channel(float[] interleaved, int channels, int c)
    {
        var x = new float[interleaved.Length / channels];
        for (int i = 0; i < x.Length; i++) x[i] = interleaved[i * channels + c];
        return x;
    }

    /// <summary>
    /// Sums in double so that long clips do not lose small squares to float rounding; an empty span
    /// gives 0 rather than NaN.
    /// </summary>
    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    public static double Peak(ReadOnlySpan<float> x)
    {
        double p = 0;
        foreach (float v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// Rising zero crossings per second over a stretch of a mono signal.
    public static double Pitch(float[] x, double fromSeconds, double toSeconds)
    {
        // Seconds become sample indices, so 0.1 to 0.45 is 4410 to 19845. The range must lie
        // inside the signal.
        int a = (int)(fromSeconds * Rate), b = (int)(toSeconds * Rate);
        int first = -1, last = -1, count = 0;
        for (int i = a + 1; i < b; i++)
        {
            // Only upward crossings count, which is one per period for a plain tone. A wave that
            // crosses zero more often within a period would read too high.
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                // The first crossing only starts the measurement, so count holds whole periods and
                // not crossings.
                if (first < 0) first = i;
                else count++;
                last = i;
            }
        }
        // Divides by the span between the first and last crossing, not by the window, so a cut-off
        // period at either edge adds no error. Fewer than two crossings give 0 / 0, which is NaN
        // and fails a range check.
        return count * (double)Rate / (last - first);
    }

    /// <summary>
    /// Builds a music document. Both voices and extra are pasted in as raw lines, so voices must be
    /// indented list items and extra must end with a newline. At the default 120 bpm a beat is 0.5
    /// s, so 8 beats make a 4 s loop.
    /// </summary>
    public static string Music(string voices, int beats = 8, double tempo = 120, string extra = "") =>
        $"kind: music\ntempo: {tempo}\nbeats: {beats}\n{extra}voices:\n{voices}";
}

public sealed class SynthContentTests
{
    /// <summary>
    /// One case per YAML file in the content folder, so a new clip is tested without being listed
    /// here. Sorting keeps the order of cases stable.
    /// </summary>
    public static TheoryData<string> AllClips()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Sound.AudioDir, "*.yaml").Order())
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClipRendersLoudButUnclipped(string name)
    {
        var (s, _) = Sound.Clip(name);
        // Checked first because a single NaN would turn both the peak and the RMS into NaN, and
        // their failures would not show the cause.
        Assert.DoesNotContain(s, v => !float.IsFinite(v));
        // Normalised to about -1 dBFS: loud enough, never at full scale.
        Assert.InRange(Sound.Peak(s), 0.85, 0.9);
        // The peak alone would pass a clip that is silent but for one click, since normalising
        // lifts that click to full level. The RMS catches it.
        Assert.True(Sound.Rms(s) > 0.05, $"{name} is nearly silent (RMS {Sound.Rms(s):0.0000})");
    }

    [Theory]
    [InlineData("tap", 0.04, 0.08)]
    [InlineData("pickup", 0.4, 0.7)]
    [InlineData("mechanism", 0.3, 0.5)]
    [InlineData("page", 0.25, 0.35)]
    public void EffectsLastTheirIntendedTimeAndEndInSilence(string name, double minSeconds, double maxSeconds)
    {
        var (s, ch) = Sound.Clip(name);
        // The duration below divides the sample count by the rate alone, which holds only for one
        // channel.
        Assert.Equal(1, ch);
        double seconds = s.Length / (double)Sound.Rate;
        Assert.InRange(seconds, minSeconds, maxSeconds);

        // The sound fills most of its length rather than being a blip followed by padding.
        // Releases fall exponentially, so "still sounding" means within 60 dB of the peak.
        double peak = Sound.Peak(s);
        // A factor of 0.001 is 60 dB down: with a peak of 0.89, samples above 0.00089 count as
        // audible. A wholly silent clip gives -1 and fails the next check.
        int lastAudible = Array.FindLastIndex(s, v => Math.Abs(v) > peak * 0.001);
        Assert.True(lastAudible > s.Length / 2, $"{name} is audible only up to {lastAudible / (double)Sound.Rate:0.000} s of {seconds:0.000} s");
        Assert.True(Math.Abs(s[^1]) < 1e-3, $"{name} ends on {s[^1]}, which clicks");
    }

    [Theory]
    [InlineData("bgm_zero")]
    [InlineData("bgm_day")]
    [InlineData("bgm_night")]
    public void MusicLoopsAreLongStereoAndSeamless(string name)
    {
        var (s, ch) = Sound.Clip(name);
        Assert.Equal(2, ch);
        // Two interleaved channels, hence the division by 2 before the rate.
        double seconds = s.Length / 2.0 / Sound.Rate;
        Assert.InRange(seconds, 20, 40);

        for (int c = 0; c < 2; c++)
        {
            // Each side is judged alone, so a click in one channel cannot hide behind a smooth
            // other one.
            var x = Sound.Channel(s, 2, c);
            // The loop's own average step between neighbouring samples sets the scale for the
            // seam, because a bright or loud loop moves further per sample than a soft one. With a
            // mean step of 0.01, a jump of up to 0.03 passes.
            double meanStep = 0;
            for (int i = 1; i < x.Length; i++) meanStep += Math.Abs(x[i] - x[i - 1]);
            meanStep /= x.Length - 1;
            double jump = Math.Abs(x[0] - x[^1]);
            Assert.True(jump <= 3 * meanStep, $"{name} ch{c}: end-to-start jump {jump:0.00000} vs mean step {meanStep:0.00000}");

            // A quarter second either side of the seam: comparable energy, and not a faded gap.
            int w = Sound.Rate / 4;
            double head = Sound.Rms(x.AsSpan(0, w)), tail = Sound.Rms(x.AsSpan(x.Length - w)), all = Sound.Rms(x);
            Assert.InRange(head / tail, 0.5, 2.0);
            // The ratio above would also pass if both ends faded out equally, so each end must
            // hold at least a quarter of the loop's overall RMS as well.
            Assert.True(tail > 0.25 * all && head > 0.25 * all, $"{name} ch{c}: seam RMS {tail:0.000}/{head:0.000} vs loop {all:0.000}");
        }
    }

    [Theory]
    [InlineData("bgm_zero")]
    [InlineData("bgm_day")]
    [InlineData("bgm_night")]
    public void MusicLoopsPlayAsIfTheMusicRanOn(string name)
    {
        // Written out for two rounds, the music must give the loop twice over: then the seam is
        // like any other moment of the music, with every tail carried across it.
        string yaml = File.ReadAllText(Sound.ClipPath(name));
        // Anchored to the start of a line, so only an unindented key matches and not one nested
        // inside a voice.
        var beats = Regex.Match(yaml, @"^beats: (\d+)", RegexOptions.Multiline);
        Assert.True(beats.Success);
        // Only the matched text is swapped, so a loop of 32 beats becomes one of 64 and all else
        // stays. The voices' notes are not doubled: this relies on the synthesizer repeating them
        // to fill the longer loop.
        string doubled = yaml.Remove(beats.Index, beats.Length).Insert(beats.Index, $"beats: {2 * int.Parse(beats.Groups[1].Value)}");

        var (once, _) = Sound.Clip(name);
        var twice = SoundSynth.Render(doubled, Sound.Rate, out _);
        // The loop below reads twice at once.Length + i, so the lengths must agree first. Both
        // arrays are interleaved, so that offset lands on the same channel one round later.
        Assert.Equal(2 * once.Length, twice.Length);
        double worst = 0;
        for (int i = 0; i < once.Length; i++)
            worst = Math.Max(worst, Math.Max(Math.Abs(once[i] - twice[i]), Math.Abs(once[i] - twice[once.Length + i])));
        Assert.True(worst < 1e-3, $"{name}: the loop differs from the music running on by {worst}");
    }

    [Theory]
    [InlineData("page")]
    [InlineData("mechanism")]
    [InlineData("bgm_zero")]
    public void SameDataAlwaysRendersTheSameSamples(string name)
    {
        // The first render may come from the shared store and the second is always made anew. They
        // must match exactly, without a tolerance, because the cache treats equal data as equal
        // sound.
        var (a, _) = Sound.Clip(name);
        var b = SoundSynth.Render(File.ReadAllText(Sound.ClipPath(name)), Sound.Rate, out _);
        Assert.True(a.AsSpan().SequenceEqual(b), $"{name} rendered differently twice");
    }
}

public sealed class SynthRenderTests
{
    /// <summary>
    /// The layer text is pasted under the list key and must bring its own indentation. The channel
    /// count is dropped, and callers read the result as mono.
    /// </summary>
    private static float[] Effect(string layer) =>
        SoundSynth.Render("kind: effect\nlayers:\n" + layer, Sound.Rate, out _);

    [Theory]
    [InlineData("sine", "A4", 440.0)]
    [InlineData("triangle", "C5", 523.25)]
    [InlineData("saw", "Bb2", 116.54)]
    [InlineData("square", "F#3", 185.0)]
    public void ToneSoundsAtThePitchOfItsNote(string wave, string note, double hz)
    {
        var s = Effect($"  - wave: {wave}\n    note: {note}\n    hold: 0.5\n    adsr: [0.01, 0, 1, 0.05]\n");
        // The window starts after the 10 ms attack and ends before the release at 0.5 s. One
        // percent is far less than a semitone, which is about 6 percent, so a neighbouring note
        // would fail.
        Assert.InRange(Sound.Pitch(s, 0.1, 0.45), hz * 0.99, hz * 1.01);
    }

    [Fact]
    public void GlideSettlesOnTheShiftedPitch()
    {
        var s = Effect("  - note: A4\n    glide: [-12, 0.05]\n    hold: 0.5\n    adsr: [0.005, 0, 1, 0.05]\n");
        // Twelve semitones below A4 is 220 Hz. The glide takes 0.05 s, so measuring from 0.1 s
        // sees only the pitch it ends on.
        Assert.InRange(Sound.Pitch(s, 0.1, 0.45), 218, 222);
    }

    [Fact]
    public void NotesStartOnTheirBeat()
    {
        // 120 bpm: beat 2 is at 1.0 s. The note ends well before the loop does, so nothing wraps.
        var s = SoundSynth.Render(Sound.Music("  - notes: r:2 A4:1 r:1\n    adsr: [0.001, 0, 1, 0.02]\n", beats: 4), Sound.Rate, out int ch);
        var left = Sound.Channel(s, ch, 0);
        // A small threshold instead of zero finds the moment the note becomes measurable; with a 1
        // ms attack that falls within the 2 ms allowed below.
        int onset = Array.FindIndex(left, v => Math.Abs(v) > 1e-3);
        Assert.InRange(onset / (double)Sound.Rate, 1.0, 1.002);
        int end = Array.FindLastIndex(left, v => Math.Abs(v) > 1e-3);
        // The note's beat runs from 1.0 to 1.5 s, and its 20 ms release must be over by the end of
        // it.
        Assert.InRange(end / (double)Sound.Rate, 1.4, 1.5);
    }

    /// <summary>
    /// Pan -1 is hard left, which leaves channel 1 silent; pan 1 is hard right, which leaves
    /// channel 0 silent.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(1, 0)]
    public void HardPanLeavesTheOtherSideSilent(double pan, int silentChannel)
    {
        var s = SoundSynth.Render(Sound.Music($"  - notes: A4:4\n    pan: {pan}\n", beats: 4), Sound.Rate, out int ch);
        Assert.True(Sound.Peak(Sound.Channel(s, ch, silentChannel)) < 1e-6);
        // Without this, a render that was silent on both sides would pass.
        Assert.True(Sound.Rms(Sound.Channel(s, ch, 1 - silentChannel)) > 0.1);
    }

    [Fact]
    public void ReleaseTailsPastTheEndRingOnAtTheStart()
    {
        // The only note sounds in the last beat and takes a second to die away.
        var s = SoundSynth.Render(Sound.Music("  - notes: r:3 A4:1\n    adsr: [0.01, 0, 1, 1.0]\n", beats: 4), Sound.Rate, out int ch);
        var left = Sound.Channel(s, ch, 0);
        // The note starts at 1.5 s of a 2 s loop and its one-second release runs past the end. The
        // first three beats are rests, so sound in the first quarter second can only be that tail.
        Assert.True(Sound.Rms(left.AsSpan(0, Sound.Rate / 4)) > 0.05, "the tail did not wrap into the start");
        Assert.True(Math.Abs(left[0] - left[^1]) < 0.05);
    }

    [Fact]
    public void LoopEqualsTheSteadyStateOfPlayingItRepeatedly()
    {
        // The same eight beats looped once or written out twice must sound the same: tails,
        // filters and echo from each pass carry over into the next in both.
        const string voices =
            "  - notes: C4:2 E4:2 G4+B4:4\n    wave: triangle\n    adsr: [0.02, 0.2, 0.6, 1.5]\n    lowpass: 1200\n    echo: 0.5\n" +
            "  - notes: C2:8\n    adsr: [0.3, 0, 1, 2]\n    legato: 1\n";
        // Goes in as the extra lines of the document; a voice that asks for echo without such a
        // block is refused, as the mistakes in NoteDataTests show. At 120 bpm, 0.75 beats is a
        // delay of 0.375 s, so repeats of the last notes fall past the 4 s end.
        const string echo = "echo: { beats: 0.75, feedback: 0.5 }\n";
        var once = SoundSynth.Render(Sound.Music(voices, beats: 8, extra: echo), Sound.Rate, out _);
        var twice = SoundSynth.Render(Sound.Music(voices, beats: 16, extra: echo), Sound.Rate, out _);

        Assert.Equal(once.Length * 2, twice.Length);
        double worst = 0;
        // Both rounds are compared: the first shows that the loop's start already holds the tails
        // of its end, the second that nothing builds up from round to round.
        for (int i = 0; i < once.Length; i++)
            worst = Math.Max(worst, Math.Max(Math.Abs(once[i] - twice[i]), Math.Abs(once[i] - twice[once.Length + i])));
        Assert.True(worst < 1e-3, $"loop differs from the repeated run by {worst}");
    }

    [Fact]
    public void NoiseSeedChoosesARepeatableNoise()
    {
        // The equal pair shows that the seed fixes the noise; the unequal pair shows that the seed
        // is used at all.
        static float[] Noise(int seed) => Effect($"  - wave: noise\n    seed: {seed}\n    hold: 0.1\n");
        Assert.Equal(Noise(5), Noise(5));
        Assert.NotEqual(Noise(5), Noise(6));
    }
}

public sealed class NoteDataTests
{
    /// <summary>
    /// The rows cover the edges of the naming. The octave number belongs to the letter, so Cb4 is a
    /// semitone below C4, the same pitch as B3 at 246.942 Hz. In E-1 the minus sign is part of the
    /// octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("Bb3", 233.082)]
    [InlineData("C#5", 554.365)]
    [InlineData("Cb4", 246.942)]
    [InlineData("E-1", 10.301)]
    public void PitchNamesUseEqualTemperament(string name, double hz)
    {
        Assert.Equal(hz, NoteText.Frequency(name), 0.01);
    }

    [Fact]
    public void NoteStringsCarryChordsFractionsVelocityAndSteps()
    {
        // Spaces, line breaks and bar signs only separate: the text holds four tokens, and the bar
        // makes none.
        var tokens = NoteText.Parse("C4+E4+G4:1/3@0.5 | r:2\n x:0.5 A4", step: 0.25);
        Assert.Equal(4, tokens.Count);
        Assert.Equal(3, tokens[0].Frequencies.Count);
        Assert.Equal(1 / 3.0, tokens[0].Beats, 9);
        Assert.Equal(0.5, tokens[0].Velocity);
        Assert.True(tokens[1].IsRest);
        Assert.Equal(2, tokens[1].Beats);
        // An x is a hit without a pitch, which is a different thing from a rest.
        Assert.True(tokens[2].Hit);
        Assert.False(tokens[2].IsRest);
        // The last note has no length of its own and takes the step. Without a step a missing
        // length is an error, as one of the rows below shows.
        Assert.Equal(0.25, tokens[3].Beats);
    }

    /// <summary>
    /// Each row pairs a faulty document with a word its message must contain, so the reader is led
    /// to the mistake. For example, 400 beats at 20 bpm would last 20 minutes, over the limit of
    /// 10, and a 3-beat pattern does not fit evenly into 8 beats.
    /// </summary>
    [Theory]
    [InlineData("kind: song\n", "kind")]
    [InlineData("kind: music\ntempo: 0\nbeats: 4\nvoices:\n  - notes: A4:4\n", "tempo")]
    [InlineData("kind: music\ntempo: 20\nbeats: 400\nvoices:\n  - notes: A4:4\n", "10 minutes")]
    [InlineData("kind: music\ntempo: 90\nbeats: 4\nvoices:\n  - notes: A4:1 H4:3\n", "H4")]
    [InlineData("kind: music\ntempo: 90\nbeats: 4\nvoices:\n  - notes: A4\n", "length")]
    [InlineData("kind: music\ntempo: 90\nbeats: 8\nvoices:\n  - notes: A4:3\n", "divide")]
    [InlineData("kind: music\ntempo: 90\nbeats: 4\nvoices:\n  - notes: A4:4\n    lowpas: 300\n", "lowpas")]
    [InlineData("kind: music\ntempo: 90\nbeats: 4\nvoices:\n  - notes: A4:4\n    echo: 0.3\n", "echo")]
    [InlineData("kind: music\ntempo: 90\nbeats: 4\nvoices:\n  - wave: noise\n    notes: A4:4\n", "noise")]
    [InlineData("kind: music\ntempo: 90\nbeats: 4\nvoices:\n  - notes: x:4\n", "hits")]
    [InlineData("kind: music\ntempo: 90\nbeats: 4\nvoices:\n  - notes: r:4\n", "rests")]
    [InlineData("kind: effect\nlayers:\n  - note: A4\n", "hold")]
    [InlineData("kind: effect\nlayers:\n  - note: A4\n    freq: 440\n    hold: 0.1\n", "exactly one")]
    [InlineData("kind: effect\nlayers:\n  - note: A4\n    hold: 0.1\n    adsr: [0.1, 0.2, 0.5]\n", "adsr")]
    [InlineData("kind: effect\nlayers:\n  - note: A4\n    hold: 0.1\n    pan: 0.5\n", "pan")]
    [InlineData("kind: effect\nlayers:\n  - wave: organ\n    note: A4\n    hold: 0.1\n", "organ")]
    [InlineData("kind: effect\nlayers: []\n", "at least one")]
    [InlineData("kind: [effect\n", "YAML")]
    [InlineData("", "kind")]
    public void MistakesAreReportedNotRenderedSilently(string yaml, string mentioned)
    {
        // Assert.Throws wants this exact type, so YAML syntax errors and an empty document must
        // surface as FormatException too.
        var e = Assert.Throws<FormatException>(() => SoundSynth.Render(yaml, Sound.Rate, out _));
        Assert.Contains(mentioned, e.Message);
    }

    [Fact]
    public void AliasesOfAliasesAreRefusedBeforeTheyAreRead()
    {
        var levels = new List<string> { "l0: &a0 [1, 1, 1, 1, 1, 1, 1, 1, 1]" };
        // Each level lists the one before it nine times. The text stays short, but l9 would expand
        // to 9 to the power of 10, about 3.5 billion values.
        for (int l = 1; l <= 9; l++) levels.Add($"l{l}: &a{l} [{string.Join(", ", Enumerable.Repeat($"*a{l - 1}", 9))}]");
        // The layer itself is usable and the nested lists sit under a key beside it, so the
        // refusal has to come from counting aliases.
        var yaml = "kind: effect\nlayers:\n  - note: A4\n    hold: 0.1\nspare: { " + string.Join(", ", levels) + " }\n";
        var e = Assert.Throws<FormatException>(() => SoundSynth.Render(yaml, Sound.Rate, out _));
        Assert.Contains("aliases expand to more than", e.Message);
    }
}

/// <summary>
/// Xunit makes a new instance for each test case, so every case starts with an empty folder and an
/// empty log, and the folder goes when the case ends.
/// </summary>
public sealed class ClipCacheTests : IDisposable
{
    /// <summary>
    /// Keeps log lines in order so that tests can count them. The list has no lock, so it suits
    /// caches called from the test's own thread.
    /// </summary>
    private sealed class ListLog : ILog
    {
        public List<(LogLevel Level, string Line)> Lines { get; } = [];
        public void Write(LogLevel level, string line) => Lines.Add((level, line));
    }

    private readonly string _root = Path.Combine(Path.GetTempPath(), "solune-synth-" + Guid.NewGuid().ToString("N"));
    private readonly ListLog _log = new();

    /// <summary>
    /// Only the root is made here; the cache folder below it is left for ClipCache to create.
    /// </summary>
    public ClipCacheTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string CacheDir => Path.Combine(_root, "cache");

    /// <summary>
    /// Tests edit the copy and leave the content folder alone. The name is kept because cached
    /// files are named after it.
    /// </summary>
    private string CopyClip(string name)
    {
        string path = Path.Combine(_root, name + ".yaml");
        File.Copy(Sound.ClipPath(name), path, overwrite: true);
        return path;
    }

    /// <summary>
    /// The expected WAV bytes, rendered and encoded directly without going through the cache.
    /// </summary>
    private static byte[] Reference(string yamlPath)
    {
        var s = SoundSynth.Render(File.ReadAllText(yamlPath), ClipCache.SampleRate, out int ch);
        return WavFile.Encode(s, ch, ClipCache.SampleRate);
    }

    /// <summary>
    /// A missing folder counts as empty, so a test can assert that nothing was cached even when the
    /// folder was never made.
    /// </summary>
    private string[] CacheFiles() =>
        Directory.Exists(CacheDir) ? Directory.GetFiles(CacheDir).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    [Theory]
    [InlineData("tap", 1)]
    [InlineData("bgm_night", 2)]
    public void FirstUseRendersAWavAndStoresIt(string name, int channels)
    {
        string yaml = CopyClip(name);
        byte[] wav = new ClipCache(CacheDir, _log).Get(yaml);

        // Reads the header with NAudio, so the format is confirmed by a reader other than the code
        // that wrote it.
        using (var reader = new WaveFileReader(new MemoryStream(wav)))
        {
            Assert.Equal(WaveFormatEncoding.Pcm, reader.WaveFormat.Encoding);
            Assert.Equal(16, reader.WaveFormat.BitsPerSample);
            Assert.Equal(44100, reader.WaveFormat.SampleRate);
            Assert.Equal(channels, reader.WaveFormat.Channels);
        }
        var file = Assert.Single(CacheFiles());
        Assert.Matches(new Regex($"^{name}-[0-9a-f]{{16}}\\.wav$"), file);
        Assert.Equal(wav, File.ReadAllBytes(Path.Combine(CacheDir, file)));
        Assert.Equal(Reference(yaml), wav);
        // A render logs exactly one line. Later tests rely on this to tell a render from a read,
        // which logs nothing.
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
    }

    [Fact]
    public void LaterUseReadsTheStoredFileInsteadOfRendering()
    {
        string yaml = CopyClip("tap");
        byte[] first = new ClipCache(CacheDir, _log).Get(yaml);
        string file = Path.Combine(CacheDir, Assert.Single(CacheFiles()));

        // A valid clip of the same shape but different samples: only a disk read can return it.
        var stand = new byte[first.Length];
        // Keeps the 44-byte WAV header and leaves the samples at zero, so the file still passes as
        // a clip of the right shape.
        first.AsSpan(0, 44).CopyTo(stand);
        // Sets the low byte of the last 16-bit sample, so the data is not pure silence.
        stand[^2] = 0x34;
        File.WriteAllBytes(file, stand);
        // An old write time shows whether the file was touched: rewriting it, even with the same
        // bytes, would move the time to now.
        var written = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, written);

        // A new cache and a new log, so nothing held in memory by the first cache can answer.
        var log = new ListLog();
        byte[] second = new ClipCache(CacheDir, log).Get(yaml);
        Assert.Equal(stand, second);
        Assert.Empty(log.Lines);
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
    }

    public enum Damage { Empty, CutShort, Garbage, WrongChannels, ExtraBytes }

    [Theory]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.WrongChannels)]
    [InlineData(Damage.ExtraBytes)]
    public void DamagedCacheFileIsRenderedAgainAndReplaced(Damage damage)
    {
        string yaml = CopyClip("pickup");
        byte[] good = new ClipCache(CacheDir, _log).Get(yaml);
        string file = Path.Combine(CacheDir, Assert.Single(CacheFiles()));

        // WrongChannels keeps the file length and changes what the header says. From a 1044-byte
        // mono file, 1044 / 2 - 22 = 500 samples encode to 1000 bytes plus the 44 of the header,
        // now marked as stereo.
        byte[] broken = damage switch
        {
            Damage.Empty => [],
            Damage.CutShort => good[..(good.Length / 2)],
            Damage.Garbage => Enumerable.Range(0, good.Length).Select(i => (byte)(i * 7)).ToArray(),
            Damage.WrongChannels => WavFile.Encode(new float[good.Length / 2 - 22], 2, ClipCache.SampleRate),
            _ => [.. good, 1, 2, 3, 4],
        };
        File.WriteAllBytes(file, broken);

        byte[] again = new ClipCache(CacheDir, _log).Get(yaml);
        Assert.Equal(good, again);
        Assert.Equal(good, File.ReadAllBytes(file));
        // Both caches write to the same log: one line for the first render and one for the repeat.
        // Other levels are not counted.
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Info));
    }

    [Fact]
    public void EditedDataGetsItsOwnCacheFile()
    {
        string yaml = CopyClip("tap");
        var cache = new ClipCache(CacheDir, _log);
        byte[] before = cache.Get(yaml);
        // This works only while the tap clip contains that note; otherwise the data stays the same
        // and the check for different bytes fails.
        File.WriteAllText(yaml, File.ReadAllText(yaml).Replace("note: E6", "note: C6"));
        // Asked of the same cache object on purpose: an answer remembered by path alone would be
        // out of date here.
        byte[] after = cache.Get(yaml);

        Assert.NotEqual(before, after);
        // The file for the earlier data stays beside the new one.
        Assert.Equal(2, CacheFiles().Length);
        Assert.All(CacheFiles(), f => Assert.StartsWith("tap-", f));
    }

    [Fact]
    public void SameDataGivesTheSameFileInAnyCache()
    {
        string yaml = CopyClip("page");
        byte[] a = new ClipCache(Path.Combine(_root, "a"), _log).Get(yaml);
        byte[] b = new ClipCache(Path.Combine(_root, "b"), _log).Get(yaml);
        // Neither the folder nor the moment of rendering may enter the samples or the file name.
        // Each folder holds one file, so the order of the listing does not matter.
        Assert.Equal(a, b);
        Assert.Equal(Directory.GetFiles(Path.Combine(_root, "a")).Select(f => Path.GetFileName(f)),
                     Directory.GetFiles(Path.Combine(_root, "b")).Select(f => Path.GetFileName(f)));
    }

    [Fact]
    public void UnwritableCacheStillReturnsTheClipAndSaysSoOnce()
    {
        string yaml = CopyClip("mechanism");
        // A plain file where the cache folder should go cannot be made into a folder, even as root.
        string blocker = Path.Combine(_root, "blocker");
        File.WriteAllText(blocker, "not a folder");

        byte[] wav = new ClipCache(Path.Combine(blocker, "cache"), _log).Get(yaml);

        Assert.Equal(Reference(yaml), wav);
        // The failure to store is the only line: no info line about the render goes with it.
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("mechanism", line.Line);
    }

    [Fact]
    public void WavClipsPassThroughUntouched()
    {
        string wavPath = Path.Combine(_root, "door.wav");
        // Uses a rate other than the cache's own, so any decoding, resampling or encoding on the
        // way would change the bytes.
        byte[] bytes = WavFile.Encode(new float[] { 0.1f, -0.2f, 0.3f }, 1, 22050);
        File.WriteAllBytes(wavPath, bytes);

        Assert.Equal(bytes, new ClipCache(CacheDir, _log).Get(wavPath));
        Assert.Empty(CacheFiles());
        Assert.Empty(_log.Lines);
    }

    /// Where the build put the rendered clips: next to the program, copied to the tests' folder with it.
    private static string BuildsClips => Path.Combine(AppContext.BaseDirectory, ClipKey.RenderedFolder);

    public static TheoryData<string> GameClips()
    {
        var names = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Sound.AudioDir, "*.yaml").Order()) names.Add(Path.GetFileNameWithoutExtension(f));
        return names;
    }

    /// <summary>
    /// Signal-to-noise ratio in decibels, where 20 dB means the error has a hundredth of the
    /// signal's power. The decoded array must be at least as long as the original. Identical arrays
    /// give infinity, which still passes a lower limit.
    /// </summary>
    private static double Snr(short[] original, short[] decoded)
    {
        double signal = 0, noise = 0;
        for (int i = 0; i < original.Length; i++)
        {
            signal += (double)original[i] * original[i];
            // Widened to double before multiplying, because the square of a difference near 65535
            // does not fit an int.
            noise += (double)(original[i] - decoded[i]) * (original[i] - decoded[i]);
        }
        return 10 * Math.Log10(signal / noise);
    }

    [Theory]
    [MemberData(nameof(GameClips))]
    public void EveryClipOfTheGameComesFromTheBuildWithNothingRenderedOrCached(string name)
    {
        // Uses the content file itself, not a copy, because the build's file is looked up by clip
        // name and text.
        string yaml = Sound.ClipPath(name);
        byte[] clip = new ClipCache(CacheDir, _log, BuildsClips).Get(yaml);

        byte[] build = File.ReadAllBytes(Path.Combine(BuildsClips, ClipKey.RenderedName(yaml, File.ReadAllText(yaml))));
        var shape = QoaFile.Inspect(build, out string why);
        Assert.True(shape != null, $"{name}: the build's file is damaged ({why})");
        // What the build made is what the game would render today, at 3.2 bits a sample.
        var (samples, channels) = Sound.Clip(name);
        // Shape counts samples per channel, hence the division. It is compared before the noise is
        // measured, so both arrays there have the same length.
        Assert.Equal(new QoaFile.Shape(channels, ClipCache.SampleRate, samples.Length / channels), shape);
        double snr = Snr(WavFile.ToPcm(samples), QoaFile.Decode(build));
        Assert.True(snr > 20, $"{name}: {snr:0.0} dB");
        // Effects are handed out as they are; music as the same samples in a WAV, for streaming.
        Assert.Equal(channels == 1 ? build : QoaFile.ToWav(build), clip);
        Assert.Empty(CacheFiles());
        // Stronger than the check before it, which also passes on an empty folder: the cache must
        // not even have created one.
        Assert.False(Directory.Exists(CacheDir));
        Assert.Empty(_log.Lines);
    }

    /// A folder of build files as the build names them, for the clips given.
    private string Prerendered(params string[] yamlPaths)
    {
        string dir = Path.Combine(_root, "rendered");
        Directory.CreateDirectory(dir);
        foreach (var yaml in yamlPaths)
        {
            var s = SoundSynth.Render(File.ReadAllText(yaml), ClipCache.SampleRate, out int ch);
            // The name is taken from the text as it is now. Once the YAML is edited the cache
            // looks for another name, and this file no longer matches.
            File.WriteAllBytes(Path.Combine(dir, ClipKey.RenderedName(yaml, File.ReadAllText(yaml))), QoaFile.Encode(s, ch, ClipCache.SampleRate));
        }
        return dir;
    }

    [Theory]
    [InlineData("\n# a comment is an edit too\n")]
    [InlineData("\r\n")]
    public void EditedNoteDataIsRenderedAndCachedInsteadOfTheBuildsFile(string edit)
    {
        string yaml = CopyClip("tap");
        string rendered = Prerendered(yaml);
        var cache = new ClipCache(CacheDir, _log, rendered);
        // Only a QOA file passes the inspection, so this proves that the build's file is used
        // before the edit; a render would have come back as WAV.
        Assert.True(QoaFile.Inspect(cache.Get(yaml), out _) != null, "the build's file was not used while it matched");

        string text = File.ReadAllText(yaml);
        // The second row is a marker and is not appended: it changes the note and turns the line
        // endings into CRLF. The first row adds only a YAML comment, which leaves the sound alone
        // but still changes the text.
        File.WriteAllText(yaml, edit == "\r\n" ? text.Replace("note: E6", "note: C6").Replace("\n", "\r\n") : text + edit);
        byte[] after = cache.Get(yaml);

        Assert.Equal(Reference(yaml), after);
        Assert.Matches(new Regex("^tap-[0-9a-f]{16}\\.wav$"), Assert.Single(CacheFiles()));
        // One line after two calls: using the build's file logs nothing, and a name that no longer
        // matches brings no warning.
        var line = Assert.Single(_log.Lines);
        Assert.Equal((LogLevel.Info, true), (line.Level, line.Line.StartsWith("audio: rendered tap")));
    }

    /// <summary>
    /// Not every case is a broken file. OtherRate and FourChannels are encoded properly but have a
    /// shape the game does not use, AWav is a good clip in the wrong format, and AFolder puts a
    /// directory where the file should be.
    /// </summary>
    public enum BuildFileDamage { Empty, CutShort, OneByteShort, Garbage, ExtraBytes, OtherRate, FourChannels, AWav, AFolder }

    [Theory]
    [InlineData(BuildFileDamage.Empty)]
    [InlineData(BuildFileDamage.CutShort)]
    [InlineData(BuildFileDamage.OneByteShort)]
    [InlineData(BuildFileDamage.Garbage)]
    [InlineData(BuildFileDamage.ExtraBytes)]
    [InlineData(BuildFileDamage.OtherRate)]
    [InlineData(BuildFileDamage.FourChannels)]
    [InlineData(BuildFileDamage.AWav)]
    [InlineData(BuildFileDamage.AFolder)]
    public void DamagedBuildFileIsRenderedInsteadAndSaidSo(BuildFileDamage damage)
    {
        string yaml = CopyClip("pickup");
        string rendered = Prerendered(yaml);
        string file = Assert.Single(Directory.GetFiles(rendered));
        byte[] good = File.ReadAllBytes(file);
        // The clip has one channel, so the decoded array is plain mono and can be encoded again
        // with another rate or channel count.
        var mono = QoaFile.Decode(good);
        // Removed before the switch because a folder cannot be created while a file holds the
        // name.
        File.Delete(file);
        switch (damage)
        {
            case BuildFileDamage.Empty: File.WriteAllBytes(file, []); break;
            case BuildFileDamage.CutShort: File.WriteAllBytes(file, good[..(good.Length / 2)]); break;
            case BuildFileDamage.OneByteShort: File.WriteAllBytes(file, good[..^1]); break;
            case BuildFileDamage.Garbage: File.WriteAllBytes(file, Enumerable.Range(0, good.Length).Select(i => (byte)(i * 7)).ToArray()); break;
            case BuildFileDamage.ExtraBytes: File.WriteAllBytes(file, [.. good, 1, 2, 3]); break;
            case BuildFileDamage.OtherRate: File.WriteAllBytes(file, QoaFile.Encode(mono, 1, 22050)); break;
            // Four copies end to end make the length a multiple of four. Read as interleaved
            // frames the sound is scrambled, but only the channel count matters here.
            case BuildFileDamage.FourChannels: File.WriteAllBytes(file, QoaFile.Encode(mono.Concat(mono).Concat(mono).Concat(mono).ToArray(), 4, ClipCache.SampleRate)); break;
            case BuildFileDamage.AWav: File.WriteAllBytes(file, Reference(yaml)); break;
            case BuildFileDamage.AFolder: Directory.CreateDirectory(file); break;
        }

        byte[] clip = new ClipCache(CacheDir, _log, rendered).Get(yaml);

        Assert.Equal(Reference(yaml), clip);
        // The replacement render goes into the cache folder, as it would if the build had supplied
        // no file.
        Assert.Single(CacheFiles());
        // The render also logs, so only warnings are picked out.
        var warnings = _log.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        if (damage == BuildFileDamage.AFolder)
        {
            // Not a file at all: as if there were none.
            Assert.Empty(warnings);
            return;
        }
        var warning = Assert.Single(warnings);
        Assert.Contains(Path.GetFileName(file), warning.Line);
        Assert.Contains("rendering it instead", warning.Line);
    }

    [Fact]
    public void BadNoteDataNamesTheFile()
    {
        string yaml = Path.Combine(_root, "broken.yaml");
        File.WriteAllText(yaml, "kind: effect\nlayers:\n  - note: Q9\n    hold: 0.1\n");
        // The parser's error is passed on with the file's name added, and it still quotes the note
        // that could not be read.
        var e = Assert.Throws<FormatException>(() => new ClipCache(CacheDir, _log).Get(yaml));
        Assert.Contains("broken.yaml", e.Message);
        Assert.Contains("Q9", e.Message);
        // A failed render must leave no file behind that a later call could take for a clip.
        Assert.Empty(CacheFiles());
    }
}
