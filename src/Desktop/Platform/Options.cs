using System.Globalization;

namespace Solune.Desktop;

/// The command line. Every path has a default under the XDG folders.
public sealed class Options
{
    public string DataDir { get; set; } = XdgDir("XDG_DATA_HOME", ".local/share");
    public string StateDir { get; set; } = XdgDir("XDG_STATE_HOME", ".local/state");
    public string CacheDir { get; set; } = XdgDir("XDG_CACHE_HOME", ".cache");
    public string ContentDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    public string? Language { get; set; }
    public string? FontFile { get; set; }
    public string Scene { get; set; } = "Splash";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// Quit after this many frames (0: run until the window closes).
    public int Frames { get; set; }
    /// Save the window's picture here when quitting.
    public string? Screenshot { get; set; }
    public bool Help { get; set; }
    /// Open the game scene on the saved game, as the title's continue button does.
    public bool Continue { get; set; }

    public string PrefsFile => Path.Combine(DataDir, "prefs.db");
    public string LogFile => Path.Combine(StateDir, "solune.log");

    static string XdgDir(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var baseDir = !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        return Path.Combine(baseDir, "solune");
    }

    public const string Usage = """
        solune [options]
          --data-dir DIR    where the save file lives (default $XDG_DATA_HOME/solune)
          --state-dir DIR   where the log file lives (default $XDG_STATE_HOME/solune)
          --cache-dir DIR   where rendered sounds are kept (default $XDG_CACHE_HOME/solune)
          --content DIR     the game's content folder
          --lang CODE       language instead of the system's (ja, en)
          --font FILE       a font file with Japanese glyphs, instead of asking fontconfig
          --scene NAME      first scene (default Splash)
          --size WxH        window size (default 540x960)
          --continue        go straight into the saved game
          --frames N        quit after N frames
          --screenshot FILE save the window's picture when quitting
        """;

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--data-dir": o.DataDir = Path.GetFullPath(Next()); break;
                case "--state-dir": o.StateDir = Path.GetFullPath(Next()); break;
                case "--cache-dir": o.CacheDir = Path.GetFullPath(Next()); break;
                case "--content": o.ContentDir = Path.GetFullPath(Next()); break;
                case "--lang": o.Language = Next(); break;
                case "--font": o.FontFile = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) || w < 100 || h < 100)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, at least 100x100");
                    (o.Width, o.Height) = (w, h);
                    break;
                case "--frames":
                    o.Frames = int.TryParse(Next(), CultureInfo.InvariantCulture, out var f) && f >= 0 ? f
                        : throw new ArgumentException("--frames takes a count");
                    break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Next()); break;
                case "--continue": o.Continue = true; o.Scene = "GameScene"; break;
                case "-h" or "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }

    /// The system language from the locale variables, as a code ("ja", "en").
    public static string SystemLanguage()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrEmpty(s) || s is "C" or "POSIX" or "C.UTF-8") continue;
            return s.Split(['_', '.', '@', ':'])[0].ToLowerInvariant();
        }
        return "en";
    }
}
