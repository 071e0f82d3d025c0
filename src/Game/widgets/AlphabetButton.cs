using Solune.Engine;

namespace Solune.Game;

/// The letter dial, A to Z. Silent; each step also leaves its position in the
/// store, in the record's letter-dial trail. No room has a letter dial today;
/// it is kept as the digit dial's twin so a letter lock is content only.
public sealed class AlphabetButton : DialWheel
{
    [NotContent] public string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    protected override Dictionary<string, int[]> Table => Global.instance.AlphabetButtonDictionary;
    protected override int Count => alphabet.Length;
    protected override string Symbol(int index) => alphabet[index].ToString();
    protected override int IndexOf(string symbol) => alphabet.IndexOf(symbol, StringComparison.Ordinal);
    protected override void Stepped(int position) => Progress.alphabet_input.Write(World.Prefs, btnNumber, position);
}
