using System.Diagnostics;

namespace Musluk.TestSupport;

/// <summary>
/// Runs one test method again in a child test process under its own HOME, with no session bus or
/// display of the parent's: inside a private bus (<c>dbus-run-session</c>) or with none, after a
/// bash <paramref name="script"/> that prepares the session and then runs its arguments. The
/// child must run exactly that one test, and it must pass.
/// </summary>
internal static class ChildTestRun
{
    public static async Task RunAsync(Type test, string method, string script, string home, bool withBus,
        IReadOnlyDictionary<string, string> environment, TimeSpan limit)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h)
            ? h : OnPath("dotnet") ?? "dotnet";
        var start = new ProcessStartInfo(withBus ? OnPath("dbus-run-session") ?? "dbus-run-session" : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (withBus ? new[] { "--", "bash" } : []).Concat(
                     ["-c", script, "keyring-session", dotnet, "exec", test.Assembly.Location, "-method", $"{test.FullName}.{method}"]))
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        start.Environment["XDG_RUNTIME_DIR"] = home;
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        start.Environment.Remove("DISPLAY");
        start.Environment["DOTNET_NOLOGO"] = "1";
        foreach (var (name, value) in environment) start.Environment[name] = value;

        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = child.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(limit);
        try
        {
            await child.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the child test session did not finish");
        }
        var output = await stdout + await stderr;
        Assert.True(child.ExitCode == 0, output);
        Assert.Contains("Failed: 0", output, StringComparison.Ordinal);
        Assert.Contains("Skipped: 0", output, StringComparison.Ordinal);
        Assert.Contains("Total: 1", output, StringComparison.Ordinal);
    }

    public static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program))
            .FirstOrDefault(File.Exists);
}
