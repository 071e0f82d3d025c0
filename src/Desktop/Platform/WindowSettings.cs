using System.Globalization;
using System.Text;
using System.Text.Json;
using Raylib_cs;
using Solune.Engine;

namespace Solune.Desktop;

/// The window as the player left it. Width and Height are the windowed size,
/// also while full screen, so leaving full screen next run gives that window back.
public sealed record WindowState(int Width, int Height, bool Fullscreen);

/// Remembers the window's size and full-screen state between runs in a small
/// file beside the save (DATA_DIR/window.json), never inside the progress record:
///   { "width": 540, "height": 960, "fullscreen": false }
/// The file is replaced whole (temp file, then rename), so a killed game leaves
/// the last settled state, never half of one.
public sealed class WindowSettings(string file, ILog log, WindowState start, bool remembered = false)
{
    public const int MinWidth = 180, MinHeight = 320;
    /// The longest side a window may have: the largest picture common graphics
    /// drivers draw into. X itself gives out at 32767, which crashes the window library.
    public const int MaxSide = 16384;
    /// A drag-resize sends many sizes; only one that has held this long is written.
    public const double SettleSeconds = 0.5;

    WindowState current = start, written = start;
    // The largest window drawn into whole: the screen and MaxSide (Begin), then the driver's own limits (Apply).
    (int w, int h) limit = (MaxSide, MaxSide);
    bool oversized;
    double changedAt;
    bool pending;

    public WindowState Current => current;

    /// The state this run opens with, from the command line and the saved file,
    /// brought inside the screen (0 x 0: unknown) before the window opens: what a
    /// frame costs follows the window's size.
    public static WindowSettings Begin(Options o, ILog log, int screenWidth = 0, int screenHeight = 0)
    {
        var saved = Load(o.WindowFile, log);
        bool remembered = saved != null && !o.SizeGiven;
        var state = Choose(o, saved);
        var (w, h) = Bound(state.Width, state.Height, screenWidth, screenHeight, out var limit);
        if ((w, h) != (state.Width, state.Height))
        {
            log.Info($"{(remembered ? "the remembered window" : "a window of")} {state.Width} x {state.Height} does not fit the screen ({limit.w} x {limit.h}): {w} x {h}");
            state = state with { Width = w, Height = h };
        }
        return new WindowSettings(o.WindowFile, log, state, remembered) { limit = limit };
    }

    /// A size larger than the screen or MaxSide shrunk to fit, keeping its shape;
    /// one that fits is left alone.
    public static (int w, int h) Bound(int w, int h, int screenWidth, int screenHeight, out (int w, int h) limit)
    {
        limit = (screenWidth > 0 ? Math.Min(screenWidth, MaxSide) : MaxSide, screenHeight > 0 ? Math.Min(screenHeight, MaxSide) : MaxSide);
        return w > limit.w || h > limit.h ? Fit(w, h, limit.w, limit.h) : (w, h);
    }

