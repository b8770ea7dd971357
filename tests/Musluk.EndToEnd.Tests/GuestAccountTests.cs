using System.Text.RegularExpressions;

namespace Musluk.EndToEnd.Tests;

/// <summary>One-press registration of a guest account, and the same install started again.</summary>
public sealed class GuestAccountTests : LiveService
{
    [Fact]
    public async Task A_fresh_install_registers_with_one_press_and_its_next_start_logs_in_by_itself()
    {
        var device = new DeviceData();
        var first = await RegisterGuestAsync(device);

        Assert.Matches(new Regex("^User[0-9]+$"), device.SavedUserName);
        Assert.Matches(new Regex("^[1-9][0-9]{11}$"), device.SavedPassword ?? "");
        Assert.Equal("Welcome " + device.SavedUserName + " !", first.Text("homeusername"));
        Assert.False(first.Shown("sayfakayitekrani"));
        Assert.False(first.Shown("loadinggolge"));
        Assert.True(first.Logs.Contains("kayit tamam"));

        // The app started again on the same stores (the first run is no longer ticked): nothing is asked.
        var again = Client(device);
        await again.WaitForAsync(c => c.OnHomePage || c.Shown("sayfakayitekrani"), "the home page at the next start");
        Assert.True(again.OnHomePage, "the login/register screen was shown instead of the home page");
        Assert.Equal("Welcome " + device.SavedUserName + " !", again.Text("homeusername"));
        Assert.False(again.Logs.Contains("kayit tamam"));
        Assert.True(again.Logs.Contains("oturum sayisi kaydedildi."));
    }
}
