using Solune.Engine;

namespace Solune.Desktop;

/// The game's log: standard error and a file. Raylib may call in from its own threads.
public sealed class FileLog : ILog, IDisposable
{
    readonly object gate = new();
    StreamWriter? file;

    public FileLog(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file {path} cannot be written ({e.Message}); logging to the terminal only");
        }
    }

    public void Write(LogLevel level, string line)
    {
        var tag = level switch { LogLevel.Error => "E", LogLevel.Warning => "W", _ => "I" };
        var text = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {line}";
        lock (gate)
        {
            Console.Error.WriteLine(text);
            try { file?.WriteLine(text); }
            catch (IOException) { file = null; }
        }
    }

    public void Dispose()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}
