using System.Diagnostics;

namespace Musluk.EndToEnd.Tests;

/// <summary>The same account logged in on a second device while the first is playing.</summary>
public sealed class SecondDeviceTests : LiveService
{
    [Fact]
    public async Task The_first_device_shows_the_multiple_login_notice_within_one_poll_and_the_second_does_not()
    {
        var device = new DeviceData();
        var first = await RegisterGuestAsync(device);
        var second = Client();
        HeadlessClient[] both = [first, second];
        Assert.True(await HeadlessClient.RunAllUntilAsync(both, () => second.OnLoginScreen, TimeSpan.FromSeconds(20)),
            "the second device's login/register screen");

        second.Type("loginusername", device.SavedUserName);
        second.Type("loginpassword", device.SavedPassword!);
        second.Press("girislogin");
        Assert.True(await HeadlessClient.RunAllUntilAsync(both, () => second.Logs.Contains("oturum sayisi kaydedildi."), TimeSpan.FromSeconds(20)),
            "the second device's login number\n" + string.Join("\n", second.Logs.Lines));
        Assert.NotEqual(first.Controller!.oturumnoint, second.Controller!.oturumnoint);

        var sinceSecondLogin = Stopwatch.StartNew();
        Assert.True(await HeadlessClient.RunAllUntilAsync(both, () => first.Shown("eksayfacokluhesap"), TimeSpan.FromSeconds(6)),
            "no multiple-login notice on the first device");
        TestContext.Current.TestOutputHelper?.WriteLine($"notice {sinceSecondLogin.Elapsed.TotalSeconds:0.00} s after the second device's login number");
        // One poll cadence of 3 s plus the request, with room for a busy machine.
        Assert.True(sinceSecondLogin.Elapsed < TimeSpan.FromSeconds(4.5), $"the notice came {sinceSecondLogin.Elapsed.TotalSeconds:0.0} s after the second login");

        // The second device reaches the home page and, through more than one poll of its own, sees no notice.
        Assert.True(await HeadlessClient.RunAllUntilAsync(both, () => second.OnHomePage, TimeSpan.FromSeconds(10)), "the second device's home page");
        await HeadlessClient.RunAllUntilAsync(both, () => false, TimeSpan.FromSeconds(4));
        Assert.False(second.Shown("eksayfacokluhesap"), "the device that logged in last was told of another login");
        Assert.True(first.Shown("eksayfacokluhesap"), "the notice was hidden again");
    }
}
