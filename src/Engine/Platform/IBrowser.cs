namespace Solune.Engine;

/// Opens a web address outside the game.
public interface IBrowser
{
    void Open(string url);
}
