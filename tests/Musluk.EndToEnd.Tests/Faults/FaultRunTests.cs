using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Musluk.EndToEnd.Tests.Faults;

/// <summary>
/// The story's flows through the fault proxy, request after request broken at random, until 500
/// requests have passed: every flow ends where it should once the faults let it through, the saved
/// account stays as it was, and no press creates an account or moves satoshi twice.
/// </summary>
public sealed class FaultRunTests : LiveService
{
    private const int Requests = 500;

    // Faults with their weights out of 1000; the rest of each request passes untouched. The 10 s
    // delay is rare so the run stays short.
    private static readonly (Fault Fault, int Weight)[] Weights =
    [
        (Fault.DropReply, 60), (Fault.CutBody, 50), (Fault.Garbage, 50), (Fault.BadGateway, 50),
        (Fault.Empty, 50), (Fault.ResetMidReply, 50), (Fault.Delay, 6),
    ];

    private readonly SteppedClock _clock = new();
    private readonly Lock _gate = new();
    private readonly System.Diagnostics.Stopwatch _sinceStart = System.Diagnostics.Stopwatch.StartNew();
    private readonly List<string> _silentEnds = [];
    private Random _random = null!;
    private FaultProxy _proxy = null!;
    private TimeSpan _lastRequest;
    private TimeSpan _lastDelay = TimeSpan.FromDays(-1);

    private protected override TimeProvider ServiceTime => _clock;

    private Fault Pick()
    {
        int roll;
        lock (_gate) roll = _random.Next(1000);
        var chosen = Fault.None;
        foreach (var (fault, weight) in Weights)
        {
            if (roll < weight)
            {
                chosen = fault;
                break;
            }
            roll -= weight;
        }
        lock (_gate)
        {
            _lastRequest = _sinceStart.Elapsed;
            if (chosen == Fault.Delay) _lastDelay = _lastRequest;
        }
        return chosen;
    }

    // No request for three seconds since the wait began, and none held back: every flow of the client has ended.
    private bool Quiet(TimeSpan since)
    {
        TimeSpan last, delay;
        lock (_gate) (last, delay) = (_lastRequest, _lastDelay);
        var now = _sinceStart.Elapsed;
        return now - (last > since ? last : since) > TimeSpan.FromSeconds(3) && now - delay > TimeSpan.FromSeconds(13);
    }

    /// <summary>
    /// Runs the client until the flow is done (true) or every flow has stopped without it (false).
    /// A flow may stop so only after a body that came through and cannot be read (garbage or an
    /// empty 200 read as a verdict shorter than its word, or as a reply not read, though the service
    /// never saw the request): the flow ends silently there, or at a later step that finds what the
    /// lost request would have made missing, as it does for any service.
    /// </summary>
    private async Task<bool> EndsAsync(HeadlessClient client, Func<HeadlessClient, bool> done, string what)
    {
        var since = _sinceStart.Elapsed;
        var requests = _proxy.Log.Count;
        var ended = await client.RunUntilAsync(c => done(c) || Quiet(since), TimeSpan.FromSeconds(60));
        if (done(client)) return true;
        Assert.True(ended, $"{what}: neither done nor ended within 60 s\n{string.Join("\n", client.Logs.Lines)}");
        Assert.True(_proxy.Log.Count > requests, $"{what}: nothing was asked of the service\n{string.Join("\n", client.Logs.Lines)}");
        // The unreadable body may have ended an earlier step: a creation read as done, whose login then finds no account.
        var unreadable = _proxy.Log.Skip(requests).LastOrDefault(l => l.Fault is Fault.Garbage or Fault.Empty);
        Assert.True(unreadable.Path is not null,
            $"{what}: every flow stopped, with no unreadable body since the wait began\n{string.Join("\n", client.Logs.Lines)}");
        _silentEnds.Add($"{what} after {unreadable.Path} {unreadable.Fault}");
        return false;
    }

