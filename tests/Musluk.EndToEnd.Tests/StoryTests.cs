using System.Text.RegularExpressions;
using MimeKit;
using Musluk.Client;

namespace Musluk.EndToEnd.Tests;

/// <summary>
/// One player's whole game in order, as a player and the operator meet it: from the one-press
/// registration to the operator's ban, maintenance and minimum version. The service's clock is
/// stepped, so the cooldown and the manual-login limit pass in an instant.
/// </summary>
public sealed partial class StoryTests : LiveService
{
    private readonly SteppedClock _clock = new();

    private protected override TimeProvider ServiceTime => _clock;

    [GeneratedRegex(@"temporary password is: (\S+)")]
    private static partial Regex TemporaryPassword();

    // On the claim page, which reads the service's clock as it counts down.
    private async Task PassSecondsAsync(HeadlessClient client, int seconds)
    {
        var before = client.Controller!.sunucusaniye;
        _clock.Advance(TimeSpan.FromSeconds(seconds));
        await client.WaitForAsync(c => c.Controller!.sunucusaniye >= before + seconds, $"the client's clock {seconds} s on");
    }

    [Fact]
    public async Task A_players_game_from_registration_to_the_operators_popups()
    {
        // Large rewards, so a withdrawal above the service's minimum is in reach after a few claims.
        await Service.Operator.SetSettingAsync("basereward", "20000");
        var referrer = await RegisterGuestAsync();
        var code = referrer.Controller!.kendireferrerkodu;

        // One press registers; the home page shows the new account's figures.
        var device = new DeviceData();
        var player = await RegisterGuestAsync(device);
        Assert.Matches("^User[0-9]+$", device.SavedUserName);
        Assert.Equal("Welcome " + device.SavedUserName + " !", player.Text("homeusername"));
        Assert.Equal("Your Bitcoins: 0,00000000", player.Text("homebitcoin"));
        Assert.Equal("Level: 0", player.Text("homelevel"));
        Assert.Equal("Referrer Code: " + player.Controller!.kendireferrerkodu, player.Text("homerefcode"));
        Assert.Equal("Referrer Members: 0", player.Text("homerefsayi"));
        Assert.Equal("0,00000000", player.Text("ustpanelbtc"));

        // The claim: its result, the balance in the top bar, the countdown.
        var (number, first) = await ClaimAsync(player);
        await player.WaitForAsync(c => c.Text("ustpanelbtc") == AmountText.Format(first), "the first claim's balance in the top bar");
        Assert.Equal(Invariant(number), player.Text("pastclaimnumara1"));
        await player.WaitForAsync(c => c.Shown("claimobjesayac") && Regex.IsMatch(c.Text("claimsayac")!, "^(05:00|04:5[0-9])$"),
            "the countdown near 05:00");
        player.Click("claimsonucsayfa.tamam");

        // Ten seconds on, a claim is refused and nothing moves.
        await PassSecondsAsync(player, 10);
        await EarlyClaimAsync(player);
        Assert.Equal(sunucukontrol.ClaimTooEarly, player.Text("claimreddedildi"));
        Assert.Equal(AmountText.Format(first), player.Text("ustpanelbtc"));

        // Once the 300 s have passed, the second claim is credited on top of the first.
        _clock.Advance(TimeSpan.FromSeconds(291));
        var (_, second) = await ClaimAsync(player);
        await player.WaitForAsync(c => c.Text("ustpanelbtc") == AmountText.Format(first + second), "both claims in the top bar");
        player.Click("claimsonucsayfa.tamam");

        // Confirmation with the referrer's code; the next claim gives the referrer a quarter.
        await ConfirmAsync(player, "Yolcu", "parola-1", "yolcu@example.org", code);
        _clock.Advance(TimeSpan.FromSeconds(301));
        var (_, third) = await ClaimAsync(player);
        player.Click("claimsonucsayfa.tamam");
        var balance = first + second + third;
        await player.WaitForAsync(c => c.Text("ustpanelbtc") == AmountText.Format(balance), "three claims in the top bar");
        await OpenPageAsync(referrer, "yanpanelhome", "sayfahome");
        Assert.Equal("Referrer Bitcoins: " + AmountText.Format(third / 4), referrer.Text("homerefbitcoin"));
        Assert.Equal("Referrer Members: 1", referrer.Text("homerefsayi"));

        // The five boards, each in the service's own order.
        await OpenPageAsync(player, "yanpanelrank", "sayfarank");
        foreach (var (handler, board, header) in new[]
                 {
                     ("rankclaimbas", "rankclaim", "Claims"), ("ranklevelbas", "ranklevel", "Level"),
                     ("rankrefbtcbas", "rankrefbtc", "Ref Bitcoins"), ("rankrefmemberbas", "rankrefmember", "Ref Members"),
                     ("rankwinnerbas", "rankwinner", "Won Bitcoin"),
                 })
        {
            player.Press(handler);
            await player.WaitForAsync(c => c.Text("ranklistebaslik2") == header, "the board " + header);
            var rows = await BoardAsync(board);
            Assert.Equal([.. rows.Select(r => r.GetProperty("username").GetString()!)],
                [.. Enumerable.Range(1, 10).Select(i => player.Text("rankgrupbir" + i)!)]);
        }
        Assert.Equal("Yolcu", player.Text("rankgrupbir1"));
        Assert.Equal(AmountText.Format(balance), player.Text("rankgrupiki1"));

        // A withdrawal, listed in the past withdrawals and held by the service as pending.
        await OpenPageAsync(player, "yanpanelwithdraw", "sayfawithdraw");
        await PressWithdrawAsync(player, 15000, Address);
        await player.WaitForAsync(c => c.Shown("eksayfawithdrawbasarili") && !c.Shown("loadinggolge"), "the accepted withdrawal");
        Assert.Equal("0,00015000", player.Text("withdrawpast1btc"));
        await player.WaitForAsync(c => c.Text("ustpanelbtc") == AmountText.Format(balance - 15000), "the balance after the withdrawal");
        var row = Assert.Single((await Service.Operator.ListWithdrawalsCsvAsync()).Split('\n'), l => l.Contains(Address, StringComparison.Ordinal));
        Assert.Contains("pending", row, StringComparison.Ordinal);
        player.Click("eksayfawithdrawbasarili.tamam");

        // Logout; a first manual login, then a second one inside 180 s is refused and one after is let in.
        await LogOutAsync(player);
        Assert.Equal("", device.SavedUserName);
        LogIn(player, "Yolcu", "parola-1");
        await player.WaitForAsync(c => c.OnHomePage, "the home page after the first manual login");
        await LogOutAsync(player);
        _clock.Advance(TimeSpan.FromSeconds(100));
        LogIn(player, "Yolcu", "parola-1");
        await player.WaitForAsync(c => c.Shown("eksayfagirissinirli"), "the too-soon notice");
        Assert.Equal("80", player.Text("eksayfagirissinirlitext"));
        player.Click("eksayfagirissinirli.tamam");
        _clock.Advance(TimeSpan.FromSeconds(81));
        // A player's next press comes some frames later: the refused press has ended by then.
        await player.RunUntilAsync(_ => false, TimeSpan.FromMilliseconds(50));
        player.Press("girislogin");
        await player.WaitForAsync(c => c.OnHomePage, "the home page once 180 s have passed");

        // A password change; the next start logs in by itself with the new password.
        await OpenAccountPageAsync(player);
        player.Press("degistirsifre");
        player.Type("degistirpassword0", "parola-1");
        player.Type("degistirpassword1", "parola-2");
        player.Type("degistirpassword2", "parola-2");
        player.Press("degistirsifreyes");
        await player.WaitForAsync(c => c.Shown("eksayfasifrelerbasarili") && !c.Shown("loadinggolge"), "the changed-password notice");
        Assert.Equal("parola-2", device.SavedPassword);
        var restarted = Client(device);
        await restarted.WaitForAsync(c => c.OnHomePage, "the automatic login with the new password");
        Assert.Equal("Welcome Yolcu !", restarted.Text("homeusername"));

        // A forgotten password: the mail lands in the outbox and its temporary password logs in.
        await LogOutAsync(restarted);
        restarted.Press("sifrekurtar");
        restarted.Type("sifrekurtarmailgir", "yolcu@example.org");
        restarted.Press("sifrekurtarbas");
        await restarted.WaitForAsync(c => c.Shown("eksayfakurtarmailgitti"), "the mail-sent notice");
        var mail = await MimeMessage.LoadAsync(Assert.Single(Directory.GetFiles(Outbox, "*.eml")), TestContext.Current.CancellationToken);
        Assert.Equal("yolcu@example.org", Assert.Single(mail.To.Mailboxes).Address);
        var temporary = TemporaryPassword().Match(mail.TextBody ?? "").Groups[1].Value;
        Assert.NotEqual("", temporary);
        restarted.Click("eksayfakurtarmailgitti.tamam");
        _clock.Advance(TimeSpan.FromSeconds(181));
        LogIn(restarted, "Yolcu", temporary);
        await restarted.WaitForAsync(c => c.OnHomePage, "the home page with the temporary password");
        Assert.Equal(temporary, device.SavedPassword);

        // The same account on a second device: the first is told of the other login.
        var other = Client();
        HeadlessClient[] both = [restarted, other];
        Assert.True(await HeadlessClient.RunAllUntilAsync(both, () => other.OnLoginScreen, TimeSpan.FromSeconds(20)), "the second device's login screen");
        LogIn(other, "Yolcu", temporary);
        Assert.True(await HeadlessClient.RunAllUntilAsync(both, () => other.OnHomePage && restarted.Shown("eksayfacokluhesap"), TimeSpan.FromSeconds(20)),
            "the multiple-login notice on the first device\n" + string.Join("\n", restarted.Logs.Lines));
        Assert.False(other.Shown("eksayfacokluhesap"));

        // The operator's ban: the next start shows only the ban popup.
        await Service.Operator.SetBannedAsync("Yolcu", banned: true);
        var banned = Client(device);
        await banned.WaitForAsync(c => c.Shown("eksayfabanlandi"), "the ban popup at the next start");
        Assert.False(banned.Shown("sayfahome"));
        Assert.False(banned.Shown("sayfakayitekrani"));

        // Maintenance, then a minimum version above the app's: each start stops at its popup.
        await Service.Operator.SetSettingAsync("maintenance", "1");
        var closed = Client();
        await closed.WaitForAsync(c => c.Shown("eksayfabakimda"), "the maintenance popup");
        Assert.False(closed.Shown("sayfakayitekrani"));
        await Service.Operator.SetSettingAsync("maintenance", "0");
        await Service.Operator.SetSettingAsync("minversion", "99");
        var outdated = Client();
        await outdated.WaitForAsync(c => c.Shown("eksayfaversioneski"), "the outdated-version popup");
        Assert.False(outdated.Shown("eksayfabakimda"));
        Assert.False(outdated.Shown("sayfakayitekrani"));
    }
}
