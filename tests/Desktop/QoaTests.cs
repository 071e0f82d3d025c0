/*
 * Encodes generated signals and a game clip with QoaFile, then requires raylib's decoder and
 * QoaFile.Decode to give identical 16-bit samples. Signal makes the input, RaylibDecode and
 * WavSamples turn what the outside readers return into plain sample arrays, and Snr measures the
 * loss against WavFile.ToPcm of the same input. The other tests alter a good image, where Inspect
 * must give a reason and both Decode and ToWav must throw, or ask Encode for shapes outside its
 * limits. Sample arrays are interleaved by channel, so their length is frames times channels.
 */
using Raylib_cs;
using Wave = Raylib_cs.Wave;
using Solune.Desktop.Audio;

namespace Solune.Desktop.Tests;

/// The QOA encoder, checked against raylib's own decoder: what the game ships must
/// decode there to exactly what our decoder reads, and close to what was rendered.
public sealed unsafe class QoaTests
{
    const int Rate = 44100;

    /// Interleaved test signals in -1..1.
    static float[] Signal(string kind, int frames, int channels)
    {
        var x = new float[frames * channels];
        // The fixed seed makes the noise the same on each run, so a signal-to-noise limit cannot
        // pass once and fail the next time.
        var random = new Random(7);
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
            {
                double t = i / (double)Rate;
                // The square flips every 50 frames because i / 50 is an integer division: frames
                // 0-49 give 1.2, 50-99 give -1.2, about 441 Hz. Adding c puts the second channel
                // in opposite phase.
                x[i * channels + c] = kind switch
                {
                    "sine" => (float)(0.8 * Math.Sin(2 * Math.PI * (440 + 110 * c) * t)),
                    "chord" => (float)(0.3 * (Math.Sin(2 * Math.PI * 220 * t) + Math.Sin(2 * Math.PI * 277.2 * t) + Math.Sin(2 * Math.PI * 329.6 * t))),
                    "noise" => (float)(random.NextDouble() * 1.6 - 0.8),
                    // Beyond full scale both ways: clamped samples and a predictor pushed to its limits.
                    "square" => (i / 50 + c) % 2 == 0 ? 1.2f : -1.2f,
                    "silence" => 0f,
                    _ => throw new ArgumentException(kind),
                };
            }
        return x;
    }

