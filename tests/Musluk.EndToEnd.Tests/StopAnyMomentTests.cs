using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Musluk.EndToEnd.Tests;

/// <summary>
/// The app stopped at a random moment of a one-press registration or a password change, against
/// the real service: the stopped app's requests already sent still reach the service, what it had
/// written to its stores (as of their last write) is all the next start finds. After every stop
/// the next start must be logged in to the one account the service made for this device, with the
/// password the service holds, or (when the service made none) show the login screen: no guest the
/// device does not know, no name with another password, never an empty screen with an account lost.
/// The kills of the stores' own writes are tested on the real stores in the client's kill tests.
/// </summary>
[Trait("Category", "Soak")]
public sealed class StopAnyMomentTests : LiveService
{
    // MUSLUK_SOAK_CYCLES sets the cycles; the everyday suite runs a short round.
    private static int Cycles =>
        int.TryParse(Environment.GetEnvironmentVariable("MUSLUK_SOAK_CYCLES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : 10;

    private const double Speed = 8;

    private protected override void Configure(IDictionary<string, string?> settings)
    {
        // Every cycle makes a guest and may try a stale password once: no limit may end the run.
        settings["Limits:RegisterPerWindow"] = "1000000";
        settings["Limits:LoginFailures"] = "0";
        settings["Limits:LoginFailuresPerAccount"] = "0";
        settings["Limits:LoginFailuresPerAddress"] = "0";
    }

    [Fact]
    public async Task A_registration_stopped_at_any_moment_leaves_no_guest_the_device_does_not_know()
    {
        ClientSpeed = Speed;
        var random = new Random(1801);
        var adopted = 0;
        var none = 0;
        for (var cycle = 1; cycle <= Cycles; cycle++)
        {
            var before = Accounts();
            var device = new DeviceData();
            var client = Client(device);
            await client.WaitForAsync(c => c.OnLoginScreen, "the login/register screen");
            client.Click("registertoggle");
            client.Press("girisregister");
            // The whole registration takes some 40 ms of real time here; stop anywhere in it.
            await client.RunUntilAsync(_ => false, TimeSpan.FromMilliseconds(random.Next(0, 60)));
            var next = DeviceData.AfterStop(device);
            await Task.Delay(150, TestContext.Current.CancellationToken); // what was on the wire arrives

            var made = Accounts() - before;
            var at = $"cycle {cycle}: {made} account(s) made";
            Assert.True(made <= 1, at);
            var again = Client(next);
            if (made == 1)
            {
                await again.WaitForAsync(c => c.OnHomePage, at + ", the next start on the home page");
                Assert.Equal(NewestName(), next.SavedUserName);
                adopted++;
            }
            else
            {
                await again.WaitForAsync(c => c.OnLoginScreen, at + ", the next start on the login screen");
                Assert.Equal("", next.SavedUserName);
                none++;
            }
        }
        TestContext.Current.TestOutputHelper?.WriteLine($"{Cycles} stops: {adopted} accounts made and logged in to, {none} never made; 0 orphans");
    }

    [Fact]
    public async Task A_password_change_stopped_at_any_moment_leaves_the_device_logged_in_with_the_services_password()
    {
        ClientSpeed = Speed;
        var random = new Random(1802);
        var first = await RegisterGuestAsync();
        await ConfirmAsync(first, "Degisen", "sifre-0", "degisen@example.org");
        var device = first.Data;
        var changed = 0;
        for (var cycle = 1; cycle <= Cycles; cycle++)
        {
            var client = cycle == 1 ? first : Client(device);
            await client.WaitForAsync(c => c.OnHomePage, $"cycle {cycle}: the home page");
            await OpenAccountPageAsync(client);
            var current = device.SavedPassword!;
            var fresh = "sifre-" + cycle.ToString(CultureInfo.InvariantCulture);
            client.Press("degistirsifre");
            client.Type("degistirpassword0", current);
            client.Type("degistirpassword1", fresh);
            client.Type("degistirpassword2", fresh);
            client.Press("degistirsifreyes");
            await client.RunUntilAsync(_ => false, TimeSpan.FromMilliseconds(random.Next(0, 40)));
            device = DeviceData.AfterStop(device);
            await Task.Delay(150, TestContext.Current.CancellationToken);

            var again = Client(device);
            await again.WaitForAsync(c => c.OnHomePage, $"cycle {cycle}: the next start logged in");
            Assert.Equal("Degisen", device.SavedUserName);
            if (device.SavedPassword == fresh) changed++;
            else Assert.Equal(current, device.SavedPassword);
        }
        TestContext.Current.TestOutputHelper?.WriteLine($"{Cycles} stops: {changed} changes made, {Cycles - changed} not; every start logged in");
    }

    private long Accounts() => Scalar("SELECT COUNT(*) FROM accounts");

    private string NewestName()
    {
        using var db = new SqliteConnection("Data Source=" + DatabasePath + ";Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT username FROM accounts ORDER BY id DESC LIMIT 1";
        return (string)command.ExecuteScalar()!;
    }

    private long Scalar(string sql)
    {
        using var db = new SqliteConnection("Data Source=" + DatabasePath + ";Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
