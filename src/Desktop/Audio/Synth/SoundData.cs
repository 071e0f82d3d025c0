namespace Solune.Desktop.Audio;

internal enum SoundKind { Effect, Music }

internal enum Wave { Sine, Triangle, Saw, Square, Noise }

/// One overtone: frequency as a multiple of the note's, and its level.
internal readonly record struct Partial(double Ratio, double Level);

/// Envelope times in seconds, sustain as a level 0..1.
internal readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release);

internal readonly record struct Vibrato(double RateHz, double DepthCents, double DelaySeconds);

/// The pitch slides from the note by Semitones over Seconds, then stays there.
internal readonly record struct Glide(double Semitones, double Seconds);

/// Ping-pong echo shared by all music voices; voices choose how much to send.
internal readonly record struct Echo(double DelaySeconds, double Feedback);

/// How one voice (music) or layer (effect) sounds. A filter frequency of 0 means off.
internal sealed record Instrument(
    Wave Wave,
    IReadOnlyList<Partial> Partials,
    double Gain,
    double Pan,
    Adsr Envelope,
    double DetuneCents,
    Vibrato? Vibrato,
    Glide? Glide,
    double Lowpass,
    double Highpass,
    double Bandpass,
    double Q,
    double EchoSend,
    uint Seed);

/// A note (or chord, or a noise hit when Frequencies is empty) with its gate time in seconds.
/// Index is the note's place in its voice's written pattern; a noise hit draws its noise from it,
/// so a pattern sounds the same each time it repeats.
internal sealed record NoteEvent(double Start, double Gate, IReadOnlyList<double> Frequencies, double Velocity, int Index = 0)
{
    public double End(Adsr env) => Start + Gate + env.Release;
}

internal sealed record Voice(string Name, Instrument Instrument, IReadOnlyList<NoteEvent> Notes);

internal sealed record SoundData(SoundKind Kind, IReadOnlyList<Voice> Voices, double LoopSeconds, Echo? Echo)
{
    /// Effects ring on a little after the last release so filter tails can settle before the fade.
    public const double EffectTailSeconds = 0.02;

    public int Channels => Kind == SoundKind.Music ? 2 : 1;

    /// Length of the rendered clip: the loop for music, last release plus a short tail for effects.
    public double Seconds => Kind == SoundKind.Music
        ? LoopSeconds
        : Voices.SelectMany(v => v.Notes.Select(n => n.End(v.Instrument.Envelope))).DefaultIfEmpty(0).Max() + EffectTailSeconds;

    public int FrameCount(int sampleRate) => (int)Math.Round(Seconds * sampleRate);
}