    private long Scalar(string sql, string name = "")
    {
        using var db = new SqliteConnection("Data Source=" + DatabasePath + ";Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$name", name);
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    private long Accounts() => Scalar("SELECT COUNT(*) FROM accounts");
    private long Claims(string name) => Scalar("SELECT COUNT(*) FROM claims c JOIN accounts a ON a.id = c.account_id WHERE a.username = $name", name);
    private long Withdrawals(string name) => Scalar("SELECT COUNT(*) FROM withdrawals w JOIN accounts a ON a.id = w.account_id WHERE a.username = $name", name);
    private long Balance(string name) => Scalar("SELECT balance FROM accounts WHERE username = $name", name);
    private long Credited(string name) => Scalar("SELECT COALESCE(SUM(c.total), 0) FROM claims c JOIN accounts a ON a.id = c.account_id WHERE a.username = $name", name)
        + Scalar("SELECT referrer_btc FROM accounts WHERE username = $name", name);
    private long Withdrawn(string name) => Scalar("SELECT COALESCE(SUM(w.amount), 0) FROM withdrawals w JOIN accounts a ON a.id = w.account_id WHERE a.username = $name", name);

    [Fact]
    public async Task Five_hundred_requests_under_random_faults_leave_every_flow_and_the_ledger_as_they_should_be()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable("MUSLUK_FAULT_SEED"), CultureInfo.InvariantCulture, out var s)
            ? s : Random.Shared.Next();
        _random = new Random(seed);
        var started = System.Diagnostics.Stopwatch.StartNew();
        await Service.Operator.SetSettingAsync("basereward", "20000");
        await using var proxy = new FaultProxy(Service.BaseUrl) { Choose = (_, _) => Pick() };
        _proxy = proxy;
        ServerUrl = proxy.BaseUrl;
        // App time runs four times faster than real time, so the loading screens and polls come
        // quicker; a flow has a minute of real time to get past its faults.
        ClientSpeed = 4;
        ClientWait = 60;

        var round = 0;
        var step = "";
        try
        {
            while (proxy.Log.Count < Requests)
            {
                round++;
                await RoundAsync(what => step = what);
            }
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            var faults = string.Join(", ", proxy.Log.TakeLast(12).Select(l => $"{l.Path} {l.Fault}"));
            Assert.Fail($"seed {seed} (MUSLUK_FAULT_SEED={seed} repeats it), round {round}, {step}, after {proxy.Log.Count} requests; "
                + $"the last ones: {faults}\n{ex}");
        }

