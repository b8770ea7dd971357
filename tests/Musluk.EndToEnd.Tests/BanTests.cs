namespace Musluk.EndToEnd.Tests;

/// <summary>An account the operator banned, at the next start of the app.</summary>
public sealed class BanTests : LiveService
{
    [Fact]
    public async Task A_banned_account_sees_only_the_ban_popup_at_the_next_start()
    {
        var device = new DeviceData();
        await RegisterGuestAsync(device);
        await Service.Operator.SetBannedAsync(device.SavedUserName, banned: true);

        var again = Client(device);
        await again.WaitForAsync(c => c.Shown("eksayfabanlandi"), "the ban popup at the next start");
        // Longer than the loading screen would have lasted: nothing else opens behind the popup.
        await again.RunUntilAsync(_ => false, TimeSpan.FromSeconds(4));

        Assert.True(again.Shown("eksayfabanlandi"));
        Assert.False(again.Shown("sayfahome"));
        Assert.NotEqual("Checking your account...", again.Text("altloadingtext")); // the login's loading step never began
        Assert.NotEqual("Preparing...", again.Text("ustbasliktext"));
        Assert.False(again.Shown("sayfakayitekrani"));
        Assert.False(again.Logs.Contains("oturum sayisi kaydedildi."), "a banned account registered a login number");
        // The popup's own button is the only way on: it forgets the account and shows the login/register screen.
        again.Press("banlandicikis");
        await again.WaitForAsync(c => c.OnLoginScreen, "the login/register screen after the ban exit");
        Assert.Equal("", device.SavedUserName);
    }
}
