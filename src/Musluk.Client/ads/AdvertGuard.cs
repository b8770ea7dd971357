using Musluk.Engine;
using Musluk.Engine.Widgets;

namespace Musluk.Client.Ads;

/// <summary>
/// What every advert layer does against taps meant for the screen under it: a press that began
/// before it appeared is not its own, and for its first moments it takes none (a player who
/// clicked Logout as the side menu's video came up meant Logout, not the advert).
/// </summary>
internal static class AdvertGuard
{
    public const double IgnoreClicksSeconds = 0.5;

    /// <summary>The close cross is never smaller than this many window pixels, however small the window.</summary>
    public const float CloseCrossPixels = 44;

    public static void Apply(Panel layer, GameHost host)
    {
        layer.ShownAt = host.Clock.Seconds;
        layer.IgnoreClicksFor = IgnoreClicksSeconds;
    }
}
