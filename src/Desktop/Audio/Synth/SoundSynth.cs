using System.Runtime.CompilerServices;
using NAudio.Dsp;

namespace Solune.Desktop.Audio;

/// Renders note data into samples. Effects are mono; music is stereo and loops seamlessly:
/// everything that rings past the loop's end (release tails, filter and echo decay) is
/// folded back onto its start, so the loop plays as if it had always been repeating.
public static class SoundSynth
{
    /// Bump whenever the renderer's output changes, so cached clips are rendered again.
    internal const int Version = 1;

    /// Peaks land at about -1 dBFS.
    internal const float PeakLevel = 0.891f;

    /// Effects end on a short fade so a filter still ringing cannot click.
    private const double EffectFadeSeconds = 0.01;

    /// Renders YAML note data; samples are interleaved when channels is 2. Bad data throws FormatException.
    public static float[] Render(string yamlText, int sampleRate, out int channels)
    {
        var data = SoundParser.Parse(yamlText);
        channels = data.Channels;
        return Render(data, sampleRate);
    }

    internal static float[] Render(SoundData data, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192000);

        bool music = data.Kind == SoundKind.Music;
        int frames = Math.Max(1, data.FrameCount(sampleRate));
        int work = music ? WorkLength(data, sampleRate, frames) : frames;

        var left = new float[work];
        var right = music ? new float[work] : null;
        var send = data.Echo is not null ? new float[work] : null;
        // Music places its notes on a grid stretched by well under a sample so the beats divide the
        // loop's whole number of samples exactly; every round of the loop then lands on the same samples.
        double place = music ? frames / data.LoopSeconds : sampleRate;

        // Voices are independent, so they render side by side; mixing stays in voice order
        // so the result is the same bytes every time.
        var parts = new (int From, float[] Samples)[data.Voices.Count];
        Parallel.For(0, data.Voices.Count, i =>
        {
            var voice = data.Voices[i];
            // Work only where the voice sounds: long silent stretches would make the filters
            // decay into denormal numbers, which are very slow to compute with.
            var (from, to) = ActiveRange(voice, sampleRate, place, work);
            var buf = new float[Math.Max(0, to - from)];
            RenderNotes(voice, sampleRate, place, buf, from);
            ApplyFilters(voice.Instrument, sampleRate, buf);
            parts[i] = (from, buf);
        });

