using Solune.Engine;

namespace Solune.Tests.Support;

/// The headless browser: remembers every address it was asked to open.
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];
    public void Open(string url) => Opened.Add(url);
}
