using Microsoft.Extensions.Logging;

namespace Musluk.Engine.Storage.Secrets;

public sealed class ProtectedStoreOptions
{
    /// <summary>How long the system keyring may take to answer before the encrypted file is used.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Skip the system keyring and use the encrypted file.</summary>
    public bool FileOnly { get; init; }

    /// <summary>Replaces the system probe (tests); null result or an exception means "not available".</summary>
    public Func<IProtectedStore?>? Probe { get; init; }
}

/// <summary>
/// Picks where secrets live: the system's protected storage when it answers in time, else the
/// encrypted file in the data folder. A locked Linux keyring can block its caller for most of a
/// minute, so the probe runs on its own thread and the choice is cached in the data folder
/// ("secrets.backend"): once the file serves, it keeps serving, and saved secrets never split
/// between two places.
/// </summary>
public static class ProtectedStoreFactory
{
    public const string ChoiceFileName = "secrets.backend";
    public const string FileFolderName = "secrets";

    /// <summary>Returns at once; the first use waits for the choice (at most the probe time-out).</summary>
    public static IProtectedStore Create(string dataDir, ILogger log, ProtectedStoreOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        options ??= new ProtectedStoreOptions();
        var dir = Path.GetFullPath(dataDir);
        return new DeferredProtectedStore(Task.Run(() => ChooseAsync(dir, log, options)));
    }

    /// <summary>The system storage's name on this OS, or null where none is tried.</summary>
    public static string? SystemBackend()
    {
        if (OperatingSystem.IsWindows()) return "dpapi";
        if (OperatingSystem.IsMacOS()) return "keychain";
        if (OperatingSystem.IsLinux()) return HasSessionBus() ? "secret-service" : null;
        return null;
    }

    /// <summary>A session bus is reachable by address or by the standard socket in the runtime folder.</summary>
    public static bool HasSessionBus()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus"));
    }

    private static async Task<IProtectedStore> ChooseAsync(string dir, ILogger log, ProtectedStoreOptions options)
    {
        var fileStore = () => new EncryptedFileStore(Path.Combine(dir, FileFolderName), log);
        var choicePath = Path.Combine(dir, ChoiceFileName);
        var previous = ReadChoice(choicePath);
        Func<IProtectedStore?>? probe = options.Probe;
        if (probe is null)
        {
            var backend = SystemBackend();
            if (backend is not null) probe = () => KeyringStore.Open(dir, backend, log);
        }
        if (options.FileOnly || probe is null || string.Equals(previous, "file", StringComparison.Ordinal))
        {
            var store = fileStore();
            WriteChoice(choicePath, previous, store.Backend, log);
            return store;
        }

        var attempt = Task.Factory.StartNew(probe, CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var first = await Task.WhenAny(attempt, Task.Delay(options.ProbeTimeout)).ConfigureAwait(false);
        if (first == attempt && attempt.IsCompletedSuccessfully && attempt.Result is { } system)
        {
            WriteChoice(choicePath, previous, system.Backend, log);
            return system;
        }

        if (first != attempt)
        {
            log.LogWarning("the system keyring did not answer within {Timeout}; keeping secrets in an encrypted file", options.ProbeTimeout);
            // Observe a late failure so it is not reported as unobserved.
            _ = attempt.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        }
        else
        {
            log.LogInformation("the system keyring is not available ({Reason}); keeping secrets in an encrypted file",
                attempt.Exception?.GetBaseException().Message ?? "no store");
        }
        var fallback = fileStore();
        WriteChoice(choicePath, previous, fallback.Backend, log);
        return fallback;
    }

    private static string? ReadChoice(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <param name="previous">The choice read at the start; the file is not read again.</param>
    private static void WriteChoice(string path, string? previous, string backend, ILogger log)
    {
        if (string.Equals(previous, backend, StringComparison.Ordinal)) return;
        try
        {
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(backend + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning(ex, "could not record the secret store choice in {Path}", path);
        }
    }
}
