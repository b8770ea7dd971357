/*
 * Checks which store ProtectedStoreFactory picks, and what happens to a saved value, when the
 * keyring is unlocked, missing or locked part-way. Each fact has two roles, chosen by
 * ChildDataDir: in the parent it makes a temporary folder and passes its own name to RunInSession,
 * and in the child it calls an Inside method that holds the assertions. Child runs that share a
 * folder pass state on only through the home and data folders in it. The role must be tested
 * first, or a child would start another child.
 */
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
    /// <summary>
    /// Holds the data folder's path in the child; unset or empty means the parent role.
    /// </summary>
    private const string ChildVariable = "MUSLUK_KEYRING_CHILD";
    /// <summary>
    /// The daemon unlocks with the password on its standard input, and eval takes over the
    /// variables it prints. exec then replaces the shell with the command given as arguments, so
    /// that command's exit code is the one reported.
    /// </summary>
    private const string UnlockAndRun = "eval \"$(printf pass | gnome-keyring-daemon --unlock --components=secrets)\"; exec \"$@\"";
    /// <summary>
    /// Runs the command with no daemon started beforehand, so nothing has unlocked a keyring.
    /// </summary>
    private const string JustRun = "exec \"$@\"";

    [Fact]
    public async Task Secrets_round_trip_through_an_unlocked_secret_service_and_never_reach_a_plain_file()
    {
        if (ChildDataDir() is { } dataDir)
        {
            InsideUnlockedSession(dataDir);
            return;
        }
        using var dir = new TempDir();
        // nameof keeps the name the child looks up in step with a rename. The phase is empty
        // because this scenario has a single run.
        await RunInSession(nameof(Secrets_round_trip_through_an_unlocked_secret_service_and_never_reach_a_plain_file), UnlockAndRun, dir, "");
    }

    [Fact]
    public async Task A_bus_without_an_unlocked_keyring_falls_back_to_the_file_within_the_probe_time_out()
    {
        if (ChildDataDir() is { } dataDir)
        {
            InsideLockedSession(dataDir);
            return;
        }
        using var dir = new TempDir();
        await RunInSession(nameof(A_bus_without_an_unlocked_keyring_falls_back_to_the_file_within_the_probe_time_out), JustRun, dir, "");
    }

    /// <summary>
    /// The harness's scenario: saved with the keyring there, a start without any session bus, then
    /// a start with the keyring back. The middle start finds nothing readable and records no other
    /// store; the last finds the password where it was saved.
    /// </summary>
    [Fact]
    public async Task A_keyring_present_absent_and_present_again_keeps_the_password_and_the_choice()
    {
        if (ChildDataDir() is { } dataDir)
        {
            InsidePhase(dataDir, Environment.GetEnvironmentVariable(PhaseVariable) ?? "");
            return;
        }
        // One folder serves all three runs. With a folder for each, "again" would find neither the
        // keyring written by "save" nor the recorded choice.
        using var dir = new TempDir();
        var method = nameof(A_keyring_present_absent_and_present_again_keeps_the_password_and_the_choice);
        await RunInSession(method, UnlockAndRun, dir, "save");
        await RunInSession(method, JustRun, dir, "absent", withBus: false);
        await RunInSession(method, UnlockAndRun, dir, "again");
    }

    /// <summary>
    /// A keyring locked while the app runs: the write says it failed and the value serves the session;
    /// a start while it stays locked finds nothing readable and chooses no other store. (Taking the
    /// pending write once the store answers is shown with a scripted keyring in ProtectedStoreTests.)
    /// </summary>
    [Fact]
    public async Task A_keyring_locked_mid_session_reports_the_failed_write_and_no_other_store_is_chosen()
    {
        if (ChildDataDir() is { } dataDir)
        {
            InsideLockedMidSession(dataDir);
            return;
        }
        using var dir = new TempDir();
        await RunInSession(nameof(A_keyring_locked_mid_session_reports_the_failed_write_and_no_other_store_is_chosen), UnlockAndRun, dir, "");
    }

    /// <summary>
    /// Tells the child which of the three runs it is; only InsidePhase acts on it.
    /// </summary>
    private const string PhaseVariable = "MUSLUK_KEYRING_PHASE";
    /// <summary>
    /// The non-ASCII letter makes the round trip cover text encoding too.
    /// </summary>
    private const string Saved = "keyring-Şifre-4242";

    /// <summary>
    /// Holds the assertions for one run. Each phase builds its store anew over the same dataDir, so
    /// nothing is carried in memory from the phase before.
    /// </summary>
    private static void InsidePhase(string dataDir, string phase)
    {
        var logs = new ListLoggerProvider();
        var options = new ProtectedStoreOptions { ProbeTimeout = TimeSpan.FromSeconds(20) };
        var store = ProtectedStoreFactory.Create(dataDir, logs.CreateLogger("secrets"), options);
        var record = Path.Combine(dataDir, ProtectedStoreFactory.ChoiceFileName);
        var lines = string.Join("\n", logs.Lines);
        switch (phase)
        {
            case "save":
                // The log lines serve as the failure message, so a failed child shows why another
                // backend was picked.
                Assert.True(store.Backend == "secret-service", lines);
                Assert.True(store.Set("playersifre", Saved));
                break;
            case "absent":
                // No bus exists in this run, yet the backend keeps the name recorded by "save".
                Assert.Equal("secret-service", store.Backend);
                Assert.False(store.Readable);
                Assert.Null(store.Get("playersifre"));
                // The refused value must not turn up later either: "again" still expects the value
                // from "save".
                Assert.False(store.Set("playersifre", "typed while absent"));
                Assert.Contains(logs.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning), l => l.Message.Contains("does not answer", StringComparison.Ordinal));
                // A failed write diverted to the fallback store would leave data in this folder.
                Assert.False(EncryptedFileStore.HasData(Path.Combine(dataDir, ProtectedStoreFactory.FileFolderName)));
                break;
            case "again":
                Assert.True(store.Readable, lines);
                Assert.Equal(Saved, store.Get("playersifre"));
                break;
            // A missing variable arrives as an empty phase and fails here, instead of passing with
            // nothing checked.
            default:
                Assert.Fail($"unknown phase '{phase}'");
                break;
        }
        // Checked after every phase, so neither the absence nor the return of the keyring may
        // rewrite the choice.
        Assert.Equal("secret-service", File.ReadAllText(record).Trim());
    }

    private static void InsideLockedMidSession(string dataDir)
    {
        var logs = new ListLoggerProvider();
        var options = new ProtectedStoreOptions { ProbeTimeout = TimeSpan.FromSeconds(20) };
        var store = ProtectedStoreFactory.Create(dataDir, logs.CreateLogger("secrets"), options);
        Assert.True(store.Backend == "secret-service", string.Join("\n", logs.Lines));
        // Proves that the keyring accepts writes before the lock, so the failure below comes from
        // the lock.
        Assert.True(store.Set("playersifre", "eski"));

        // Locks the collection over D-Bus while the store object stays alive, as another program
        // could.
        Shell("gdbus call --session --dest org.freedesktop.secrets --object-path /org/freedesktop/secrets " +
              "--method org.freedesktop.Secret.Service.Lock \"['/org/freedesktop/secrets/collection/login']\"");
        Assert.False(store.Set("playersifre", "yeni"));
        // Set returned false, yet this object serves the new value for the rest of the session.
        Assert.Equal("yeni", store.Get("playersifre"));
        // The keyring is still locked, so the pending write cannot be completed.
        Assert.False(store.Flush());

        // A start while it is locked reads nothing, records no other store and keeps nothing in the file.
        var next = ProtectedStoreFactory.Create(dataDir, logs.CreateLogger("secrets"), new ProtectedStoreOptions { ProbeTimeout = TimeSpan.FromSeconds(5) });
        Assert.Equal("secret-service", next.Backend);
        Assert.False(next.Readable);
        // Neither value is visible: "eski" is behind the lock, and "yeni" was held only by the
        // first store object.
        Assert.Null(next.Get("playersifre"));
        Assert.Equal("secret-service", File.ReadAllText(Path.Combine(dataDir, ProtectedStoreFactory.ChoiceFileName)).Trim());
        Assert.False(EncryptedFileStore.HasData(Path.Combine(dataDir, ProtectedStoreFactory.FileFolderName)));
    }

    /// <summary>
    /// Runs a script under bash and fails the test, showing the script and its output, unless it
    /// ends with exit code 0.
    /// </summary>
    private static void Shell(string script)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // Passed as one list item, so the nested quotes reach bash unchanged.
        start.ArgumentList.Add(script);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        // The exit code is read only after WaitForExit returns true, because reading it from a
        // running process throws.
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, $"{script}: {output}");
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
        // Nothing is stored yet, so a value found later can only come from the Set below.
        Assert.Null(store.Get("playersifre"));
        store.Set("playersifre", secret);

        // A second object over the same folder must find the value without the first one's memory.
        var again = ProtectedStoreFactory.Create(dataDir, log, options);
        Assert.Equal("secret-service", again.Backend);
        Assert.Equal(secret, again.Get("playersifre"));

        // Another data folder is another instance: it shares nothing.
        var other = ProtectedStoreFactory.Create(dataDir + "-other", log, options);
        Assert.Null(other.Get("playersifre"));

        // Searches raw bytes, so the secret would also be found inside a binary file. The home
        // folder lies beside dataDir and is not searched.
        foreach (var file in Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories))
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) < 0, $"{file} holds the secret");

        again.DeleteAll();
        // Read through a new store object, so no value kept in memory can answer.
        Assert.Null(ProtectedStoreFactory.Create(dataDir, log, options).Get("playersifre"));
    }

    private static void InsideLockedSession(string dataDir)
    {
        var logs = new ListLoggerProvider();
        var options = new ProtectedStoreOptions { ProbeTimeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        // The cast is a check too: it throws if the factory returns anything but the deferred
        // store.
        var store = (DeferredProtectedStore)ProtectedStoreFactory.Create(dataDir, logs.CreateLogger("secrets"), options);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), "creating the store must not wait for the keyring");
        // Creation did not wait, so settling on a backend may take up to the 2 s probe time-out
        // here. The 15 s limit below covers both steps.
        Assert.Equal("file", store.Backend);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"fallback took {clock.Elapsed}");
        store.Set("playersifre", "x");
        Assert.Equal("x", store.Get("playersifre"));
    }

    /// <summary>Runs one test method again in a child process: inside a private session bus, or with no bus at all.</summary>
    private static async Task RunInSession(string method, string script, TempDir dir, string phase, bool withBus = true)
    {
        // Other systems are skipped in any case; a missing program or library on Linux fails
        // instead when MUSLUK_REQUIRE_ALL is 1.
        if (!OperatingSystem.IsLinux()) SkipSummary.Skip("the Secret Service exists on Linux only");
        var dbus = Environment2.FindOnPath("dbus-run-session");
        var keyring = Environment2.FindOnPath("gnome-keyring-daemon");
        if (dbus is null || keyring is null)
            Environment2.SkipOrFail("dbus-run-session or gnome-keyring-daemon is not installed");
        // Looks in the usual library folders before a child is started, so a missing library is
        // reported by name.
        if (!new[] { "/lib/x86_64-linux-gnu", "/usr/lib/x86_64-linux-gnu", "/lib/aarch64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib" }
                .Any(d => File.Exists(Path.Combine(d, "libsecret-1.so.0"))))
            Environment2.SkipOrFail("libsecret-1.so.0 is not installed");

        // CreateDirectory accepts an existing folder, so later runs with the same dir reuse its
        // contents.
        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        await ChildTestRun.RunAsync(typeof(SecretServiceTests), method, script, home, withBus,
            new Dictionary<string, string>(StringComparer.Ordinal) { [ChildVariable] = data, [PhaseVariable] = phase }, TimeSpan.FromMinutes(2));
    }
}
