using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Musluk.Client;
using Musluk.Engine.Testing;

namespace Musluk.EndToEnd.Tests;

/// <summary>
/// kill -9 at a random moment of a one-press registration or a password change, against the real
/// service: a child process runs the app on the real stores of a data folder, presses, and is
/// killed a random few milliseconds later; the next start on that folder must be logged in to the
/// one account the service made for this device, with the password the service holds, or (when
/// the service made none) show the login screen: no guest the device does not know, no name with
/// another password, never an empty screen with an account lost.
/// </summary>
[Trait("Category", "Soak")]
public sealed class StopAnyMomentTests : LiveService
{
    // MUSLUK_SOAK_CYCLES sets the cycles; the everyday suite runs a short round.
    private static int Cycles =>
        int.TryParse(Environment.GetEnvironmentVariable("MUSLUK_SOAK_CYCLES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : 10;

    private protected override void Configure(IDictionary<string, string?> settings)
    {
        // Every cycle makes a guest and may try a stale password once: no limit may end the run.
        settings["Limits:RegisterPerWindow"] = "1000000";
        settings["Limits:LoginFailures"] = "0";
        settings["Limits:LoginFailuresPerAccount"] = "0";
        settings["Limits:LoginFailuresPerAddress"] = "0";
    }

    [Fact]
    public async Task A_registration_killed_at_any_moment_leaves_no_guest_the_device_does_not_know()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) SkipSummary.Skip("kill -9 is a Unix signal");
        var random = new Random(1801);
        var adopted = 0;
        for (var cycle = 1; cycle <= Cycles; cycle++)
        {
            using var dir = new Folder();
            var before = Accounts();
            await KillAsync(dir.Path, "register", random.Next(0, 60));

            var made = Accounts() - before;
            var at = $"cycle {cycle}: {made} account(s) made";
            Assert.True(made <= 1, at);
            var (preferences, secrets) = KillChild.Open(dir.Path);
            using var again = new HeadlessClient(Service.BaseUrl, preferences, secrets) { Speed = KillChild.Speed };
            await again.WaitForAsync(c => made == 1 ? c.OnHomePage : c.OnLoginScreen, at + ", the next start");
            Assert.Equal(made == 1 ? NewestName() : "", preferences.GetString("playerusername"));
            if (made == 1) adopted++;
        }
        TestContext.Current.TestOutputHelper?.WriteLine(
            $"{Cycles} kills: {adopted} accounts made and logged in to at the next start, {Cycles - adopted} never made; no orphan guest");
    }

    [Fact]
    public async Task A_password_change_killed_at_any_moment_leaves_the_device_logged_in_with_the_services_password()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) SkipSummary.Skip("kill -9 is a Unix signal");
        var random = new Random(1802);
        using var dir = new Folder();
        await ConfirmedAccountAsync(dir.Path, "Degisen", "sifre-0");
        var changed = 0;
        var cutBeforeTheAnswer = 0;
        for (var cycle = 1; cycle <= Cycles; cycle++)
        {
            var current = SavedPassword(dir.Path);
            var fresh = "sifre-" + cycle.ToString(CultureInfo.InvariantCulture);
            await KillAsync(dir.Path, "password", random.Next(0, 40), current, fresh);
            if (PendingPassword(dir.Path) is not null) cutBeforeTheAnswer++;

            var (preferences, secrets) = KillChild.Open(dir.Path);
            using (var again = new HeadlessClient(Service.BaseUrl, preferences, secrets) { Speed = KillChild.Speed })
                await again.WaitForAsync(c => c.OnHomePage, $"cycle {cycle}: the next start logged in");
            Assert.Equal("Degisen", preferences.GetString("playerusername"));
            var kept = SavedPassword(dir.Path);
            if (kept == fresh) changed++;
            else Assert.Equal(current, kept);
        }
        TestContext.Current.TestOutputHelper?.WriteLine(
            $"{Cycles} kills: {changed} changes made, {Cycles - changed} not, {cutBeforeTheAnswer} killed before the device had the answer; every next start logged in with the service's password");
    }

    /// <summary>A child makes the press; it is killed (SIGKILL) <paramref name="afterMs"/> after saying so.</summary>
    private async Task KillAsync(string dir, string task, int afterMs, string current = "", string fresh = "")
    {
        var start = new ProcessStartInfo(Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(KillChild).Assembly.Location);
        start.Environment[KillChild.FolderVariable] = dir;
        start.Environment[KillChild.ServerVariable] = Service.BaseUrl;
        start.Environment[KillChild.TaskVariable] = task;
        start.Environment[KillChild.CurrentVariable] = current;
        start.Environment[KillChild.NewVariable] = fresh;
        using var pressed = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("pressed", StringComparison.Ordinal) == true) pressed.Set();
        };
        child.Start();
        child.BeginOutputReadLine();
        var errors = child.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var reached = pressed.Wait(TimeSpan.FromSeconds(40), TestContext.Current.CancellationToken);
        if (reached) Thread.Sleep(afterMs);
        child.Kill(); // SIGKILL
        await child.WaitForExitAsync(TestContext.Current.CancellationToken);
        Assert.True(reached, $"the child never pressed: {await errors}");
        await Task.Delay(150, TestContext.Current.CancellationToken); // what was on the wire arrives
    }

    // A guest made and confirmed in this process on the folder's real stores.
    private async Task ConfirmedAccountAsync(string dir, string name, string password)
    {
        var (preferences, secrets) = KillChild.Open(dir);
        using var client = new HeadlessClient(Service.BaseUrl, preferences, secrets) { Speed = KillChild.Speed };
        await client.WaitForAsync(c => c.OnLoginScreen, "the login/register screen");
        client.Click("registertoggle");
        client.Press("girisregister");
        await client.WaitForAsync(c => c.OnHomePage, "the home page after registration");
        await OpenAccountPageAsync(client);
        client.Type("hesaponayusername1", name);
        client.Type("hesaponaypassword1", password);
        client.Type("hesaponaypassword2", password);
        client.Type("hesaponaymail1", name.ToLowerInvariant() + "@example.org");
        client.Click("hesaponaytoggle");
        client.Press("hesaponaybas");
        await client.WaitForAsync(c => c.Logs.Contains("onay tamam") && c.OnHomePage, "the home page after the confirmation");
        Assert.Equal(name, preferences.GetString("playerusername"));
    }

    private static string SavedPassword(string dir)
    {
        var (preferences, secrets) = KillChild.Open(dir);
        return SavedCredentials.Password(TestPlatform.Create(preferences: preferences, secrets: secrets));
    }

    private static string? PendingPassword(string dir)
    {
        var (preferences, secrets) = KillChild.Open(dir);
        return SavedCredentials.PendingPassword(TestPlatform.Create(preferences: preferences, secrets: secrets));
    }

    private long Accounts() => Convert.ToInt64(Scalar("SELECT COUNT(*) FROM accounts"), CultureInfo.InvariantCulture);

    private string NewestName() => (string)Scalar("SELECT username FROM accounts ORDER BY id DESC LIMIT 1");

    private object Scalar(string sql)
    {
        using var db = new SqliteConnection("Data Source=" + DatabasePath + ";Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()!;
    }

    private static string Dotnet() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";

    private sealed class Folder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("musluk-kill-").FullName;

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }
}
