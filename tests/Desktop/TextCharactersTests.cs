using System.Reflection;
using Solune.Engine;
using Solune.Game;
using Solune.Tests.Support;

namespace Solune.Desktop.Tests;

/// The characters written at build time against the literals in the built
/// assemblies' metadata, which is what the font was made from before.
public class TextCharactersTests
{
    // Only in this assembly: a pair of surrogates, an ellipsis, controls to drop.
    const string Unusual = "扉🗝…\t\n";

    // The font is made from the game's list and its content's (CodepointCollector.ForGame): the window's code writes none.
    public static TheoryData<string> Assemblies() => ["Solune.Engine", "Solune.Game", "Solune.Desktop.Tests"];

    static (Assembly, int[]) Listed(string name) => name switch
    {
        "Solune.Engine" => (typeof(World).Assembly, Engine.Generated.TextCharacters.CodePoints.ToArray()),
        "Solune.Game" => (typeof(Global).Assembly, Game.Generated.TextCharacters.CodePoints.ToArray()),
        _ => (typeof(TextCharactersTests).Assembly, Generated.TextCharacters.CodePoints.ToArray()),
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void EveryCharacterOfTheCompiledLiteralsIsListed(string name)
    {
        var (assembly, listed) = Listed(name);
        var found = new HashSet<int>();
        foreach (var literal in CodepointCollector.StringLiterals(assembly)) CodepointCollector.AddText(found, literal);
        found.RemoveWhere(c => c < 128);
        Assert.Equal(found.Order(), listed.Where(c => c >= 128));
        Assert.True(listed.Zip(listed.Skip(1)).All(p => p.First < p.Second), "sorted, each once");
    }

    [Fact]
    public void TheListJoinsSurrogatePairsAndDropsControls()
    {
        var listed = Generated.TextCharacters.CodePoints.ToArray();
        Assert.Contains(0x1F5DD, listed);
        Assert.Contains('…', listed);
        Assert.DoesNotContain(0xD83D, listed);
        Assert.DoesNotContain('\t', listed);
        Assert.DoesNotContain('\n', listed);
        Assert.NotEmpty(Unusual);
    }

    [Fact]
    public void TheGamesCharactersAreWhatTheAssemblyReadingGave()
    {
        Assert.Equal(CodepointCollector.Collect([typeof(Global).Assembly], Paths.Content), CodepointCollector.ForGame(Paths.Content));
    }
}
