using System.Runtime.InteropServices;

namespace Musluk.Engine.Storage;

/// <summary>
/// Replaces a file as a whole: the bytes go to a temporary file beside it, are forced to disk,
/// the temporary file is renamed over the target and the folder is forced to disk, so a crash or
/// a power loss leaves either the old or the new content, never a torn one.
/// </summary>
internal static partial class AtomicFile
{
    private const string TempSuffix = ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}{TempSuffix}");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(dir);
    }

    /// <summary>
    /// Removes the temporary files a killed writer of <paramref name="fileName"/> left in
    /// <paramref name="dir"/>; returns how many went. Called when a store opens, before it writes.
    /// </summary>
    public static int RemoveStaleTemps(string dir, string fileName)
    {
        var removed = 0;
        try
        {
            foreach (var stale in Directory.EnumerateFiles(dir, $".{fileName}.*{TempSuffix}"))
            {
                if (TryDelete(stale)) removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    /// <summary>Moves a file aside as "name.damaged-yyyyMMddHHmmss" (numbered when taken); returns the new path.</summary>
    public static string SetAside(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var i = 1; File.Exists(target); i++) target = $"{path}.damaged-{stamp}-{i}";
        File.Move(path, target);
        return target;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>A rename is durable only once the folder's entry is on disk; .NET has no call for that.</summary>
    private static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = open(dir, ReadOnlyDirectory);
        if (fd < 0) return;
        try { _ = fsync(fd); }
        finally { _ = close(fd); }
    }

    // O_RDONLY | O_DIRECTORY is 0 | 0x10000 on Linux and 0 | 0x100000 on macOS; O_RDONLY alone opens a folder on both.
    private const int ReadOnlyDirectory = 0;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
