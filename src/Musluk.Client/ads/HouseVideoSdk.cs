using Musluk.Engine;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client.Ads;

/// <summary>
/// The built-in video provider: a placement plays as a full-window card with a progress bar for
/// a few seconds and then closes itself. Test mode is shown as a badge.
/// </summary>
public sealed class HouseVideoSdk(GameHost host) : IVideoSdk
{
    public const float PlaySeconds = 4f;
    public const string LayerName = "reklam.video";

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>The placements shown so far, in order.</summary>
    public List<string> Shown { get; } = [];

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
    }

    public void Show(string placement)
    {
        if (host.KeptRoot.Find(LayerName) is not null) return;
        Shown.Add(placement);
        host.KeptRoot.Add(Build(placement));
    }

    private Panel Build(string placement)
    {
        var layer = new Panel(LayerName) { Modal = true, Background = Rgba.Hex("#000000") };
        layer.RelativeSize = System.Numerics.Vector2.One;
        var logo = DesignKit.Picture(layer, LayerName + ".logo", "logo", 835, 250, 250, 250, Rgba.White);
        logo.AddComponent(new logocevir());
        DesignKit.Text(layer, LayerName + ".baslik", "Musluk - claim, level up, withdraw", 260, 560, 1400, 90, 56, DesignKit.Yellow, TextAlign.Center);
        DesignKit.Text(layer, LayerName + ".yer", "Video advert (" + placement + ")", 260, 650, 1400, 60, 30, DesignKit.Muted, TextAlign.Center);
        DesignKit.Picture(layer, LayerName + ".cubukzemin", "rect", 360, 800, 1200, 24, DesignKit.Neutral, 12);
        var bar = DesignKit.Picture(layer, LayerName + ".cubuk", "rect", 360, 800, 1200, 24, DesignKit.Cyan, 12);
        bar.Fill = 0f;
        if (TestMode)
        {
            DesignKit.Picture(layer, LayerName + ".test.zemin", "rect", 1680, 40, 180, 70, DesignKit.Danger, 12);
            DesignKit.Text(layer, LayerName + ".test", "TEST", 1680, 40, 180, 70, 40, DesignKit.Ink, TextAlign.Center);
        }
        // The player may leave the video early; it goes as it would at its end.
        var close = DesignKit.Cross(layer, LayerName + ".kapat", 1792, 140).Bind(() => layer.Parent?.RemoveChild(layer));
        close.AddComponent(new TouchSize(AdvertGuard.CloseCrossPixels));
        layer.CancelButton = close;
        layer.AddComponent(new HouseVideoPlayback(bar, PlaySeconds));
        AdvertGuard.Apply(layer, host);
        return layer;
    }
}

/// <summary>Fills the progress bar over the play time, then takes the video off the screen.</summary>
internal sealed class HouseVideoPlayback(Image bar, float seconds) : Component
{
    private float _played;

    protected override void OnTick(float dt)
    {
        _played += dt;
        bar.Fill = _played / seconds;
        if (_played >= seconds) Node.Parent?.RemoveChild(Node);
    }
}
