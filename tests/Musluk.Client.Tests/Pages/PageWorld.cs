using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests.Pages;

/// <summary>The main screen of a saved player whose start-up gate never answers, so only a test's own flows talk to the service.</summary>
internal static class PageWorld
{
    public const string User = "ayse";
    public const string Password = "gizli-1";

    public static TestWorld Start(RecordingInterstitialSdk? interstitial = null)
    {
        var world = new TestWorld().WithHeldGate().WithSavedUser(User, Password).StartDesigned(interstitial);
        world.Tick();
        return world;
    }

    /// <summary>Operation codes of the requests still waiting for their reply, the held gate's left out.</summary>
    public static IEnumerable<string> Waiting(this TestWorld world) =>
        world.Service.Unanswered.Select(u => u.Code).Where(c => c != "sunucubakimkontrol");

    /// <summary>The fields of the only request with this operation code.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> OnlyFields(this TestWorld world, string code) =>
        Assert.Single(world.Service.CallsOf(code)).Fields;

    public static KeyValuePair<string, string> F(string name, string value) => new(name, value);

    public static KeyValuePair<string, string> F(string name, int value) => new(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
