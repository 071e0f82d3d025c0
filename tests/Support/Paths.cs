/*
 * Finds the content folder by climbing from the test's output folder, and makes temp folders,
 * empty or filled with a copy of that content, which the caller has to delete.
 */
namespace Solune.Tests.Support;

public static class Paths
{
    /// The repository's content folder, found from the test's output folder.
    public static string Content
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                // FORMAT.md marks the right folder: a nearer folder named content without it is
                // passed by, and the climb goes on to the root before it throws.
                if (File.Exists(Path.Combine(c, "FORMAT.md"))) return c;
            }
            throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Repo => Path.GetDirectoryName(Content)!;

    /// A private copy of the content folder that a test may add to.
    public static string CopyOfContent()
    {
        var dest = NewTempDir();
        // Only files are listed, so an empty folder is not copied.
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Content, file);
            var target = Path.Combine(dest, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return dest;
    }

    public static string NewTempDir()
    {
        // Twelve hex digits of a fresh GUID keep parallel tests apart.
        var d = Path.Combine(Path.GetTempPath(), "solune-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }
}
