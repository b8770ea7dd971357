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
        var layer = new Panel(LayerName) { Modal = true, Background = Rgba.Hex("#000000") }.Fill();
        var middle = Ui.Column(layer, LayerName + ".orta", 24).FillWidth().At(Anchors.Centre).Margins(60, 0);
        var logo = Ui.Picture(middle, LayerName + ".logo", "logo", 250, 250, Rgba.White).At(Anchors.Top);
        logo.AddComponent(new logocevir());
        Ui.Text(middle, LayerName + ".baslik", "Musluk - claim, level up, withdraw", 0, 0, 56, DesignKit.Yellow, TextAlign.Center, wrap: true)
            .FillWidth();
        Ui.Text(middle, LayerName + ".yer", "Video advert (" + placement + ")", 0, 0, 30, DesignKit.Muted, TextAlign.Center, wrap: true)
            .FillWidth();
        var track = Ui.Group(middle, LayerName + ".cubukyeri", 1200, 24).At(Anchors.Top).Shrinks().Margins(new Edges(0, 60, 0, 0));
        Ui.Picture(track, LayerName + ".cubukzemin", "rect", 0, 0, DesignKit.Neutral, 12).Fill();
        var bar = Ui.Picture(track, LayerName + ".cubuk", "rect", 0, 0, DesignKit.Cyan, 12).Fill();
        bar.Fill = 0f;
        // The corner holds the test badge and, under it, the cross.
        var corner = Ui.Column(layer, LayerName + ".kose", 30).At(Anchors.TopRight).Margins(40);
        if (TestMode)
        {
            var badge = Ui.Group(corner, LayerName + ".test.yeri", 180, 70).At(Anchors.TopRight);
            Ui.Picture(badge, LayerName + ".test.zemin", "rect", 0, 0, DesignKit.Danger, 12).Fill();
            Ui.Text(badge, LayerName + ".test", "TEST", 0, 0, 40, DesignKit.Ink, TextAlign.Center).Fill();
        }
        // The player may leave the video early; it goes as it would at its end.
        var close = Ui.Cross(corner, LayerName + ".kapat").At(Anchors.TopRight).Bind(() => layer.Parent?.RemoveChild(layer));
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
