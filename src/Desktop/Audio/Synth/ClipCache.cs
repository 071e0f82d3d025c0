using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Solune.Engine;

namespace Solune.Desktop.Audio;

/// Hands out clips as WAV images. Note data is rendered once and kept on disk as
/// &lt;name&gt;-&lt;hash&gt;.wav, the hash covering the YAML text and the renderer version, so an edit
/// or a renderer change simply makes a new file. The cache is only a speed-up: when it cannot
/// be read or written the clip is rendered and returned all the same.
public sealed class ClipCache
{
    public const int SampleRate = 44100;

    private readonly string _dir;
    private readonly ILog _log;

    public ClipCache(string cacheDir, ILog log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(cacheDir);
        ArgumentNullException.ThrowIfNull(log);
        _dir = Path.GetFullPath(cacheDir);
        _log = log;
    }

    public string CacheDir => _dir;

    /// A complete 16-bit PCM WAV file image for a clip file: a .wav is passed through as it is,
    /// .yaml note data is taken from the cache or rendered (44.1 kHz; mono effects, stereo music).
    /// Throws when the clip file cannot be read, and FormatException when its note data is wrong.
    public byte[] GetWav(string clipPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(clipPath);
        string ext = Path.GetExtension(clipPath);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase))
            return File.ReadAllBytes(clipPath);
        if (!ext.Equals(".yaml", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".yml", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"not a clip file (.yaml or .wav): {clipPath}", nameof(clipPath));

        string yaml = File.ReadAllText(clipPath);
        SoundData data;
        try { data = SoundParser.Parse(yaml); }
        catch (FormatException e) { throw new FormatException($"{clipPath}: {e.Message}", e); }

        string name = SafeName(Path.GetFileNameWithoutExtension(clipPath));
        string cachePath = Path.Combine(_dir, $"{name}-{Key(yaml)}.wav");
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

    /// First 16 hex digits of SHA-256 over the renderer version and the YAML (line endings evened out,
    /// so a checkout with CRLF shares the cache).
    internal static string Key(string yamlText)
    {
        string text = $"solune-synth/{SoundSynth.Version}/{SampleRate}\n" + yamlText.Replace("\r\n", "\n");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
    }

    /// The clip's own file name, reduced to characters that are safe in any file system.
    private static string SafeName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        return sb.Length > 0 ? sb.ToString() : "clip";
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
