using System.Buffers;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Text;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Solune.Desktop;

/// Lists every character the game can print, so the font atlas holds those and nothing else.
public static class CodepointCollector
{
    /// What the game prints: the characters of its code's literals, listed when
    /// it was built (a native build has no assembly metadata to read), and its content's.
    public static int[] ForGame(string contentDir) => FromList(Game.Generated.TextCharacters.CodePoints, contentDir);

    /// The characters of these code points (a build's list) and of the content's text.
    public static int[] FromList(ReadOnlySpan<int> codeCharacters, string contentDir)
    {
        var found = Start(contentDir);
        foreach (var c in codeCharacters) found.Add(c);
        return Finish(found, contentDir);
    }

    /// The same, with the literals read from the assemblies' metadata (tests and tools,
    /// which run from assembly files).
    public static int[] Collect(IEnumerable<Assembly> assemblies, string contentDir)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var found = Start(contentDir);
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var literal in StringLiterals(assembly)) AddText(found, literal);
        }
        return Finish(found, contentDir);
    }

    static HashSet<int> Start(string contentDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentDir);
        if (!Directory.Exists(contentDir))
            throw new DirectoryNotFoundException($"Content folder '{Path.GetFullPath(contentDir)}' does not exist.");

        var found = new HashSet<int>();
        // English falls back on plain ASCII, and the player may type it, so it is always there.
        for (int c = 32; c <= 126; c++) found.Add(c);
        return found;
    }

    static int[] Finish(HashSet<int> found, string contentDir)
    {
        foreach (var file in YamlFiles(contentDir))
        {
            foreach (var scalar in YamlScalars(file)) AddText(found, scalar);
        }

        var result = found.ToArray();
        Array.Sort(result);
        return result;
    }

    internal static void AddText(HashSet<int> found, string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            var status = Rune.DecodeFromUtf16(rest, out var rune, out int used);
            rest = rest[used..];
            // A lone surrogate is a broken literal, not a character anyone meant to draw.
            if (status != OperationStatus.Done || Rune.IsControl(rune)) continue;
            found.Add(rune.Value);
        }
    }

    /// Everything in the assembly's user-string heap: the literals the compiled code can show.
    internal static unsafe List<string> StringLiterals(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
            throw new ArgumentException($"Assembly '{assembly.FullName}' has no readable metadata (is it generated at run time?).", nameof(assembly));

        var reader = new MetadataReader(blob, length);
        var literals = new List<string>();
        if (reader.GetHeapSize(HeapIndex.UserString) <= 1) return literals;

        // Offset 0 is the heap's empty entry; walk the rest one entry at a time.
        var handle = MetadataTokens.UserStringHandle(1);
        while (!handle.IsNil)
        {
            literals.Add(reader.GetUserString(handle));
            handle = reader.GetNextHandle(handle);
        }
        return literals;
    }

    private static IEnumerable<string> YamlFiles(string contentDir)
    {
        var files = Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".yml", StringComparison.OrdinalIgnoreCase))
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// Scalars only: comments and syntax never reach the screen, while escapes such as "\u2026" must be decoded.
    internal static List<string> YamlScalars(string file)
    {
        var scalars = new List<string>();
        try
        {
            using var reader = new StreamReader(file, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            var parser = new Parser(reader);
            while (parser.MoveNext())
            {
                if (parser.Current is Scalar scalar) scalars.Add(scalar.Value);
            }
        }
        catch (YamlException e)
        {
            throw new InvalidDataException($"Cannot read '{file}' for its text: {e.Message}", e);
        }
        return scalars;
    }
}
