using System.Buffers.Binary;

namespace Solune.Desktop.Audio;

/// QOA images: 16-bit audio at about 3.2 bits per sample, which raylib plays as
/// it is (effects decoded once, music streamed). A file is an 8-byte header
/// ("qoaf", frames per channel) and frames of up to 5120 samples per channel;
/// each frame carries the predictor state of every channel, then slices of 20
/// samples, each a 64-bit word: a 4-bit scale and twenty 3-bit residuals.
/// All numbers are big-endian.
internal static class QoaFile
{
    public const int SliceLength = 20;
    public const int SlicesPerFrame = 256;
    public const int FrameLength = SliceLength * SlicesPerFrame;
    public const int MaxChannels = 8;
    const uint Magic = 0x716f6166;      // "qoaf"
    const int FileHeaderBytes = 8;
    const int FrameHeaderBytes = 8;
    const int StateBytes = 16;          // per channel: 4 history values, 4 weights

    static readonly int[] Scales = MakeScales();
    static readonly int[,] Steps = MakeSteps();

    /// round((s + 1) ^ 2.75): the residual scales, from 1 to 2048.
    static int[] MakeScales()
    {
        var t = new int[16];
        for (int s = 0; s < 16; s++) t[s] = (int)Math.Round(Math.Pow(s + 1, 2.75), MidpointRounding.AwayFromZero);
        return t;
    }

    /// The value each 3-bit residual code stands for at each scale: codes 0..7 are
    /// +0.75, -0.75, +2.5, -2.5, +4.5, -4.5, +7, -7 steps, rounded half away from zero.
    static int[,] MakeSteps()
    {
        double[] unit = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
        var t = new int[16, 8];
        for (int s = 0; s < 16; s++)
            for (int q = 0; q < 8; q++)
                t[s, q] = (int)Math.Round(Scales[s] * unit[q], MidpointRounding.AwayFromZero);
        return t;
    }

    /// The sign-sign LMS predictor each channel runs, in the decoder's exact integer arithmetic.
    struct Predictor
    {
        public int H0, H1, H2, H3;
        public int W0, W1, W2, W3;

        public static Predictor Start => new() { W2 = -(1 << 13), W3 = 1 << 14 };

        public readonly int Predict() => (W0 * H0 + W1 * H1 + W2 * H2 + W3 * H3) >> 13;

        public void Update(int sample, int residual)
        {
            int delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            H0 = H1; H1 = H2; H2 = H3; H3 = sample;
        }

        /// Weights are stored as 16 bits; the encoder carries on from what the decoder will read.
        public void Truncate()
        {
            W0 = (short)W0; W1 = (short)W1; W2 = (short)W2; W3 = (short)W3;
        }

        public readonly ulong PackedHistory => Pack(H0, H1, H2, H3);
        public readonly ulong PackedWeights => Pack(W0, W1, W2, W3);

        static ulong Pack(int a, int b, int c, int d) =>
            (ulong)(ushort)a << 48 | (ulong)(ushort)b << 32 | (ulong)(ushort)c << 16 | (ushort)d;

        public static Predictor Unpack(ulong history, ulong weights) => new()
        {
            H0 = (short)(history >> 48), H1 = (short)(history >> 32), H2 = (short)(history >> 16), H3 = (short)history,
            W0 = (short)(weights >> 48), W1 = (short)(weights >> 32), W2 = (short)(weights >> 16), W3 = (short)weights,
        };
    }

    static int Clamp16(int v) => v < short.MinValue ? short.MinValue : v > short.MaxValue ? short.MaxValue : v;

    /// The byte size of a frame holding `frames` samples per channel.
    static int FrameBytes(int channels, int frames) =>
        FrameHeaderBytes + channels * StateBytes + (frames + SliceLength - 1) / SliceLength * channels * 8;

