using System.Diagnostics;
using Solune.Engine;

namespace Solune.Desktop.Audio;

/// Hands out clips as images raylib plays. The game's build renders every clip's note data
/// into a QOA file named &lt;name&gt;-&lt;hash&gt;.qoa, the hash covering the YAML text and the
/// renderer version; a clip whose file is there and whole is played from it as it is. Note
/// data without one (edited since the build, or a build without them) is rendered here once
/// and kept on disk as &lt;name&gt;-&lt;hash&gt;.wav, so an edit or a renderer change simply makes a
/// new file. The cache is only a speed-up: when it cannot be read or written the clip is
/// rendered and returned all the same.
public sealed class ClipCache
{
    public const int SampleRate = ClipKey.SampleRate;

    private readonly string _dir;
    private readonly string? _rendered;
    private readonly ILog _log;

    /// `renderedDir`: where the build's rendered clips are, or null to render everything here.
    public ClipCache(string cacheDir, ILog log, string? renderedDir = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(cacheDir);
        ArgumentNullException.ThrowIfNull(log);
        _dir = Path.GetFullPath(cacheDir);
        _rendered = renderedDir is null ? null : Path.GetFullPath(renderedDir);
        _log = log;
    }

    public string CacheDir => _dir;

    /// A clip image: a .wav is passed through as it is; for .yaml note data the build's QOA
    /// file when it matches (music decoded from it to a WAV), else a 16-bit PCM WAV from the
    /// cache or rendered (44.1 kHz; mono effects, stereo music). Throws when the clip file cannot be read, and FormatException
    /// when its note data is wrong.
    public byte[] Get(string clipPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(clipPath);
        string ext = Path.GetExtension(clipPath);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase))
            return File.ReadAllBytes(clipPath);
        if (!ext.Equals(".yaml", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".yml", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"not a clip file (.yaml or .wav): {clipPath}", nameof(clipPath));

        string yaml = File.ReadAllText(clipPath);
        // The hash says it was made from this very text, so the note data need not even be parsed.
        if (_rendered != null && Prerendered(Path.Combine(_rendered, ClipKey.RenderedName(clipPath, yaml))) is { } ready)
            return ready;

        SoundData data;
        try { data = SoundParser.Parse(yaml); }
        catch (FormatException e) { throw new FormatException($"{clipPath}: {e.Message}", e); }

        string name = ClipKey.SafeName(Path.GetFileNameWithoutExtension(clipPath));
        string cachePath = Path.Combine(_dir, $"{name}-{ClipKey.Of(yaml)}.wav");
        int frames = data.FrameCount(SampleRate);

        if (TryRead(cachePath) is { } cached && WavFile.Matches(cached, data.Channels, SampleRate, frames))
            return cached;

        var watch = Stopwatch.StartNew();
        byte[] wav = WavFile.Encode(SoundSynth.Render(data, SampleRate), data.Channels, SampleRate);
        long ms = watch.ElapsedMilliseconds;
        string? failure = Store(cachePath, wav);
        if (failure is null)
            _log.Info($"audio: rendered {name} ({data.Seconds:0.00} s) in {ms} ms");
        else
            _log.Error($"audio: rendered {name} in {ms} ms but cannot cache it in {_dir}: {failure}");
        return wav;
    }

    /// The build's file when it is there and whole. One that is damaged is said once per
    /// use and rendered here instead; one that is missing is the usual case for edited data.
    private byte[]? Prerendered(string path)
    {
        byte[]? bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"audio: cannot read {path}, rendering it instead: {e.Message}");
            return null;
        }
        if (QoaFile.Inspect(bytes, out string why) is { SampleRate: SampleRate, Channels: 1 or 2 } shape)
        {
            // Music (the stereo clips) is handed out as PCM, decoded here once rather than
            // at each start of the music: raylib streams it, and its QOA stream reader runs
            // past the image's end when it comes round.
            return shape.Channels == 2 ? QoaFile.ToWav(bytes) : bytes;
        }
        if (why.Length == 0) why = "not 44.1 kHz mono or stereo";
        _log.Warning($"audio: {path} is damaged ({why}), rendering it instead");
        return null;
    }

    private static byte[]? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// Writes next to the target and renames over it, so a reader never sees half a file.
    /// Returns why it failed, or null.
    private string? Store(string path, byte[] wav)
    {
        string tmp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(_dir);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(wav);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(tmp);
            return e.Message;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
