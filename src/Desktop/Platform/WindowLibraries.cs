using System.Runtime.InteropServices;
using System.Text;

namespace Solune.Desktop;

/// The shared libraries a window brings in (the GL driver and what it links; the
/// software renderer's compiler alone is over 100 MiB) took the main thread 20 to
/// 30 ms to load inside the window's opening. Each start notes them in a list in
/// the state folder, beside the log; the next one loads that list on a thread of its own as it
/// starts, while the main thread reads its files and talks to the X server, and
/// the window finds them loaded. A library that is gone or moved is skipped, and
/// the list is written again whenever the libraries differ.
static unsafe partial class WindowLibraries
{
    const int RtldNow = 2;

    [LibraryImport(LinuxPlatform.CLibrary, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int flags);

    [StructLayout(LayoutKind.Sequential)]
    struct PhdrInfo
    {
        public nint Address;
        public byte* Name;
    }

    [LibraryImport(LinuxPlatform.CLibrary)]
    private static partial int dl_iterate_phdr(delegate* unmanaged<PhdrInfo*, nuint, nint, int> visit, nint state);

    /// The list's name in the state folder.
    public const string FileName = "window-libraries";

    /// The libraries loaded in this process, in the order they were loaded; empty where it cannot say.
    public static List<string> Loaded()
    {
        var found = new List<string>();
        var handle = GCHandle.Alloc(found);
        try { dl_iterate_phdr(&Visit, GCHandle.ToIntPtr(handle)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        finally { handle.Free(); }
        return found;
    }

    [UnmanagedCallersOnly]
    static int Visit(PhdrInfo* info, nuint size, nint state)
    {
        // The program itself has no name here, the kernel's shared page no path.
        if (info->Name != null && info->Name[0] == '/')
            ((List<string>)GCHandle.FromIntPtr(state).Target!).Add(Marshal.PtrToStringUTF8((nint)info->Name)!);
        return 0;
    }

    /// What to load ahead next time: the libraries loaded by the first frame that were
    /// not there when the program began, in their order, but for the program's own (the
    /// drawing and save libraries are loaded by the threads that need them, no sooner).
    public static List<string> Worth(IEnumerable<string> atStart, IEnumerable<string> atFirstFrame, string programDir)
    {
        var before = new HashSet<string>(atStart, StringComparer.Ordinal);
        var dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(programDir)) + Path.DirectorySeparatorChar;
        return atFirstFrame.Where(f => !before.Contains(f) && !f.StartsWith(dir, StringComparison.Ordinal))
            .Distinct(StringComparer.Ordinal).ToList();
    }

    /// The list as written last time: full paths of shared libraries, one a line;
    /// anything else in the file is passed over.
    public static List<string> Read(string file)
    {
        try
        {
            if (!File.Exists(file)) return [];
            return File.ReadLines(file).Where(l => l.StartsWith('/') && (l.EndsWith(".so", StringComparison.Ordinal) || l.Contains(".so.", StringComparison.Ordinal)))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    // Where the system's packages keep their shared libraries; the window's come from there.
    // Not /usr/local/lib: on Debian its group (staff) may write there.
    static readonly string[] SystemFolders = ["/usr/lib/", "/usr/lib64/", "/usr/lib32/", "/lib/", "/lib64/", "/lib32/"];

    /// Whether a library named in the list may be loaded: the list is a file anyone with the
    /// player's rights can edit, so it names only libraries in the system's folders that no one
    /// but their owner can change, after following links. Others load with the window, as before.
    public static bool Trusted(string library, IReadOnlyList<string>? folders = null)
    {
        try
        {
            if (library.Contains("/../", StringComparison.Ordinal) || library.Contains("/./", StringComparison.Ordinal)) return false;
            var real = File.ResolveLinkTarget(library, returnFinalTarget: true)?.FullName ?? library;
            real = Path.GetFullPath(real);
            if (!(folders ?? SystemFolders).Any(f => real.StartsWith(f, StringComparison.Ordinal))) return false;
            if (!File.Exists(real) || OperatingSystem.IsWindows()) return false;
            return (File.GetUnixFileMode(real) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// Writes the list when it differs from the file's (`written`, when this start has read it
    /// already); a write that fails costs the next start its head start only.
    public static bool Remember(string file, IReadOnlyList<string> libraries, IReadOnlyList<string>? written = null)
    {
        if ((written ?? Read(file)).SequenceEqual(libraries, StringComparer.Ordinal)) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + ".new";
            File.WriteAllText(temp, string.Concat(libraries.Select(l => l + "\n")), new UTF8Encoding(false));
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// Loads `first` (what the main thread asks for next: the window library, Xlib), then
    /// the list in `file`, on a thread of its own, then runs `then` there. Each library is
    /// bound whole, as the GL loader asks for its driver, so none of that is left for the window.
    public static Ahead Start(IReadOnlyList<string> first, string file, Action? then)
    {
        var ahead = new Ahead(Loaded(), file);
        new Thread(() =>
        {
            ahead.Written = Read(file);
            foreach (var library in first.Concat(ahead.Written.Where(l => Trusted(l))))
            {
                // One that is gone or will not load is the window's to find again, or not.
                try { dlopen(library, RtldNow); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { break; }
            }
            then?.Invoke();
        }) { IsBackground = true, Name = "libraries" }.Start();
        return ahead;
    }

    /// What was loaded when the program began, against which the first frame's libraries are noted.
    public sealed class Ahead(IReadOnlyList<string> atStart, string file)
    {
        /// The list as the thread read it; null until it has.
        internal volatile List<string>? Written;

        /// Once the first frame is up: this start's libraries for the next (written on the pool).
        public void NoteFirstFrame()
        {
            var worth = Worth(atStart, Loaded(), AppContext.BaseDirectory);
            var written = Written;
            _ = Task.Run(() => Remember(file, worth, written));
        }
    }
}
