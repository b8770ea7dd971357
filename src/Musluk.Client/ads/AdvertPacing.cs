using Musluk.Engine.Storage;

namespace Musluk.Client.Ads;

/// <summary>The request rule both advert pacers follow; each keeps its own timer and its own way to show.</summary>
internal static class AdvertPacing
{
    /// <summary>
    /// Takes a pending request (1 under <paramref name="requestKey"/> becomes 2). Only when more than
    /// <paramref name="interval"/> seconds have passed is it served: the timer restarts, and the result
    /// is true when the service's switch is on as well, so an advert is due.
    /// </summary>
    public static bool TakeRequest(IPreferences prefs, string requestKey, string switchKey, float interval, ref float zamanlama)
    {
        if (prefs.GetInt(requestKey) != 1) return false;
        prefs.SetInt(requestKey, 2);
        if (zamanlama > interval)
        {
            zamanlama = 0f;
            return prefs.GetInt(switchKey) == 1;
        }
        return false;
    }
}
