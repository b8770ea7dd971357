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
