/*
 * Tests password recovery, where a first call, mailkontrol, checks the address and its reply
 * decides whether a second call, mailgonder, goes out. RecoveryForm scripts both answers, opens
 * the form and types the address, so each test starts just before the send button is pressed.
 */
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests;

public class RecoveryTests
{
    private static TestWorld RecoveryForm(string check, string mail = "ayse@example.org")
    {
        var world = new TestWorld().WithOpenService();
        world.Service
            .On("/mailgonderkontrol.php", "mailkontrol", Answer.Ok(check))
            .On("/mailgonder.php", "mailgonder", Answer.Ok("ok\n"));
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));
        world.Press("sifrekurtar");
        world.Type("sifrekurtarmailgir", mail);
        return world;
    }

    /// <summary>
    /// An empty body ends like yok, and an unexpected one such as an HTML page ends like Bekleyin.
    /// Of these replies just the one starting with mail sends anything and closes the form.
    /// </summary>
    [Theory]
    [InlineData("yok", "eksayfakurtarmailyok", false, true)]
    [InlineData("", "eksayfakurtarmailyok", false, true)]
    [InlineData("mail found\n", "eksayfakurtarmailgitti", true, false)]
    [InlineData("Bekleyin\n", "eksayfakurtarsonra", false, true)]
    [InlineData("<html>", "eksayfakurtarsonra", false, true)]
    public void The_check_decides_whether_the_mail_is_sent(string check, string popup, bool sent, bool formStays)
    {
        var world = RecoveryForm(check);

        world.Press("sifrekurtarbas");
        world.RunFor(0.5);

        Assert.Equal([new("email", "ayse@example.org"), new("islemkodu", "mailkontrol")],
            world.Service.CallsOf("mailkontrol").Single().Fields);
        Assert.Equal(sent, world.Service.CallsOf("mailgonder").Count == 1);
        if (sent) Assert.Equal([new("email", "ayse@example.org"), new("islemkodu", "mailgonder")], world.Service.CallsOf("mailgonder")[0].Fields);
        Assert.True(world.Shown(popup));
        Assert.Equal(formStays, world.Shown("eksayfasifrekurtar"));
        Assert.False(world.Shown("loadinggolge"));
        // The log has to carry the reply's length, for example 11 for "mail found" with its line
        // end.
        Assert.True(world.Logs.Contains(check.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void An_empty_address_sends_nothing_and_takes_the_caret()
    {
        // The scripted check would accept any address, so a missing test for empty input would
        // show up as a mailkontrol call.
        var world = RecoveryForm("mail found\n", mail: "");

        world.Press("sifrekurtarbas");
        world.RunFor(0.5);

        Assert.Empty(world.Service.CallsOf("mailkontrol"));
        Assert.False(world.Shown("loadinggolge"));
        Assert.Equal("sifrekurtarmailgir", world.Host.Input.Focused?.Name);
    }
}