    /// Once the window is open: a remembered size is brought inside today's
    /// monitor, then full screen if asked. A size the command line asked for
    /// may span monitors, as long as it fits the screen (see Begin).
    public void Apply()
    {
        if (remembered)
        {
            int m = Raylib.GetCurrentMonitor();
            var (w, h) = Fit(current.Width, current.Height, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            if ((w, h) != (current.Width, current.Height))
            {
                log.Info($"the remembered window {current.Width} x {current.Height} does not fit the screen: {w} x {h}");
                Raylib.SetWindowSize(w, h);
                current = written = current with { Width = w, Height = h };
            }
        }
        if (GraphicsLimits.Largest() is var (gw, gh)) limit = (Math.Min(limit.w, gw), Math.Min(limit.h, gh));
        // A window manager keeps the window to this; without one, Contain does.
        Raylib.SetWindowMaxSize(limit.w, limit.h);
        Contain();
        if (current.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// Once a frame, before anything is drawn: a window made larger than the
    /// limit from outside is shrunk back before a frame of that size is drawn
    /// (one that size can take gigabytes, or crash the driver). True while it is too large.
    public bool Contain() => Contain(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.SetWindowSize);

    internal bool Contain(int width, int height, Action<int, int> resize)
    {
        if (width <= limit.w && height <= limit.h)
        {
            oversized = false;
            return false;
        }
        var (w, h) = Fit(width, height, limit.w, limit.h);
        // Once per time it happens, though the shrink takes a frame or two to arrive.
        if (!oversized) log.Info($"the window was made {width} x {height}, which does not fit the screen ({limit.w} x {limit.h}): {w} x {h}");
        oversized = true;
        resize(w, h);
        return true;
    }

    /// The saved state, or null when there is none. A file that cannot be read
    /// or makes no sense is reported in one line and ignored.
    public static WindowState? Load(string file, ILog log)
    {
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            int w = root.GetProperty("width").GetInt32(), h = root.GetProperty("height").GetInt32();
            bool full = root.GetProperty("fullscreen").GetBoolean();
            if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new FormatException($"a window of {w} x {h}");
            return new WindowState(w, h, full);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException
                                      or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            log.Error($"window settings {file} not used: {e.Message}");
            return null;
        }
    }

    /// Writes the state whole: a reader sees the old file or the new one.
    /// A folder that cannot be written costs the setting, not the game.
    public static void Save(string file, WindowState s, ILog log)
    {
        string temp = $"{file}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var text = string.Create(CultureInfo.InvariantCulture,
                $"{{ \"width\": {s.Width}, \"height\": {s.Height}, \"fullscreen\": {(s.Fullscreen ? "true" : "false")} }}\n");
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(Encoding.UTF8.GetBytes(text));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"window settings {file} not written: {e.Message}");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    /// What this run opens with: each of --size and --fullscreen/--windowed wins
    /// for what it names, the saved state fills the rest, the defaults the remainder.
    public static WindowState Choose(Options o, WindowState? saved)
    {
        var (w, h) = o.SizeGiven || saved == null ? (o.Width, o.Height) : (saved.Width, saved.Height);
        bool full = o.Fullscreen || (!o.Windowed && (saved?.Fullscreen ?? false));
        return new WindowState(w, h, full);
    }

    /// A saved size brought inside a screen that may have shrunk since: scaled
    /// down keeping its shape, never below the window's minimum. An unknown
    /// screen (0 x 0) leaves the size alone.
    public static (int w, int h) Fit(int w, int h, int screenW, int screenH)
    {
        if (screenW > 0 && screenH > 0 && (w > screenW || h > screenH))
        {
            double scale = Math.Min((double)screenW / w, (double)screenH / h);
            (w, h) = ((int)Math.Floor(w * scale), (int)Math.Floor(h * scale));
        }
        return (Math.Max(w, MinWidth), Math.Max(h, MinHeight));
    }

    /// Called once a frame with what the window is now. A full-screen toggle is
    /// written at once; a new windowed size once it has settled.
    public void Observe(double now, int width, int height, bool fullscreen)
    {
        if (fullscreen != current.Fullscreen)
        {
            current = current with { Fullscreen = fullscreen };
            Write();
            return;
        }
        // Full screen has the monitor's size, which is not the window to come back to.
        if (!fullscreen && width > 0 && height > 0 && width <= limit.w && height <= limit.h && (width, height) != (current.Width, current.Height))
        {
            current = current with { Width = width, Height = height };
            changedAt = now;
            pending = true;
        }
        if (pending && now - changedAt >= SettleSeconds) Write();
    }

    /// The window as it is now, once a frame.
    public void Observe(double now) =>
        Observe(now, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));

    /// On the way out: the window as it is, settled or not. A resize and the
    /// close request can arrive together, after the last frame looked.
    public void Flush(int width, int height, bool fullscreen)
    {
        Observe(double.NegativeInfinity, width, height, fullscreen);
        Write();
    }

    public void Flush() =>
        Flush(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));

    void Write()
    {
        pending = false;
        if (current == written) return;
        Save(file, current, log);
        written = current;
    }
}
