using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Solune.Desktop;

/// The command line. Every path has a default where the system keeps a game's
/// files (the XDG folders on Linux; see DesktopPlatform).
public sealed class Options
{
    readonly DefaultFolders defaults = DesktopPlatform.Current.Folders(Environment.GetEnvironmentVariable);

    public Options()
    {
        (DataDir, StateDir, CacheDir, ConfigDir) = (defaults.Data, defaults.State, defaults.Cache, defaults.Config);
    }

    public string DataDir { get; set; }
    public string StateDir { get; set; }
    public string CacheDir { get; set; }
    public string ConfigDir { get; set; }
    public string ContentDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    public string? Language { get; set; }
    public string? FontFile { get; set; }
    /// The scene a plain start opens with.
    public const string OpeningScene = "Splash";

    public string Scene { get; set; } = OpeningScene;
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// --size was given: it wins over the remembered window for this run.
    public bool SizeGiven { get; set; }
    /// Quit after this many frames (0: run until the window closes).
    public int Frames { get; set; }
    /// Save the window's picture here when quitting.
    public string? Screenshot { get; set; }
    /// Open the game scene on the saved game, as the title's continue button does.
    public bool Continue { get; set; }
    /// Read templates and pictures again when their files change (see ContentWatch).
    public bool Watch { get; set; }
    /// Keep the graphics library's information lines (textures made and freed) in the log file.
    public bool GraphicsLog { get; set; } = GraphicsLogAsked(Environment.GetEnvironmentVariable(RaylibLog.InformationVariable));

    /// Whether the variable's value asks for the graphics library's information lines.
    internal static bool GraphicsLogAsked(string? value) =>
        value is { Length: > 0 } v && v.Trim() is not ("0" or "false" or "no" or "off" or "");

    /// The languages the game is written in.
    public static readonly IReadOnlyList<string> Languages = ["ja", "en"];

    /// Whether a language code ("ja", "en_GB", "ja-JP") names one of them.
    static bool KnownLanguage(string code)
    {
        int end = code.IndexOfAny(['_', '-', '.', '@']);
        var primary = end < 0 ? code : code[..end];
        return Languages.Contains(primary.ToLowerInvariant());
    }

    /// What a wrong command line exits with, as other command-line programs do.
    public const int UsageError = 2;

    public string PrefsFile => Path.Combine(DataDir, "prefs.db");
    public string LogFile => Path.Combine(StateDir, "solune.log");
    /// Advertising settings that replace the build's (see AdConfig).
    public string AdsFile => Path.Combine(ConfigDir, "ads.json");
    /// The window's size and full-screen state from the last run (see WindowSettings).
    public string WindowFile => Path.Combine(DataDir, "window.json");

    /// Open the window full screen (borderless) instead of windowed.
    public bool Fullscreen { get; set; }
    /// --windowed was given: a window even if the last run ended full screen.
    public bool Windowed { get; set; }

    /// The program's version as its build stamped it.
    public static string Version
    {
        get
        {
            var v = typeof(Options).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            int plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }
    }

    /// Reads the command line. Help, the version, an unknown option or a bad
    /// value end the run there: Run is null and the text says why.
    public static CommandLineOutcome Parse(IReadOnlyList<string> args) =>
        Plain(args) is Options o ? new CommandLineOutcome(o, 0, "", "") : ParseFully(args);

