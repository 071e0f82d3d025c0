/*
 * Picks the font file for the game's text: the override when it can be used, else the platform's
 * candidates, with plain font files tried before collections. Candidates are judged by opening
 * them in SkiaSharp and looking up the glyphs of a short Japanese probe. A face chosen from a
 * collection is cut into a file of its own in the cache folder, and the caller gets that file's
 * path. A choice that does not work out leads to the next, and null is returned when none is left.
 * ParseFaces and Rank turn a tab-separated listing into ordered candidates without touching any
 * file.
 */
using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;
using Solune.Engine;

namespace Solune.Desktop;

/// Finds a font file that Raylib can load and that draws Japanese.
public static class FontLocator
{
    // Kana, kanji and the long-vowel mark all appear in the game's menus.
    internal const string JapaneseProbe = "保存データ";

    public static string? FindJapaneseFont(string? overridePath, ILog log) =>
        FindJapaneseFont(overridePath, log, DefaultCacheDir());

    /// cacheDir receives single fonts cut out of collections (.ttc), which Raylib cannot read.
    internal static string? FindJapaneseFont(string? overridePath, ILog log, string cacheDir)
    {
        ArgumentNullException.ThrowIfNull(log);

        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            // Null here does not end the search: FromOverride has logged the reason, and the
            // system's fonts are tried next.
            string? chosen = FromOverride(Path.GetFullPath(overridePath), log, cacheDir);
            if (chosen is not null) return chosen;
        }

        var candidates = DesktopPlatform.Current.JapaneseFaces(out var why);

        // Records compare by value, so only entries alike in file, index, family and style
        // collapse into one.
        var distinct = candidates.Distinct().ToList();
        // Plain files win even when a collection is listed earlier, as they need no extraction.
        // The query is lazy, so fonts are opened only until the first that covers the probe.
        var plain = distinct.Where(face => !IsCollection(face.File)).FirstOrDefault(CoversJapanese);
        if (plain is not null)
        {
            log.Info($"Japanese font: {plain.File} ({plain.Family}).");
            return plain.File;
        }

        // Also lazy: a later face is opened only if extracting the ones before it failed.
        foreach (var face in distinct.Where(face => IsCollection(face.File)).Where(CoversJapanese))
        {
            string? extracted = ExtractOrWarn(face, log, cacheDir);
            if (extracted is null) continue;
            log.Info($"Japanese font: {face.File} face {face.Index} ({face.Family}), extracted to {extracted}.");
            return extracted;
        }

