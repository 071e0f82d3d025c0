using System.Globalization;

namespace Solune.Desktop;

/// A process's memory as the kernel counts it: the kB lines of /proc/PID/status (VmRSS
/// resident, VmHWM its high-water mark, RssAnon the part no file backs, ...), in bytes.
public static class ProcessStatus
{
    /// Every "Name: N kB" line, of this process or of `pid`; empty where there is no such
    /// file (another system, a process gone).
    public static Dictionary<string, long> Read(int? pid = null)
    {
        var figures = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines(pid is { } p ? $"/proc/{p.ToString(CultureInfo.InvariantCulture)}/status" : "/proc/self/status"))
            {
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                var value = colon > 0 ? line.AsSpan(colon + 1).Trim() : default;
                if (value.EndsWith(" kB", StringComparison.Ordinal) &&
                    long.TryParse(value[..^3].TrimEnd(), NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                    figures[line[..colon]] = kb * 1024;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return figures;
    }

    /// This process's resident size in bytes; 0 where it cannot be read.
    public static long Resident() => Read().GetValueOrDefault("VmRSS");
}
