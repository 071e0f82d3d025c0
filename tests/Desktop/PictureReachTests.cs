/*
 * Checks which SVG and PNG files the rasterizer refuses, and that the refusal names the right
 * reason. xUnit builds a new instance for each test case, so each one starts with its own scratch
 * folder, content folder and rasterizer. Picture writes an SVG below the content folder and
 * returns its path; Refused rasterizes that path, expects a SpriteLoadException and hands it back,
 * so the test can match its reason. Cases that must pass are drawn, measured or checked directly
 * instead. Chain, PngHeader and Crc build inputs that are small on disk but claim a huge amount of
 * drawing or pixels.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using SkiaSharp;
using Solune.Engine;

namespace Solune.Desktop.Tests;

/// What a picture may refer to and how much it may make its drawing do.
public class PictureReachTests : IDisposable
{
    /// <summary>
    /// Owns the folder on disk that holds both the content folder and the file beside it, so it has
    /// to outlive the rasterizer.
    /// </summary>
    readonly RasterScratch scratch = new();
    readonly string content;
    readonly string secret;
    readonly SpriteRasterizer rasterizer;

    public PictureReachTests()
    {
        content = Path.Combine(scratch.Folder, "content");
        Directory.CreateDirectory(content);
        // A file of the machine beside the content folder, which no picture may reach.
        secret = Path.Combine(scratch.Folder, "secret.png");
        // A real, decodable PNG: if a reference did reach it, the picture would load and the test
        // would fail, rather than pass on a decoding error.
        File.WriteAllBytes(secret, Png(4, 4, SKColors.Red));
        File.WriteAllBytes(Path.Combine(content, "green.png"), Png(4, 4, SKColors.Lime));
        rasterizer = new SpriteRasterizer(content);
    }

    public void Dispose()
    {
        // The rasterizer goes first, while the folder it was reading from is still in place.
        rasterizer.Dispose();
        scratch.Dispose();
    }

    static byte[] Png(int w, int h, SKColor color)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Places head before the root element, the only spot where an XML declaration and a DOCTYPE
    /// are legal. The xlink namespace is declared for the bodies that use xlink:href; without it
    /// they would be malformed XML and fail for the wrong reason.
    /// </summary>
    string Picture(string name, string body, string size = "width=\"8\" height=\"8\"", string head = "") =>
        scratch.Write(Path.Combine("content", name),
            head + $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" {size}>{body}</svg>");

    SpriteLoadException Refused(string file)
    {
        // Free runs only if the rasterizer wrongly returns an image; Throws then fails for lack of
        // an exception. Throws also demands exactly this type, so a derived or unrelated exception
        // fails the test too.
        var e = Assert.Throws<SpriteLoadException>(() => rasterizer.Rasterize(file, 1).Free());
        // One message naming the picture, as the log line that reports it.
        Assert.Contains(file, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        return e;
    }

    // Each line: how the picture refers to the file beside the content folder ({0} its full path).
    [Theory]
    [InlineData("<image href=\"file://{0}\" width=\"8\" height=\"8\"/>", "not one of the game's files")]
    [InlineData("<image href=\"{0}\" width=\"8\" height=\"8\"/>", "not one of the game's files")]
    [InlineData("<image xlink:href=\"../secret.png\" width=\"8\" height=\"8\"/>", "outside the content folder")]
    [InlineData("<image href=\"sub/../../secret.png\" width=\"8\" height=\"8\"/>", "outside the content folder")]
    [InlineData("<image href=\"%2e%2e/secret.png\" width=\"8\" height=\"8\"/>", "outside the content folder")]
    [InlineData("<rect width=\"8\" height=\"8\" fill=\"url(../secret.svg#paint)\"/>", "outside the content folder")]
    [InlineData("<rect width=\"8\" height=\"8\" style=\"fill: url('file://{0}')\"/>", "not one of the game's files")]
    [InlineData("<style>@import url(../theme.css);</style>", "imports")]
    [InlineData("<style>rect { fill: url(http://example.invalid/p.svg#a) }</style><rect width=\"8\" height=\"8\"/>", "not one of the game's files")]
    [InlineData("<image href=\"missing.png\" width=\"8\" height=\"8\"/>", "does not exist")]
    [InlineData("<g xml:base=\"file:///\"><image href=\"green.png\" width=\"8\" height=\"8\"/></g>", "xml:base")]
    [InlineData("<image href=\"data:image/svg+xml;base64,PHN2Zy8+\" width=\"8\" height=\"8\"/>", "not a bitmap")]
    public void References_outside_the_content_folder_are_refused(string body, string reason)
    {
        // Replace rather than string.Format, because the style cases contain CSS braces that
        // Format would read as placeholders.
        var file = Picture("reach.svg", body.Replace("{0}", secret));
        Assert.Contains(reason, Refused(file).Message);
    }

    [Fact]
    public void A_link_inside_the_content_folder_to_a_file_outside_it_is_refused()
    {
        // Both hrefs look like plain paths below the content folder, so comparing path text alone
        // would accept them. One goes through a linked file, the other through a linked directory:
        // elsewhere/secret.png resolves to secret.png in the scratch folder.
        File.CreateSymbolicLink(Path.Combine(content, "innocent.png"), secret);
        Directory.CreateSymbolicLink(Path.Combine(content, "elsewhere"), scratch.Folder);
        foreach (var href in new[] { "innocent.png", "elsewhere/secret.png" })
        {
            var file = Picture("link.svg", $"<image href=\"{href}\" width=\"8\" height=\"8\"/>");
            Assert.Contains("a link to outside", Refused(file).Message);
            // The next pass writes different text to the same link.svg, so whatever is held for
            // that path is dropped first.
            rasterizer.Forget(file);
        }
        // A picture file that is itself such a link is refused too.
        Assert.Contains("outside", Refused(Path.Combine(content, "innocent.png")).Message);
    }

    [Fact]
    public void Entities_are_refused_before_they_are_read()
    {
        // The entity is both declared and used, so a parser that resolved it would pull the
        // outside file into the text. Matching "DTD" shows the declaration itself was the reason.
        var file = Picture("entity.svg", "<text>&x;</text>",
            head: $"<?xml version=\"1.0\"?><!DOCTYPE svg [<!ENTITY x SYSTEM \"file://{secret}\">]>");
        Assert.Contains("DTD", Refused(file).Message);
    }

    [Fact]
    public void Nothing_is_fetched_from_the_network()
    {
        // Port 0 lets the system choose a free port, which can be read from LocalEndpoint only
        // after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            foreach (var scheme in new[] { "http", "https" })
            {
                var file = Picture(scheme + ".svg", $"<image href=\"{scheme}://127.0.0.1:{port}/p.png\" width=\"8\" height=\"8\"/>");
                Assert.Contains("not one of the game's files", Refused(file).Message);
            }
            // The listener never answers: a picture that reached it would have hung above, and one that
            // connected and gave up would leave its connection here.
            Assert.False(listener.Pending());
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public void Pictures_inside_the_content_folder_and_small_data_pictures_are_drawn()
    {
        string data = "data:image/png;base64," + Convert.ToBase64String(Png(4, 4, SKColors.Blue));
        // Its returned path is not needed: page.svg names it relative to its own folder, pages,
        // which shows that ".." is fine as long as the result stays inside the content folder.
        Picture(Path.Combine("icons", "half.svg"), "<rect width=\"8\" height=\"8\" fill=\"#ffff00\"/>");
        var file = Picture(Path.Combine("pages", "page.svg"),
            "<image href=\"../green.png\" x=\"0\" y=\"0\" width=\"8\" height=\"8\"/>" +
            $"<image href=\"{data}\" x=\"8\" y=\"0\" width=\"8\" height=\"8\"/>" +
            "<image href=\"../icons/half.svg\" x=\"16\" y=\"0\" width=\"8\" height=\"8\"/>",
            size: "width=\"24\" height=\"8\"");
        var image = rasterizer.Rasterize(file, 1);
        // Three tiles 8 wide lie side by side at scale 1, covering x 0-7, 8-15 and 16-23. Sampling
        // x 3, 11 and 19 at y 4 lands mid-tile, clear of blended edges, and gives one colour per
        // source: file, data and nested SVG.
        Assert.Equal((0, 255, 0, 255), ((int, int, int, int))Pixels.At(image, 3, 4));
        Assert.Equal((0, 0, 255, 255), ((int, int, int, int))Pixels.At(image, 11, 4));
        Assert.Equal((255, 255, 0, 255), ((int, int, int, int))Pixels.At(image, 19, 4));
        image.Free();
    }

    [Fact]
    public void Every_picture_of_the_game_passes()
    {
        var root = Solune.Tests.Support.Paths.Content;
        int n = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories))
        {
            // No result is looked at; a picture fails this test by an exception leaving Check.
            SvgGuard.Check(file, root);
            n++;
        }
        // Guards against a wrong or nearly empty folder, where the loop would pass without
        // checking much.
        Assert.True(n > 100, $"only {n} pictures found");
    }

    [Fact]
    public void A_data_picture_over_the_limit_is_refused()
    {
        // The payload alone has MaxDataChars characters, so the 22-character
        // "data:image/png;base64," prefix takes the whole href past that.
        var big = new string('A', SvgGuard.MaxDataChars);
        var file = Picture("big.svg", $"<image href=\"data:image/png;base64,{big}\" width=\"8\" height=\"8\"/>");
        Assert.Contains("over the", Refused(file).Message);
    }

    // A chain of `levels` groups, each drawing the one below `fan` times.
    static string Chain(int levels, int fan)
    {
        // Drawn rectangles grow as fan to the power of levels while the text grows only as their
        // product. chain:3:4 draws 4*4*4 = 64 and passes; chain:4:100 needs about 400 use elements
        // yet would draw 100,000,000. chain:12:1 draws a single rectangle, so only its depth can
        // be refused.
        var body = new StringBuilder("<defs><rect id=\"l0\" width=\"1\" height=\"1\"/>");
        for (int level = 1; level <= levels; level++)
        {
            body.Append($"<g id=\"l{level}\">");
            for (int i = 0; i < fan; i++) body.Append($"<use href=\"#l{level - 1}\"/>");
            body.Append("</g>");
        }
        // Content of defs is not drawn by itself; this one use of the top group sets the whole
        // chain off.
        return body.Append($"</defs><use href=\"#l{levels}\"/>").ToString();
    }

    // Each line: the drawing, and what is wrong with it (null: drawn).
    [Theory]
    [InlineData("chain:9:10", "more than")]
    [InlineData("chain:4:100", "more than 200000 elements")]
    [InlineData("chain:12:1", "deep")]
    [InlineData("chain:3:4", null)]
    [InlineData("<g id=\"a\"><use href=\"#a\"/></g>", "back to itself")]
    [InlineData("<g id=\"a\"><use href=\"#b\"/></g><g id=\"b\"><use href=\"#a\"/></g>", "back to itself")]
    [InlineData("<pattern id=\"p\" width=\"1\" height=\"1\"><rect width=\"1\" height=\"1\" fill=\"url(#p)\"/></pattern>", "back to itself")]
    public void References_that_multiply_the_drawing_are_refused(string drawing, string? reason)
    {
        // Literal drawings start with "<", so their first part can never equal "chain" and they
        // are used unchanged.
        var parts = drawing.Split(':');
        var body = parts[0] == "chain" ? Chain(int.Parse(parts[1]), int.Parse(parts[2])) : drawing;
        var file = Picture("uses.svg", body);
        if (reason == null) { rasterizer.Rasterize(file, 1).Free(); return; }
        Assert.Contains(reason, Refused(file).Message);
    }

    [Fact]
    public void Pictures_drawing_each_other_are_refused()
    {
        // b.svg does not exist yet when this is written. That is harmless because references are
        // followed only once Refused rasterizes, by which time both files are there.
        Picture("a.svg", "<image href=\"b.svg\" width=\"8\" height=\"8\"/>");
        var b = Picture("b.svg", "<image href=\"a.svg\" width=\"8\" height=\"8\"/>");
        Assert.Contains("through its own references", Refused(b).Message);
    }

    /// A PNG whose header claims a size; the pixels are never there.
    static byte[] PngHeader(int width, int height)
    {
        // Width fills bytes 0-3 and height 4-7, both big-endian as PNG requires. The last three
        // bytes stay zero: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per sample
        ihdr[9] = 6; // RGBA
        var file = new List<byte>([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Appends length, type, data and checksum. The length counts the data only, while the
        // checksum covers type and data but not the length; IHDR with 13 data bytes therefore
        // takes 4+4+13+4 = 25 bytes.
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            file.AddRange(len);
            var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            file.AddRange(body);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(body));
            file.AddRange(crc);
        }
        Chunk("IHDR", ihdr);
        Chunk("IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        Chunk("IEND", []);
        return [.. file];
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked bit by bit without a table: start from all ones,
    /// shift right, invert at the end. For the empty IEND chunk it gives AE426082. A wrong value
    /// could get the file rejected as corrupt before its size is judged.
    /// </summary>
    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    // Each line: the picture's size; whether it is more than the largest window needs.
    [Theory]
    [InlineData("svg", 1400, 1800, false)]
    [InlineData("svg", 1800, 1800, false)]
    [InlineData("svg", 3000, 100, true)]
    [InlineData("svg", 2000, 2000, true)]
    [InlineData("svg", 100000, 100000, true)]
    [InlineData("png", 60000, 60000, true)]
    [InlineData("embedded", 60000, 60000, true)]
    public void Pictures_larger_than_the_largest_window_needs_are_refused(string kind, int w, int h, bool refused)
    {
        string file;
        if (kind == "svg") file = Picture("large.svg", "<rect width=\"1\" height=\"1\"/>", size: $"width=\"{w}\" height=\"{h}\"");
        else
        {
            // Only the header claims the size. Decoding 60000 by 60000 at four bytes a pixel would
            // take 14,400,000,000 bytes, so the refusal has to come from the claimed numbers.
            File.WriteAllBytes(Path.Combine(content, "large.png"), PngHeader(w, h));
            // The embedding SVG is itself only 8 by 8, so this refusal can come only from the size
            // of the file it refers to.
            file = kind == "png" ? Path.Combine(content, "large.png") : Picture("embeds.svg", "<image href=\"large.png\" width=\"8\" height=\"8\"/>");
        }
        if (!refused)
        {
            // Accepted sizes are only measured, not drawn. 1800 by 1800 passes with 3,240,000
            // pixels while 3000 by 100 is refused with 300,000, so the limit cannot be on area
            // alone.
            Assert.Equal((w, h), ((int, int))rasterizer.NaturalSize(file));
            return;
        }
        Assert.Contains("more than the largest window needs", Refused(file).Message);
    }

    [Fact]
    public void A_refused_picture_is_reported_once_by_the_drawing_threads()
    {
        var log = new RasterLog();
        var file = Picture("far.svg", "<image href=\"../secret.png\" width=\"8\" height=\"8\"/>");
        using (var worker = new RasterWorker(rasterizer, log, 2))
        {
            worker.Request(file, 64);
            // Waits until the failure is on record, so the requests below are repeats for a
            // picture already known to be bad. SpinUntil returns false after ten seconds, which
            // turns a stuck worker into a failed assertion.
            Assert.True(SpinWait.SpinUntil(() => worker.Failure(file) != null, 10_000));
            worker.Request(file, 64);
            // Another size and another lane: the failure belongs to the file, so neither may cause
            // a second report.
            worker.Request(file, 32, RasterWorker.Lane.Urgent);
            Assert.True(SpinWait.SpinUntil(() => worker.Idle, 10_000));
        }
        // Read after the worker has gone idle and been disposed, so a second report would already
        // be in the log.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(file, line.Line);
        Assert.Contains("outside the content folder", line.Line);
    }
}
