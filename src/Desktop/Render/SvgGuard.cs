/*
 * Decides whether an SVG file, with everything it refers to, may be drawn, and throws when it may
 * not. Check confines the file to the root, then a Scan parses it into a flat list of elements and
 * walks that list to total the elements drawn and the reference hops. Reading comes first because
 * a reference may name an id defined further down; outside files are checked for place and
 * existence while reading, but opened only during the walk. Each call makes its own Scan, whose
 * caches hold parsed files and bitmaps by real path, so a picture used many times is read once.
 */
using System.Text.RegularExpressions;
using System.Xml;
using SkiaSharp;

namespace Solune.Desktop;

/// Reads an SVG file before the drawing library sees it and refuses what a picture
/// of the game has no business doing: reaching files outside the content folder or
/// the network, defining entities, or expanding references (use, patterns, pictures
/// of pictures) into more work than any real picture needs. The drawing library
/// follows references on its own and would fetch a URL on a drawing thread with no
/// time limit, so anything not allowed here never gets to it.
internal static partial class SvgGuard
{
    /// Reference hops from the file to the deepest thing it draws: the game's pictures use two at most.
    public const int MaxDepth = 6;
    /// Elements drawn once every reference is followed: the game's largest has a few hundred.
    public const long MaxElements = 200_000;
    /// Element nesting within one file.
    public const int MaxNesting = 256;
    /// Text of one data: URI.
    public const int MaxDataChars = 1 << 20;
    /// Text of one file.
    public const long MaxFileChars = 16L << 20;

    /// Throws SpriteLoadException naming `file` when it may not be drawn. `root` is
    /// the folder everything it refers to must be in (symbolic links followed).
    public static void Check(string file, string root)
    {
        // The root is resolved too, because it is compared with real paths: were the root itself a
        // link, no file would match it.
        var scan = new Scan(RealPath(root));
        scan.Document(Confine(file, root, scan), file, 0);
    }

    /// The real path of a picture file, refused when it is not under `root`.
    public static string Confine(string file, string root) => Confine(file, root, new Scan(RealPath(root)));

    /// <summary>
    /// Takes the scan so that Check tests the file against the same resolved root that its
    /// references will be tested against.
    /// </summary>
    static string Confine(string file, string root, Scan scan)
    {
        var real = RealPath(file);
        if (!scan.Inside(real)) throw new SpriteLoadException(file, $"it lies outside {root}");
        return real;
    }

    /// <summary>
    /// One XML element. Children and Local stay null until something is added, as do Files, so a
    /// plain shape allocates no lists.
    /// </summary>
    sealed class Element(int parent)
    {
        /// <summary>
        /// Index into Parsed.Elements, or -1 for the root element. A parent has a lower index than
        /// its children, as elements are added in document order.
        /// </summary>
        public readonly int Parent = parent;
        public bool Style;
        public List<int>? Children;
        /// <summary>
        /// Ids named by #id references, without the #. They are looked up only in the walk, when
        /// the whole file's ids are known.
        /// </summary>
        public List<string>? Local;
        /// <summary>
        /// Real paths of the files referred to, already checked to lie inside the root and to
        /// exist.
        /// </summary>
        public List<string>? Files;
        // Filled by the walk: 0 not seen, 1 being walked, 2 done.
        public byte State;
        /// <summary>
        /// Elements drawn from here down, this one included. Size and Depth mean something only
        /// once State is 2.
        /// </summary>
        public long Size;
        public int Depth;
    }

    /// <summary>
    /// One parsed file. State follows the same 0, 1, 2 steps as an element's, but for the file as a
    /// whole, which is how a loop running through several files is caught.
    /// </summary>
    sealed class Parsed
    {
        public readonly List<Element> Elements = [];
        public readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
        public byte State;
        public long Size;
        public int Depth;
    }

    sealed class Scan(string root)
    {
        /// <summary>
        /// The trailing separator keeps a sibling folder out: with root /game/content,
        /// /game/content-old/a.svg does not start with /game/content/.
        /// </summary>
        readonly string rootPrefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        readonly Dictionary<string, Parsed> documents = new(StringComparer.Ordinal);
        readonly Dictionary<string, (long, int)> rasters = new(StringComparer.Ordinal);

        public bool Inside(string real) => real.StartsWith(rootPrefix, StringComparison.Ordinal);

