using System.Buffers.Binary;
using NAudio.Wave;

namespace Solune.Desktop.Audio;

/// 16-bit PCM WAV images with the plain 44-byte header, checked through NAudio.
internal static class WavFile
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var wav = Image(channels, sampleRate, samples.Length * 2L);
        var pcm = ToPcm(samples);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(HeaderBytes + 2 * i), pcm[i]);
        return wav;
    }

    /// A WAV image of `dataBytes` of 16-bit samples, its plain 44-byte header written and
    /// its samples left for the caller; FormatException when they are more than one holds.
    public static byte[] Image(int channels, int sampleRate, long dataBytes)
    {
        if (dataBytes > int.MaxValue - HeaderBytes) throw new FormatException("too long for a WAV");
        var wav = new byte[HeaderBytes + dataBytes];
        var h = wav.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], (int)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], (int)dataBytes);
        return wav;
    }

    /// Samples in -1..1 to 16-bit values, as every clip image stores them.
    public static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
        return pcm;
    }

    /// True when bytes are a complete 16-bit PCM WAV of exactly this shape.
    /// A cut-short, padded or foreign file fails, so it gets rendered again.
    public static bool Matches(byte[] bytes, int channels, int sampleRate, int frames)
    {
        try
        {
            using var reader = new WaveFileReader(new MemoryStream(bytes, writable: false));
            var f = reader.WaveFormat;
            if (f.Encoding != WaveFormatEncoding.Pcm || f.BitsPerSample != 16 || f.SampleRate != sampleRate || f.Channels != channels)
                return false;
            long expected = (long)frames * channels * 2;
            // Encode writes the plain 44-byte header, so anything longer was not written by us.
            if (reader.Length != expected || bytes.Length != HeaderBytes + expected) return false;
            var buf = new byte[Math.Min(expected, 1 << 16)];
            long total = 0;
            int read;
            while ((read = reader.Read(buf, 0, buf.Length)) > 0) total += read;
            return total == expected;
        }
        catch (Exception)
        {
            // Whatever the reader chokes on, the answer is the same: not a usable clip.
            return false;
        }
    }
}
