using Musluk.Engine.Platform;

namespace Musluk.Engine.Testing;

/// <summary>Records the addresses it was asked to open; refuses what the real browser opener refuses.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string url)
    {
        if (!BrowserOpener.IsAllowed(url)) return false;
        _opened.Add(url);
        return true;
    }
}