        /// Elements drawn and reference depth of a whole file, references followed.
        public (long size, int depth) Document(string real, string shown, int hops)
        {
            // Stored before it is walked, so a file that refers to itself finds its own entry in
            // state 1 below instead of being read again without end. That holds even if the
            // reference names just one part of it.
            if (!documents.TryGetValue(real, out var doc))
                documents[real] = doc = Read(real, shown);
            if (doc.State == 1) throw new SpriteLoadException(shown, $"{real} draws itself through its own references");
            if (doc.State == 0)
            {
                doc.State = 1;
                long size = 0;
                int depth = 0;
                for (int i = 0; i < doc.Elements.Count; i++)
                {
                    // Elements with a parent are reached through its Children; starting from them
                    // here as well would count them twice.
                    if (doc.Elements[i].Parent >= 0) continue;
                    var (s, d) = Walk(doc, i, real, shown, hops);
                    size += s;
                    depth = Math.Max(depth, d);
                }
                (doc.Size, doc.Depth, doc.State) = (size, depth, 2);
            }
            // Checked on every call, not just the first: a file with depth 3 passes when reached
            // at hop 2, but its cached result must still be refused at hop 4. A hop to a bitmap is
            // caught here too, as Raster does not look at the hops.
            if (hops + doc.Depth > MaxDepth)
                throw new SpriteLoadException(shown, $"its references go more than {MaxDepth} deep");
            return (doc.Size, doc.Depth);
        }

        (long size, int depth) Walk(Parsed doc, int index, string real, string shown, int hops)
        {
            var e = doc.Elements[index];
            // State 1 means this element is still on the current path, for example a use placed
            // inside the very group it names.
            if (e.State == 1) throw new SpriteLoadException(shown, $"a reference in {Path.GetFileName(real)} leads back to itself");
            if (e.State == 2)
            {
                // The stored depth stands in for walking the subtree again, so the limit is tested
                // from this caller's distance.
                if (hops + e.Depth > MaxDepth) throw new SpriteLoadException(shown, $"its references go more than {MaxDepth} deep");
                return (e.Size, e.Depth);
            }
            if (hops > MaxDepth) throw new SpriteLoadException(shown, $"its references go more than {MaxDepth} deep");
            e.State = 1;
            // Starts at 1 for the element itself. Take a shape used ten times in a group, that
            // group used ten times in another, and so on: the totals run 1, 21, 221, 2221, 22221,
            // and the fifth group passes MaxElements at 222221, although it is only 5 hops deep.
            long size = 1;
            int depth = 0;
            if (e.Children != null)
                foreach (var c in e.Children)
                {
                    // A child is part of the same drawing, so it costs no hop; only following a
                    // reference adds one, here and in the depth handed back.
                    var (s, d) = Walk(doc, c, real, shown, hops);
                    size = Add(size, s, shown);
                    depth = Math.Max(depth, d);
                }
            if (e.Local != null)
                foreach (var id in e.Local)
                {
                    // A reference to nothing draws nothing.
                    if (!doc.Ids.TryGetValue(id, out var target)) continue;
                    var (s, d) = Walk(doc, target, real, shown, hops + 1);
                    size = Add(size, s, shown);
                    depth = Math.Max(depth, d + 1);
                }
            if (e.Files != null)
                foreach (var f in e.Files)
                {
                    // The ending of the real path decides, not that of the link. Whatever does not
                    // end in .svg must decode as a bitmap.
                    var (s, d) = f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)
                        ? Document(f, shown, hops + 1)
                        : Raster(f, shown);
                    size = Add(size, s, shown);
                    depth = Math.Max(depth, d + 1);
                }
            (e.Size, e.Depth, e.State) = (size, depth, 2);
            return (size, depth);
        }

        static long Add(long a, long b, string shown)
        {
            // Cannot overflow: both terms are already at most MaxElements, since each total is
            // checked as it grows.
            long sum = a + b;
            if (sum > MaxElements)
                throw new SpriteLoadException(shown, $"its references expand to more than {MaxElements} elements");
            return sum;
        }

        (long, int) Raster(string real, string shown)
        {
            // Only bitmaps that passed are stored, as a refusal throws and ends the scan. A bitmap
            // counts as one element with no references of its own.
            if (rasters.TryGetValue(real, out var known)) return known;
            using var data = SKData.Create(real) ?? throw new SpriteLoadException(shown, $"{real} cannot be read");
            CheckRaster(data, shown, real);
            return rasters[real] = (1, 0);
        }

