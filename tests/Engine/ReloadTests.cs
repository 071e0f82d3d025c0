using Solune.Engine;

namespace Solune.Engine.Tests;

/// Reading content again while the game runs: a good file replaces what was read,
/// anything else keeps the last good version.
public class ReloadTests
{
    // Each line: what the file becomes, whether it is taken, the fault said (null: none), the root name after.
    [Theory]
    [InlineData("name: B\n", true, null, "B")]
    [InlineData("name: B\nchildren: [\n", false, "v/T:3: ", "A")]
    [InlineData("name: B\nfrobnicate: 1\n", false, "v/T:2: unknown key 'frobnicate'", "A")]
    [InlineData(null, false, null, "A")]   // the file gone
    public void AChangedTemplateReplacesTheOldOnlyWhenItParses(string? text, bool taken, string? fault, string root)
    {
        using var f = new EngineFixture(strict: false);
        f.Write("v/T.yaml", "name: A\nimage: p/one\n");
        f.Write("p/one.svg", EngineFixture.Square);
        Assert.Equal(["p/one"], f.World.Resources.PicturesOf("v/T"));
        if (text == null) File.Delete(Path.Combine(f.Content, "v/T.yaml"));
        else f.Write("v/T.yaml", text);

        Assert.Equal(taken, f.World.Resources.ReloadTemplate("v/T", out var said));
        if (fault == null) Assert.Null(said);
        else Assert.StartsWith(fault, said);
        Assert.Equal(root, f.World.Resources.LoadTemplate("v/T")!.Root.Name);
        // What it shows follows the version kept.
        Assert.Equal(taken ? [] : ["p/one"], f.World.Resources.PicturesOf("v/T"));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void ATemplateThatWasMissingIsTakenOnceItIsThere()
    {
        using var f = new EngineFixture(strict: false);
        Assert.Null(f.World.Resources.LoadTemplate("v/New"));
        f.Write("v/New.yaml", "name: New\n");
        Assert.True(f.World.Resources.ReloadTemplate("v/New", out _));
        Assert.Equal("New", f.World.Resources.LoadTemplate("v/New")!.Root.Name);
    }

    [Fact]
    public void AForgottenPictureIsReadAgainWithItsNewSize()
    {
        using var f = new EngineFixture();
        f.Write("p/one.svg", EngineFixture.Square);
        var before = f.World.Resources.LoadSprite("p/one")!;
        f.Write("p/one.svg", EngineFixture.Square.Replace("width=\"100\" height=\"50\" viewBox", "width=\"30\" height=\"40\" viewBox"));
        Assert.Same(before, f.World.Resources.LoadSprite("p/one"));
        f.World.Resources.ForgetPicture("p/one");
        var after = f.World.Resources.LoadSprite("p/one")!;
        Assert.Equal((30f, 40f), (after.Width, after.Height));
        // Whatever still shows the old one keeps drawing it.
        Assert.False(before.Released);
    }
}
