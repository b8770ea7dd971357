using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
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

    /// <summary>Every client the test made, in order.</summary>
    private protected IReadOnlyList<HeadlessClient> Clients => _clients;

    /// <summary>Where new clients send their requests; the service itself when null.</summary>
    private protected string? ServerUrl { get; set; }

    /// <summary>App seconds per real second of new clients [1].</summary>
    private protected double ClientSpeed { get; set; } = 1;

    /// <summary>How long new clients' waits last when not told [20 s].</summary>
    private protected double ClientWait { get; set; } = 20;

    /// <summary>The service's clock; whole seconds are read from it.</summary>
    private protected virtual TimeProvider ServiceTime => TimeProvider.System;

    /// <summary>Where the service writes recovery mail, as it does with no SMTP host.</summary>
    private protected string Outbox => Path.Combine(_folder, "outbox");

    /// <summary>The service's SQLite file, for reading its ledger.</summary>
    private protected string DatabasePath => Path.Combine(_folder, "musluk.db");

    public async ValueTask InitializeAsync()
    {
        var options = new ServiceHostOptions
        {
            ConnectionString = "Data Source=" + DatabasePath,
            Time = ServiceTime,
        };
        options.Settings["Security:Pbkdf2Iterations"] = "1000";
        options.Settings["Mail:OutboxFolder"] = Outbox;
        Configure(options.Settings);
        Service = await ServiceHost.StartAsync(options, TestContext.Current.CancellationToken);
        // No advert covers the screen for seconds when the home page loads or the side menu opens.
        await Service.Operator.SetSettingAsync("ad1", "0");
        await Service.Operator.SetSettingAsync("ad2", "0");
    }

    /// <summary>Service settings of a test class beyond the ones every test gets.</summary>
    private protected virtual void Configure(IDictionary<string, string?> settings) { }

    public async ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        foreach (var c in _clients) c.Dispose();
        await Service.StopAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* SQLite may still hold the file briefly; the temp folder is cleaned later */ }
    }

    /// <summary>
    /// A client on the given device (a fresh install when omitted), disposed with the test; it
    /// talks to the service, or to <see cref="ServerUrl"/> when that is set (a proxy in between).
    /// </summary>
    private protected HeadlessClient Client(DeviceData? device = null)
    {
        var client = new HeadlessClient(ServerUrl ?? Service.BaseUrl, device) { Speed = ClientSpeed, DefaultWait = ClientWait };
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

    /// <summary>A well-formed mainnet witness address (the example of its encoding's own description).</summary>
    private protected const string Address = "bc1qw508d6qejxtdg4y5r3zarvary0c5xw7kv8f3t4";

    private protected static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The answer to the claim page's question as the player reads it: "a + b =".</summary>
    private protected static string ClaimAnswer(HeadlessClient client)
    {
        var question = Regex.Match(client.Text("claimislem") ?? "", "^([0-9]+) \\+ ([0-9]+) =$");
        Assert.True(question.Success, $"the claim question reads \"{client.Text("claimislem")}\"");
        return Invariant(long.Parse(question.Groups[1].Value, CultureInfo.InvariantCulture)
            + long.Parse(question.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Opens the claim page, answers the question and presses claim; waits for the result and returns its draw and total.</summary>
    private protected static async Task<(int Number, int Total)> ClaimAsync(HeadlessClient client)
    {
        await OpenPageAsync(client, "yanpanelclaim", "sayfaclaim");
        await client.WaitForAsync(c => c.Shown("claimobjebuton"), "the claim button");
        client.Type("claimislemsonucgir", ClaimAnswer(client));
        client.Press("claimbutonbas");
        await client.WaitForAsync(c => c.Shown("claimsonucsayfa") && !c.Shown("loadinggolge"), "the claim result");

        var number = int.Parse(Regex.Match(client.Text("claimsonucyazi1")!, "^Number: ([0-9]+)$").Groups[1].Value, CultureInfo.InvariantCulture);
        var reward = int.Parse(Regex.Match(client.Text("claimsonucyazi2")!, "^You win ([0-9]+) Satoshi and [0-9]+ EXP!$").Groups[1].Value, CultureInfo.InvariantCulture);
        var bonus = int.Parse(Regex.Match(client.Text("claimsonucyazi3")!, @"^\+ ([0-9]+)\(").Groups[1].Value, CultureInfo.InvariantCulture);
        return (number, reward + bonus);
    }

    /// <summary>
    /// A claim pressed while the countdown runs: the button is hidden, so the press comes through the
    /// handler as a stale screen would make it. Waits for the refusal notice.
    /// </summary>
    private protected static async Task EarlyClaimAsync(HeadlessClient client)
    {
        var c = client.Controller!;
        c.claimislemsonucgir.Text = ClaimAnswer(client);
        c.claimbutonbas();
        await client.WaitForAsync(x => x.Shown("claimreddedildi") && !x.Shown("claimtiklandibekle"), "the refusal notice");
    }

    /// <summary>Fills the withdrawal form (amount, address, the policy toggle) and presses withdraw.</summary>
    private protected static async Task PressWithdrawAsync(HeadlessClient client, int amount, string address)
    {
        client.Type("withdrawyazilangir", Invariant(amount));
        await client.WaitForAsync(c => c.Text("withdrawyazilantext") == Musluk.Client.AmountText.Format(amount) + " BTC", "the amount read by the frame");
        client.Type("withdrawadresgir", address);
        if (client.Host.Find<Musluk.Engine.Widgets.Toggle>("withdrawpolitikatoggle") is { IsOn: false }) client.Click("withdrawpolitikatoggle");
        client.Press("withdrawbas");
    }

    /// <summary>A ranking board as the service itself answers it.</summary>
    private protected async Task<JsonElement[]> BoardAsync(string code)
    {
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent([new("islemkodu", code)]);
        using var reply = await http.PostAsync(new Uri(Service.BaseUrl + "/menurank.php"), form, TestContext.Current.CancellationToken);
        var body = await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        return [.. JsonDocument.Parse(body).RootElement.EnumerateArray()];
    }
}
