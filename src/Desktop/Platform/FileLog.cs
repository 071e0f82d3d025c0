using System.Text;
using Solune.Engine;

namespace Solune.Desktop;

/// The game's log: standard error and a file. Raylib may call in from its own threads.
/// The file is kept to about MaxBytes: past it, it becomes the one older file (".1",
/// replacing the one before) and a fresh file starts.
public sealed class FileLog : ILog, IDisposable
{
    public const long MaxBytes = 1L << 20;

    readonly object gate = new();
    readonly string path;
    readonly long maxBytes;
    // Standard error is opened on the first line for it: a quiet start never pays for it.
    TextWriter? terminal;
    StreamWriter? file;
    long written;

    public FileLog(string path) : this(path, null) { }

    /// `terminal` stands for standard error (tests read what the player would see).
    public FileLog(string path, TextWriter? terminal, long maxBytes = MaxBytes)
    {
        this.path = path;
        this.terminal = terminal;
        this.maxBytes = maxBytes;
        FileOnly = new FileOnlyLog(this);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Open();
            // A file left full by the last run starts this one afresh.
            if (written >= maxBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Terminal.WriteLine($"log file {path} cannot be written ({e.Message}); logging to the terminal only");
        }
    }

    /// The older file, kept beside it.
    public static string OlderFile(string path) => path + ".1";

    TextWriter Terminal => terminal ??= Console.Error;

    /// The same log without the terminal: for chatter that is only worth
    /// reading when something went wrong.
    public ILog FileOnly { get; }

    public void Write(LogLevel level, string line) => Write(level, line, toTerminal: true);

    void Open()
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        written = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    // Under the gate.
    void Rotate()
    {
        file?.Dispose();
        file = null;
        try { File.Move(path, OlderFile(path), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot keep the old lines: losing them beats a file that grows without end.
            File.Delete(path);
        }
        Open();
    }

    void Write(LogLevel level, string line, bool toTerminal)
    {
        var tag = level switch { LogLevel.Error => "E", LogLevel.Warning => "W", _ => "I" };
        var text = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {line}";
        lock (gate)
        {
            // A terminal that hung up (the game goes on, or is on its way out) costs its lines, not the game.
            if (toTerminal) try { Terminal.WriteLine(text); } catch (IOException) { terminal = TextWriter.Null; }
            if (file == null) return;
            try
            {
                long bytes = Encoding.UTF8.GetByteCount(text) + 1;
                if (written > 0 && written + bytes > maxBytes) Rotate();
                file!.WriteLine(text);
                written += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { file?.Dispose(); file = null; }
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