        log.Error($"No Japanese font found: {why}. Japanese text will not show; {DesktopPlatform.Current.FontAdvice}.");
        return null;
    }

    private static string? FromOverride(string path, ILog log, string cacheDir)
    {
        if (!File.Exists(path))
        {
            log.Warning($"Font file '{path}' given with --font does not exist; looking for a system font instead.");
            return null;
        }

        if (IsCollection(path))
        {
            // Take the first face of the collection that draws Japanese, else the first face.
            int count = CollectionFaceCount(path);
            // Zero stands for every kind of unusable header, so faces[0] below exists once this is
            // passed.
            if (count == 0)
            {
                log.Warning($"Font file '{path}' given with --font is not a readable font collection; looking for a system font instead.");
                return null;
            }
            // Family and style stay empty because only the file and index are used from here on.
            var faces = Enumerable.Range(0, count).Select(i => new FontFace(path, i, "", "")).ToList();
            var face = faces.FirstOrDefault(CoversJapanese);
            if (face is null)
            {
                log.Warning($"Font collection '{path}' given with --font has no Japanese glyphs; Japanese text will show as boxes.");
                face = faces[0];
            }
            string? extracted = ExtractOrWarn(face, log, cacheDir);
            if (extracted is not null) log.Info($"Font given with --font: {path} face {face.Index}, extracted to {extracted}.");
            // Still null when the extraction failed, which sends the caller on to the system's
            // fonts.
            return extracted;
        }

        using var typeface = SKTypeface.FromFile(path);
        if (typeface is null)
        {
            log.Warning($"Font file '{path}' given with --font is not a font SkiaSharp can read; looking for a system font instead.");
            return null;
        }
        // Missing Japanese only warns, as for a collection: a readable font that was asked for by
        // name is kept.
        if (!DrawsJapanese(typeface))
            log.Warning($"Font file '{path}' given with --font has no Japanese glyphs; Japanese text will show as boxes.");
        log.Info($"Font given with --font: {path}.");
        return path;
    }

    /// <summary>
    /// Turns the expected failures into a warning and null so the caller can try another face.
    /// Damaged collection data arrives as the InvalidDataException thrown by CutFace; other
    /// exception types pass through.
    /// </summary>
    private static string? ExtractOrWarn(FontFace face, ILog log, string cacheDir)
    {
        try
        {
            return ExtractFace(face.File, face.Index, cacheDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warning($"Could not extract face {face.Index} of '{face.File}': {e.Message}");
            return null;
        }
    }

    internal sealed record FontFace(string File, int Index, string Family, string Style);

    /// <summary>
    /// Each line holds path, face index, family and style, separated by tabs; the last two may be
    /// missing and become empty. Lines without a full path or a non-negative index are skipped.
    /// Trimming also removes the carriage return of Windows line ends.
    /// </summary>
    internal static IEnumerable<FontFace> ParseFaces(string output)
    {
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length < 2 || !Path.IsPathFullyQualified(parts[0])) continue;
            if (!int.TryParse(parts[1], out int index) || index < 0) continue;
            yield return new FontFace(parts[0], index, parts.ElementAtOrDefault(2) ?? "", parts.ElementAtOrDefault(3) ?? "");
        }
    }

    /// Regular weights first, Japanese-tuned faces of pan-CJK collections before the others, then by path for a stable pick.
    internal static IEnumerable<FontFace> Rank(IEnumerable<FontFace> faces) =>
        faces.OrderBy(f => IsRegular(f.Style) ? 0 : 1)
             .ThenBy(f => f.Family.Contains(" JP", StringComparison.Ordinal) ? 0 : 1)
             .ThenBy(f => f.File, StringComparer.Ordinal)
             .ThenBy(f => f.Index);

    /// <summary>
    /// An unnamed style counts as regular. The match is exact and case-sensitive, so "Medium
    /// Italic" ranks with the others.
    /// </summary>
    private static bool IsRegular(string style) =>
        style.Length == 0 || style is "Regular" or "Book" or "Normal" or "Medium" or "R" or "W4";

    /// <summary>
    /// Goes by the extension alone; the header is checked later, by CollectionFaceCount or CutFace.
    /// </summary>
    internal static bool IsCollection(string path) =>
        path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    private static bool CoversJapanese(FontFace face)
    {
        if (!File.Exists(face.File)) return false;
        using var typeface = SKTypeface.FromFile(face.File, face.Index);
        return typeface is not null && DrawsJapanese(typeface);
    }

    /// <summary>
    /// True only if the typeface has a glyph for every character of the probe.
    /// </summary>
    private static bool DrawsJapanese(SKTypeface typeface)
    {
        using var font = new SKFont(typeface);
        return font.ContainsGlyphs(JapaneseProbe);
    }

    private static string DefaultCacheDir() =>
        Path.Combine(DesktopPlatform.Current.Folders(Environment.GetEnvironmentVariable).Cache, "fonts");

    // ---- Collections ----
    // Raylib's loader only takes plain .ttf/.otf data (it refuses a .ttc outright and falls back
    // to its built-in font), so one face is copied out into a standalone font file.

    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const uint CffFlavour = 0x4F54544F;    // "OTTO"

    /// <summary>
    /// Reads just the 12-byte header: the tag at 0 and the face count at 8. A short file, another
    /// tag, or a count of zero or of 4096 and more gives 0, which also bounds the list FromOverride
    /// builds.
    /// </summary>
    internal static int CollectionFaceCount(string path)
    {
        Span<byte> header = stackalloc byte[12];
        using var stream = File.OpenRead(path);
        if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return 0;
        if (BinaryPrimitives.ReadUInt32BigEndian(header) != CollectionTag) return 0;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
        return count is > 0 and < 4096 ? (int)count : 0;
    }

    /// Writes face `index` of a collection as a single font in cacheDir and returns its path.
    /// Reuses an earlier copy while the collection file is unchanged.
    internal static string ExtractFace(string collectionPath, int index, string cacheDir)
    {
        var source = new FileInfo(collectionPath);
        // A changed length or write time changes the hash and so the file name: the face is cut
        // afresh and the older copy stays in the folder.
        string stamp = $"{source.FullName}\n{source.Length}\n{source.LastWriteTimeUtc.Ticks}\n{index}";
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(stamp)))[..12];
        string stem = Path.Combine(cacheDir, $"{SafeName(Path.GetFileNameWithoutExtension(source.Name))}-{index}-{hash}");
        // The name pins path, size, date and face, and files only appear complete (renamed into place), so a hit is current.
        foreach (var earlier in new[] { stem + ".otf", stem + ".ttf" })
        {
            // The extension depends on face data not read yet, so both are tried; a hit saves
            // reading the whole collection.
            if (File.Exists(earlier)) return earlier;
        }

        byte[] single = CutFace(File.ReadAllBytes(source.FullName), index, collectionPath);
        // Raylib picks its loader by extension and takes only .ttf and .otf.
        string target = stem + (BinaryPrimitives.ReadUInt32BigEndian(single) == CffFlavour ? ".otf" : ".ttf");

        Directory.CreateDirectory(cacheDir);
        // Write beside the target and rename, so a crash never leaves half a font behind.
        string partial = target + "." + Environment.ProcessId + ".part";
        // The process id keeps two running processes from writing the same partial file.
        File.WriteAllBytes(partial, single);
        File.Move(partial, target, overwrite: true);
        return target;
    }

    /// <summary>
    /// Builds a standalone font: the 12-byte face header, 16 bytes of directory per table, then the
    /// tables. Tags, checksums and lengths are copied as they are; only the offsets are new.
    /// </summary>
    internal static byte[] CutFace(byte[] data, int index, string nameForErrors)
    {
        InvalidDataException Bad(string why) => new($"'{nameForErrors}' is not a usable font collection: {why}");

        if (data.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(data) != CollectionTag) throw Bad("no collection header");
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        // The offset list follows the header at 4 bytes a face, so index 2 needs 12 + 4 * 3 = 24
        // bytes.
        if (index < 0 || index >= faces || 12 + 4L * (index + 1) > data.Length) throw Bad($"no face {index}");

        long dir = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        // Summed as long so a large offset cannot wrap; once this passes, dir fits an int.
        if (dir + 12 > data.Length) throw Bad("face directory out of range");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)dir + 4));
        if (tables == 0 || dir + 12 + 16L * tables > data.Length) throw Bad("table directory out of range");

        var records = new (uint Tag, uint Sum, int Offset, int Length)[tables];
        long total = 12 + 16L * tables;
        for (int i = 0; i < tables; i++)
        {
            var rec = data.AsSpan((int)dir + 12 + 16 * i, 16);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // Table offsets count from the start of the collection, not of the face. Passing this
            // check also makes both int casts below exact.
            if ((long)offset + length > data.Length) throw Bad("table out of range");
            records[i] = (BinaryPrimitives.ReadUInt32BigEndian(rec), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]), (int)offset, (int)length);
            // Rounds up to a multiple of 4: 10 becomes 12, 12 stays 12.
            total += (length + 3) & ~3L;
        }
        // Table ranges may overlap, so the sum can exceed the input's size; the int cursor below
        // relies on this limit.
        if (total > int.MaxValue) throw Bad("too large");

        var output = new byte[total];
        // The face header (flavour and search fields) carries over unchanged.
        data.AsSpan((int)dir, 12).CopyTo(output);
        int cursor = 12 + 16 * tables;
        for (int i = 0; i < tables; i++)
        {
            var (tag, sum, offset, length) = records[i];
            var rec = output.AsSpan(12 + 16 * i, 16);
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], sum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)length);
            // Padding after a table needs no writing, as a new array is zeroed.
            data.AsSpan(offset, length).CopyTo(output.AsSpan(cursor));
            cursor += (length + 3) & ~3; // tables start on 4-byte boundaries
        }
        return output;
    }

    /// <summary>
    /// Replaces each character outside ASCII letters, digits, '-' and '_', so "My Font" becomes
    /// "My_Font". Different names can end up alike; the hash in the stem tells them apart.
    /// </summary>
    private static string SafeName(string name)
    {
        var builder = new StringBuilder(name.Length);
        foreach (char c in name) builder.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return builder.Length == 0 ? "font" : builder.ToString();
    }
}
