namespace Musluk.Desktop.Settings;

/// <summary>The desktop shell's own settings; the app's settings live in the section "Client".</summary>
public sealed class DesktopSettings
{
    /// <summary>Folder for everything the app keeps; null means the per-user default.</summary>
    public string? DataDir { get; set; }

    /// <summary>Port of the automation channel on 127.0.0.1; 0 keeps it off.</summary>
    public int AutomationPort { get; set; }

    /// <summary>When set, render <see cref="ScreenshotFrames"/> frames, save a PNG here and exit.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrames { get; set; } = 60;

    /// <summary>When set, write the app icon into this folder at every theme size and exit (for packaging).</summary>
    public string? IconFolder { get; set; }

    /// <summary>A TTF or OTF file to draw text with, tried before the system's fonts.</summary>
    public string? FontPath { get; set; }

    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>Ticks per second; the screen is redrawn at most this often and only when it changed.</summary>
    public int FrameRate { get; set; } = 60;

    /// <summary>Most redraws per second for what moves by itself; input always shows at once.</summary>
    public int AnimationFrameRate { get; set; } = 30;

    /// <summary>The game service's address; empty starts the service in-process.</summary>
    public string? ServerUrl { get; set; }

    /// <summary>A desktop notification when the claim becomes ready while the window is in the background.</summary>
    public bool ClaimReadyNotifications { get; set; } = true;

    /// <summary>Allows plain http to a host other than loopback (every request carries the password).</summary>
    public bool AllowInsecureHttp { get; set; }
}
