using Musluk.Desktop.Rendering;
using Musluk.Desktop.Window;

namespace Musluk.Desktop.Settings;

/// <summary>
/// What can be checked before the channel, the service and the window start, so a run that
/// cannot succeed ends at once with the reason instead of part-way through.
/// </summary>
public static class Preflight
{
    /// <exception cref="StartupException">with the first problem found</exception>
    public static void Check(DesktopSettings settings)
    {
        if (settings.FontPath is { } font)
        {
            if (!FontLocator.IsLoadable(font)) throw new StartupException($"font '{font}' is not a .ttf or .otf file");
            if (!File.Exists(font)) throw new StartupException($"font '{font}' does not exist");
        }
        if (settings.ScreenshotPath is { } shot)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(shot));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new StartupException($"cannot create the folder for the screenshot '{shot}': {ex.Message}");
            }
        }
        if (EarlyWindow.WhyNot() is { } noWindow) throw new StartupException(noWindow);
    }
}
