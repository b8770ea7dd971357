namespace Musluk.Client;

/// <summary>The client's settings, bound from the configuration section "Client".</summary>
public sealed class ClientOptions
{
    public const string SectionName = "Client";

    /// <summary>Base address of the game service, without a trailing slash; script paths are appended directly.</summary>
    public string serverURL { get; set; } = "";

    /// <summary>Opening of the reply envelope; with a reply array and "}" it forms one JSON object.</summary>
    public string jsonduzelt { get; set; } = "{\"Items\":";

    /// <summary>The store listing address opened from the vote popup.</summary>
    public string StoreUrl { get; set; } = "";

    public string InterstitialAppId { get; set; } = "";
    public string InterstitialUnitId { get; set; } = "";
    public string VideoGameId { get; set; } = "";

    /// <summary>Allows a plain-http service address other than loopback (every request carries the password).</summary>
    public bool AllowInsecureHttp { get; set; }
}
