/*
 * Supplies the shared wheel with digits whose symbol is their own index, so labels and stored
 * positions convert directly.
 */
using System.Globalization;

namespace Solune.Game;

/// The digit dial, 0 to 9; every press and every check clicks.
public sealed class NumberButton : DialWheel
{
    protected override Dictionary<string, int[]> Table => Global.instance.NumberButtonDictionary;
    /// <summary>
    /// A new lock starts at 9, so its middle label reads 0.
    /// </summary>
    protected override int Count => 10;
    protected override string Symbol(int index) => index.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Turn passes back label text that Symbol wrote; non-numeric text would throw.
    /// </summary>
    protected override int IndexOf(string symbol) => int.Parse(symbol, CultureInfo.InvariantCulture);
    protected override void Click() => AudioManager.instance?.PlaySE(SoundEffect.Tap);
}
