using NAudio.Wave;

namespace Solune.Desktop.Audio;

/// 16-bit PCM WAV images, written and checked through NAudio.
internal static class WavFile
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var pcm = ToPcm(samples);
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        using (var writer = new WaveFileWriter(ms, new WaveFormat(sampleRate, 16, channels)))
            writer.WriteSamples(pcm, 0, pcm.Length);
        return ms.ToArray();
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
