using System.ComponentModel;
using System.Diagnostics;
using Solune.Engine;

namespace Solune.Desktop;

/// Opens web links in the player's browser: through the desktop's opener
/// program (Linux), or through the system's shell, which hands them to the
/// default browser (Windows).
public sealed class LinkOpener : IBrowser
{
    private readonly ILog log;
    private readonly string program;
    private readonly bool shell;

    public LinkOpener(ILog log, string program = "xdg-open") : this(log, program, shell: false) { }

    LinkOpener(ILog log, string program, bool shell)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.program = string.IsNullOrWhiteSpace(program)
            ? throw new ArgumentException("The opener program must be named.", nameof(program))
            : program;
        this.shell = shell;
    }

    /// The shell's own way: the address goes to whatever browser the player chose as default.
    public static LinkOpener ThroughShell(ILog log) => new(log, "the system's default browser", shell: true);

    public void Open(string url)
    {
        // Fire and forget: the browser may run for hours and the game must not wait on it.
        using var process = Launch(url);
    }

    /// Starts the opener for an allowed link; null when the link is refused or the opener cannot start.
    internal Process? Launch(string? url)
    {
        if (!IsWebLink(url, out var uri))
        {
            log.Warning($"Refused to open link '{Printable(url)}': only absolute http and https addresses are opened.");
            return null;
        }

        var info = StartInfo(uri);
        try
        {
            return Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Could not open link {uri.AbsoluteUri}: '{program}' did not start ({e.Message}).");
            return null;
        }
    }

    internal ProcessStartInfo StartInfo(Uri uri)
    {
        // The shell opens the address as a document: only the checked, escaped http(s) address
        // is given, never a command line, so nothing in it can become a command.
        if (shell) return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        // One argument, never a shell, so nothing in the address can become a command.
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    internal static bool IsWebLink(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed is null) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    // Keeps a hostile string from spilling control characters or a wall of text into the log.
    private static string Printable(string? url)
    {
        if (url is null) return "(null)";
        var clean = new string(url.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 200 ? clean[..200] + "…" : clean;
    }
}
