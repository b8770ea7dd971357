using System.Diagnostics;
using System.Globalization;
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests;

/// <summary>
/// kill -9 during repeated saves, 100 times per store: a child saves account after account on the
/// real stores and is killed at a varying point; the next start must find a name with its own
/// password (never an old name with a new password, never a new name with an old one), no save
/// that reported success may be lost, and no temporary file may outlive the next start.
/// </summary>
public sealed class KillDuringSaveTests
{
    private const int Cycles = 100;
    private const string SessionVariable = "MUSLUK_KILL_KEYRING_CHILD";

    [Fact]
    public void Killed_saves_on_the_file_store_never_mix_two_accounts()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) SkipSummary.Skip("kill -9 is a Unix signal");
        var dir = NewFolder();
        try { KillCycles(dir, keyring: false); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task Killed_saves_on_the_keyring_never_mix_two_accounts()
    {
        if (Environment.GetEnvironmentVariable(SessionVariable) is { Length: > 0 } dir)
        {
            KillCycles(dir, keyring: true);
            return;
        }
        await KeyringSession.RunAsync(typeof(KillDuringSaveTests), nameof(Killed_saves_on_the_keyring_never_mix_two_accounts), SessionVariable);
    }

    private static string NewFolder() =>
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "musluk-kill-" + Guid.NewGuid().ToString("N"))).FullName;

    private static void KillCycles(string dir, bool keyring)
    {
        var random = new Random(4711);
        var durable = 0; // the highest index whose save reported success
        var killedMidway = 0;
        for (var cycle = 1; cycle <= Cycles; cycle++)
        {
            var first = cycle * 100_000;
            var saved = RunAndKill(dir, keyring, first, savesBeforeKill: random.Next(1, 4), extraMs: random.Next(0, 12));
            if (saved.Count > 0) durable = saved.Max();

            var services = SaveLoop.Open(dir, keyring);
            Assert.Equal(keyring ? "secret-service" : "file", services.Secrets.Backend);
            var name = SavedCredentials.UserName(services);
            var at = $"cycle {cycle}: name '{name}'";
            Assert.StartsWith("user", name, StringComparison.Ordinal);
            var index = int.Parse(name.AsSpan(4), CultureInfo.InvariantCulture);
            Assert.True(SaveLoop.PasswordOf(index) == SavedCredentials.Password(services), at + " has another account's password");
            Assert.True(index >= durable, $"{at}: the save of {durable} reported success and was lost");
            if (index > durable) killedMidway++;
            var temps = Directory.EnumerateFiles(dir, "*.tmp", SearchOption.AllDirectories).ToList();
            Assert.True(temps.Count == 0, $"{at}: left {string.Join(", ", temps)}");
        }
        TestContext.Current.TestOutputHelper?.WriteLine(
            $"{Cycles} kills: {killedMidway} found a save newer than the last one reported (killed between its write and its report)");
    }

    /// <summary>Starts a child, lets it report some saves, kills it with SIGKILL; returns every index it reported.</summary>
    private static List<int> RunAndKill(string dir, bool keyring, int first, int savesBeforeKill, int extraMs)
    {
        var start = new ProcessStartInfo(Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(SaveLoop).Assembly.Location);
        start.Environment[SaveLoop.FolderVariable] = dir;
        start.Environment[SaveLoop.StoreVariable] = keyring ? "keyring" : "file";
        start.Environment[SaveLoop.FirstVariable] = first.ToString(CultureInfo.InvariantCulture);
        var saved = new List<int>();
        using var enough = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("saved ", StringComparison.Ordinal)) return;
            lock (saved)
            {
                saved.Add(int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture));
                if (saved.Count >= savesBeforeKill) enough.Set();
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        var errors = child.StandardError.ReadToEndAsync();
        var reached = enough.Wait(TimeSpan.FromSeconds(30));
        if (reached) Thread.Sleep(extraMs);
        child.Kill(); // SIGKILL
        child.WaitForExit();
        Assert.True(reached, $"the child saved nothing: {errors.Result}");
        lock (saved) return [.. saved];
    }

    private static string Dotnet() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
}
