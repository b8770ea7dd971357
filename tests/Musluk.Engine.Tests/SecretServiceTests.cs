using System.Diagnostics;
using System.Text;
using Musluk.Engine.Storage.Secrets;
using Musluk.Engine.Testing;

namespace Musluk.Engine.Tests;

/// <summary>
/// The Secret Service path against a real, headless gnome-keyring: each test runs itself again
/// inside a private session bus (with its own HOME, so the user's own keyring is never touched),
/// once with a freshly unlocked keyring and once with none unlocked.
/// </summary>
public sealed class SecretServiceTests
{
    private const string ChildVariable = "MUSLUK_KEYRING_CHILD";
    private const string UnlockAndRun = "eval \"$(printf pass | gnome-keyring-daemon --unlock --components=secrets)\"; exec \"$@\"";
    private const string JustRun = "exec \"$@\"";

    [Fact]
    public async Task Secrets_round_trip_through_an_unlocked_secret_service_and_never_reach_a_plain_file()
    {
        if (ChildDataDir() is { } dataDir)
        {
            InsideUnlockedSession(dataDir);
            return;
        }
        await RunInSession(nameof(Secrets_round_trip_through_an_unlocked_secret_service_and_never_reach_a_plain_file), UnlockAndRun);
    }

    [Fact]
    public async Task A_bus_without_an_unlocked_keyring_falls_back_to_the_file_within_the_probe_time_out()
    {
        if (ChildDataDir() is { } dataDir)
        {
            InsideLockedSession(dataDir);
            return;
        }
        await RunInSession(nameof(A_bus_without_an_unlocked_keyring_falls_back_to_the_file_within_the_probe_time_out), JustRun);
    }

    private static string? ChildDataDir() =>
        Environment.GetEnvironmentVariable(ChildVariable) is { Length: > 0 } d ? d : null;

    private static void InsideUnlockedSession(string dataDir)
    {
        const string secret = "keyring-Şifre-9981";
        var logs = new ListLoggerProvider();
        var log = logs.CreateLogger("secrets");
        var options = new ProtectedStoreOptions { ProbeTimeout = TimeSpan.FromSeconds(20) };
        var store = ProtectedStoreFactory.Create(dataDir, log, options);
        Assert.True(store.Backend == "secret-service", string.Join("\n", logs.Lines));
        Assert.Null(store.Get("playersifre"));
        store.Set("playersifre", secret);

        var again = ProtectedStoreFactory.Create(dataDir, log, options);
        Assert.Equal("secret-service", again.Backend);
        Assert.Equal(secret, again.Get("playersifre"));

        // Another data folder is another instance: it shares nothing.
        var other = ProtectedStoreFactory.Create(dataDir + "-other", log, options);
        Assert.Null(other.Get("playersifre"));

        foreach (var file in Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories))
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) < 0, $"{file} holds the secret");

        again.DeleteAll();
        Assert.Null(ProtectedStoreFactory.Create(dataDir, log, options).Get("playersifre"));
    }

    private static void InsideLockedSession(string dataDir)
    {
        var logs = new ListLoggerProvider();
        var options = new ProtectedStoreOptions { ProbeTimeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        var store = (DeferredProtectedStore)ProtectedStoreFactory.Create(dataDir, logs.CreateLogger("secrets"), options);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), "creating the store must not wait for the keyring");
        Assert.Equal("file", store.Backend);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"fallback took {clock.Elapsed}");
        store.Set("playersifre", "x");
        Assert.Equal("x", store.Get("playersifre"));
    }

    private static async Task RunInSession(string method, string script)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the Secret Service exists on Linux only");
        var dbus = Environment2.FindOnPath("dbus-run-session");
        var keyring = Environment2.FindOnPath("gnome-keyring-daemon");
        if (dbus is null || keyring is null)
            Environment2.SkipOrFail("dbus-run-session or gnome-keyring-daemon is not installed");
        if (!new[] { "/lib/x86_64-linux-gnu", "/usr/lib/x86_64-linux-gnu", "/lib/aarch64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib" }
                .Any(d => File.Exists(Path.Combine(d, "libsecret-1.so.0"))))
            Environment2.SkipOrFail("libsecret-1.so.0 is not installed");

        using var dir = new TempDir();
        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h)
            ? h : Environment2.FindOnPath("dotnet") ?? "dotnet";

        var start = new ProcessStartInfo(dbus!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     "--", "bash", "-c", script, "keyring-session",
                     dotnet, "exec", typeof(SecretServiceTests).Assembly.Location, "-method", $"{typeof(SecretServiceTests).FullName}.{method}",
                 })
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        start.Environment["XDG_RUNTIME_DIR"] = home;
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        start.Environment.Remove("DISPLAY");
        start.Environment[ChildVariable] = data;
        start.Environment["DOTNET_NOLOGO"] = "1";

        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = child.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        limit.CancelAfter(TimeSpan.FromMinutes(2));
        try
        {
            await child.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the keyring session did not finish");
        }
        var output = await stdout + await stderr;
        Assert.True(child.ExitCode == 0, output);
        Assert.Contains("Failed: 0", output, StringComparison.Ordinal);
        Assert.Contains("Skipped: 0", output, StringComparison.Ordinal);
        Assert.Contains("Total: 1", output, StringComparison.Ordinal);
    }
}
