namespace Musluk.Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Answered from a cached state: it is asked every frame.</summary>
public interface IReachability
{
    NetworkReachability Current { get; }
}

public interface IAppInfo
{
    /// <summary>The app's version text, "digit.digit" such as "1.0".</summary>
    string Version { get; }
}

public interface IBrowser
{
    /// <summary>Opens an http or https address; anything else is refused (false) and logged.</summary>
    bool Open(string url);
}

public interface IAppLifetime
{
    void Quit();
    bool QuitRequested { get; }
}

public interface IRandomSource
{
    /// <summary>A uniform integer in [min, max], both ends included.</summary>
    int NextInclusive(int min, int max);
}

public interface IDateSource
{
    DateTime LocalNow { get; }

    /// <summary>The local date and time formatted by a .NET pattern, invariant culture.</summary>
    string FormatLocalNow(string pattern);
}

/// <summary>The window around the app: its title, and a word to a player whose eyes are elsewhere.</summary>
public interface IWindowShell
{
    void SetTitle(string title);

    /// <summary>Tells the player while the window is not focused or is minimised; nothing while they look at it.</summary>
    void NotifyWhenAway(string text);
}

/// <summary>No window: a headless host, or a platform without one.</summary>
public sealed class NoWindowShell : IWindowShell
{
    public static readonly NoWindowShell Instance = new();

    public void SetTitle(string title) { }

    public void NotifyWhenAway(string text) { }
}

/// <summary>The system clipboard, for the app's own copy buttons (fields copy through the input layer).</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>A clipboard of the process alone: headless hosts and tests read back what was copied.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; private set; } = "";

    public void SetText(string text) => Text = text;
}
