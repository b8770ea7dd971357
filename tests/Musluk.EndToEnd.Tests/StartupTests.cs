using Musluk.Engine.Widgets;

namespace Musluk.EndToEnd.Tests;

/// <summary>The client engine against the real game service over loopback HTTP.</summary>
public sealed class StartupTests : LiveService
{
    [Fact]
    public async Task A_fresh_install_reaches_the_login_register_screen()
    {
        var client = Client();

        await client.WaitForAsync(c => c.OnLoginScreen, "the login/register screen", 15);

        Assert.Equal("Login / Register", client.Host.Find<Label>("ustbasliktext")!.Text);
        // The service's default switches were stored as the gate passed.
        Assert.True(client.Preferences.HasKey("reklam1"));
        Assert.True(client.Preferences.HasKey("reklam2"));
    }

    [Fact]
    public async Task A_service_under_maintenance_shows_its_notice()
    {
        await Service.Operator.SetSettingAsync("maintenance", "1");
        var client = Client();

        await client.WaitForAsync(c => c.Shown("eksayfabakimda"), "the maintenance notice", 15);

        Assert.False(client.Shown("sayfakayitekrani"));
        Assert.False(client.Preferences.HasKey("reklam1"));
    }
}
