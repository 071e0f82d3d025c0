/*
 * Builds the player's package once and checks it as a player meets it: its contents, the game
 * running without dotnet in reach, the menu entry, the install scripts and the controls text.
 * PackageBuild makes and unpacks the archive in its constructor, and xunit hands that one instance
 * to the tests of PackageTests, so a test must leave the unpacked folder as it found it. Run
 * starts a tool and collects its output, while TitleRun and PlayersEnvironment prepare a start of
 * the game. The machine needs bash, tar, desktop-file-validate, identify and a dotnet host.
 */
using System.Diagnostics;
using System.Text;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The player's package, made once by scripts/package.sh and unpacked into a
/// folder with a space in its name, as a player's Downloads folder may be.
public sealed class PackageBuild : IDisposable
{
    /// <summary>
    /// Everything the fixture makes lies under this folder, so Dispose has one thing to delete.
    /// </summary>
    public readonly string Root = Paths.NewTempDir();
    public readonly string Unpacked;
    public readonly string Archive;

    /// <summary>
    /// An assertion that fails in here fails the whole class, because xunit then has no fixture to
    /// give its tests.
    /// </summary>
    public PackageBuild()
    {
        var dist = Path.Combine(Root, "dist");
        var (code, output) = PackageTests.Run(new ProcessStartInfo("bash", [Path.Combine(Paths.Repo, "scripts", "package.sh"), dist]), 600);
        Assert.True(code == 0, "package.sh failed:\n" + output);
        // The script must leave the archive and no other file in the output folder.
        Archive = Assert.Single(Directory.GetFiles(dist));
        // The version has to start with a digit: "solune-1.2.0-linux-x64.tar.gz" passes,
        // "solune--linux-x64.tar.gz" does not.
        Assert.Matches(@"^solune-[0-9][0-9A-Za-z.+-]*-linux-x64\.tar\.gz$", Path.GetFileName(Archive));
        var into = Path.Combine(Root, "unpacked here");
        // tar's -C needs a folder that already exists.
        Directory.CreateDirectory(into);
        (code, output) = PackageTests.Run(new ProcessStartInfo("tar", ["-xzf", Archive, "-C", into]), 120);
        Assert.True(code == 0, "tar failed:\n" + output);
        Unpacked = Assert.Single(Directory.GetDirectories(into));
    }