        int sendEnd = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            var (from, buf) = parts[i];
            var inst = data.Voices[i].Instrument;
            Mix(inst, buf, left.AsSpan(from), right is null ? default : right.AsSpan(from),
                send is null ? default : send.AsSpan(from));
            if (inst.EchoSend > 0) sendEnd = Math.Max(sendEnd, from + buf.Length);
            parts[i] = default;
        }
        if (data.Echo is { } echo && send is not null && right is not null)
            AddEcho(echo, sampleRate, send, sendEnd, left, right);

        float[] output;
        if (music)
        {
            Fold(left, frames);
            Fold(right!, frames);
            output = new float[frames * 2];
            for (int i = 0; i < frames; i++)
            {
                output[2 * i] = left[i];
                output[2 * i + 1] = right![i];
            }
        }
        else
        {
            output = left;
            FadeOut(output, (int)Math.Min(EffectFadeSeconds * sampleRate, frames / 4));
        }
        Normalise(output);
        return output;
    }

    private static int WorkLength(SoundData data, int sampleRate, int frames)
    {
        double last = data.Voices.Where(v => v.Notes.Count > 0)
            .Select(v => v.Notes.Max(n => n.End(v.Instrument.Envelope)) + FilterRingSeconds(v.Instrument))
            .DefaultIfEmpty(0).Max();
        double tail = 0.01;
        if (data.Echo is { } echo)
        {
            // Repeats until the echo is 80 dB down.
            int repeats = echo.Feedback > 0 ? (int)Math.Ceiling(Math.Log(1e-4) / Math.Log(echo.Feedback)) : 0;
            tail += echo.DelaySeconds * (repeats + 1);
        }
        long needed = (long)Math.Ceiling((last + tail) * sampleRate);
        if (needed > int.MaxValue / 4) throw new FormatException("audio data: the sound is far too long to render");
        return (int)Math.Max(frames, needed);
    }

    /// Samples from the voice's first note to where its last note and its filters have died away.
    private static (int From, int To) ActiveRange(Voice voice, int sampleRate, double place, int work)
    {
        if (voice.Notes.Count == 0) return (0, 0);
        var inst = voice.Instrument;
        double first = voice.Notes.Min(n => n.Start);
        double last = voice.Notes.Max(n => n.End(inst.Envelope)) + FilterRingSeconds(inst);
        int from = (int)Math.Min(work, Math.Floor(first * place + 0.5));
        int to = (int)Math.Min(work, Math.Ceiling(last * Math.Max(place, sampleRate)) + 2);
        return (from, to);
    }

    /// How long the voice's filters keep ringing after the input stops, to about -120 dB.
    private static double FilterRingSeconds(Instrument inst)
    {
        double tau = 0;
        foreach (double f in new[] { inst.Lowpass, inst.Highpass, inst.Bandpass })
        {
            if (f <= 0) continue;
            double zeta = 1 / (2 * inst.Q), w0 = 2 * Math.PI * f;
            // Overdamped filters decay with their slower pole.
            double rate = zeta < 1 ? zeta * w0 : (zeta - Math.Sqrt(zeta * zeta - 1)) * w0;
            tau = Math.Max(tau, 1 / rate);
        }
        return 14 * tau + 0.002;
    }

    /// Renders the voice's notes into buf, whose first sample is sample number offset of the clip.
    /// place converts note start times to sample positions.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderNotes(Voice voice, int sampleRate, double place, float[] buf, int offset)
    {
        var inst = voice.Instrument;
        float[] env = [];
        double[]? mod = null;
        bool modulated = inst.Vibrato is not null || inst.Glide is not null;

        foreach (var note in voice.Notes)
        {
            // Halves round up, not to even, so a note half way through one round of the loop
            // falls on the same sample in every round.
            long start = (long)Math.Floor(note.Start * place + 0.5) - offset;
            if (start < 0 || start >= buf.Length) continue;
            int gate = (int)Math.Round(note.Gate * sampleRate);
            long maxLen = gate + (long)Math.Ceiling(inst.Envelope.Release * sampleRate) + 2;
            int len = (int)Math.Min(maxLen, buf.Length - start);
            if (env.Length < len) env = new float[len];
            int n = FillEnvelope(inst.Envelope, gate, len, sampleRate, (float)note.Velocity, env);

            if (inst.Wave == Wave.Noise)
            {
                var noise = new NoiseSource(inst.Seed, note.Index);
                for (int i = 0; i < n; i++)
                    buf[start + i] += env[i] * noise.Next();
                continue;
            }

            double maxMod = 1;
            if (modulated)
            {
                if (mod is null || mod.Length < n) mod = new double[Math.Max(n, len)];
                maxMod = FillModulation(inst, n, sampleRate, mod);
            }
            var dest = buf.AsSpan((int)start, n);
            foreach (double hz in note.Frequencies)
                AddTone(inst, hz, sampleRate, env.AsSpan(0, n), modulated ? mod : null, maxMod, dest);
        }
    }

    /// Writes the note's envelope and returns how many samples it lasts (until its release ends).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int FillEnvelope(Adsr adsr, int gate, int len, int sampleRate, float velocity, float[] env)
    {
        var gen = new EnvelopeGenerator
        {
            AttackRate = (float)Math.Max(1, adsr.Attack * sampleRate),
            DecayRate = (float)Math.Max(1, adsr.Decay * sampleRate),
            SustainLevel = (float)adsr.Sustain,
            ReleaseRate = (float)Math.Max(1, adsr.Release * sampleRate),
        };
        gen.Gate(true);
        int i = 0;
        for (; i < len; i++)
        {
            if (i == gate) gen.Gate(false);
            float v = gen.Process();
            if (i >= gate && gen.State == EnvelopeGenerator.EnvelopeState.Idle) break;
            env[i] = v * velocity;
        }
        return i;
    }

    /// Per-sample pitch multiplier: glide, then vibrato on top. Returns the highest multiplier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double FillModulation(Instrument inst, int n, int sampleRate, double[] mod)
    {
        double max = 1;
        double g = 1, step = 1;
        int glideLen = 0;
        if (inst.Glide is { } glide)
        {
            glideLen = (int)Math.Round(glide.Seconds * sampleRate);
            step = Math.Pow(2, glide.Semitones / 12.0 / Math.Max(1, glideLen));
        }
        Lfo? lfo = null;
        double depth = 0;
        if (inst.Vibrato is { } vib)
        {
            lfo = new Lfo(sampleRate) { FrequencyHz = (float)vib.RateHz, DelaySeconds = (float)vib.DelaySeconds };
            // 2^(c/1200) is close enough to 1 + c*ln2/1200 for vibrato depths.
            depth = vib.DepthCents * Math.Log(2) / 1200;
        }
        for (int i = 0; i < n; i++)
        {
            double m = lfo is null ? g : g * (1 + depth * lfo.Process());
            mod[i] = m;
            max = Math.Max(max, m);
            if (i < glideLen) g *= step;
        }
        return max;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddTone(Instrument inst, double hz, int sampleRate, ReadOnlySpan<float> env, double[]? mod, double maxMod, Span<float> dest)
    {
        bool detuned = inst.DetuneCents > 0;
        foreach (var partial in inst.Partials)
        {
            for (int side = detuned ? -1 : 0; side <= (detuned ? 1 : 0); side += 2)
            {
                double dt0 = hz * partial.Ratio * Math.Pow(2, side * inst.DetuneCents / 2400) / sampleRate;
                if (dt0 * maxMod >= 0.45) continue; // would fold back below Nyquist as a wrong pitch
                double level = partial.Level * (detuned ? 0.5 : 1);
                if (inst.Wave == Wave.Sine && mod is null) AddSine(dt0, level, env, dest);
                else AddWave(inst.Wave, dt0, level, env, mod, dest);
            }
        }
    }

    // The common case (pads, bells, bass) gets a loop of its own without per-sample branching.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddSine(double dt, double level, ReadOnlySpan<float> env, Span<float> dest)
    {
        double phase = 0;
        for (int i = 0; i < env.Length; i++)
        {
            dest[i] += (float)(level * env[i] * Oscillator.SineAt(phase));
            phase += dt;
            if (phase >= 1) phase -= 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddWave(Wave wave, double dt0, double level, ReadOnlySpan<float> env, double[]? mod, Span<float> dest)
    {
        double phase = 0;
        for (int i = 0; i < env.Length; i++)
        {
            double dt = mod is null ? dt0 : dt0 * mod[i];
            dest[i] += (float)(level * env[i] * Oscillator.Sample(wave, phase, dt));
            phase += dt;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
    }

    private static void ApplyFilters(Instrument inst, int sampleRate, float[] buf)
    {
        float nyquistSafe = sampleRate * 0.45f;
        float q = (float)inst.Q;
        if (inst.Highpass > 0)
            BiQuadFilter.HighPassFilter(sampleRate, Math.Min((float)inst.Highpass, nyquistSafe), q).Transform(buf, buf);
        if (inst.Lowpass > 0)
            BiQuadFilter.LowPassFilter(sampleRate, Math.Min((float)inst.Lowpass, nyquistSafe), q).Transform(buf, buf);
        if (inst.Bandpass > 0)
            BiQuadFilter.BandPassFilterConstantPeakGain(sampleRate, Math.Min((float)inst.Bandpass, nyquistSafe), q).Transform(buf, buf);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mix(Instrument inst, ReadOnlySpan<float> voice, Span<float> left, Span<float> right, Span<float> send)
    {
        float gain = (float)inst.Gain;
        if (right.IsEmpty)
        {
            for (int i = 0; i < voice.Length; i++) left[i] += voice[i] * gain;
            return;
        }
        // Equal-power pan keeps a voice equally loud wherever it sits.
        double angle = (inst.Pan + 1) * Math.PI / 4;
        float gl = gain * (float)Math.Cos(angle), gr = gain * (float)Math.Sin(angle);
        for (int i = 0; i < voice.Length; i++)
        {
            float v = voice[i];
            left[i] += v * gl;
            right[i] += v * gr;
        }
        float gs = gain * (float)inst.EchoSend;
        if (!send.IsEmpty && gs > 0)
            for (int i = 0; i < voice.Length; i++) send[i] += voice[i] * gs;
    }

    /// Ping-pong echo: repeats alternate left and right, each a little darker.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddEcho(Echo echo, int sampleRate, float[] send, int sendEnd, float[] left, float[] right)
    {
        int d = Math.Max(1, (int)Math.Round(echo.DelaySeconds * sampleRate));
        int ring = (int)Math.Min(send.Length, sendEnd + sampleRate / 100);
        BiQuadFilter.LowPassFilter(sampleRate, Math.Min(3500f, sampleRate * 0.45f), 0.707f).Transform(send.AsSpan(0, ring), send.AsSpan(0, ring));
        float fb = (float)echo.Feedback;
        var wetL = new float[send.Length];
        var wetR = new float[send.Length];
        for (int n = d; n < send.Length; n++)
        {
            float wl = send[n - d] + fb * wetR[n - d];
            float wr = fb * wetL[n - d];
            wetL[n] = wl;
            wetR[n] = wr;
            left[n] += wl;
            right[n] += wr;
        }
    }

    /// Adds everything past the loop's end back onto its start (several times round if the tail is long).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fold(float[] buf, int frames)
    {
        for (int i = frames; i < buf.Length; i++)
            buf[i % frames] += buf[i];
    }

    private static void FadeOut(float[] buf, int len)
    {
        for (int i = 0; i < len; i++)
            buf[buf.Length - 1 - i] *= i / (float)len;
    }

    private static void Normalise(float[] buf)
    {
        float peak = 0;
        foreach (float v in buf) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return;
        float scale = PeakLevel / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] *= scale;
    }
}
