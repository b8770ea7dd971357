using System.Diagnostics;

namespace Musluk.Client.Tests.Support;

/// <summary>
/// Runs one test method again inside a private session bus with a freshly unlocked, headless
/// gnome-keyring and its own HOME, so the user's own keyring is never touched. The method finds
/// its data folder in the named environment variable.
/// </summary>
internal static class KeyringSession
{
    private const string UnlockAndRun = "eval \"$(printf pass | gnome-keyring-daemon --unlock --components=secrets)\"; exec \"$@\"";

    public static async Task RunAsync(Type test, string method, string folderVariable)
    {
        if (!OperatingSystem.IsLinux()) SkipSummary.Skip("the Secret Service exists on Linux only");
        var dbus = OnPath("dbus-run-session");
        var keyring = OnPath("gnome-keyring-daemon");
        if (dbus is null || keyring is null) SkipOrFail("dbus-run-session or gnome-keyring-daemon is not installed");

        var root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "musluk-keyring-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
            var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : OnPath("dotnet") ?? "dotnet";
            var start = new ProcessStartInfo(dbus!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--", "bash", "-c", UnlockAndRun, "keyring-session", dotnet, "exec", test.Assembly.Location, "-method", $"{test.FullName}.{method}" })
                start.ArgumentList.Add(a);
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
            start.Environment["XDG_RUNTIME_DIR"] = home;
            start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
            start.Environment.Remove("DISPLAY");
            start.Environment[folderVariable] = data;
            start.Environment["DOTNET_NOLOGO"] = "1";

            using var child = Process.Start(start)!;
            var stdout = child.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var stderr = child.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
            limit.CancelAfter(TimeSpan.FromMinutes(5));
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
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void SkipOrFail(string reason)
    {
        if (string.Equals(Environment.GetEnvironmentVariable("MUSLUK_REQUIRE_ALL"), "1", StringComparison.Ordinal))
            Assert.Fail(reason + " (MUSLUK_REQUIRE_ALL=1)");
        SkipSummary.Skip(reason);
    }

    private static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program))
            .FirstOrDefault(File.Exists);
}
