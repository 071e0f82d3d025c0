using System.Security.Cryptography;
using System.Text;

namespace Solune.Desktop.Audio;

/// How a rendered clip is named, the same for the game's own cache and for the
/// clips rendered when the game is built: the clip's name and a hash of what it
/// was rendered from, so a file made from other note data or by another renderer
/// is never taken for it.
internal static class ClipKey
{
    public const int SampleRate = 44100;

    /// The folder next to the program that holds the clips rendered at build time.
    public const string RenderedFolder = "sounds";

    /// First 16 hex digits of SHA-256 over the renderer version and the YAML (line endings evened out,
    /// so a checkout with CRLF shares the cache).
    public static string Of(string yamlText)
    {
        string text = $"solune-synth/{SoundSynth.Version}/{SampleRate}\n" + yamlText.Replace("\r\n", "\n");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
    }

    /// The clip's own file name, reduced to characters that are safe in any file system.
    public static string SafeName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        return sb.Length > 0 ? sb.ToString() : "clip";
    }

    /// The build-time file of a clip file's note data.
    public static string RenderedName(string clipPath, string yamlText) =>
        $"{SafeName(Path.GetFileNameWithoutExtension(clipPath))}-{Of(yamlText)}.qoa";
}