    /// The lines a launcher or a script writes (none at all from the menu entry):
    /// read by hand, as building the full parser costs tens of milliseconds before
    /// the window can open. Anything else (help, errors, "=" forms, response files)
    /// is null and goes to the full parser, which answers for it.
    internal static Options? Plain(IReadOnlyList<string> args)
    {
        var o = new Options();
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!seen.Add(name)) return null;
            // A flag's stray word after it ("--continue true") is no option name: the full parser's.
            if (name is "--continue" or "--fullscreen" or "--windowed" or "--graphics-log" or "--watch")
            {
                if (name == "--continue") o.Continue = true;
                else if (name == "--watch") o.Watch = true;
                else if (name == "--fullscreen") o.Fullscreen = true;
                else if (name == "--graphics-log") o.GraphicsLog = true;
                else o.Windowed = true;
                continue;
            }
            if (i + 1 >= args.Count) return null;
            var value = args[++i];
            if (value.Length == 0 || value[0] is '-' or '@') return null;
            switch (name)
            {
                case "--data-dir": o.DataDir = Path.GetFullPath(value); break;
                case "--state-dir": o.StateDir = Path.GetFullPath(value); break;
                case "--cache-dir": o.CacheDir = Path.GetFullPath(value); break;
                case "--content": o.ContentDir = Path.GetFullPath(value); break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(value); break;
                case "--lang":
                    if (!KnownLanguage(value)) return null;
                    o.Language = value;
                    break;
                case "--font": o.FontFile = value; break;
                case "--scene": o.Scene = value; break;
                case "--size":
                    if (ParseSize(value) is not var (w, h)) return null;
                    (o.Width, o.Height, o.SizeGiven) = (w, h, true);
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
                    o.Frames = n;
                    break;
                default: return null;
            }
        }
        if (o.Fullscreen && o.Windowed) return null;
        if (o.Continue) o.Scene = "GameScene";
        return o;
    }

    static (int w, int h)? ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) && w >= 100 && h >= 100 &&
            w <= WindowSettings.MaxSide && h <= WindowSettings.MaxSide)
            return (w, h);
        return null;
    }

    // Kept apart so a plain start never loads the parser's library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static CommandLineOutcome ParseFully(IReadOnlyList<string> args)
    {
        var named = DesktopPlatform.Current.FoldersAsWritten;
        var dataDir = PathOption("--data-dir", "DIR", $"where the save file lives (default {named.Data})");
        var stateDir = PathOption("--state-dir", "DIR", $"where the log file lives (default {named.State})");
        var cacheDir = PathOption("--cache-dir", "DIR", $"where rendered sounds are kept (default {named.Cache})");
        var content = PathOption("--content", "DIR", "the game's content folder");
        var lang = new Option<string>("--lang")
        {
            HelpName = "CODE",
            Description = $"language instead of the system's ({string.Join(", ", Languages)})",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (KnownLanguage(text)) return text;
                r.AddError($"--lang: unknown language '{text}'; the game has {string.Join(", ", Languages)}");
                return null;
            },
        };
        var font = new Option<string>("--font") { HelpName = "FILE", Description = "a font file with Japanese glyphs, instead of the system's" };
        var scene = new Option<string>("--scene") { HelpName = "NAME", Description = "first scene (default Splash)" };
        var size = new Option<(int w, int h)>("--size")
        {
            HelpName = "WxH",
            Description = "window size (default: as the last run left it, else 540x960)",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (ParseSize(text) is { } s) return s;
                r.AddError($"--size takes WIDTHxHEIGHT, at least 100x100 and at most {WindowSettings.MaxSide}x{WindowSettings.MaxSide}, not '{text}'");
                return default;
            },
        };
        var cont = new Option<bool>("--continue") { Description = "go straight into the saved game" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "open full screen (default: as the last run left it)" };
        var windowed = new Option<bool>("--windowed") { Description = "open in a window" };
        var graphicsLog = new Option<bool>("--graphics-log")
        {
            Description = $"keep the graphics library's information lines in the log file (also {RaylibLog.InformationVariable}=1)",
        };
        var frames = new Option<int>("--frames")
        {
            HelpName = "N",
            Description = "quit after N frames",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
                r.AddError(text.StartsWith('-')
                    ? $"--frames takes a count, not '{text}': the number must be positive (0 runs until the window closes)"
                    : $"--frames takes a count of frames, not '{text}'");
                return 0;
            },
        };
        var watch = new Option<bool>("--watch") { Description = "show changed templates and pictures at once, without restarting" };
        var screenshot = PathOption("--screenshot", "FILE", "save the window's picture when quitting");

        var root = new RootCommand("Solune, a room-escape puzzle game. `solune check --help`: checking the content.")
        {
            dataDir, stateDir, cacheDir, content, lang, font, scene, size, cont, fullscreen, windowed, frames, screenshot, graphicsLog, watch,
        };
        foreach (var o in root.Options)
            if (o is VersionOption v) v.Action = new PrintVersion();
        root.Validators.Add(r =>
        {
            if (r.GetValue(fullscreen) && r.GetValue(windowed)) r.AddError("--fullscreen and --windowed cannot be used together");
        });

        Options? run = null;
        root.SetAction(r =>
        {
            var o = new Options();
            if (r.GetValue(dataDir) is string d) o.DataDir = d;
            if (r.GetValue(stateDir) is string st) o.StateDir = st;
            if (r.GetValue(cacheDir) is string c) o.CacheDir = c;
            if (r.GetValue(content) is string ct) o.ContentDir = ct;
            o.Language = r.GetValue(lang);
            o.FontFile = r.GetValue(font);
            if (r.GetValue(scene) is string sc) o.Scene = sc;
            if (r.GetResult(size) != null) { (o.Width, o.Height) = r.GetValue(size); o.SizeGiven = true; }
            o.Frames = r.GetValue(frames);
            o.Screenshot = r.GetValue(screenshot);
            o.Fullscreen = r.GetValue(fullscreen);
            o.Windowed = r.GetValue(windowed);
            if (r.GetValue(graphicsLog)) o.GraphicsLog = true;
            o.Watch = r.GetValue(watch);
            if (r.GetValue(cont)) { o.Continue = true; o.Scene = "GameScene"; }
            run = o;
            return 0;
        });

        var parsed = root.Parse(args);
        // One line saying what is wrong: the whole help would bury it.
        if (parsed.Errors.Count > 0)
        {
            var stray = parsed.UnmatchedTokens.FirstOrDefault();
            var what = stray == null ? parsed.Errors[0].Message.TrimEnd('.')
                : stray.StartsWith('-') ? $"unknown option '{stray}'" : $"unexpected argument '{stray}'";
            return new CommandLineOutcome(null, UsageError, "", $"solune: {what}; see --help{Environment.NewLine}");
        }
        var output = new StringWriter();
        var error = new StringWriter();
        int code = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        return new CommandLineOutcome(run, code, output.ToString(), error.ToString());
    }

    static Option<string> PathOption(string name, string helpName, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = r => r.Tokens.Count > 0 ? Path.GetFullPath(r.Tokens[0].Value) : null,
    };

    sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine($"solune {Version}");
            return 0;
        }
    }

    /// The system language as a code ("ja", "en"), as the platform tells it.
    public static string SystemLanguage() => DesktopPlatform.Current.SystemLanguage();

    /// The language from the locale variables (Linux), in their usual order:
    /// LANGUAGE (a list, its first entry), LC_ALL, LC_MESSAGES, LANG.
    internal static string SystemLanguage(Func<string, string?> env)
    {
        foreach (var v in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            foreach (var s in (env(v) ?? "").Split(':'))
            {
                // The C locale names no language: the next variable may.
                if (s.Length == 0 || s is "C" or "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) continue;
                var code = s.Split(['_', '.', '@'])[0].ToLowerInvariant();
                if (code.Length > 0) return code;
            }
        }
        return "en";
    }
}

/// What the command line asked for: a run with these options, or an exit code
/// and the text to print (help, the version, or what was wrong).
public sealed record CommandLineOutcome(Options? Run, int ExitCode, string Output, string Error);