        var counts = proxy.Log.GroupBy(l => l.Fault).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
        TestContext.Current.TestOutputHelper?.WriteLine(
            $"seed {seed}: {proxy.Log.Count} requests in {round} rounds, {started.Elapsed.TotalSeconds:0} s; {string.Join(", ", counts)}; "
            + $"flows ended silently: {string.Join("; ", _silentEnds)}");
    }

    /// <summary>
    /// The client once its login has settled. A login number whose registration was answered with a
    /// body that is no reply counts as registered although the service never saw it, so the first
    /// poll finds another number and shows the multiple-login notice; the player starts the app
    /// again, which registers a new number.
    /// </summary>
    private async Task<HeadlessClient> SettledAsync(HeadlessClient client, DeviceData device)
    {
        for (var start = 1; ; start++)
        {
            Assert.True(start <= 5, "five starts in a row showed the multiple-login notice");
            // Two polls at least: 3 s of app time each.
            await client.RunUntilAsync(_ => false, TimeSpan.FromSeconds(2));
            if (!client.Shown("eksayfacokluhesap")) return client;
            var user = "username=" + Uri.EscapeDataString(device.SavedUserName) + "&";
            var number = _proxy.Log.Last(l => l.Form.StartsWith(user, StringComparison.Ordinal) && l.Form.Contains("islemkodu=sayiyaz", StringComparison.Ordinal));
            Assert.True(number.Fault is Fault.Garbage or Fault.Empty,
                $"the multiple-login notice, though the login number's registration got {number.Fault}\n{string.Join("\n", client.Logs.Lines)}");
            _silentEnds.Add($"multiple-login notice after sayiyaz {number.Fault}");
            client = Client(device);
            await client.WaitForAsync(c => c.OnHomePage, "the home page at the start after the notice");
        }
    }

    /// <summary>
    /// Presses register until a press reaches the home page; a press that ended silently is followed
    /// by the next start of the app, as the player would do. Each press makes at most one account,
    /// and the one that reaches the home page exactly one, under the saved name.
    /// </summary>
    private async Task<HeadlessClient> RegisterAsync(DeviceData device)
    {
        for (var press = 1; ; press++)
        {
            Assert.True(press <= 5, "five presses of register did not reach the home page");
            var client = Client(device);
            if (!await EndsAsync(client, c => c.OnLoginScreen || c.OnHomePage, "the first screen")) continue;
            if (client.OnHomePage) return await SettledAsync(client, device); // an earlier press's account, logged in at this start
            var accounts = Accounts();
            client.Click("registertoggle");
            client.Press("girisregister");
            var done = await EndsAsync(client, c => c.OnHomePage, "the registration, press " + press.ToString(CultureInfo.InvariantCulture));
            Assert.InRange(Accounts(), accounts, accounts + 1);
            if (!done) continue;
            Assert.Equal(accounts + 1, Accounts());
            Assert.Equal(1, Scalar("SELECT COUNT(*) FROM accounts WHERE username = $name", device.SavedUserName));
            return await SettledAsync(client, device);
        }
    }

    // One new player: register, two claims, a withdrawal, the pages, and the next start of the app.
    private async Task RoundAsync(Action<string> step)
    {
        var device = new DeviceData();
        step("registration");
        var client = await RegisterAsync(device);
        var name = device.SavedUserName;
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
        var password = System.Text.Encoding.UTF8.GetBytes(device.SavedPassword ?? "");

        for (var claim = 1; claim <= 2; claim++)
        {
            step("claim " + claim.ToString(CultureInfo.InvariantCulture));
            var before = Claims(name);
            await ClaimAsync(client);
            Assert.InRange(Claims(name), before, before + 1);
            client.Click("claimsonucsayfa.tamam");
            _clock.Advance(TimeSpan.FromSeconds(301));
        }
        Assert.Equal(Credited(name), Balance(name));

        step("withdrawal");
        var withdrawals = Withdrawals(name);
        if (Balance(name) >= 15000)
        {
            await OpenPageAsync(client, "yanpanelwithdraw", "sayfawithdraw");
            await PressWithdrawAsync(client, 15000, Address);
            // An accepted withdrawal's notice, or one whose reply was lost for good and read as done.
            await client.WaitForAsync(c => c.Shown("eksayfawithdrawbasarili") && !c.Shown("loadinggolge"), "the withdrawal's end");
            client.Click("eksayfawithdrawbasarili.tamam");
        }
        Assert.InRange(Withdrawals(name), withdrawals, withdrawals + 1);
        Assert.Equal(Credited(name), Balance(name) + Withdrawn(name));

        foreach (var (handler, page) in new[] { ("yanpanelrank", "sayfarank"), ("yanpanelnews", "sayfanews"), ("yanpanelinfo", "sayfainfo"), ("yanpanelhome", "sayfahome") })
        {
            step("the page " + page);
            await OpenPageAsync(client, handler, page);
        }
        await client.WaitForAsync(c => c.OnHomePage, "the settled home page");

        step("the next start");
        var again = Client(device);
        await again.WaitForAsync(c => c.OnHomePage, "the automatic login at the next start");
        again = await SettledAsync(again, device);
        Assert.Equal(nameBytes, System.Text.Encoding.UTF8.GetBytes(device.SavedUserName));
        Assert.Equal(password, System.Text.Encoding.UTF8.GetBytes(device.SavedPassword ?? ""));

        // The flow runner logs an exception that escapes a flow at Error, with the flow's name.
        foreach (var c in Clients)
        {
            var errors = c.Logs.AtLeast(LogLevel.Error).ToList();
            Assert.True(errors.Count == 0, "logged at Error:\n" + string.Join("\n", errors));
        }
    }
}
