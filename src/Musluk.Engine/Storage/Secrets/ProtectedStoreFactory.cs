using Microsoft.Extensions.Logging;

namespace Musluk.Engine.Storage.Secrets;

public sealed class ProtectedStoreOptions
{
    /// <summary>How long the system keyring may take to answer at start.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How often a recorded store that does not answer is tried again (on flushes and changes).</summary>
    public TimeSpan RetryInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Skip the system keyring and use the encrypted file.</summary>
    public bool FileOnly { get; init; }

    /// <summary>Replaces the system probe (tests); an exception means "not available".</summary>
    public Func<IProtectedStore>? Probe { get; init; }
}

/// <summary>
/// Picks where secrets live and keeps to it. The first run takes the system's protected storage
/// when it answers in time, else the encrypted file in the data folder, and records the choice in
/// "secrets.backend". Later runs use the recorded store only: when it does not answer, the saved
/// secrets count as unreadable for that session and changes wait for it; no other choice is
/// recorded, so secrets never split between two places. The store changes only when the record is
/// missing or unknown while the file holds secrets and a keyring answers: the secrets are then
/// moved (written to the keyring, confirmed, recorded, then deleted from the file). A locked Linux
/// keyring can block its caller for most of a minute, so every try runs on its own thread.
/// </summary>
public static class ProtectedStoreFactory
{
    public const string ChoiceFileName = "secrets.backend";
    public const string FileFolderName = "secrets";
    public const string FileBackend = "file";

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
        if (OperatingSystem.IsLinux()) return "secret-service";
        return null;
    }

    /// <summary>A session bus is reachable by address or by the standard socket in the runtime folder.</summary>
    public static bool HasSessionBus()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus"));
    }

    private static async Task<StoreChoice> ChooseAsync(string dir, ILogger log, ProtectedStoreOptions options)
    {
        var fileFolder = Path.Combine(dir, FileFolderName);
        var choicePath = Path.Combine(dir, ChoiceFileName);
        AtomicFile.RemoveStaleTemps(dir, ChoiceFileName);
        var recorded = ReadChoice(choicePath);
        var systemName = SystemBackend() ?? "system";
        var probe = options.FileOnly ? null : options.Probe ?? SystemProbe(dir, log);
        Func<IProtectedStore> openFile = () => new EncryptedFileStore(fileFolder, log);
        var eraseFile = () => EraseFile(fileFolder, log);
        var eraseSystem = probe is null ? () => { } : (Action)(() => EraseSystem(probe, systemName, log));

        if (options.FileOnly || string.Equals(recorded, FileBackend, StringComparison.Ordinal))
        {
            WriteChoice(choicePath, recorded, FileBackend, log);
            return new StoreChoice(OpenFile(openFile, options, log), eraseSystem);
        }

        if (probe is not null && string.Equals(recorded, systemName, StringComparison.Ordinal))
        {
            var (system, attempt, reason) = await TryOpen(probe, options.ProbeTimeout).ConfigureAwait(false);
            if (system is not null) return new StoreChoice(system, eraseFile);
            log.LogWarning("the {Backend} store that holds the saved secrets (recorded in {Path}) does not answer ({Reason}); " +
                "they count as unreadable this session and changes wait until it answers", systemName, choicePath, reason);
            return new StoreChoice(new ReconnectingStore(systemName, probe, attempt, options.RetryInterval, log), eraseFile);
        }

        // The first run, or a record this app cannot use: choose, and move what the file holds.
        if (recorded is not null)
            log.LogWarning("the secret store choice in {Path} reads '{Recorded}', which is not a store here; choosing again", choicePath, recorded);
        if (probe is not null)
        {
            var (system, _, reason) = await TryOpen(probe, options.ProbeTimeout).ConfigureAwait(false);
            if (system is not null && MoveFileSecrets(openFile, fileFolder, system, log) is { } moved)
            {
                WriteChoice(choicePath, recorded, systemName, log);
                moved();
                return new StoreChoice(system, eraseFile);
            }
            if (system is null)
                log.LogInformation("the system keyring is not available ({Reason}); keeping secrets in an encrypted file", reason);
        }
        WriteChoice(choicePath, recorded, FileBackend, log);
        return new StoreChoice(OpenFile(openFile, options, log), eraseSystem);
    }

    private static Func<IProtectedStore>? SystemProbe(string dir, ILogger log)
    {
        var backend = SystemBackend();
        if (backend is null) return null;
        return () =>
        {
            if (OperatingSystem.IsLinux() && !HasSessionBus()) throw new InvalidOperationException("no session bus");
            return KeyringStore.Open(dir, backend, log);
        };
    }

    /// <summary>The store, or null with the running try and why it failed.</summary>
    private static async Task<(IProtectedStore? Store, Task<IProtectedStore> Attempt, string Reason)> TryOpen(
        Func<IProtectedStore> probe, TimeSpan timeout)
    {
        var attempt = Task.Factory.StartNew(probe, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var first = await Task.WhenAny(attempt, Task.Delay(timeout)).ConfigureAwait(false);
        if (first == attempt && attempt.IsCompletedSuccessfully) return (attempt.Result, attempt, "");
        // Observe a late failure so it is not reported as unobserved.
        _ = attempt.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        var reason = first == attempt
            ? attempt.Exception?.GetBaseException().Message ?? "no store"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"did not answer within {timeout.TotalSeconds:0.#} s");
        return (null, attempt, reason);
    }

    private static IProtectedStore OpenFile(Func<IProtectedStore> openFile, ProtectedStoreOptions options, ILogger log)
    {
        try
        {
            return openFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning(ex, "the saved secrets in the encrypted file cannot be read; " +
                "they count as unreadable this session and changes wait until the file can be read");
            return new ReconnectingStore(FileBackend, openFile, null, options.RetryInterval, log);
        }
    }

    /// <summary>
    /// Copies the file's secrets into <paramref name="target"/> and checks them there; returns the
    /// step that deletes them from the file (run once the new choice is recorded), or null when the
    /// copy failed and the file stays in use.
    /// </summary>
    private static Action? MoveFileSecrets(Func<IProtectedStore> openFile, string fileFolder, IProtectedStore target, ILogger log)
    {
        if (!EncryptedFileStore.HasData(fileFolder)) return static () => { };
        EncryptedFileStore file;
        try
        {
            file = (EncryptedFileStore)openFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning(ex, "the encrypted secret file cannot be read; it stays the secret store");
            return null;
        }
        var secrets = file.Snapshot();
        var changes = secrets.ToDictionary(p => p.Key, p => (string?)p.Value, StringComparer.Ordinal);
        if (!target.Update(changes) || secrets.Any(p => !string.Equals(target.Get(p.Key), p.Value, StringComparison.Ordinal)))
        {
            log.LogWarning("could not move the saved secrets to the {Backend} store; the encrypted file stays the secret store", target.Backend);
            return null;
        }
        return () =>
        {
            file.DeleteAll();
            log.LogInformation("moved {Count} saved secrets from the encrypted file to the {Backend} store", secrets.Count, target.Backend);
        };
    }

    private static void EraseFile(string fileFolder, ILogger log)
    {
        try
        {
            if (EncryptedFileStore.Erase(fileFolder)) log.LogInformation("deleted the secrets left in the encrypted file");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning(ex, "could not delete the secrets left in the encrypted file");
        }
    }

    /// <summary>Empties the system store in the background: it may block, and the file serves meanwhile.</summary>
    private static void EraseSystem(Func<IProtectedStore> probe, string backend, ILogger log) =>
        _ = Task.Factory.StartNew(() =>
        {
            try
            {
                if (!probe().DeleteAll()) log.LogWarning("could not delete the secrets left in the {Backend} store", backend);
            }
            catch (Exception ex)
            {
                log.LogDebug(ex, "the {Backend} store is not there to delete secrets from", backend);
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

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
            log.LogInformation("secrets are kept in the {Backend} store (recorded in {Path})", backend, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning(ex, "could not record the secret store choice in {Path}", path);
        }
    }
}
