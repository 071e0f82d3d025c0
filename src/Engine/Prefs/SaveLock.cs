using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Solune.Engine;

/// One game per save: an exclusive advisory lock on a file beside the save,
/// held for as long as the store may write. The system lets go of it when the
/// process ends, however it ends, so a killed game never leaves it stale; the
/// file itself stays, empty of meaning once nobody holds it.
public sealed class SaveLock : IDisposable
{
    private SafeFileHandle? _handle;

    private SaveLock(string path, SafeFileHandle handle)
    {
        Path = path;
        _handle = handle;
    }

    /// The lock file: "prefs.db.lock" beside "prefs.db".
    public string Path { get; }

    public static string PathFor(string savePath) => System.IO.Path.GetFullPath(savePath) + ".lock";

    /// Takes the lock for the save at savePath, making its folder if need be.
    /// Null when another process holds it; `owner` is then that process's id
    /// as it wrote it, or 0 where it could not be read. Throws IOException or
    /// UnauthorizedAccessException when the lock file cannot be made or opened.
    public static SaveLock? TryTake(string savePath, out int owner)
    {
        owner = 0;
        string path = PathFor(savePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        SafeFileHandle handle;
        try
        {
            // On Unix the runtime takes flock(LOCK_EX | LOCK_NB) for FileShare.None. On Windows
            // the share mode is the lock: others may read (who holds it) but not open it to write.
            handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None);
        }
        catch (IOException e) when (e.HResult == SharingViolation || (OperatingSystem.IsLinux() && e.HResult == Native.WouldBlock))
        {
            owner = ReadOwner(path);
            return null;
        }
        // The runtime's lock can be switched off by a setting; ask for it
        // ourselves too (a no-op when it is already ours).
        if (OperatingSystem.IsLinux())
        {
            if (Native.flock((int)handle.DangerousGetHandle(), Native.LockExclusive | Native.LockNoWait) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                handle.Dispose();
                if (errno == Native.WouldBlock)
                {
                    owner = ReadOwner(path);
                    return null;
                }
                throw new IOException($"the lock on '{path}' cannot be taken (errno {errno.ToString(CultureInfo.InvariantCulture)})", errno);
            }
        }
        WriteOwner(handle);
        return new SaveLock(path, handle);
    }

    /// False once the lock file has been removed (with its folder, say): a
    /// second copy could then lock a new file there while this one still holds
    /// the old one.
    public bool StillInPlace => _handle is not null && File.Exists(Path);

    public void Dispose()
    {
        // Closing is what lets go; the file stays, as removing it would race a
        // copy that is just locking it.
        _handle?.Dispose();
        _handle = null;
    }

    // Who holds the lock, for the copy that finds it taken. Best effort: a
    // full disk may have kept it from being written.
    private static void WriteOwner(SafeFileHandle handle)
    {
        try
        {
            byte[] text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            RandomAccess.SetLength(handle, 0);
            RandomAccess.Write(handle, text, 0);
        }
        catch (IOException) { }
    }

    /// The process id written in a lock file that another process holds, or 0.
    /// Read without the runtime's own file locking, which would refuse a file
    /// that is locked elsewhere.
    internal static int ReadOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return ReadOwnerShared(path);
        if (!OperatingSystem.IsLinux()) return 0;
        int fd = Native.open(path, Native.ReadOnlyCloseOnExec);
        if (fd < 0) return 0;
        try
        {
            var buffer = new byte[32];
            nint n = Native.read(fd, buffer, buffer.Length);
            if (n <= 0) return 0;
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, (int)n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : 0;
        }
        finally
        {
            Native.close(fd);
        }
    }

    // The holder lets others read (see TryTake), so a plain open that shares everything succeeds.
    private static int ReadOwnerShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[32];
            int n = stream.Read(buffer, 0, buffer.Length);
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    // What the runtime reports for a file locked elsewhere: ERROR_SHARING_VIOLATION
    // on Windows, the errno of the refused flock (EWOULDBLOCK) on Linux.
    private const int SharingViolation = unchecked((int)0x80070020);

    private static class Native
    {
        public const int LockExclusive = 2, LockNoWait = 4;
        public const int WouldBlock = 11;
        public const int ReadOnlyCloseOnExec = 0x80000; // O_RDONLY | O_CLOEXEC on Linux
        // Named as the window's platform names it (LinuxPlatform.CLibrary): the engine sees no platform.
        const string CLibrary = "libc.so.6";

        [DllImport(CLibrary, SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport(CLibrary, SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport(CLibrary, SetLastError = true)]
        public static extern nint read(int fd, byte[] buffer, nint count);

        [DllImport(CLibrary)]
        public static extern int close(int fd);
    }
}
