/*
 * Merges the configuration sources into one set of keys, then turns its text into a checked
 * DesktopSettings. Build comes first and only collects values, apart from the strict check of the
 * command line; Read takes such a configuration and does the range and format checks. Its helpers
 * share one rule: a blank value counts as absent and gives null or the default, while a value that
 * is present but unusable throws SettingsException naming the key.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Musluk.Desktop.Settings;

/// <summary>
/// Configuration in rising precedence: appsettings.json beside the executable, environment
/// variables prefixed MUSLUK_, the command line (read by <see cref="CommandLine"/>).
/// </summary>
public static class SettingsLoader
{
    public const string EnvPrefix = "MUSLUK_";

    // MUSLUK_DATA_DIR reads better than MUSLUK_DATADIR; both are accepted.
    private static readonly Dictionary<string, string> EnvAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["DATA_DIR"] = "DataDir",
    };

    public static IConfigurationRoot Build(string[] args, string baseDirectory, IDictionary environment)
    {
        // Ignores case like configuration keys themselves, so MUSLUK_WINDOW__WIDTH=1600 becomes
        // "WINDOW:WIDTH" and sets Window:Width. Unlike on the command line, an unknown name is not
        // refused here.
        var env = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in environment)
        {
            var name = e.Key as string;
            if (name is null || !name.StartsWith(EnvPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var key = name[EnvPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
            env[EnvAliases.GetValueOrDefault(key, key)] = e.Value as string;
        }

        // A later source overrides an earlier one key by key, so the order of these calls is the
        // precedence. The built-in defaults lie lowest, which is why the file beside the program
        // may be missing or hold only a few keys.
        return new ConfigurationBuilder()
            .AddJsonStream(BuiltInDefaults())
            .AddJsonFile(Path.Combine(baseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddInMemoryCollection(env)
            .AddInMemoryCollection(CommandLine.Parse(args))
            .Build();
    }

    // The appsettings.json of the source tree, built into the program.
    private static Stream BuiltInDefaults() =>
        typeof(SettingsLoader).Assembly.GetManifestResourceStream("Musluk.Desktop.appsettings.json")
        ?? throw new InvalidOperationException("the built-in appsettings.json is missing");

    public static DesktopSettings Read(IConfiguration config)
    {
        // An absent setting keeps the default written once, in DesktopSettings.
        var d = new DesktopSettings();
        // The ranges are enforced here and not in DesktopSettings, whose defaults are returned
        // without a range check. Either AllowInsecureHttp key is enough to allow plain http; false
        // in one does not cancel true in the other.
        return new DesktopSettings
        {
            DataDir = Text(config["DataDir"]),
            AutomationPort = Int(config, "Automation:Port", d.AutomationPort, 0, 65535),
            ScreenshotPath = Png(config["Screenshot:Path"]),
            ScreenshotFrames = Int(config, "Screenshot:Frames", d.ScreenshotFrames, 1, 100_000),
            FontPath = Text(config["Window:Font"]),
            IconFolder = Text(config["Packaging:IconFolder"]),
            WindowWidth = Int(config, "Window:Width", d.WindowWidth, 320, 16384),
            WindowHeight = Int(config, "Window:Height", d.WindowHeight, 180, 16384),
            FrameRate = Int(config, "Window:FrameRate", d.FrameRate, 1, 240),
            AnimationFrameRate = Int(config, "Window:AnimationFrameRate", d.AnimationFrameRate, 1, 240),
            ServerUrl = Text(config["Client:serverURL"]),
            AllowInsecureHttp = Bool(config, "AllowInsecureHttp") || Bool(config, "Client:AllowInsecureHttp"),
            ClaimReadyNotifications = Bool(config, "Notifications:ClaimReady", d.ClaimReadyNotifications),
        };
    }

    /// <summary>
    /// A blank value in a higher source still hides the lower ones: with Window:Width=1600 in the
    /// file and an empty MUSLUK_WINDOW__WIDTH, the result is the default 1280, not 1600.
    /// </summary>
    private static string? Text(string? v) => string.IsNullOrWhiteSpace(v) ? null : v.Trim();

    // Checked here, before any frame is drawn, rather than when the picture is due.
    private static string? Png(string? v)
    {
        var path = Text(v);
        if (path is not null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new SettingsException($"setting Screenshot:Path must name a .png file, not '{path}'");
        return path;
    }

    private static int Int(IConfiguration config, string key, int fallback, int min, int max)
    {
        var v = Text(config[key]);
        if (v is null) return fallback;
        // Out-of-range numbers are refused, not clamped: 70000 for Automation:Port parses but
        // exceeds 65535. Text such as "1,280" or a number too large for an int fails in TryParse
        // and ends in the same message.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new SettingsException($"setting {key} must be a whole number from {min} to {max}, not '{v}'");
        return n;
    }

    private static bool Bool(IConfiguration config, string key, bool fallback = false)
    {
        var v = Text(config[key]);
        if (v is null) return fallback;
        // TryParse takes true and false in any letter case, but not "1" or "yes", which are
        // reported as errors.
        if (!bool.TryParse(v, out var b))
            throw new SettingsException($"setting {key} must be true or false, not '{v}'");
        return b;
    }
}

/// <summary>A setting that cannot be used; the message is shown to the user as it is.</summary>
public sealed class SettingsException(string message) : Exception(message);
