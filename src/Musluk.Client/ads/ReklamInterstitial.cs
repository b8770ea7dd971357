using Musluk.Client.Ads;
using Musluk.Engine.Flows;
using Musluk.Engine.Nodes;

namespace Musluk.Client;

/// <summary>
/// Paces interstitial adverts for the whole run: a flow asks by storing 1 under "reklam1kontrol",
/// and the request is served only when more than 450 s have passed since the last one was taken
/// and the service has switched interstitials on ("reklam1" = 1).
/// </summary>
public sealed class ReklamInterstitial : Component
{
    public const string NodeName = "REKLAM1TESAL";
    public const string RequestKey = PreferenceKeys.reklam1kontrol;
    public const string SwitchKey = PreferenceKeys.reklam1;
    public const float Interval = 450f;

    private readonly ClientOptions _options;
    private readonly IInterstitialSdk _sdk;

    public IInterstitialAd? reklamObjesi;
    public float zamanlama = Interval;

    public ReklamInterstitial(ClientOptions options, IInterstitialSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(sdk);
        _options = options;
        _sdk = sdk;
    }

    protected override void OnCreate() => Node.KeepAcrossLoads();

    protected override void OnStart()
    {
        _sdk.Initialize(_options.InterstitialAppId);
        YeniReklamAl(this, EventArgs.Empty);
        zamanlama = Interval;
    }

    /// <summary>Replaces the advert with a fresh one that starts loading; also runs when an advert is closed.</summary>
    public void YeniReklamAl(object? sender, EventArgs e)
    {
        reklamObjesi?.Destroy();
        reklamObjesi = _sdk.Create(_options.InterstitialUnitId);
        reklamObjesi.Closed += YeniReklamAl;
        var request = AdRequest.Build();
        reklamObjesi.Load(request);
    }

    protected override void OnTick(float dt)
    {
        if (AdvertPacing.TakeRequest(RequiredHost.Services.Preferences, RequestKey, SwitchKey, Interval, ref zamanlama))
            StartFlow(ReklamiGoster);
        zamanlama += dt;
    }

    private IEnumerable<FlowStep> ReklamiGoster()
    {
        while (true)
        {
            if (reklamObjesi is { IsLoaded: true } advert)
            {
                advert.Show();
                yield break;
            }
            yield return Wait.Frame;
        }
    }
}
