/*
 * Audits the layout of the withdrawal page and its notices in each window shape. Open scripts the
 * service, opens the page and fills in a valid form; a test then spoils one thing, in the form or
 * in the service's verdict, and presses withdraw. The resulting page or popup goes to
 * PageScreen.AssertFits, which also fails if the expected popup is not the one shown.
 */
using Musluk.Client.Tests.Support;
using Musluk.Engine.Widgets;

namespace Musluk.Client.Tests.Pages;

public class WithdrawScreenTests
{
    private const string Script = "/menuwithdraw.php";
    private const string Address = "bc1qar0srrr7xfkvy5l643lydnw9re59gtzzwf5mdq";

    public enum Notice { Policy, Address, Limit, Balance, Done, TooLowAtService, BadAddress, Refused }

    /// <summary>
    /// Pairs each notice with each window. A new Notice value joins by itself, but would fall into
    /// the default arms below and be tested as a successful withdrawal until it gets arms of its
    /// own.
    /// </summary>
    public static TheoryData<Notice, int, int> Notices()
    {
        var data = new TheoryData<Notice, int, int>();
        foreach (var notice in Enum.GetValues<Notice>())
            foreach (var (w, h) in ScreenAudit.Windows) data.Add(notice, w, h);
        return data;
    }

    // The page with the service's default payout time, three past withdrawals and the form filled in;
    // the withdrawal itself answers `verdict` against a balance of `balance` satoshi.
    private static TestWorld Open(string verdict = "Dogru", int balance = 2_000_000)
    {
        var world = PageScreen.Start();
        world.Service.On(Script, "withdrawacis", Answer.Records(new { odemesaat = "Payments are sent every Monday.", odemelimit = 50000, odemekesinti = 2000 }));
        world.Service.On(Script, "withdrawpast", Answer.Records(new
        {
            withdraw1btc = 1_234_567, withdraw1gun = "28/12/2026", withdraw2btc = 60000, withdraw2gun = "21/12/2026",
            withdraw3btc = 2_123_456_789, withdraw3gun = "14/12/2026",
        }));
        world.Service.On(Script, "withdrawislem", Answer.Records(new { bitcoin = balance, claimbasmasayisi = 1234 }));
        // The form's 1,234,567 satoshi lies above the limit of 50,000 and below the default
        // balance of 2,000,000, so with an untouched form this verdict decides which notice
        // appears.
        world.Service.On(Script, "withdrawislemx", Answer.Ok(verdict));
        world.Service.On("/menuustbakiyeyenile.php", "ustbakiye", Answer.Records(new { bitcoin = 765_433 }));
        var c = world.Controller;
        c.yanpanelwithdraw();
        world.RunFor(0.5);
        c.withdrawyazilangir.Text = "1234567";
        c.withdrawadresgir.Text = Address;
        c.withdrawpolitikatoggle.IsOn = true;
        world.Tick();
        return world;
    }

    [Theory]
    [MemberData(nameof(PageScreen.Windows), MemberType = typeof(PageScreen))]
    public void The_page_with_its_history_a_filled_form_and_the_policy_notice_fits_the_window(int w, int h)
    {
        var world = Open();
        var c = world.Controller;
        c.withdrawpolitikatoggle.IsOn = false;
        c.withdrawbas();
        world.Tick();
        // The popup is closed first because the audit without a popup argument covers the page and
        // popup layers together. The notice on the page itself has to outlast the popup.
        Assert.True(world.Host.Input.Click(world.Find<Button>("eksayfawithdrawhatapolitika.tamam")));
        world.Tick();

        Assert.True(c.withdrawpolitikahata.ActiveInHierarchy);
        Assert.Equal("0,01234567 BTC", c.withdrawyazilantext.Text);
        // The third past amount, 2,123,456,789 satoshi, is close to the largest int and gives a
        // wide figure: 21,23456789.
        Assert.Equal(("14/12/2026", "21,23456789"), (c.withdrawpast3gun.Text, c.withdrawpast3btc.Text));
        PageScreen.AssertFits(world, w, h);
    }

    [Theory]
    [MemberData(nameof(Notices))]
    public void Each_withdrawal_notice_fits_the_window(Notice notice, int w, int h)
    {
        // Policy, Address and Limit keep the accepting verdict, since their notice comes from the
        // form changes below.
        var world = Open(notice switch
        {
            Notice.TooLowAtService => "Limit",
            Notice.BadAddress => "Adres",
            Notice.Refused => "Hata",
            Notice.Balance => "Yetersiz",
            _ => "Dogru",
        });
        var c = world.Controller;
        if (notice == Notice.Policy) c.withdrawpolitikatoggle.IsOn = false;
        if (notice == Notice.Address) c.withdrawadresgir.Text = "";
        // 40,000 is under the 50,000 that the service gave as its limit.
        if (notice == Notice.Limit) c.withdrawyazilangir.Text = "40000";
        world.Tick();
        c.withdrawbas();
        world.RunFor(0.5);

        var popup = notice switch
        {
            Notice.Policy => c.eksayfawithdrawhatapolitika,
            Notice.Address => c.eksayfawithdrawhataadres,
            Notice.Limit or Notice.TooLowAtService => c.eksayfawithdrawhatalimit,
            Notice.Balance => c.eksayfawithdrawhatayetersiz,
            Notice.BadAddress => c.eksayfawithdrawadresgecersiz,
            Notice.Refused => c.eksayfawithdrawreddedildi,
            _ => c.eksayfawithdrawbasarili,
        };
        PageScreen.AssertFits(world, w, h, popup);
    }
}
