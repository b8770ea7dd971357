using Musluk.Service;

namespace Musluk.EndToEnd.Tests;

/// <summary>
/// The real game service in this process on a loopback port, with its own SQLite file and mail
/// outbox in a temporary folder. Passwords are hashed with few iterations so logins stay quick.
/// </summary>
public abstract class LiveService : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("musluk-e2e-").FullName;
    private readonly List<HeadlessClient> _clients = [];

    private protected ServiceHost Service { get; private set; } = null!;

    /// <summary>The service's clock; whole seconds are read from it.</summary>
    private protected virtual TimeProvider ServiceTime => TimeProvider.System;

    /// <summary>Where the service writes recovery mail, as it does with no SMTP host.</summary>
    private protected string Outbox => Path.Combine(_folder, "outbox");

    public async ValueTask InitializeAsync()
    {
        var options = new ServiceHostOptions
        {
            ConnectionString = "Data Source=" + Path.Combine(_folder, "musluk.db"),
            Time = ServiceTime,
        };
        options.Settings["Security:Pbkdf2Iterations"] = "1000";
        options.Settings["Mail:OutboxFolder"] = Outbox;
        Service = await ServiceHost.StartAsync(options, TestContext.Current.CancellationToken);
        // No advert covers the screen for seconds when the home page loads or the side menu opens.
        await Service.Operator.SetSettingAsync("ad1", "0");
        await Service.Operator.SetSettingAsync("ad2", "0");
    }

    public async ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        foreach (var c in _clients) c.Dispose();
        await Service.StopAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* SQLite may still hold the file briefly; the temp folder is cleaned later */ }
    }

    /// <summary>A client on the given device (a fresh install when omitted), disposed with the test.</summary>
    private protected HeadlessClient Client(DeviceData? device = null)
    {
        var client = new HeadlessClient(Service.BaseUrl, device);
        _clients.Add(client);
        return client;
    }

    /// <summary>A fresh install that registers a guest account with one press and reaches the home page.</summary>
    private protected async Task<HeadlessClient> RegisterGuestAsync(DeviceData? device = null)
    {
        var client = Client(device);
        await client.WaitForAsync(c => c.OnLoginScreen, "the login/register screen");
        client.Click("registertoggle");
        client.Press("girisregister");
        await client.WaitForAsync(c => c.OnHomePage, "the home page after registration");
        return client;
    }

    /// <summary>Opens the side menu and waits out the overlay that its opening shows while an advert may be asked for.</summary>
    private protected static async Task OpenSideMenuAsync(HeadlessClient client)
    {
        client.Press("yanpanelac");
        await client.WaitForAsync(c => c.Shown("sayfayanpanel") && !c.Shown("loadinggolge"), "the side menu");
    }

    /// <summary>Opens the account page through the side menu.</summary>
    private protected static async Task OpenAccountPageAsync(HeadlessClient client)
    {
        await OpenSideMenuAsync(client);
        client.Press("menuaccount");
        await client.WaitForAsync(c => c.Shown("sayfaaccount"), "the account page");
    }

    /// <summary>Fills the guest's confirmation form and presses confirm; waits for the reloaded app's home page under the new name.</summary>
    private protected static async Task ConfirmAsync(HeadlessClient client, string name, string password, string mail, string referrer = "")
    {
        await OpenAccountPageAsync(client);
        Assert.True(client.Shown("kayitsizaccount"), "a guest account is not shown the confirmation form");
        client.Type("hesaponayusername1", name);
        client.Type("hesaponaypassword1", password);
        client.Type("hesaponaypassword2", password);
        client.Type("hesaponaymail1", mail);
        if (referrer.Length != 0) client.Type("hesaponayrefsahip1", referrer);
        client.Click("hesaponaytoggle");
        client.Press("hesaponaybas");
        // The scene reloads and the returning player's login runs with the new credentials.
        await client.WaitForAsync(c => c.Logs.Contains("onay tamam") && c.OnHomePage && c.Data.SavedUserName == name,
            "the home page after the confirmation");
    }

    /// <summary>Opens a page through the side menu and waits until its load has ended (the overlay gone).</summary>
    private protected static async Task OpenPageAsync(HeadlessClient client, string handler, string page)
    {
        await OpenSideMenuAsync(client);
        client.Press(handler);
        await client.WaitForAsync(c => c.Shown(page) && !c.Shown("loadinggolge"), "the page " + page);
    }

    /// <summary>Logs out through the side menu and its question; waits for the login/register screen.</summary>
    private protected static async Task LogOutAsync(HeadlessClient client)
    {
        await OpenSideMenuAsync(client);
        client.Press("yanpanellogout");
        await client.WaitForAsync(c => c.Shown("eksayfalogout"), "the logout question");
        client.Press("hesapcikis");
        await client.WaitForAsync(c => c.OnLoginScreen, "the login/register screen after the logout");
    }

    /// <summary>Types the credentials on the login/register screen and presses login.</summary>
    private protected static void LogIn(HeadlessClient client, string name, string password)
    {
        client.Type("loginusername", name);
        client.Type("loginpassword", password);
        client.Press("girislogin");
    }
}
