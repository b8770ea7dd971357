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
