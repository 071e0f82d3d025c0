using SkiaSharp;
using Solune.Engine;
using Solune.Game;

namespace Solune.Desktop;

/// `solune check`: every rule the content must keep, with each fault printed as
/// file:line: message. The game's own rules come from ContentRules (the content
/// tests run the same ones); what only the desktop build can tell is here: pictures
/// the drawing guard would refuse, and characters the font cannot draw.
internal static class ContentCheck
{
    public const string Usage = """
        Usage: solune check [--content DIR] [--font FILE]

        Checks the game's content and prints each fault as file:line: message.
        Exits 0 when the content is sound, 1 on any fault, 2 on a wrong command line.

          --content DIR  the content folder to check (default: the game's own)
          --font FILE    the font to check the texts against (default: the one the game would choose)

        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string content = new Options().ContentDir;
        string? font = null;
        for (int i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help" or "-?":
                    output.Write(Usage);
                    return 0;
                case "--content" or "--font" when i + 1 < args.Count:
                    if (args[i] == "--content") content = args[++i];
                    else font = args[++i];
                    break;
                default:
                    error.WriteLine($"solune check: unexpected '{args[i]}'; see solune check --help");
                    return Options.UsageError;
            }
        }
        if (!Directory.Exists(content))
        {
            error.WriteLine($"solune check: content folder {content} not found");
            return 1;
        }
        var faults = Faults(content, font, out var summary);
        foreach (var f in faults) output.WriteLine(Shown(content, f));
        output.WriteLine(faults.Count == 0 ? $"{content}: no faults ({summary})"
            : $"{content}: {faults.Count} fault{(faults.Count == 1 ? "" : "s")}");
        return faults.Count == 0 ? 0 : 1;
    }

    /// A fault with its file as the folder was given, so an editor opens it from here.
    static string Shown(string content, ContentFault f) =>
        (f with { File = f.File.Length == 0 ? content : Path.Combine(content, f.File) }).ToString();

    public static List<ContentFault> Faults(string content, string? fontFile, out string summary)
    {
        content = Path.GetFullPath(content);
        var faults = ContentRules.Check(content);
        int pictures = 0, characters = 0;
        faults.AddRange(Pictures(content, ref pictures));
        faults.AddRange(Glyphs(content, fontFile, ref characters));
        summary = $"{ContentRules.FindTemplates(content).Count} templates, {pictures} pictures, {characters} characters";
        return faults;
    }

    /// Every picture the drawing guard lets through: inside the folder, no outside
    /// references, no entities, no runaway expansion.
    static List<ContentFault> Pictures(string content, ref int count)
    {
        var faults = new List<ContentFault>();
        var files = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            count++;
            var rel = Path.GetRelativePath(content, file).Replace('\\', '/');
            try
            {
                if (file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) SvgGuard.Check(file, content);
                else SvgGuard.Confine(file, content);
            }
            catch (SpriteLoadException e)
            {
                var prefix = $"Cannot load sprite '{e.FilePath}': ";
                var reason = e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
                faults.Add(new ContentFault(rel, LineOf(file, reason), reason));
            }
        }
        return faults;
    }

    /// The line holding what a refusal quotes ("it refers to X, ..."), or 0 when it names no text of the file.
    static int LineOf(string file, string reason)
    {
        const string refers = "it refers to ";
        if (!reason.StartsWith(refers, StringComparison.Ordinal) || !file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) return 0;
        int comma = reason.LastIndexOf(", ", StringComparison.Ordinal);
        var quoted = reason[refers.Length..(comma < refers.Length ? reason.Length : comma)].TrimEnd('.');
        if (quoted.EndsWith("...", StringComparison.Ordinal)) quoted = quoted[..^3];
        try
        {
            int n = 0;
            foreach (var line in File.ReadLines(file))
            {
                n++;
                if (line.Contains(quoted, StringComparison.Ordinal)) return n;
            }
        }
        catch (IOException) { }
        return 0;
    }

    /// Every character the game shows (its code's texts and the content's) has a real glyph in the font.
    static List<ContentFault> Glyphs(string content, string? fontFile, ref int count)
    {
        var faults = new List<ContentFault>();
        var log = new ContentRules.MemoryLogLines();
        var chosen = FontLocator.FindJapaneseFont(fontFile, log);
        if (chosen == null)
        {
            faults.Add(new ContentFault("", 0, "no font with Japanese glyphs found" + (log.Errors.Count > 0 ? ": " + log.Errors[0] : "")));
            return faults;
        }
        var points = CodepointCollector.ForGame(content);
        count = points.Length;
        using var typeface = SKTypeface.FromFile(chosen);
        if (typeface == null)
        {
            faults.Add(new ContentFault("", 0, $"the font {chosen} cannot be read"));
            return faults;
        }
        using var font = new SKFont(typeface);
        // Glyph 0 is the font's stand-in box for a character it lacks.
        var missing = points.Where(p => font.GetGlyph(p) == 0).ToHashSet();
        if (missing.Count == 0) return faults;
        var placed = new HashSet<int>();
        foreach (var file in Directory.EnumerateFiles(content, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            int n = 0;
            foreach (var line in File.ReadLines(file))
            {
                n++;
                foreach (var r in line.EnumerateRunes())
                    if (missing.Contains(r.Value) && placed.Add(r.Value))
                        faults.Add(new ContentFault(Path.GetRelativePath(content, file).Replace('\\', '/'), n,
                            $"{Describe(r.Value)} has no glyph in {Path.GetFileName(chosen)}"));
            }
        }
        foreach (var p in missing.Where(p => !placed.Contains(p)).Order())
            faults.Add(new ContentFault("", 0, $"{Describe(p)} (in the game's code) has no glyph in {Path.GetFileName(chosen)}"));
        return faults;
    }

    static string Describe(int p) => $"U+{p:X4} '{char.ConvertFromUtf32(p)}'";
}
