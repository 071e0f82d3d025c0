/*
 * Runs PictureInfo.QuickSvgSize and PictureInfo.SvgSize on the same file and compares what comes
 * of each. Outcome turns a call into one value that can be compared: the size, the type of the
 * exception, or Left when the call returns null. The first test writes each row's text to a
 * temporary file and also checks that PictureInfo.Size ends as the reader does; the second goes
 * through every .svg under Paths.Content.
 */
using Solune.Tests.Support;

namespace Solune.Engine.Tests;

/// The quick read of an SVG's opening tag must agree with the XML reader on every
/// file it takes, and leave every file it is not sure of to the reader.
public class PictureInfoTests
{
    const string Left = "left to the reader";

    /// A size, the kind of fault reported, or Left.
    static object Outcome(Func<(float, float)?> read)
    {
        // Faults are compared by exception type only, so the two reads may word a message
        // differently.
        try { return read() is { } size ? size : Left; }
        catch (Exception e) { return e.GetType(); }
    }

    [Theory]
    // Taken by the quick read.
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="100" height="50"/>""", true)]
    [InlineData("""<?xml version="1.0" encoding="UTF-8"?>\n<!-- a note -->\n<svg xmlns='http://www.w3.org/2000/svg' viewBox="0 0 720 960">""", true)]
    [InlineData("\uFEFF<svg width=\"12px\" height = \"7.5\" viewBox=\"0,0,1,1\"></svg>", true)]
    [InlineData("""<svg xmlns:xlink="http://www.w3.org/1999/xlink" xlink:href="a" xml:space="preserve" width="3" height="4">""", true)]
    [InlineData("""<svg width="0" height="50" viewBox="0 0 30 40">""", true)]
    [InlineData("""<svg width=" 1e1 " height=" 5 px" viewBox="0 0 3 4">""", true)]
    [InlineData("""<svg width="10" height="5PX" viewBox="0 0 3 4">""", true)]
    [InlineData("""<svg width="10">""", true)]
    [InlineData("""<svg viewBox="0 0 x 40">""", true)]
    // Left to the reader: unusual, or a fault the reader has words for.
    [InlineData("""<svg width="1" width="2" height="3">""", false)]
    [InlineData("""<svg a:b="1" width="2" height="3">""", false)]
    [InlineData("""<svg width="1"height="3">""", false)]
    [InlineData("""<svg width="1&#48;" height="3">""", false)]
    [InlineData("<svg width=\"1\n\" height=\"3\">", false)]
    [InlineData("""<svg width="1" height="3" title="é">""", false)]
    [InlineData("""<?xml version="1.0" encoding="ISO-8859-1"?><svg width="1" height="3">""", false)]
    [InlineData("""<?xml encoding="UTF-8"?><svg width="1" height="3">""", false)]
    [InlineData("""<!DOCTYPE svg><svg width="1" height="3">""", false)]
    [InlineData("""<!-- a -- b --><svg width="1" height="3">""", false)]
    [InlineData("""  <?xml version="1.0"?><svg width="1" height="3">""", false)]
    [InlineData("""<svg:svg xmlns:svg="http://www.w3.org/2000/svg" width="1" height="3">""", false)]
    [InlineData("""<svgx width="1" height="3">""", false)]
    [InlineData("""<html><svg width="1" height="3">""", false)]
    [InlineData("""<svg width="1" height="3" """, false)]
    [InlineData("""<svg width="1" height='3">""", false)]
    [InlineData("", false)]
    public void TheQuickReadAgreesWithTheReaderOrLeavesTheFileToIt(string text, bool quick)
    {
        var dir = Paths.NewTempDir();
        try
        {
            var file = Path.Combine(dir, "p.svg");
            File.WriteAllText(file, text.Replace("\\n", "\n"));
            var reader = Outcome(() => PictureInfo.SvgSize(file));
            // A row marked false demands that the quick read return null, whatever the reader
            // makes of the file; a row marked true demands the same size or the same type of
            // fault.
            Assert.Equal(quick ? reader : Left, Outcome(() => PictureInfo.QuickSvgSize(file)));
            Assert.Equal(reader, Outcome(() => PictureInfo.Size(file)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void EveryPictureOfTheContentIsReadQuicklyAndAlike()
    {
        var files = Directory.EnumerateFiles(Paths.Content, "*.svg", SearchOption.AllDirectories).ToList();
        // An empty folder would let the loop pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
            Assert.True(Outcome(() => PictureInfo.QuickSvgSize(file)).Equals(Outcome(() => PictureInfo.SvgSize(file))), file);
    }
}
