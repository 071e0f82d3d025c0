using Solune.Engine;

namespace Solune.Desktop;

/// The game's log: standard error and a file. Raylib may call in from its own threads.
public sealed class FileLog : ILog, IDisposable
{
    readonly object gate = new();
    // Standard error is opened on the first line for it: a quiet start never pays for it.
    TextWriter? terminal;
    StreamWriter? file;

    public FileLog(string path) : this(path, null) { }

    /// `terminal` stands for standard error (tests read what the player would see).
    public FileLog(string path, TextWriter? terminal)
    {
        this.terminal = terminal;
        FileOnly = new FileOnlyLog(this);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Terminal.WriteLine($"log file {path} cannot be written ({e.Message}); logging to the terminal only");
        }
    }

    TextWriter Terminal => terminal ??= Console.Error;

    /// The same log without the terminal: for chatter that is only worth
    /// reading when something went wrong.
    public ILog FileOnly { get; }

    public void Write(LogLevel level, string line) => Write(level, line, toTerminal: true);

    void Write(LogLevel level, string line, bool toTerminal)
    {
        var tag = level switch { LogLevel.Error => "E", LogLevel.Warning => "W", _ => "I" };
        var text = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {line}";
        lock (gate)
        {
            // A terminal that hung up (the game goes on, or is on its way out) costs its lines, not the game.
            if (toTerminal) try { Terminal.WriteLine(text); } catch (IOException) { terminal = TextWriter.Null; }
            try { file?.WriteLine(text); }
            catch (IOException) { file = null; }
        }
    }

    sealed class FileOnlyLog(FileLog owner) : ILog
    {
        public void Write(LogLevel level, string line) => owner.Write(level, line, toTerminal: false);
    }

    public void Dispose()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}