    public void Dispose()
    {
        // A folder that cannot be removed should not fail tests that passed. Other kinds of
        // exception still come through.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class PackageTests(PackageBuild package) : IClassFixture<PackageBuild>
{
    /// <summary>
    /// Returns the exit code and both output streams in one text, in order of arrival. Changes the
    /// start info it is given, and fails the test if the process outlasts the limit.
    /// </summary>
    internal static (int code, string output) Run(ProcessStartInfo psi, int seconds)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        // The two handlers run on other threads and share one builder, hence the lock. The end of
        // a stream arrives as null data and adds an empty line.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill and the process would wait forever.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Kills the whole process tree, since a script's children would otherwise run on after it.
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds))) { p.Kill(true); Assert.Fail($"{psi.FileName} did not end in {seconds} s:\n{output}"); }
        // The wait with a limit can return before the last output has been handled. This one also
        // waits for both streams to end.
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// A player's machine: no dotnet on the PATH, nothing pointing at a .NET install,
    /// a sound device that swallows everything.
    static void PlayersEnvironment(ProcessStartInfo psi, string dir)
    {
        // The keys are copied first, so the loop does not walk the collection it removes from.
        foreach (var key in psi.Environment.Keys.ToList())
            if (key.StartsWith("DOTNET_", StringComparison.Ordinal) || key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
        // A folder that holds dotnet (often /usr/bin) is stood in for by one with
        // everything else of it, so the game still finds fc-match and the like.
        var path = new List<string>();
        // Folders keep their order, so a tool present in two of them is still found in the same
        // one. Entries that do not exist are dropped.
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(Directory.Exists))
        {
            if (!File.Exists(Path.Combine(d, "dotnet"))) { path.Add(d); continue; }
            // The count grows with each folder kept, so the names cannot clash: dotnet in the
            // second folder gives "path1".
            var stand = Path.Combine(dir, "path" + path.Count);
            Directory.CreateDirectory(stand);
            foreach (var f in Directory.EnumerateFileSystemEntries(d).Where(f => Path.GetFileName(f) != "dotnet"))
                File.CreateSymbolicLink(Path.Combine(stand, Path.GetFileName(f)), f);
            path.Add(stand);
        }
        psi.Environment["PATH"] = string.Join(':', path);
        GameStart.Quiet(psi, dir, GameStart.Sound.NullDevice);
    }

    /// The game past the splash, on a clean data folder, with its picture saved on the last frame.
    static ProcessStartInfo TitleRun(ProcessStartInfo psi, string dir, string shot)
    {
        // Only this folder is made. The data, state and cache folders are just named to the game,
        // so it starts with none of them.
        Directory.CreateDirectory(dir);
        foreach (var (k, v) in new[] { ("--data-dir", "data"), ("--state-dir", "state"), ("--cache-dir", "cache") })
            psi.ArgumentList.Add(k, Path.Combine(dir, v));
        // Language and size are fixed so that pictures from two runs can be compared, whatever the
        // machine's locale.
        psi.ArgumentList.Add("--lang", "en");
        psi.ArgumentList.Add("--size", "540x960");
        // A fixed count makes the game end by itself and has both builds save the same frame.
        psi.ArgumentList.Add("--frames", "180");
        psi.ArgumentList.Add("--screenshot", shot);
        PlayersEnvironment(psi, dir);
        // Set here as well as in Run, because one caller starts the process itself and cannot
        // begin reading a stream that is not redirected.
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        return psi;
    }

    static string DotnetHost()
    {
        // Under a dotnet host the test's own process is the one to use. Otherwise the test's PATH
        // is searched, not the altered one given to the game, and First throws when no folder has
        // it.
        if (Environment.ProcessPath is string host && Path.GetFileName(host) == "dotnet") return host;
        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "dotnet")).First(File.Exists);
    }

    /// An Exec value read back as a desktop launcher does: the value's own escapes,
    /// then quoted arguments, then %% as a literal %.
    static List<string> ExecArguments(string value)
    {
        // First pass: "\s" becomes a space and a doubled backslash a single one, while a lone
        // backslash at the very end stays. Four backslashes become two here, and the second pass
        // reads those, inside quotes, as one.
        var text = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { text.Append(value[i]); continue; }
            char c = value[++i];
            text.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
        }
        var args = new List<string>();
        var arg = new StringBuilder();
        // "any" tells whether an argument has begun, so a pair of quotes with nothing between them
        // counts as an empty argument while repeated spaces add none.
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // Inside quotes a backslash only escapes a quote, backtick, dollar sign or backslash.
            // Before another character, or outside quotes, it is kept as text.
            if (quoted && c == '\\' && i + 1 < text.Length && "\"`$\\".Contains(text[i + 1])) { arg.Append(text[++i]); continue; }
            if (c == '"') { quoted = !quoted; any = true; continue; }
            if (c == ' ' && !quoted) { if (any) args.Add(arg.ToString()); arg.Clear(); any = false; continue; }
            // Steps over the first of two percent signs, so "%%u" is read as "%u". A single one
            // stays as it is.
            if (c == '%' && i + 1 < text.Length && text[i + 1] == '%') i++;
            arg.Append(c);
            any = true;
        }
        Assert.False(quoted, "an unclosed quote in Exec: " + value);
        if (any) args.Add(arg.ToString());
        return args;
    }

    [Fact]
    public void ThePackageCarriesEveryClipRenderedFromItsOwnNoteData()
    {
        var program = Path.Combine(package.Unpacked, "program");
        var clips = Directory.GetFiles(Path.Combine(program, "content", "audio"), "*.yaml");
        // With no clips the loop below would pass without checking anything.
        Assert.NotEmpty(clips);
        foreach (var yaml in clips)
        {
            // The name is worked out from the clip's text as well as its path, which ties the
            // rendered file to the note data packed with it.
            string rendered = Path.Combine(program, Audio.ClipKey.RenderedFolder, Audio.ClipKey.RenderedName(yaml, File.ReadAllText(yaml)));
            Assert.True(File.Exists(rendered), $"{Path.GetFileName(yaml)} has no rendered clip in the package");
            // Inspect returns null for a file it does not accept and gives the reason in "why".
            Assert.True(Audio.QoaFile.Inspect(File.ReadAllBytes(rendered), out string why) != null, $"{rendered}: {why}");
        }
    }

    [Fact]
    public void ThePackagedGameRunsOnItsOwnRuntimeAndDrawsTheTitleAsTheDevelopmentBuildDoes()
    {
        var dir = Paths.NewTempDir();
        try
        {
            var program = Path.Combine(package.Unpacked, "program");
            string shot = Path.Combine(dir, "packaged.png"), devShot = Path.Combine(dir, "dev.png");
            // The two builds get separate folders, so neither run finds what the other saved.
            var psi = TitleRun(new ProcessStartInfo(Path.Combine(program, "solune")), Path.Combine(dir, "packaged"), shot);
            string[] mapped;
            var output = new StringBuilder();
            using (var game = Process.Start(psi)!)
            {
                game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
                game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
                game.BeginOutputReadLine();
                game.BeginErrorReadLine();
                // The files the process mapped, read while it runs, once the graphics library is in.
                mapped = WindowFixture.WaitFor(() =>
                    {
                        // An empty array ends the wait at once if the game is already gone, and
                        // the checks further down then fail with its output. Null means the
                        // library is not there yet and the wait goes on.
                        if (game.HasExited) return [];
                        // A maps line has up to six fields with the path last. Stopping the split
                        // at six keeps a path with spaces whole, as in "unpacked here". Lines
                        // without a path, or with a name like [heap], are dropped, and Distinct
                        // joins a file mapped in several pieces.
                        var files = File.ReadLines($"/proc/{game.Id}/maps").Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries))
                            .Where(f => f.Length >= 6 && f[5].StartsWith('/')).Select(f => f[5].Trim()).Distinct().ToArray();
                        return files.Any(f => f.EndsWith("/libraylib.so")) ? files : null;
                    },
                    "the graphics library to load", 30, context: () => { lock (output) return output.ToString(); });
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the packaged game did not end its frames");
                game.WaitForExit();
                Assert.True(game.ExitCode == 0, "the packaged game failed:\n" + output);
            }
            // Native code: the program is its own runtime, no .NET runtime or JIT is loaded from anywhere,
            // and the native libraries come from beside the program.
            Assert.NotEmpty(mapped);
            Assert.Contains(Path.Combine(program, "solune"), mapped);
            Assert.DoesNotContain(mapped, f => Path.GetFileName(f) is "libcoreclr.so" or "libclrjit.so" or "libhostfxr.so" or "libhostpolicy.so");
            // Equality with a one-item list also rules out a second copy loaded from elsewhere.
            Assert.Equal([Path.Combine(program, "libraylib.so")], mapped.Where(f => f.EndsWith("/libraylib.so")));
            Assert.False(File.Exists(Path.Combine(program, "solune.dll")), "a managed copy of the program travels with the native one");

            // The dll is put in the argument list first and TitleRun appends to it: dotnet takes
            // the first as the program and passes the rest on to the game.
            var dev = TitleRun(new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "solune.dll")]), Path.Combine(dir, "dev"), devShot);
            // The development build needs dotnet, named in full: the PATH above has none.
            dev.FileName = DotnetHost();
            var (code, devOutput) = Run(dev, 60);
            Assert.True(code == 0, "the development build failed:\n" + devOutput);

            // The title, drawn: not a blank, and the same picture as the development build's.
            Assert.True(GameWindowTests.Spread(shot) > 0.1, "the packaged game's last frame is blank");
            // Two separate runs are allowed a small difference, so the pictures need not match to
            // the last pixel.
            Assert.True(WindowFixture.Difference(shot, devShot) < 0.02, $"the packaged title differs from the development build's: {WindowFixture.Difference(shot, devShot)}");
            // "[E]" is how the log marks an error line, so a run that ends with code 0 but logged
            // an error still fails.
            Assert.DoesNotContain("[E]", output.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void TheMenuEntryValidatesAndInstallsForThePlayerWithoutRootAndUninstalls()
    {
        Assert.Equal(0, Run(new ProcessStartInfo("desktop-file-validate", [Path.Combine(package.Unpacked, "solune.desktop")]), 30).code);
        foreach (var size in new[] { 48, 128, 256 })
            Assert.Equal($"{size}x{size}", GameWindowTests.Tool("identify", "-format", "%wx%h", Path.Combine(package.Unpacked, "icons", $"solune-{size}.png")));

        // The folder name holds spaces, both kinds of quote, a dollar sign and "%u", which a shell
        // or an Exec line would read specially if the scripts did not quote them.
        var home = Path.Combine(Paths.NewTempDir(), "a player's \"home\" $HOME %u");
        try
        {
            Directory.CreateDirectory(home);
            var dest = Path.Combine(home, ".local", "opt", "solune");
            var data = Path.Combine(home, ".local", "share");
            (int, string) Script(string script, params string[] args)
            {
                var psi = new ProcessStartInfo(script, args);
                // With HOME replaced and the XDG folders unset, the scripts fall back to folders
                // under this home instead of the tester's own.
                psi.Environment["HOME"] = home;
                psi.Environment.Remove("XDG_DATA_HOME");
                psi.Environment.Remove("XDG_CACHE_HOME");
                return Run(psi, 120);
            }
            var (code, output) = Script(Path.Combine(package.Unpacked, "install.sh"));
            Assert.True(code == 0, "install.sh failed:\n" + output);
            var entry = Path.Combine(data, "applications", "solune.desktop");
            Assert.Equal(0, Run(new ProcessStartInfo("desktop-file-validate", [entry]), 30).code);
            var lines = File.ReadAllLines(entry);
            // The installed program, one argument however odd its folder's name.
            var exec = Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
            Assert.Equal([Path.Combine(dest, "solune")], ExecArguments(exec));
            // The icon by its theme name, found in the player's own icon theme folders at every size.
            Assert.Equal("solune", Assert.Single(lines, l => l.StartsWith("Icon=", StringComparison.Ordinal))[5..]);
            var themed = new[] { "48x48", "128x128", "256x256" }.Select(s => Path.Combine(data, "icons", "hicolor", s, "apps", "solune.png"))
                .Append(Path.Combine(data, "icons", "hicolor", "scalable", "apps", "solune.svg")).ToList();
            Assert.All(themed, f => Assert.True(File.Exists(f), f));
            // The running game's window class, which the desktop matches to this entry.
            Assert.Equal("Solune", Assert.Single(lines, l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..]);
            Assert.True((File.GetUnixFileMode(Path.Combine(dest, "solune")) & UnixFileMode.UserExecute) != 0);
            Assert.True(Directory.Exists(Path.Combine(dest, "content", "gameScenes")));

            // Installing again replaces it; a folder that is not an install is never replaced.
            Assert.Equal(0, Script(Path.Combine(package.Unpacked, "install.sh")).Item1);
            var foreign = Path.Combine(home, "papers");
            Directory.CreateDirectory(foreign);
            File.WriteAllText(Path.Combine(foreign, "letter.txt"), "keep");
            // A refusal must show in the exit code, and the letter checked next must be untouched.
            Assert.NotEqual(0, Script(Path.Combine(package.Unpacked, "install.sh"), "--prefix", foreign).Item1);
            Assert.Equal("keep", File.ReadAllText(Path.Combine(foreign, "letter.txt")));
            // The unpacked folder is not an install: its uninstall removes nothing.
            Assert.NotEqual(0, Script(Path.Combine(package.Unpacked, "uninstall.sh")).Item1);
            Assert.True(Directory.Exists(package.Unpacked));

            // The player's save is theirs: uninstalling leaves it. The rendered sounds are the program's.
            Directory.CreateDirectory(Path.Combine(data, "solune"));
            File.WriteAllText(Path.Combine(data, "solune", "prefs.db"), "save");
            var sounds = Path.Combine(home, ".cache", "solune", "audio");
            Directory.CreateDirectory(sounds);
            File.WriteAllText(Path.Combine(sounds, "tap-1234.wav"), "rendered");
            var iconCache = Path.Combine(data, "icons", "hicolor", "icon-theme.cache");
            bool cached = File.Exists(iconCache);
            bool cacheTool = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "gtk-update-icon-cache")));
            // The cache must exist exactly when the tool that builds it is on the PATH, which the
            // scripts inherit from the test.
            Assert.Equal(cacheTool, cached);
            // Latin-1 turns each byte into one character, so a binary file can be searched for a
            // plain name.
            if (cached) Assert.Contains("solune", Encoding.Latin1.GetString(File.ReadAllBytes(iconCache)));
            (code, output) = Script(Path.Combine(dest, "uninstall.sh"));
            Assert.True(code == 0, "uninstall.sh failed:\n" + output);
            Assert.False(Directory.Exists(dest));
            Assert.False(File.Exists(entry));
            Assert.All(themed, f => Assert.False(File.Exists(f), f));
            Assert.False(Directory.Exists(Path.Combine(home, ".cache", "solune")));
            // A cache made at install time no longer names the removed icons.
            Assert.False(File.Exists(iconCache) && Encoding.Latin1.GetString(File.ReadAllBytes(iconCache)).Contains("solune"), "the icon cache still names the game's icons");
            Assert.Equal("save", File.ReadAllText(Path.Combine(data, "solune", "prefs.db")));
        }
        finally { Directory.Delete(Path.GetDirectoryName(home)!, true); }
    }

    [Fact]
    public void TheInstallTextListsTheKeyboardControls()
    {
        var text = File.ReadAllText(Path.Combine(package.Unpacked, "INSTALL.txt"));
        // The packaging must have replaced this mark with the version.
        Assert.DoesNotContain("@VERSION@", text);
        // Cuts out the section from its heading to the next blank line, so a key named elsewhere
        // in the text does not count. A missing heading gives -1, and the slice then throws and
        // fails the test.
        var controls = text[text.IndexOf("Controls\n", StringComparison.Ordinal)..];
        controls = controls[..controls.IndexOf("\n\n", StringComparison.Ordinal)];
        foreach (var key in new[] { "Left / Right arrow", "Escape", "hold Space", "F11 or Alt+Enter", "Left Shift + C" })
            Assert.Contains(key, controls);
    }
}

/// <summary>
/// Lets an option and its value be added as a pair to ProcessStartInfo.ArgumentList. They stay two
/// separate arguments, so a value with spaces needs no quoting.
/// </summary>
static class ArgumentListExtensions
{
    public static void Add(this System.Collections.ObjectModel.Collection<string> list, string a, string b)
    {
        list.Add(a);
        list.Add(b);
    }
}
