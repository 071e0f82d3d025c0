using Solune.Engine;

namespace Solune.Tests.Support;

/// A log that keeps its lines, for checking what was reported.
public sealed class MemoryLog : ILog
{
    readonly List<(LogLevel level, string line)> lines = [];
    public IReadOnlyList<(LogLevel level, string line)> Lines => lines;
    public void Write(LogLevel level, string line) { lock (lines) lines.Add((level, line)); }
    public IEnumerable<string> Errors => lines.Where(l => l.level == LogLevel.Error).Select(l => l.line);
    public int Count(string line) => lines.Count(l => l.line == line);
    public void Clear() => lines.Clear();
}