    /// Interleaved samples in -1..1 (16-bit quantised as WavFile does) to a QOA image.
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate) =>
        Encode(WavFile.ToPcm(samples), channels, sampleRate);

    public static byte[] Encode(ReadOnlySpan<short> pcm, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, MaxChannels);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 0xFFFFFF);
        if (pcm.Length % channels != 0) throw new ArgumentException("samples do not fill whole frames", nameof(pcm));
        int frames = pcm.Length / channels;

        long size = FileHeaderBytes;
        for (int f = 0; f < frames; f += FrameLength) size += FrameBytes(channels, Math.Min(FrameLength, frames - f));
        var output = new byte[size];
        var o = output.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(o, Magic);
        BinaryPrimitives.WriteUInt32BigEndian(o[4..], (uint)frames);
        int at = FileHeaderBytes;

        var lms = new Predictor[channels];
        var lastScale = new int[channels];
        for (int c = 0; c < channels; c++) lms[c] = Predictor.Start;

        for (int start = 0; start < frames; start += FrameLength)
        {
            int length = Math.Min(FrameLength, frames - start);
            int bytes = FrameBytes(channels, length);
            o[at] = (byte)channels;
            o[at + 1] = (byte)(sampleRate >> 16);
            o[at + 2] = (byte)(sampleRate >> 8);
            o[at + 3] = (byte)sampleRate;
            BinaryPrimitives.WriteUInt16BigEndian(o[(at + 4)..], (ushort)length);
            BinaryPrimitives.WriteUInt16BigEndian(o[(at + 6)..], (ushort)bytes);
            at += FrameHeaderBytes;
            for (int c = 0; c < channels; c++)
            {
                lms[c].Truncate();
                BinaryPrimitives.WriteUInt64BigEndian(o[at..], lms[c].PackedHistory);
                BinaryPrimitives.WriteUInt64BigEndian(o[(at + 8)..], lms[c].PackedWeights);
                at += StateBytes;
            }
            for (int s = 0; s < length; s += SliceLength)
            {
                int n = Math.Min(SliceLength, length - s);
                for (int c = 0; c < channels; c++)
                {
                    ulong slice = EncodeSlice(pcm, (start + s) * channels + c, channels, n, ref lms[c], ref lastScale[c]);
                    BinaryPrimitives.WriteUInt64BigEndian(o[at..], slice);
                    at += 8;
                }
            }
        }
        return output;
    }

    /// Tries every scale and keeps the one with the least squared error, the
    /// predictor carried on from the winner. Search starts at the last slice's
    /// scale, which usually wins, so most others are given up early.
    static ulong EncodeSlice(ReadOnlySpan<short> pcm, int first, int stride, int n, ref Predictor lms, ref int lastScale)
    {
        long bestError = long.MaxValue;
        ulong bestSlice = 0;
        int bestScale = 0;
        Predictor bestLms = lms;
        for (int i = 0; i < 16; i++)
        {
            int scale = (lastScale + i) & 15;
            var trial = lms;
            ulong slice = (ulong)scale;
            long error = 0;
            for (int k = 0; k < n; k++)
            {
                int sample = pcm[first + k * stride];
                int predicted = trial.Predict();
                int code = Code(sample - predicted, Scales[scale]);
                int step = Steps[scale, code];
                int decoded = Clamp16(predicted + step);
                long e = sample - decoded;
                error += e * e + WeightPenalty(trial);
                if (error >= bestError) break;
                trial.Update(decoded, step);
                slice = slice << 3 | (uint)code;
            }
            if (error < bestError)
            {
                bestError = error;
                bestSlice = slice;
                bestScale = scale;
                bestLms = trial;
            }
        }
        lms = bestLms;
        lastScale = bestScale;
        // A short last slice is padded with zero codes, which the decoder never reaches.
        return bestSlice << (SliceLength - n) * 3;
    }

    /// Weights that grow large make the predictor ring and, past 16 bits, would not
    /// survive the frame header; a scale that lets them grow costs a little extra.
    static long WeightPenalty(in Predictor p)
    {
        long sum = (long)p.W0 * p.W0 + (long)p.W1 * p.W1 + (long)p.W2 * p.W2 + (long)p.W3 * p.W3;
        const long free = 1L << 30;
        return sum > free ? (sum - free) >> 16 : 0;
    }

    /// The code of the step nearest to `residual` at this scale.
    static int Code(int residual, int scale)
    {
        double x = residual / (double)scale;
        double a = Math.Abs(x);
        int level = a < 1.625 ? 0 : a < 3.5 ? 1 : a < 5.75 ? 2 : 3;
        return level * 2 + (x < 0 ? 1 : 0);
    }

    /// What a QOA image holds, read from its headers alone.
    public readonly record struct Shape(int Channels, int SampleRate, int Frames);

    /// The image's shape when every header agrees with the next and the frames
    /// fill the bytes exactly; otherwise null and why. Cheap: no sample is decoded.
    public static Shape? Inspect(ReadOnlySpan<byte> bytes, out string why)
    {
        why = "";
        if (bytes.Length < FileHeaderBytes || BinaryPrimitives.ReadUInt32BigEndian(bytes) != Magic)
        {
            why = "not a QOA file";
            return null;
        }
        uint total = BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]);
        if (total == 0 || total > int.MaxValue)
        {
            why = total == 0 ? "no samples" : "too many samples";
            return null;
        }
        int channels = 0, rate = 0;
        long at = FileHeaderBytes;
        for (long done = 0; done < total;)
        {
            if (at + FrameHeaderBytes > bytes.Length)
            {
                why = $"cut short after {done} of {total} samples";
                return null;
            }
            var h = bytes[(int)at..];
            int ch = h[0];
            int r = h[1] << 16 | h[2] << 8 | h[3];
            int length = BinaryPrimitives.ReadUInt16BigEndian(h[4..]);
            int size = BinaryPrimitives.ReadUInt16BigEndian(h[6..]);
            if (done == 0)
            {
                channels = ch;
                rate = r;
                if (channels is < 1 or > MaxChannels || rate < 1)
                {
                    why = $"unusable format ({channels} channels, {rate} Hz)";
                    return null;
                }
            }
            int expected = (int)Math.Min(FrameLength, total - done);
            if (ch != channels || r != rate || length != expected || size != FrameBytes(channels, expected))
            {
                why = $"frame at byte {at} does not match the file";
                return null;
            }
            at += size;
            done += length;
        }
        if (at != bytes.Length)
        {
            why = at > bytes.Length ? $"cut short ({bytes.Length} of {at} bytes)" : $"{bytes.Length - at} bytes past its end";
            return null;
        }
        return new Shape(channels, rate, (int)total);
    }

    /// True when the bytes start as a QOA image does (whether the rest is whole is Inspect's to say).
    public static bool Is(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(bytes) == Magic;

    /// The interleaved 16-bit samples of an image; FormatException when it is not whole.
    public static short[] Decode(ReadOnlySpan<byte> bytes)
    {
        var shape = Inspect(bytes, out string why) ?? throw new FormatException(why);
        var output = new short[(long)shape.Frames * shape.Channels];
        Decode(bytes, shape, output);
        return output;
    }

    /// The same samples as a 16-bit PCM WAV image (the plain 44-byte header WavFile writes).
    public static byte[] ToWav(ReadOnlySpan<byte> bytes)
    {
        var shape = Inspect(bytes, out string why) ?? throw new FormatException(why);
        var wav = WavFile.Image(shape.Channels, shape.SampleRate, (long)shape.Frames * shape.Channels * 2);
        var h = wav.AsSpan();
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(h[WavFile.HeaderBytes..]);
        Decode(bytes, shape, samples);
        // WAV samples are little-endian; decoding wrote them in the machine's order.
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReverseEndianness(samples[i]);
        return wav;
    }

    static void Decode(ReadOnlySpan<byte> bytes, Shape shape, Span<short> output)
    {
        int channels = shape.Channels;
        var lms = new Predictor[channels];
        int at = FileHeaderBytes;
        for (int start = 0; start < shape.Frames; start += FrameLength)
        {
            int length = Math.Min(FrameLength, shape.Frames - start);
            at += FrameHeaderBytes;
            for (int c = 0; c < channels; c++)
            {
                lms[c] = Predictor.Unpack(BinaryPrimitives.ReadUInt64BigEndian(bytes[at..]), BinaryPrimitives.ReadUInt64BigEndian(bytes[(at + 8)..]));
                at += StateBytes;
            }
            for (int s = 0; s < length; s += SliceLength)
            {
                int n = Math.Min(SliceLength, length - s);
                for (int c = 0; c < channels; c++)
                {
                    ulong slice = BinaryPrimitives.ReadUInt64BigEndian(bytes[at..]);
                    at += 8;
                    int scale = (int)(slice >> 60);
                    ref var p = ref lms[c];
                    int o = (start + s) * channels + c;
                    for (int k = 0; k < n; k++, o += channels)
                    {
                        int code = (int)(slice >> 57) & 7;
                        slice <<= 3;
                        int predicted = p.Predict();
                        int step = Steps[scale, code];
                        int sample = Clamp16(predicted + step);
                        p.Update(sample, step);
                        output[o] = (short)sample;
                    }
                }
            }
        }
    }
}
