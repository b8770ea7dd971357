using Musluk.Engine;
using Musluk.Engine.Widgets;
using Musluk.Service;

namespace Musluk.EndToEnd.Tests;

/// <summary>The client engine against the real game service over loopback HTTP.</summary>
public sealed class StartupTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    private readonly string _folder = Directory.CreateTempSubdirectory("musluk-e2e-").FullName;
    private ServiceHost _service = null!;

    public async ValueTask InitializeAsync() =>
        _service = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            ConnectionString = "Data Source=" + Path.Combine(_folder, "musluk.db"),
        }, TestContext.Current.CancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _service.StopAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* SQLite may still hold the file briefly; the temp folder is cleaned later */ }
    }

    [Fact]
    public async Task A_fresh_install_reaches_the_login_register_screen()
    {
        using var client = new HeadlessClient(_service.BaseUrl);

        var reached = await client.RunUntilAsync(LoginRegisterShown, Limit, TestContext.Current.CancellationToken);

        Assert.True(reached, "no login/register screen within 15 s:\n" + string.Join("\n", client.Logs.Lines));
        Assert.Equal("Login / Register", client.Host.Find<Label>("ustbasliktext")!.Text);
        // The service's default switches were stored as the gate passed.
        Assert.True(client.Preferences.HasKey("reklam1"));
        Assert.True(client.Preferences.HasKey("reklam2"));
    }

    [Fact]
    public async Task A_service_under_maintenance_shows_its_notice()
    {
        await _service.Operator.SetSettingAsync("maintenance", "1");
        using var client = new HeadlessClient(_service.BaseUrl);

        var reached = await client.RunUntilAsync(
            h => h.Find("eksayfabakimda")?.ActiveInHierarchy == true, Limit, TestContext.Current.CancellationToken);

        Assert.True(reached, "no maintenance notice within 15 s");
        Assert.False(client.Host.Find("sayfakayitekrani")!.ActiveInHierarchy);
        Assert.False(client.Preferences.HasKey("reklam1"));
    }

    private static bool LoginRegisterShown(GameHost host) =>
        host.Find("sayfakayitekrani")?.ActiveInHierarchy == true
        && host.Find<Label>("ustbasliktext")?.Text == "Login / Register";
}
