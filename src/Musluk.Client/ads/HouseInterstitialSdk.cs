/*
 * Supplies interstitial adverts drawn by the app itself, with loading simulated by the host clock.
 * The SDK object hands out one advert per Create call; the caller loads it, polls IsLoaded, then
 * shows it. Show hangs a modal layer on the host's kept root, and the cross removes it and raises
 * Closed, which ReklamInterstitial answers by destroying this advert and loading another.
 */
using Musluk.Engine;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client.Ads;

/// <summary>
/// The built-in interstitial provider: it advertises the game itself. An advert is ready a short
/// while after loading starts, covers the whole window above everything when shown, and raises
/// Closed when the player presses its close button.
/// </summary>
public sealed class HouseInterstitialSdk(GameHost host) : IInterstitialSdk
{
    public const double LoadSeconds = 0.5;

    public string? AppId { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    public IInterstitialAd Create(string unitId) => new HouseInterstitialAd(host, unitId);
}

internal sealed class HouseInterstitialAd(GameHost host, string unitId) : IInterstitialAd
{
    public const string LayerName = "reklam.interstitial";

    /// <summary>
    /// Minus one means Load has not run. IsLoaded tests for it first, since subtracting -1 from the
    /// clock would soon pass for a finished load.
    /// </summary>
    private long _loadStartTicks = -1;
    private bool _destroyed;
    private Panel? _layer;

    public event EventHandler? Closed;

    public string UnitId { get; } = unitId;

    public bool IsLoaded =>
        !_destroyed && _loadStartTicks >= 0
        && host.Clock.Ticks - _loadStartTicks >= Engine.Timing.FrameClock.ToTicks(HouseInterstitialSdk.LoadSeconds);

    /// <summary>
    /// Calling it again restarts the wait, so IsLoaded turns false until another 0.5 seconds have
    /// passed. A destroyed advert ignores it.
    /// </summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed) return;
        _loadStartTicks = host.Clock.Ticks;
    }

    public void Show()
    {
        // Two pacer flows may both find the advert ready; the player sees it once.
        if (!IsLoaded || _layer is not null) return;
        _layer = Build();
        host.KeptRoot.Add(_layer);
    }

    /// <summary>
    /// Takes a visible layer down without raising Closed, and for good: IsLoaded stays false
    /// afterwards, so Show does nothing.
    /// </summary>
    public void Destroy()
    {
        _destroyed = true;
        RemoveLayer();
    }

    private void Close()
    {
        if (_layer is null) return;
        // The layer goes before the event is raised, because the handler may call Destroy on this
        // same advert; RemoveLayer then finds null and returns.
        RemoveLayer();
        Closed?.Invoke(this, EventArgs.Empty);
    }

    private void RemoveLayer()
    {
        if (_layer is null) return;
        host.KeptRoot.RemoveChild(_layer);
        _layer = null;
    }

    private Panel Build()
    {
        var layer = new Panel(LayerName) { Modal = true, Background = Rgba.Hex("#05070DF0") }.Fill();
        var card = Ui.Card(layer, LayerName + ".kart", 1100, 700).At(Anchors.Centre).Shrinks().Margins(24);
        var body = Ui.Column(card, LayerName + ".govde", 20).Fill().Pad(new Edges(40, 60, 40, 30));
        Ui.Picture(body, LayerName + ".logo", "logo", 200, 200, Rgba.White).At(Anchors.Top);
        Ui.Text(body, LayerName + ".baslik", "Musluk", 0, 90, 72, DesignKit.Yellow, TextAlign.Center).FillWidth();
        Ui.Text(body, LayerName + ".metin",
            "Claim free satoshi every 5 minutes, level up and climb the ranking boards. Invite your friends with your referrer code and earn a quarter of every claim they make!",
            0, 0, 32, DesignKit.Ink, TextAlign.Center, wrap: true).FillWidth().Margins(40, 0).Grows();
        Ui.Text(body, LayerName + ".etiket", "Advertisement", 0, 60, 26, DesignKit.Muted);
        var close = Ui.Cross(card, LayerName + ".kapat").At(Anchors.TopRight).Margins(20).Bind(Close);
        close.AddComponent(new TouchSize(AdvertGuard.CloseCrossPixels));
        layer.DefaultButton = close;
        // Stamps the moment the layer appears, so it belongs to a build that is shown at once, as
        // Show does; taps are ignored for 0.5 seconds from here.
        AdvertGuard.Apply(layer, host);
        return layer;
    }
}
