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
        var dbus = ChildTestRun.OnPath("dbus-run-session");
        var keyring = ChildTestRun.OnPath("gnome-keyring-daemon");
        if (dbus is null || keyring is null) SkipOrFail("dbus-run-session or gnome-keyring-daemon is not installed");

        var root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "musluk-keyring-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
            var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
            await ChildTestRun.RunAsync(test, method, UnlockAndRun, home, withBus: true,
                new Dictionary<string, string>(StringComparer.Ordinal) { [folderVariable] = data }, TimeSpan.FromMinutes(5));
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
}