    /// raylib's decoding of an image: its shape and its 16-bit samples.
    static (uint Frames, uint Rate, uint Channels, uint Bits, short[] Samples) RaylibDecode(byte[] image)
    {
        Wave wave;
        // raylib picks its decoder by this file extension, read as a C string, so the nul must be
        // part of the literal. Both arrays stay pinned until the call returns.
        fixed (byte* type = ".qoa\0"u8)
        fixed (byte* bytes = image)
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, bytes, image.Length);
        try
        {
            Assert.True(Raylib.IsWaveValid(wave), "raylib did not read the image");
            float* f = Raylib.LoadWaveSamples(wave);
            // SampleCount counts frames, not single samples, hence the multiplication by the
            // channels.
            var samples = new short[wave.SampleCount * wave.Channels];
            // LoadWaveSamples divides 16-bit samples by 32768, exactly representable both ways.
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)Math.Round(f[i] * 32768f);
            Raylib.UnloadWaveSamples(f);
            return (wave.SampleCount, wave.SampleRate, wave.Channels, wave.SampleSize, samples);
        }
        finally
        {
            // The wave is native memory that the garbage collector does not see, so it is freed
            // even when an assertion above throws.
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>
    /// Reads a WAV's samples back through NAudio. The frame count expected by Matches is worked out
    /// from the length: bytes after the header, by 2 per sample, by the channels. The final cast
    /// reinterprets the bytes as shorts and so relies on a little-endian machine, as WAV data is.
    /// </summary>
    static short[] WavSamples(byte[] wav, int channels)
    {
        Assert.True(WavFile.Matches(wav, channels, Rate, (wav.Length - WavFile.HeaderBytes) / 2 / channels), "not a plain 16-bit WAV");
        using var reader = new NAudio.Wave.WaveFileReader(new MemoryStream(wav));
        var bytes = new byte[reader.Length];
        Assert.Equal(bytes.Length, reader.Read(bytes, 0, bytes.Length));
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes).ToArray();
    }

    /// Signal-to-noise ratio in dB of `decoded` against the 16-bit original.
    static double Snr(short[] original, short[] decoded)
    {
        double signal = 0, noise = 0;
        for (int i = 0; i < original.Length; i++)
        {
            signal += (double)original[i] * original[i];
            double d = original[i] - decoded[i];
            noise += d * d;
        }
        // Identical samples have no noise and give plus infinity. A silent original with any error
        // gives log of 0, minus infinity, which is why the silence row has that as its minimum.
        return noise == 0 ? double.PositiveInfinity : 10 * Math.Log10(signal / noise);
    }

    // Lengths straddle a slice (20) and a frame (5120 samples) on either side.
    [Theory]
    [InlineData("sine", 1, 44100, 35)]
    [InlineData("sine", 2, 5121, 35)]
    [InlineData("chord", 2, 10240 + 7, 30)]
    [InlineData("noise", 1, 5120, 5)]
    [InlineData("square", 2, 19, 10)]
    [InlineData("square", 1, 20000, 9)]
    [InlineData("silence", 1, 21, double.NegativeInfinity)]
    [InlineData("square", 1, 1, 0)]
    public void Images_decode_in_raylib_as_in_ours_and_close_to_the_original(string kind, int channels, int frames, double minSnr)
    {
        var samples = Signal(kind, frames, channels);
        byte[] image = QoaFile.Encode(samples, channels, Rate);

        var shape = QoaFile.Inspect(image, out string why);
        Assert.True(shape != null, why);
        // Shape compares by value: channels, rate and frames must all survive the trip through the
        // header.
        Assert.Equal(new QoaFile.Shape(channels, Rate, frames), shape);

        var ours = QoaFile.Decode(image);
        var theirs = RaylibDecode(image);
        Assert.Equal((uint)frames, theirs.Frames);
        Assert.Equal((uint)Rate, theirs.Rate);
        Assert.Equal((uint)channels, theirs.Channels);
        Assert.Equal(16u, theirs.Bits);
        Assert.Equal(ours, theirs.Samples);
        // Music is streamed from the same samples as a WAV.
        Assert.Equal(ours, WavSamples(QoaFile.ToWav(image), channels));

        // The loss is measured from the 16-bit version of the input, not the floats, so rounding
        // to 16 bits does not count against the encoder.
        var original = WavFile.ToPcm(samples);
        double snr = Snr(original, ours);
        Assert.True(snr >= minSnr, $"{kind}: {snr:0.0} dB, wanted {minSnr} dB or more");
        // The smallest step is one either way: silence comes out as the quietest hiss there is.
        if (kind == "silence") Assert.All(ours, s => Assert.InRange(s, -1, 1));
        // About 3.2 bits a sample, against 16 in a WAV.
        if (frames >= QoaFile.FrameLength) Assert.True(image.Length * 4.5 < original.Length * 2, $"{image.Length} bytes for {original.Length} samples");
    }

    /// <summary>
    /// Runs the same checks on a real clip. The size limit allows 1% for headers: with two channels
    /// a full frame has 8 + 2 * 16 = 40 header bytes beside 256 * 2 * 8 = 4096 bytes of slices,
    /// just under 1%.
    /// </summary>
    [Fact]
    public void A_game_loop_keeps_its_sound_and_its_size()
    {
        var (music, channels) = Sound.Clip("bgm_day");
        byte[] image = QoaFile.Encode(music, channels, Rate);
        var original = WavFile.ToPcm(music);
        var theirs = RaylibDecode(image);

        Assert.Equal(QoaFile.Decode(image), theirs.Samples);
        Assert.True(Snr(original, theirs.Samples) >= 25, $"{Snr(original, theirs.Samples):0.0} dB");
        // A fifth of the WAV, give or take the headers.
        Assert.InRange(image.Length, original.Length * 2 / 5, original.Length * 2 / 5 * 1.01);
    }

    public enum Damage { Empty, HeaderOnly, CutMidFrame, OneByteShort, OneByteLong, WrongMagic, MoreSamplesClaimed, FewerSamplesClaimed, ChannelsChangeMidway, NoSamples }

    [Theory]
    [InlineData(Damage.Empty, "not a QOA file")]
    [InlineData(Damage.HeaderOnly, "cut short")]
    [InlineData(Damage.CutMidFrame, "cut short")]
    [InlineData(Damage.OneByteShort, "cut short")]
    [InlineData(Damage.OneByteLong, "past its end")]
    [InlineData(Damage.WrongMagic, "not a QOA file")]
    [InlineData(Damage.MoreSamplesClaimed, "")]
    [InlineData(Damage.FewerSamplesClaimed, "")]
    [InlineData(Damage.ChannelsChangeMidway, "does not match")]
    [InlineData(Damage.NoSamples, "no samples")]
    public void Damaged_images_are_told_apart_without_decoding(Damage damage, string reason)
    {
        // Three full frames and a partial one: 15460 samples, 0x3C64. Its low byte, 0x64, can go
        // up or down by one without a carry, so the two claimed-count cases need to touch only
        // byte 7.
        const int frames = 3 * QoaFile.FrameLength + 100;
        byte[] good = QoaFile.Encode(Signal("sine", frames, 2), 2, Rate);
        Assert.NotNull(QoaFile.Inspect(good, out _));
        byte[] bad = [.. good];
        switch (damage)
        {
            case Damage.Empty: bad = []; break;
            // Eight bytes are the whole file header, so the image ends where the first frame
            // should start.
            case Damage.HeaderOnly: bad = good[..8]; break;
            case Damage.CutMidFrame: bad = good[..(good.Length / 2)]; break;
            case Damage.OneByteShort: bad = good[..^1]; break;
            case Damage.OneByteLong: bad = [.. good, 0]; break;
            case Damage.WrongMagic: bad[0] = (byte)'Q'; break;
            case Damage.MoreSamplesClaimed: bad[7]++; break;
            case Damage.FewerSamplesClaimed: bad[7]--; break;
            case Damage.NoSamples: bad[4] = bad[5] = bad[6] = bad[7] = 0; break;
            case Damage.ChannelsChangeMidway:
                // Offset of the second frame: file header 8, frame header 8, 16 bytes of predictor
                // state for each of two channels, then the slices at 8 bytes each. With 256 slices
                // per channel that is 48 + 4096 = 4144. A frame starts with its channel count,
                // which the assertion below confirms before it is overwritten.
                int second = 8 + 8 + 2 * 16 + QoaFile.SlicesPerFrame * 2 * 8;
                Assert.Equal(2, bad[second]);
                bad[second] = 1;
                break;
        }
        Assert.Null(QoaFile.Inspect(bad, out string why));
        Assert.Contains(reason, why);
        Assert.NotEqual("", why);
        // Decoding must refuse what Inspect refuses, rather than return a partial result.
        Assert.Throws<FormatException>(() => QoaFile.Decode(bad));
        Assert.Throws<FormatException>(() => QoaFile.ToWav(bad));
    }

    [Theory]
    [InlineData(0, Rate)]
    [InlineData(QoaFile.MaxChannels + 1, Rate)]
    [InlineData(1, 0)]
    [InlineData(1, 1 << 24)]
    public void Shapes_the_format_cannot_hold_are_refused(int channels, int rate)
    {
        // Zero channels still get a buffer of 10 samples, so the refusal comes from the shape and
        // not from empty input. The rate 1 << 24 is the first that does not fit in 24 bits.
        Assert.Throws<ArgumentOutOfRangeException>(() => QoaFile.Encode(new short[Math.Max(channels, 1) * 10], channels, rate));
    }
}
