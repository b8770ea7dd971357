using System.Globalization;
using System.Text.RegularExpressions;
using Musluk.Client;

namespace Musluk.EndToEnd.Tests;

/// <summary>Claims against the real service: the result, the balance, the cooldown and the referrer's share.</summary>
public sealed class ClaimTests : LiveService
{
    private readonly SteppedClock _clock = new();

    private protected override TimeProvider ServiceTime => _clock;

    [Fact]
    public async Task A_claim_is_credited_shown_and_followed_by_the_cooldown_and_a_second_one_inside_it_is_refused()
    {
        var client = await RegisterGuestAsync();
        var (number, total) = await ClaimAsync(client);

        // The service's own figures: the balance it reports and the draw it kept as the latest.
        await client.WaitForAsync(c => c.Text("ustpanelbtc") == AmountText.Format(total), "the balance in the top bar");
        Assert.Equal(Invariant(number), client.Text("pastclaimnumara1"));
        await client.WaitForAsync(c => Regex.IsMatch(c.Text("claimsayac")!, "^(05:00|04:5[0-9])$") && c.Shown("claimobjesayac"),
            "the countdown near 05:00");
        Assert.False(client.Shown("claimobjebuton"));

        // Ten seconds on, the page's own 5 s gate lets a press through; the button is hidden by the
        // countdown, so the press comes through the handler as a stale screen would make it.
        client.Click("claimsonucsayfa.tamam");
        Assert.False(client.Shown("claimsonucsayfa"));
        _clock.Advance(TimeSpan.FromSeconds(10));
        await client.WaitForAsync(c => c.Controller!.sunucusaniye >= c.Controller.userclaimsaniye + 10, "the clock ten seconds on");
        await EarlyClaimAsync(client);
        Assert.Equal(sunucukontrol.ClaimTooEarly, client.Text("claimreddedildi"));
        Assert.False(client.Shown("claimsonucsayfa"));
        await client.WaitForAsync(x => Regex.IsMatch(x.Text("claimsayac")!, "^04:[45][0-9]$"), "the countdown after the refusal");
        Assert.Equal(AmountText.Format(total), client.Text("ustpanelbtc"));
    }

    [Fact]
    public async Task A_referred_players_claim_credits_the_referrer_a_quarter()
    {
        var referrer = await RegisterGuestAsync();
        var code = referrer.Controller!.kendireferrerkodu;
        Assert.NotEqual("", code);

        var referred = await RegisterGuestAsync();
        await ConfirmAsync(referred, "Zeynep" + Invariant(Environment.ProcessId % 1000), "parola-1", "zeynep@example.org", code);
        await referred.WaitForAsync(c => !c.Shown("loadinggolge"), "the settled home page");
        var (_, total) = await ClaimAsync(referred);

        await OpenPageAsync(referrer, "yanpanelhome", "sayfahome");
        Assert.Equal("Referrer Bitcoins: " + AmountText.Format(total / 4), referrer.Text("homerefbitcoin"));
        Assert.Equal("Referrer Members: 1", referrer.Text("homerefsayi"));
        Assert.Equal("Your Bitcoins: " + AmountText.Format(total / 4), referrer.Text("homebitcoin"));
    }
}
