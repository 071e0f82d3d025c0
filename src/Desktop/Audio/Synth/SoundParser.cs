/*
 * Turns audio note data written as YAML into a SoundData whose times are all in seconds. Parse
 * loads the document, reads 'kind' and hands the top mapping to ParseMusic or ParseEffect; both
 * build timbres with ReadInstrument, and NoteText interprets pitches and note patterns. Values are
 * read through Fields and Node, which carry a context string and the YAML position into error
 * messages. Fields also records which keys were asked for, so Done has to come after the last read
 * of a mapping, or valid keys would be reported as unknown.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;
using Solune.Engine;

namespace Solune.Desktop.Audio;

/// Turns the note-data YAML (see content/audio/README.md) into SoundData.
/// Every mistake is a FormatException naming the place, so a typo never renders silently.
internal static class SoundParser
{
    public static SoundData Parse(string yamlText)
    {
        YamlMappingNode root;
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(yamlText));
            // Empty text yields no documents at all, so the count is tested before the first root
            // is touched. A list or a single value at the top is refused as well.
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
                throw new FormatException("audio data: expected a mapping with 'kind' at the top");
            if (YamlLimits.Excess(map) is string excess) throw new FormatException($"audio data: {excess}");
            root = map;
        }
        catch (YamlException e)
        {
            // Only YamlException is rewrapped here; the FormatExceptions thrown inside the try
            // pass through unchanged.
            throw new FormatException($"audio data: not valid YAML (line {e.Start.Line}): {e.Message}", e);
        }

        var top = new Fields(root, "audio data");
        string kind = top.String("kind", null);
        SoundData data = kind switch
        {
            "music" => ParseMusic(top),
            "effect" => ParseEffect(top),
            _ => throw top.Error($"kind must be 'music' or 'effect', not '{kind}'"),
        };
        // Runs after the chosen branch has read its keys, so a key of the other kind, such as
        // 'tempo' in an effect, is reported as unknown.
        top.Done();
        return data;
    }

    private static SoundData ParseMusic(Fields top)
    {
        double tempo = top.Number("tempo", null, 20, 400);
        double loopBeats = top.Number("beats", null, 1, 10000);
        double spb = 60.0 / tempo;
        // The separate ranges are not enough: 10000 beats at tempo 20 (3 s each) would last 30000
        // s.
        if (loopBeats * spb > 600) throw top.Error("the loop is longer than 10 minutes");
        Echo? echo = null;
        if (top.Has("echo"))
        {
            var e = top.Map("echo");
            // The delay follows the tempo: 0.75 beats at tempo 120 is 0.375 s. Feedback must stay
            // below 1, because the renderer sizes the echo tail from its logarithm; 0.9 already
            // takes 88 repeats to fall 80 dB.
            echo = new Echo(e.Number("beats", null, 0.01, 16) * spb, e.Number("feedback", 0.3, 0, 0.9));
            e.Done();
        }

        var voices = new List<Voice>();
        int index = 0;
        foreach (var item in top.List("voices"))
        {
            index++;
            var f = item.AsMap($"voices[{index}]");
            string name = f.String("name", $"voice {index}");
            // From here on only ctx may be read: it has taken over the keys used so far, and the
            // Done below checks its record, not f's.
            var ctx = f.Rename($"voice '{name}'");
            var inst = ReadInstrument(ctx, (uint)index, music: true);
            double legato = ctx.Number("legato", 0.9, 0.05, 1);
            double? step = ctx.Has("step") ? ctx.Number("step", null, 1.0 / 64, 64) : null;
            var tokens = ParseNotes(ctx, ctx.String("notes", null), step);
            ctx.Done();

            double patternBeats = tokens.Sum(t => t.Beats);
            // The pattern must fill the loop a whole number of times. With 16 loop beats, a 4-beat
            // pattern gives 4 rounds; 6 beats give 2.667, which is 0.333 away from 3 and is
            // refused; 32 beats give 0.5, which rounds to 0 and is refused. A zero-length pattern
            // gives infinity and fails too. The tolerance absorbs rounding in sums of fractional
            // beats.
            double repeats = loopBeats / patternBeats;
            int reps = (int)Math.Round(repeats);
            if (reps < 1 || Math.Abs(repeats - reps) > 1e-6)
                throw ctx.Error($"notes last {Fmt(patternBeats)} beats, which does not divide the loop's {Fmt(loopBeats)} beats");
            CheckTokens(ctx, tokens, inst.Wave);
            // Multiplied as long so the product cannot wrap past the limit, and checked before any
            // note is created.
            if ((long)reps * tokens.Count > 100_000) throw ctx.Error("more than 100000 notes in one loop");

            var notes = new List<NoteEvent>();
            double beat = 0;
            for (int r = 0; r < reps; r++)
            {
                for (int k = 0; k < tokens.Count; k++)
                {
                    var t = tokens[k];
                    // Legato shortens the gate but not the step to the next note: at tempo 120
                    // with legato 0.9, a 2-beat note is held for 0.9 s and the next starts after 1
                    // s. A rest adds no event, yet still advances the beat and uses up an index.
                    if (!t.IsRest)
                        notes.Add(new NoteEvent(beat * spb, t.Beats * legato * spb, t.Frequencies, t.Velocity, k));
                    beat += t.Beats;
                }
            }
            voices.Add(new Voice(name, inst, notes));
        }
        if (voices.Count == 0) throw top.Error("music needs at least one voice");
        // Without an echo the renderer has no send buffer, so the voice's 'echo' level would be
        // dropped without a word.
        if (echo is null && voices.Any(v => v.Instrument.EchoSend > 0))
            throw top.Error("a voice sends to echo, but the music has no 'echo: { beats, feedback }'");
        return new SoundData(SoundKind.Music, voices, loopBeats * spb, echo);
    }

    /// <summary>
    /// Each layer becomes a voice holding a single note at full velocity. The loop length is 0
    /// because an effect's duration is worked out from its note ends.
    /// </summary>
    private static SoundData ParseEffect(Fields top)
    {
        var voices = new List<Voice>();
        int index = 0;
        foreach (var item in top.List("layers"))
        {
            index++;
            var f = item.AsMap($"layers[{index}]");
            string name = f.String("name", $"layer {index}");
            var ctx = f.Rename($"layer '{name}'");
            var inst = ReadInstrument(ctx, (uint)index, music: false);
            double at = ctx.Number("at", 0, 0, 60);
            double hold = ctx.Number("hold", null, 0, 60);
            IReadOnlyList<double> freqs = [];
            // Noise keeps the empty frequency list, which marks a hit. For other waves, equal Has
            // results mean that both keys or neither were given, and both cases are refused.
            if (inst.Wave == Wave.Noise)
            {
                if (ctx.Has("note") || ctx.Has("freq")) throw ctx.Error("a noise layer takes no 'note' or 'freq'");
            }
            else if (ctx.Has("note") == ctx.Has("freq"))
                throw ctx.Error("a tone layer needs exactly one of 'note' (e.g. A5) or 'freq' (Hz)");
            else if (ctx.Has("note"))
            {
                string pitch = ctx.String("note", null);
                // Rethrown through ctx so the message also names the layer and its line.
                try { freqs = [NoteText.Frequency(pitch)]; }
                catch (FormatException e) { throw ctx.Error(e.Message); }
            }
            else freqs = [ctx.Number("freq", null, 10, 20000)];
            ctx.Done();
            voices.Add(new Voice(name, inst, [new NoteEvent(at, hold, freqs, 1)]));
        }
        if (voices.Count == 0) throw top.Error("an effect needs at least one layer");
        return new SoundData(SoundKind.Effect, voices, 0, null);
    }

    /// <summary>
    /// Reads the keys that voices and layers share. It leaves Done to the caller, which still has
    /// keys of its own to read.
    /// </summary>
    private static Instrument ReadInstrument(Fields f, uint index, bool music)
    {
        string waveName = f.String("wave", "sine");
        Wave wave = waveName switch
        {
            "sine" => Wave.Sine,
            "triangle" => Wave.Triangle,
            "saw" => Wave.Saw,
            "square" => Wave.Square,
            "noise" => Wave.Noise,
            _ => throw f.Error($"wave must be sine, triangle, saw, square or noise, not '{waveName}'"),
        };
        if (wave == Wave.Noise)
            foreach (var key in new[] { "partials", "detune", "vibrato", "glide" })
                if (f.Has(key)) throw f.Error($"a noise wave has no pitch, so '{key}' does not apply");

        var partials = new List<Partial>();
        if (f.Has("partials"))
        {
            foreach (var p in f.List("partials"))
            {
                // With [2, 0.5], a 440 Hz note gets an overtone at 880 Hz at half level.
                var pair = p.Numbers("partials entry", 2, 2);
                if (pair[0] <= 0 || pair[0] > 64 || pair[1] < 0 || pair[1] > 4)
                    throw f.Error("each partial is [ratio > 0, level 0..4]");
                partials.Add(new Partial(pair[0], pair[1]));
            }
            if (partials.Count == 0) throw f.Error("partials is empty");
        }
        else partials.Add(new Partial(1, 1));

        // Default envelope: 5 ms attack, no decay, full sustain and 50 ms release, so even a plain
        // tone starts and stops on a ramp.
        var env = new Adsr(0.005, 0, 1, 0.05);
        if (f.Has("adsr"))
        {
            var a = f.Item("adsr").Numbers("adsr [attack, decay, sustain, release]", 4, 4);
            if (a[0] < 0 || a[1] < 0 || a[3] < 0 || a[0] > 30 || a[1] > 30 || a[3] > 30 || a[2] < 0 || a[2] > 1)
                throw f.Error("adsr is [attack s, decay s, sustain 0..1, release s] with times 0..30");
            env = new Adsr(a[0], a[1], a[2], a[3]);
        }

        Vibrato? vib = null;
        if (f.Has("vibrato"))
        {
            var v = f.Item("vibrato").Numbers("vibrato [rate Hz, depth cents, delay s]", 2, 3);
            // The delay is optional, so the length is tested before v[2] is read.
            if (v[0] <= 0 || v[0] > 20 || v[1] < 0 || v[1] > 100 || (v.Length == 3 && (v[2] < 0 || v[2] > 30)))
                throw f.Error("vibrato is [rate 0..20 Hz, depth 0..100 cents, optional delay s]");
            vib = new Vibrato(v[0], v[1], v.Length == 3 ? v[2] : 0);
        }

        Glide? glide = null;
        if (f.Has("glide"))
        {
            var g = f.Item("glide").Numbers("glide [semitones, seconds]", 2, 2);
            if (Math.Abs(g[0]) > 48 || g[1] <= 0 || g[1] > 30)
                throw f.Error("glide is [semitones -48..48, seconds > 0]");
            glide = new Glide(g[0], g[1]);
        }

        double pan = 0, echo = 0;
        // Effects are mono and have no echo. Leaving these keys unread there makes Done reject
        // them in a layer.
        if (music)
        {
            pan = f.Number("pan", 0, -1, 1);
            echo = f.Number("echo", 0, 0, 1);
        }

        // The default is the voice's 1-based position, so voices differ in seed unless told
        // otherwise. A double holds every uint exactly, and the range check keeps the cast below
        // in bounds; a fraction is cut off.
        double seed = f.Number("seed", index, 0, uint.MaxValue);
        // The filter defaults of 0 lie outside their own ranges on purpose: Number does not check
        // a fallback. A filter is turned off by leaving its key out, since a written 0 is refused.
        return new Instrument(
            wave, partials,
            Gain: f.Number("gain", 1, 0, 4),
            Pan: pan,
            Envelope: env,
            DetuneCents: f.Number("detune", 0, 0, 100),
            Vibrato: vib,
            Glide: glide,
            Lowpass: f.Number("lowpass", 0, 20, 20000),
            Highpass: f.Number("highpass", 0, 10, 20000),
            Bandpass: f.Number("bandpass", 0, 20, 20000),
            Q: f.Number("q", 0.707, 0.1, 30),
            EchoSend: echo,
            Seed: (uint)seed);
    }

    private static List<NoteToken> ParseNotes(Fields ctx, string text, double? step)
    {
        try
        {
            var tokens = NoteText.Parse(text, step);
            // Thrown inside the try so that it gains the voice's name and line like the parser's
            // own errors.
            if (tokens.Count == 0) throw new FormatException("notes is empty");
            return tokens;
        }
        catch (FormatException e) { throw ctx.Error(e.Message); }
    }

    private static void CheckTokens(Fields ctx, List<NoteToken> tokens, Wave wave)
    {
        foreach (var t in tokens)
        {
            if (wave == Wave.Noise && t.Frequencies.Count > 0)
                throw ctx.Error("a noise voice plays hits 'x:<beats>', not pitches");
            if (wave != Wave.Noise && t.Hit)
                throw ctx.Error("'x' hits are for noise voices; give a pitch such as C4");
        }
        // Rests create no events, so such a voice would have no notes at all.
        if (tokens.All(t => t.IsRest)) throw ctx.Error("notes has only rests");
    }

    private static string Fmt(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// A YAML mapping being read; remembers which keys were used so leftovers can be reported.
    private sealed class Fields(YamlMappingNode map, string context)
    {
        private readonly HashSet<string> _used = [];

        public Fields Rename(string newContext)
        {
            // The record of used keys is copied, not shared: later reads through one object are
            // unknown to the other.
            var f = new Fields(map, newContext);
            f._used.UnionWith(_used);
            return f;
        }

        public FormatException Error(string message) =>
            new($"{context} (line {map.Start.Line}): {message}");

        /// <summary>
        /// Scalar nodes compare by value, so a fresh node finds the key. Asking does not mark the
        /// key as used; only reading it does.
        /// </summary>
        public bool Has(string key) => map.Children.ContainsKey(new YamlScalarNode(key));

        public Node Item(string key)
        {
            _used.Add(key);
            if (!map.Children.TryGetValue(new YamlScalarNode(key), out var node))
                throw Error($"'{key}' is missing");
            return new Node(node, $"{context} {key}");
        }

        public string String(string key, string? fallback)
        {
            if (!Has(key))
            {
                _used.Add(key);
                return fallback ?? throw Error($"'{key}' is missing");
            }
            return Item(key).Scalar();
        }

        /// <summary>
        /// Limits are inclusive and apply only to a written value; the fallback is returned as it
        /// is, and a null fallback makes the key required.
        /// </summary>
        public double Number(string key, double? fallback, double min, double max)
        {
            if (!Has(key))
            {
                _used.Add(key);
                return fallback ?? throw Error($"'{key}' is missing");
            }
            double v = Item(key).Number();
            if (v < min || v > max)
                throw Error($"'{key}' is {Fmt(v)}; it must be between {Fmt(min)} and {Fmt(max)}");
            return v;
        }

        public Fields Map(string key) => Item(key).AsMap($"{context} {key}");

        public IEnumerable<Node> List(string key)
        {
            var n = Item(key);
            if (n.Raw is not YamlSequenceNode seq) throw Error($"'{key}' must be a list");
            // Places count from 1, so the first entry is reported as [1].
            return seq.Children.Select((c, i) => new Node(c, $"{context} {key}[{i + 1}]")).ToList();
        }

        /// A key nobody read is almost surely a typo, so it is an error rather than ignored.
        public void Done()
        {
            // A key that is itself a list or mapping can never have been read by name, so it
            // counts as unknown too.
            foreach (var k in map.Children.Keys)
                if (k is not YamlScalarNode { Value: { } name } || !_used.Contains(name))
                    throw Error($"unknown key '{(k as YamlScalarNode)?.Value ?? k.ToString()}'");
        }
    }

    private sealed record Node(YamlNode Raw, string Context)
    {
        private FormatException Error(string message) => new($"{Context} (line {Raw.Start.Line}): {message}");

        public Fields AsMap(string context) =>
            Raw is YamlMappingNode m ? new Fields(m, context) : throw Error("expected a mapping");

        public string Scalar() =>
            Raw is YamlScalarNode { Value: { } v } ? v : throw Error("expected a single value");

        public double Number()
        {
            string s = Scalar();
            // Invariant culture makes '.' the decimal point on every machine. NaN and infinity are
            // refused here because NaN would slip through the range comparisons made by callers.
            return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
                ? v
                : throw Error($"'{s}' is not a number");
        }

        public double[] Numbers(string what, int min, int max)
        {
            if (Raw is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
                throw Error($"expected {what}");
            // Each entry gets its own place, so a bad second value reads like "voice 'pad'
            // adsr[2]".
            return seq.Children.Select((c, i) => new Node(c, $"{Context}[{i + 1}]").Number()).ToArray();
        }
    }
}
