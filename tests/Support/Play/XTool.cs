using System.Diagnostics;
using System.Globalization;

namespace Solune.Tests.Support;

/// The X tools that the window tests and the benches drive a game's window with.
public static class XTool
{
    /// What the program printed, trimmed (what it said on its error stream is left out).
    public static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = errors.Result;
        return output.Trim();
    }

    /// The last window xdotool finds carrying process `pid`'s id; null while there is none.
    public static string? WindowOf(int pid) =>
        Run("xdotool", "search", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();

    /// The screen's picture cut to the window, as a player sees it, saved at path; returns path.
    public static string Shot(string window, string path)
    {
        File.Delete(path);
        var g = Run("xdotool", "getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1].Trim());
        Run("import", "-window", "root", "-crop", $"{g["WIDTH"]}x{g["HEIGHT"]}+{g["X"]}+{g["Y"]}", "+repage", path);
        return path;
    }
}
