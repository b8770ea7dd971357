namespace Musluk.Desktop.Settings;

/// <summary>The one folder that holds preferences, secrets, logs and the embedded database.</summary>
public static class DataFolder
{
    /// <summary>The configured folder, else the per-user default (created if missing).</summary>
    public static string Resolve(string? configured)
    {
        var dir = configured is null ? Default() : Path.GetFullPath(configured);
        Create(dir);
        return dir;
    }

    public const string LockFileName = "musluk.lock";

    /// <summary>
    /// Takes the folder for this process with an OS lock on a file in it (a sharing lock on
    /// Windows, flock on Unix), which the OS drops when the process ends however it ends, so a
    /// killed instance never leaves it held. Null when another process holds it. Keep the stream
    /// open for as long as the app runs.
    /// </summary>
    public static FileStream? TryLock(string dir)
    {
        try
        {
            return new FileStream(Path.Combine(dir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (HeldElsewhere(ex))
        {
            return null;
        }
    }

    // Windows reports a sharing or lock violation; on Unix the exception carries flock's errno, EWOULDBLOCK.
    private static bool HeldElsewhere(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33
        : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public static string Default()
    {
        // GetFolderPath answers "" for a folder that does not exist yet unless told not to check.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Musluk");
    }

    private static void Create(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
