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

    /// <summary>
    /// The withdrawal page with its form filled in (60000 satoshi of a balance of 80000 to an
    /// address, the policy ticked); <paramref name="also"/> changes the service's rows before the page opens.
    /// </summary>
    public static TestWorld WithdrawForm(Action<ScriptedService>? also = null)
    {
        var world = Start();
        const string Script = "/menuwithdraw.php";
        world.Service.On(Script, "withdrawacis", Answer.Records(new { odemesaat = "Every Monday", odemelimit = 50000, odemekesinti = 2000 }));
        world.Service.On(Script, "withdrawpast", Answer.Records(new { withdraw1btc = 0 }));
        world.Service.On(Script, "withdrawislem", Answer.Records(new { bitcoin = 80000, claimbasmasayisi = 12 }));
        world.Service.On(Script, "withdrawislemx", Answer.Ok("Dogru\n"));
        world.Service.On("/menuustbakiyeyenile.php", "ustbakiye", Answer.Records(new { bitcoin = 20000 }));
        also?.Invoke(world.Service);
        var c = world.Controller;
        c.yanpanelwithdraw();
        world.RunFor(0.5);
        c.withdrawyazilangir.Text = "60000";
        c.withdrawadresgir.Text = "bc1qexample";
        c.withdrawpolitikatoggle.IsOn = true;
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
