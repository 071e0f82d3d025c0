using YamlDotNet.RepresentationModel;

namespace Solune.Engine;

/// Bounds on what a YAML file of the content may grow into. An alias shares its
/// node in the parsed tree, but whatever walks the tree later (making instances,
/// reading fields) sees every copy: a few lines of aliases of aliases stand for
/// billions of nodes.
public static class YamlLimits
{
    /// Nodes once every alias is expanded: the game's largest file has about 1,300.
    public const long MaxNodes = 100_000;
    /// Nesting of mappings and lists.
    public const int MaxDepth = 200;

    /// Why the document may not be used, or null when it may.
    public static string? Excess(YamlNode root)
    {
        var sizes = new Dictionary<YamlNode, long>(ReferenceEqualityComparer.Instance);
        var open = new HashSet<YamlNode>(ReferenceEqualityComparer.Instance);
        try
        {
            Size(root, 0, sizes, open);
            return null;
        }
        catch (Refused e)
        {
            return e.Message;
        }
    }

    sealed class Refused(string message) : Exception(message);

    static long Size(YamlNode node, int depth, Dictionary<YamlNode, long> sizes, HashSet<YamlNode> open)
    {
        if (sizes.TryGetValue(node, out var known)) return known;
        if (depth > MaxDepth) throw new Refused($"line {node.Start.Line}: nested more than {MaxDepth} deep");
        if (!open.Add(node)) throw new Refused($"line {node.Start.Line}: an alias contains itself");
        long size = 1;
        switch (node)
        {
            case YamlMappingNode m:
                foreach (var (k, v) in m.Children)
                    size = Add(Add(size, Size(k, depth + 1, sizes, open), node), Size(v, depth + 1, sizes, open), node);
                break;
            case YamlSequenceNode s:
                foreach (var c in s.Children) size = Add(size, Size(c, depth + 1, sizes, open), node);
                break;
        }
        open.Remove(node);
        sizes[node] = size;
        return size;
    }

    static long Add(long a, long b, YamlNode at)
    {
        long sum = a + b;
        if (sum > MaxNodes) throw new Refused($"line {at.Start.Line}: aliases expand to more than {MaxNodes} nodes");
        return sum;
    }
}
