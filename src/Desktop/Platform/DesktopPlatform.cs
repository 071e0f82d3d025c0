using Solune.Engine;

namespace Solune.Desktop;

/// Where the game keeps its files unless the command line says otherwise.
public sealed record DefaultFolders(string Data, string State, string Cache, string Config);

/// The screen the window will open on, asked before it opens (held until it is up).
public interface IScreen : IDisposable
{
    /// All monitors together, in pixels.
    int Width { get; }
    int Height { get; }
}

/// Everything the desktop layer does differently on Linux and on Windows, chosen
/// once at start: the rest of the game asks here and never tests the system itself.
/// X11 and the other Linux-only libraries are only reached through the Linux form.
public abstract class DesktopPlatform
{
    public static DesktopPlatform Current { get; } = OperatingSystem.IsWindows() ? new WindowsPlatform() : new LinuxPlatform();

    /// The default folders, read from `env` (the process's environment in the game).
    public abstract DefaultFolders Folders(Func<string, string?> env);

    /// The default folders as the help text names them.
    public abstract DefaultFolders FoldersAsWritten { get; }

    /// The system's language as a code ("ja", "en").
    public abstract string SystemLanguage();

    /// Japanese font faces to try, best first; none, with `problem` saying why, when the system lists none.
    internal abstract List<FontLocator.FontFace> JapaneseFaces(out string problem);

    /// What a player without a Japanese font can do about it.
    internal abstract string FontAdvice { get; }

    /// Opens http and https links in the player's browser.
    public abstract IBrowser Browser(ILog log);

    /// The start clock in nanoseconds: the clock a launcher reads for StartTimes.LaunchedAtVariable.
    public abstract long Now();

    /// Nanoseconds since the system started this process, or 0 where it cannot say.
    public abstract long SinceProcessStart();

    /// Loads ahead, on a thread of its own, the libraries the window took last time (noted
    /// in `stateDir`), then runs `then` there; null where nothing is loaded ahead, and
    /// `then` runs on the pool.
    internal abstract WindowLibraries.Ahead? LoadAhead(string stateDir, Action then);

    /// Held while the window opens: what the window library would set up there and the game
    /// never uses is left out (see ComposeTable); null where nothing is.
    internal abstract IDisposable? WhileTheWindowOpens();

    /// The screen, or null (and a line in the log) when there is nothing to open a window on.
    public abstract IScreen? OpenScreen(ILog log);

    /// Keeps the sound system's own complaints off the terminal while the device is probed.
    public abstract void QuietSound();

    /// Once the window is open: how the window system's errors and a lost connection are met.
    public abstract void WatchWindowSystem(ILog log, Action lastWords);

    /// Brings the window of process `pid` (another copy of the game) forward; false where it cannot be found.
    public abstract bool BringForward(int pid);

    /// Gives the system back what the C heap holds freed (see NativeHeap).
    public abstract void TrimNativeHeap();

    /// Has the C heap map large blocks from the system and give them back when freed (see NativeHeap).
    public abstract void MapLargeBlocks();

    /// Lowers the calling thread's priority by a nice value (raster threads, see RasterWorker).
    public abstract void LowerThisThread(int niceness);

    /// Whether an X server is what the window lives on (the X11 helpers are only used then).
    public abstract bool UsesX11 { get; }

    protected static string Env(Func<string, string?> env, string name) => env(name) is { Length: > 0 } v ? v : "";
}
