using Musluk.Client.Ads;
using Musluk.Engine.Nodes;

namespace Musluk.Client;

/// <summary>
/// Paces video adverts for the whole run, like the interstitial pacer: requests come under
/// "reklam2kontrol", the service's switch is "reklam2", and the video network runs in test mode.
/// </summary>
public sealed class ADSkivravideo : Component
{
    public const string NodeName = "REKLAM2KIVRA";
    public const string RequestKey = PreferenceKeys.reklam2kontrol;
    public const string SwitchKey = PreferenceKeys.reklam2;
    public const string Placement = "video";
    public const float Interval = 450f;

    private readonly ClientOptions _options;
    private readonly IVideoSdk _sdk;

    public float zamanlama = Interval;

    public ADSkivravideo(ClientOptions options, IVideoSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(sdk);
        _options = options;
        _sdk = sdk;
    }

    protected override void OnCreate() => Node.KeepAcrossLoads();

    protected override void OnStart()
    {
        _sdk.Initialize(_options.VideoGameId, testMode: true);
        zamanlama = Interval;
    }

    protected override void OnTick(float dt)
    {
        if (AdvertPacing.TakeRequest(RequiredHost.Services.Preferences, RequestKey, SwitchKey, Interval, ref zamanlama))
            ShowVideo();
        zamanlama += dt;
    }

    private void ShowVideo() => _sdk.Show(Placement);
}