        Parsed Read(string real, string shown)
        {
            var doc = new Parsed();
            // A DOCTYPE, or more characters than the limit, makes the reader throw XmlException,
            // which the catch below turns into a refusal of the picture.
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                MaxCharactersInDocument = MaxFileChars,
                IgnoreComments = true,
                IgnoreWhitespace = true,
            };
            var open = new Stack<int>();
            // Taken from the real path, so relative references are resolved from where the file
            // lies and not from the folder of a link to it.
            string dir = Path.GetDirectoryName(real)!;
            try
            {
                using var r = XmlReader.Create(real, settings);
                while (r.Read())
                {
                    switch (r.NodeType)
                    {
                        case XmlNodeType.Element:
                        {
                            // The root element is read with nothing open, so exactly MaxNesting
                            // levels pass. This also bounds how deep Walk recurses between two
                            // hops.
                            if (open.Count >= MaxNesting)
                                throw new SpriteLoadException(shown, $"its elements nest more than {MaxNesting} deep");
                            int parent = open.Count > 0 ? open.Peek() : -1;
                            int index = doc.Elements.Count;
                            var e = new Element(parent) { Style = r.LocalName == "style" };
                            doc.Elements.Add(e);
                            if (parent >= 0) (doc.Elements[parent].Children ??= []).Add(index);
                            // Must be read before moving to the attributes, where the reader would
                            // answer for the attribute. An empty element gets no EndElement, so
                            // pushing it would leave the stack one too deep for all that follows.
                            bool empty = r.IsEmptyElement;
                            if (r.MoveToFirstAttribute())
                            {
                                do
                                {
                                    // A base changes what every relative reference below it means.
                                    if (r.LocalName == "base" && r.NamespaceURI == "http://www.w3.org/XML/1998/namespace")
                                        throw new SpriteLoadException(shown, "it sets xml:base");
                                    Attribute(doc, e, index, r.LocalName, r.Value, dir, shown);
                                }
                                while (r.MoveToNextAttribute());
                                r.MoveToElement();
                            }
                            if (!empty) open.Push(index);
                            break;
                        }
                        case XmlNodeType.EndElement:
                            open.Pop();
                            break;
                        case XmlNodeType.Text or XmlNodeType.CDATA:
                            // Style sheets: references and imports in them count as the element's.
                            if (open.Count > 0 && doc.Elements[open.Peek()].Style)
                            {
                                if (r.Value.Contains("@import", StringComparison.OrdinalIgnoreCase))
                                    throw new SpriteLoadException(shown, "its style sheet imports another");
                                Urls(doc.Elements[open.Peek()], r.Value, dir, shown);
                            }
                            break;
                        case XmlNodeType.ProcessingInstruction when r.LocalName == "xml-stylesheet":
                            throw new SpriteLoadException(shown, "it links a style sheet");
                    }
                }
            }
            catch (XmlException e)
            {
                throw new SpriteLoadException(shown, e.Message, e);
            }
            return doc;
        }

        void Attribute(Parsed doc, Element e, int index, string name, string value, string dir, string shown)
        {
            // Names come without their prefix, so href and xlink:href are treated alike. When an
            // id is given twice, the first element keeps it.
            if (name == "id") doc.Ids.TryAdd(value.Trim(), index);
            else if (name is "href" or "src") Reference(e, value, dir, shown);
            else if (value.Contains("url(", StringComparison.OrdinalIgnoreCase)) Urls(e, value, dir, shown);
        }

        void Urls(Element e, string text, string dir, string shown)
        {
            foreach (Match m in UrlPattern().Matches(text))
                Reference(e, m.Groups[1].Value, dir, shown);
        }

        void Reference(Element e, string value, string dir, string shown)
        {
            // Group 1 of the url pattern can still hold quotes and spaces: url( "#glow" ) ends up
            // as #glow and is stored as glow.
            var v = value.Trim().Trim('"', '\'').Trim();
            if (v.Length == 0) return;
            if (v[0] == '#')
            {
                (e.Local ??= []).Add(v[1..]);
                return;
            }
            if (v.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
            {
                CheckData(v, shown);
                return;
            }
            if (SchemePattern().IsMatch(v) || v[0] is '/' or '\\' || v.Contains('\\') || v.Contains('\0') || v.Contains('?'))
                throw new SpriteLoadException(shown, $"it refers to {Shorten(v)}, which is not one of the game's files");
            // The fragment is dropped and the whole file counted: icons.svg#star costs as much as
            // all of icons.svg.
            int hash = v.IndexOf('#');
            var part = hash < 0 ? v : v[..hash];
            string decoded;
            try { decoded = Uri.UnescapeDataString(part); }
            catch (UriFormatException) { throw new SpriteLoadException(shown, $"it refers to {Shorten(v)}, which is not a file name"); }
            // Tested again after decoding, as %5C turns into a backslash and %00 into a null
            // character that the test on the raw text could not see.
            if (decoded.Contains('\\') || decoded.Contains('\0') || decoded.Length == 0)
                throw new SpriteLoadException(shown, $"it refers to {Shorten(v)}, which is not a file name");
            // GetFullPath folds any .. away, including one written as %2e%2e, so the prefix test
            // sees where the path really leads. It comes before File.Exists, so a path that leads
            // out by its spelling is refused without touching the disk.
            var full = Path.GetFullPath(Path.Combine(dir, decoded));
            if (!Inside(full))
                throw new SpriteLoadException(shown, $"it refers to {Shorten(v)}, outside the content folder");
            if (!File.Exists(full))
                throw new SpriteLoadException(shown, $"it refers to {Shorten(v)}, which does not exist");
            // The path as written can be inside while a link on it leads out, hence the second
            // test. Keeping the real path also lets two spellings of one file share a cache entry.
            var real = RealPath(full);
            if (!Inside(real))
                throw new SpriteLoadException(shown, $"it refers to {Shorten(v)}, a link to outside the content folder");
            (e.Files ??= []).Add(real);
        }

        static void CheckData(string uri, string shown)
        {
            // Measured on the text, before anything is decoded, so an oversized one costs no
            // memory for its bytes.
            if (uri.Length > MaxDataChars)
                throw new SpriteLoadException(shown, $"it holds a data: picture of {uri.Length} characters, over the {MaxDataChars} limit");
            // For data:image/png;base64,AAAA the head is data:image/png;base64 and the type
            // image/png. Without a comma the whole text is the head, and it is refused below even
            // if its type is allowed.
            int comma = uri.IndexOf(',');
            var head = comma < 0 ? uri : uri[..comma];
            // A picture of a picture could refer anywhere again: only bitmaps are let in.
            var type = head[5..].Split(';')[0].Trim().ToLowerInvariant();
            if (type is not ("image/png" or "image/jpeg" or "image/jpg" or "image/gif" or "image/webp"))
                throw new SpriteLoadException(shown, $"it holds a data: {(type.Length == 0 ? "text" : type)}, not a bitmap");
            if (comma < 0 || !head.EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
                throw new SpriteLoadException(shown, "it holds a data: picture that is not base64");
            byte[] bytes;
            // Percent escapes are undone first, as base64 in a URI may carry its + or / that way.
            try { bytes = Convert.FromBase64String(Uri.UnescapeDataString(uri[(comma + 1)..])); }
            catch (FormatException) { throw new SpriteLoadException(shown, "it holds a data: picture that is not valid base64"); }
            using var data = SKData.CreateCopy(bytes);
            CheckRaster(data, shown, "its data: picture");
        }

        static void CheckRaster(SKData data, string shown, string what)
        {
            // The codec reads the image's header, which is enough for its size; the pixels are not
            // decoded, so a small file claiming huge dimensions is turned away cheaply.
            using var codec = SKCodec.Create(data) ?? throw new SpriteLoadException(shown, $"{what} is not a decodable image");
            var info = codec.Info;
            if (SpriteRasterizer.TooLarge(info.Width, info.Height, 1) is string why)
                throw new SpriteLoadException(shown, $"{what} {why}");
        }

        static string Shorten(string v) => v.Length <= 80 ? v : v[..77] + "...";
    }

    [GeneratedRegex(@"url\(\s*([^)]*)\)", RegexOptions.IgnoreCase)]
    private static partial Regex UrlPattern();

    // A URI scheme (http:, file:, javascript:...) or a drive letter.
    [GeneratedRegex(@"^[a-zA-Z][a-zA-Z0-9+.\-]*:")]
    private static partial Regex SchemePattern();

    /// The path with every symbolic link on the way replaced by what it points to.
    internal static string RealPath(string path)
    {
        // Removes . and .. from the path as given, so those met in the loop come from link
        // targets.
        var full = Path.GetFullPath(path);
        string at = Path.GetPathRoot(full)!;
        var rest = new Stack<string>();
        void PushParts(string p)
        {
            var parts = p.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            // Pushed last to first, so the first part is popped first and a link's target is
            // handled before what followed the link.
            for (int i = parts.Length - 1; i >= 0; i--) rest.Push(parts[i]);
        }
        PushParts(full[at.Length..]);
        int links = 0;
        while (rest.TryPop(out var part))
        {
            if (part == ".") continue;
            // At the root there is no parent, and the path stays where it is.
            if (part == "..") { at = Path.GetDirectoryName(at) ?? at; continue; }
            var next = Path.Combine(at, part);
            // Null for a part that is no link, and also for one that does not exist, which is then
            // kept as written.
            var target = new FileInfo(next).LinkTarget;
            if (target == null) { at = next; continue; }
            // Counted over the whole path, so links that point at each other end in an exception
            // instead of looping forever.
            if (++links > 40) throw new IOException($"{path}: too many symbolic links");
            if (Path.IsPathRooted(target))
            {
                at = Path.GetPathRoot(target)!;
                // A relative target goes on from the folder holding the link, since at was not
                // moved: with /a/link pointing to ../b, /a/link/c.svg becomes /b/c.svg. A rooted
                // one starts over from its own root.
                PushParts(target[at.Length..]);
            }
            else PushParts(target);
        }
        return at;
    }
}
