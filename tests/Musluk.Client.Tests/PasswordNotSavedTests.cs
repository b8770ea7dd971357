/*
 * Drives three flows that store a password, namely guest registration, manual login and password
 * change, while the device's secret store refuses writes. Each test scripts the service's answers,
 * brings the client to the right screen, makes writes fail, presses the button and lets test time
 * run. The checks then cover the notice shown, the loading cover gone, and the stored preferences
 * or secrets left as they were.
 */
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests;

/// <summary>When the device cannot keep a password, the flow that saved it says so and changes nothing else.</summary>
public class PasswordNotSavedTests
{
    [Fact]
    public void A_registration_whose_password_cannot_be_kept_goes_no_further()
    {
        var world = new TestWorld().WithOpenService().WithLoginService();
        world.Service
            .On("/menuregister.php", "kullaniciregister", Answer.Records(new { kayitli = 57 }))
            .On("/menuregister.php", "kullaniciregisterx", Answer.Ok("free\n"))
            .On("/menuregister.php", "kullaniciregisterxx", Answer.Ok("Dogru\n"));
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));
        // Writes begin to fail only once the login screen is up, so the start itself still runs
        // with a working store.
        world.Secrets.FailWrites = true;
        world.Check("registertoggle");

        world.Press("girisregister");
        world.RunFor(2);

        Assert.True(world.Shown("eksayfasifrekaydedilemedi"));
        Assert.False(world.Shown("loadinggolge"));
        Assert.Equal("", world.Preferences.GetString("playerusername"));
        // The ban check is the step that follows a saved registration, so no call to it shows that
        // the flow ended at the failed save.
        Assert.Empty(world.Service.CallsOf("banlanmakontrol"));
    }

    [Fact]
    public void A_manual_login_whose_password_cannot_be_kept_stores_no_login_time()
    {
        var world = new TestWorld().WithOpenService().WithLoginService();
        world.Service
            .On(Accounts.Gate, "saatcek", Answer.Ok("5000"))
            .On(Accounts.Gate, "girisonayi", Answer.Records(new { username = "ayse", password = "gizli-1" }));
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfakayitekrani"));
        world.Secrets.FailWrites = true;
        world.Type("loginusername", "ayse");
        world.Type("loginpassword", "gizli-1");

        world.Press("girislogin");
        world.RunFor(2);

        Assert.True(world.Shown("eksayfasifrekaydedilemedi"));
        Assert.False(world.Shown("loadinggolge"));
        // The key itself must be absent; reading a value would not tell a stored default from
        // nothing stored.
        Assert.False(world.Preferences.HasKey("girissaati"));
        Assert.Equal("", world.Preferences.GetString("playerusername"));
        Assert.Single(world.Service.CallsOf("kullanicilogin"));   // the typed one; no login with unsaved credentials
    }

    [Fact]
    public void A_password_change_that_cannot_be_kept_is_not_reported_as_done()
    {
        var world = Accounts.LoggedIn("ayse@example.org");
        world.Service.On("/menubilgidegis.php", "sifredegis", Answer.Ok("Dogru\n"));
        world.Secrets.FailWrites = true;
        var c = world.Controller;
        c.degistirsifre();
        world.Type("degistirpassword0", "gizli-1");
        world.Type("degistirpassword1", "yeni");
        world.Type("degistirpassword2", "yeni");

        world.Press("degistirsifreyes");
        world.RunFor(0.5);

        Assert.True(world.Shown("eksayfasifrekaydedilemedi"));
        Assert.False(world.Shown("eksayfasifrelerbasarili"));
        Assert.False(world.Shown("loadinggolge"));
        // The service has already answered Dogru, yet the local copy stays at gizli-1, because a
        // failed write must neither clear nor replace what was there.
        Assert.Equal("gizli-1", world.Secrets.Values["playersifre"]);
    }
}
