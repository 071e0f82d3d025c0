using Microsoft.Data.Sqlite;
using Solune.Engine;

namespace Solune.Engine.Tests;

/// Keeps every line the store logs, so tests can count them.
internal sealed class ListLog : ILog
{
    public List<(LogLevel Level, string Line)> Lines { get; } = [];

    public void Write(LogLevel level, string line) => Lines.Add((level, line));
}

/// A folder of its own per test, removed afterwards.
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "solune-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
    }
}

internal static class Prefs
{
    /// The clock handed to the store: fixed, so moved-aside names are known.
    public static readonly DateTime Stamp = new(2031, 4, 5, 6, 7, 8);
    public const string StampText = "20310405-060708";

    public static IPreferences Open(string path, ILog log) => SqlitePreferences.Open(path, log, () => Stamp);

    public static void Close(IPreferences prefs) => ((IDisposable)prefs).Dispose();

    public static SqliteConnection Raw(string path, bool create = false)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = create ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    /// What the file holds right now, as another process would see it.
    public static Dictionary<string, object> ReadCommitted(string path)
    {
        using var connection = Raw(path);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        var rows = new Dictionary<string, object>(StringComparer.Ordinal);
        while (reader.Read()) rows[reader.GetString(0)] = reader.GetValue(1);
        return rows;
    }

    public static string IntegrityCheck(string path)
    {
        using var connection = Raw(path);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    /// A healthy store file of several pages, closed cleanly (no -wal left).
    public static void WriteHealthyFile(string path, int keys = 300)
    {
        var prefs = Open(path, new ListLog());
        for (int i = 0; i < keys; i++)
            prefs.SetString("key" + i, new string((char)('a' + i % 26), 100));
        prefs.SetInt("marker", 42);
        Close(prefs);
    }
}

/// A tiny tmpfs, to run out of disk space for real. Needs the right to mount.
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<bool> CanMountLazy = new(Probe);
    private readonly string _path;

    private SmallDisk(string path) => _path = path;

    public static bool CanMount => CanMountLazy.Value;

    public static SmallDisk Mount(string path, string size)
    {
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", path);
        return new SmallDisk(path);
    }

    private string Filler => System.IO.Path.Combine(_path, "filler");

    /// Writes a file until the disk says it is full.
    public void FillUp()
    {
        var chunk = new byte[4096];
        using var stream = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        try
        {
            while (true) stream.Write(chunk);
        }
        catch (IOException) { }
    }

    public void FreeUp() => File.Delete(Filler);

    /// Makes the whole disk read-only, as a write-protected card or share is.
    public void ReadOnly() => Run("mount", "-o", "remount,ro", _path);

    public void Dispose() => Run("umount", _path);

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "solune-mount-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        try
        {
            if (!TryRun("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", path)) return false;
            Run("umount", path);
            return true;
        }
        finally
        {
            Directory.Delete(path);
        }
    }

    private static void Run(string file, params string[] args)
    {
        if (!TryRun(file, args))
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed");
    }

    private static bool TryRun(string file, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        try
        {
            using var process = System.Diagnostics.Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no such tool here
        }
    }
}

/// A fact that needs a tmpfs mount; skipped where this process may not mount.
internal sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!SmallDisk.CanMount) Skip = "needs the right to mount a tmpfs (root on Linux)";
    }
}

/// A theory that runs a child as the user "nobody"; needs root and setpriv.
internal sealed class AsAnotherUserTheoryAttribute : TheoryAttribute
{
    public AsAnotherUserTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv"))
            Skip = "needs root and setpriv to act as another user";
        else if (AnotherUser.Unreachable() is string folder)
            Skip = $"another user cannot enter {folder}, where the child or its runtime lives";
    }
}

/// What a child run as another user needs, outside the checkout: a clone may
/// sit in a folder only its owner can enter (a home folder).
internal static class AnotherUser
{
    const UnixFileMode Searchable = UnixFileMode.OtherExecute;

    /// The first folder on the way to the temp folder or the runtime that
    /// others may not pass through, or null.
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public static string? Unreachable()
    {
        foreach (string start in new[] { Path.GetTempPath(), Path.GetDirectoryName(DotnetHost())! })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if ((File.GetUnixFileMode(d.FullName) & Searchable) == 0) return d.FullName;
        return null;
    }

    public static string DotnetHost()
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        if (Path.IsPathRooted(host)) return host;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string full = Path.Combine(dir, host);
            if (File.Exists(full)) return new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        }
        return "/usr/bin/dotnet";
    }

    /// Copies a built program's folder into `dest`, readable by everyone
    /// whatever the umask the build ran under.
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public static string CopyProgram(string program, string dest)
    {
        string from = Path.GetDirectoryName(program)!;
        const UnixFileMode dir = (UnixFileMode)0b111_101_101, file = (UnixFileMode)0b110_100_100;
        Directory.CreateDirectory(dest);
        File.SetUnixFileMode(dest, dir);
        foreach (string d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(Directory.CreateDirectory(Path.Combine(dest, Path.GetRelativePath(from, d))).FullName, dir);
        foreach (string f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(dest, Path.GetRelativePath(from, f));
            File.Copy(f, to);
            File.SetUnixFileMode(to, file);
        }
        return Path.Combine(dest, Path.GetFileName(program));
    }
}

/// A theory that needs a tmpfs mount; skipped where this process may not mount.
internal sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (!SmallDisk.CanMount) Skip = "needs the right to mount a tmpfs (root on Linux)";
    }
}
