using System.Diagnostics;

namespace Solune.Tests.Support;

/// How the tests and the benches start the game: on folders of the run's own, with a sound
/// device that plays nowhere, in the language a player's machine gives it.
public static class GameStart
{
    public enum Sound
    {
        /// A device that swallows everything: the real audio path and its clips run.
        NullDevice,
        /// No device at all: no audio thread runs (on the null device it spins a core, which
        /// a player's sound card does not, and would cloud CPU and frame figures).
        None,
    }

    /// The game's save, log and cache in dir (`--data-dir`, `--state-dir`, `--cache-dir`).
    public static void Folders(ProcessStartInfo psi, string dir)
    {
        foreach (var (option, folder) in new[] { ("--data-dir", "data"), ("--state-dir", "state"), ("--cache-dir", "cache") })
        {
            psi.ArgumentList.Add(option);
            psi.ArgumentList.Add(Path.Combine(dir, folder));
        }
    }

    /// The sound device, set up in dir; no sound server is found either.
    public static void Quiet(ProcessStartInfo psi, string dir, Sound sound)
    {
        Directory.CreateDirectory(dir);
        var (file, text) = sound == Sound.NullDevice ? ("asound.conf", "pcm.!default { type null }\n") : ("no-sound.conf", "");
        File.WriteAllText(Path.Combine(dir, file), text);
        psi.Environment["ALSA_CONFIG_PATH"] = Path.Combine(dir, file);
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-such-socket");
    }

    /// The language from the locale alone, as on a player's machine.
    public static void Locale(ProcessStartInfo psi, string locale)
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANGUAGE" }) psi.Environment.Remove(v);
        psi.Environment["LANG"] = locale;
    }
}
