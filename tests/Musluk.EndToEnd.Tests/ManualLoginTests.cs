namespace Musluk.EndToEnd.Tests;

/// <summary>Logging in by hand, and the 180 s between two manual logins that a logout does not reset.</summary>
public sealed class ManualLoginTests : LiveService
{
    private readonly SteppedClock _clock = new();

    private protected override TimeProvider ServiceTime => _clock;

    [Fact]
    public async Task A_manual_login_after_a_logout_inside_180_s_is_refused_with_the_seconds_left()
    {
        var device = new DeviceData();
        var client = await RegisterGuestAsync(device);
        var name = device.SavedUserName;
        var password = device.SavedPassword!;

        await LogOutAsync(client);
        LogIn(client, name, password);
        await client.WaitForAsync(c => c.OnHomePage, "the home page after the first manual login");
        var loginTime = device.Preferences.GetInt("girissaati");
        Assert.Equal(_clock.GetUtcNow().ToUnixTimeSeconds(), loginTime);

        await LogOutAsync(client);
        Assert.Equal(loginTime, device.Preferences.GetInt("girissaati"));
        _clock.Advance(TimeSpan.FromSeconds(100));
        LogIn(client, name, password);
        await client.WaitForAsync(c => c.Shown("eksayfagirissinirli"), "the too-soon notice");
        Assert.Equal("80", client.Text("eksayfagirissinirlitext"));
        Assert.False(client.Shown("loadinggolge"));
        Assert.Equal("", device.SavedUserName);

        // One second past the limit the same press goes through.
        client.Click("eksayfagirissinirli.tamam");
        _clock.Advance(TimeSpan.FromSeconds(81));
        // A player's next press comes some frames later: the refused press has ended by then.
        await client.RunUntilAsync(_ => false, TimeSpan.FromMilliseconds(50));
        client.Press("girislogin");
        await client.WaitForAsync(c => c.OnHomePage, "the home page once 180 s have passed");
        Assert.Equal(name, device.SavedUserName);
        Assert.Equal(loginTime + 181, device.Preferences.GetInt("girissaati"));
    }
}
