namespace Musluk.Client.Ads;

/// <summary>An interstitial advert network: set up once, then one advert object per showing.</summary>
public interface IInterstitialSdk
{
    void Initialize(string appId);

    IInterstitialAd Create(string unitId);
}

/// <summary>One interstitial advert: load it, show it once it is loaded, destroy it when done.</summary>
public interface IInterstitialAd
{
    /// <summary>Raised when the player has closed the shown advert.</summary>
    event EventHandler? Closed;

    bool IsLoaded { get; }

    void Load(AdRequest request);

    void Show();

    void Destroy();
}

/// <summary>What an advert is loaded with; the app asks for no targeting options.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public static AdRequest Build() => new();
}

/// <summary>A video advert network: set up once, then show a placement by name.</summary>
public interface IVideoSdk
{
    void Initialize(string gameId, bool testMode);

    void Show(string placement);
}
