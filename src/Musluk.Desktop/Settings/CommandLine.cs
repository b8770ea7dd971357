/*
 * Turns the program's arguments into configuration keys and values, and builds the help text. Both
 * work from one table, Options: part is written by hand, and the rest is read by reflection from
 * the client's options class. The switch map and the key set are derived from that table once,
 * when the class is first used, and Parse checks each argument name against them. Nothing is
 * converted or range-checked here, so values stay strings, and an argument that can't be placed
 * ends parsing with a SettingsException.
 */
using System.Reflection;
using System.Text;
using Musluk.Client;

namespace Musluk.Desktop.Settings;

/// <summary>
/// The command line, read strictly: every argument is a short switch or a known setting key, so a
/// misspelling is refused instead of being kept as a setting nobody reads.
/// </summary>
public static class CommandLine
{
    /// <summary>One setting: its configuration key, its short switch if it has one, and its help line.</summary>
    public sealed record Option(string Key, string? Switch, string Value, string Meaning);

    /// <summary>
    /// A new row here is enough for Parse to accept the setting and for Help to list it. Static
    /// fields initialize in textual order, so this must stay above Switches and Keys, which read
    /// it. Value and Meaning only feed the help text; the defaults in brackets set nothing.
    /// </summary>
    public static readonly IReadOnlyList<Option> Options =
    [
        new("DataDir", "--data-dir", "DIR", "the data folder [the per-user folder]"),
        new("Client:serverURL", "--server", "URL", "the game service to use [none: the service runs in-process]"),
        new("AllowInsecureHttp", null, "true|false", "allow plain http:// to another machine [false]"),
        new("Client:StoreUrl", null, "URL", "the app's store page, for \"Update\" and \"Rate Us\" [none]"),
        new("Window:Font", "--font", "PATH", "a .ttf/.otf file for text [the system's sans-serif font]"),
        new("Window:Width", null, "N", "first window width [1280]"),
        new("Window:Height", null, "N", "first window height [720]"),
        new("Window:FrameRate", null, "N", "ticks per second [60]"),
        new("Window:AnimationFrameRate", null, "N", "most redraws per second for what moves by itself [30]"),
        new("Automation:Port", "--automation", "PORT", "open the automation channel on 127.0.0.1 [off]"),
        new("Screenshot:Path", "--screenshot", "PATH.png", "render the frames, save a PNG here and exit"),
        new("Screenshot:Frames", "--frames", "N", "frames rendered before the screenshot [60]"),
        new("Notifications:ClaimReady", null, "true|false", "a desktop notification when the claim becomes ready while the window is in the background [true]"),
        new("Packaging:IconFolder", "--write-icons", "DIR", "write the app icon as icon-N.png at the icon theme's sizes into DIR and exit"),
        .. ClientKeys(),
    ];

    /// <summary>Keys under this prefix are the logging filters, one per category.</summary>
    public const string LoggingPrefix = "Logging:";

    /// <summary>
    /// Two rows whose switches differ only in case would make ToDictionary throw, and the class
    /// would then fail on first use.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Switches =
        Options.Where(o => o.Switch is not null).ToDictionary(o => o.Switch!, o => o.Key, StringComparer.OrdinalIgnoreCase);

    private static readonly HashSet<string> Keys = new(Options.Select(o => o.Key), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Logging categories are open-ended, so the prefix alone decides: "Logging:LogLevel:Default"
    /// passes, while a bare "Logging:" with nothing after it does not.
    /// </summary>
    public static bool IsKnownKey(string key) =>
        Keys.Contains(key) || (key.StartsWith(LoggingPrefix, StringComparison.OrdinalIgnoreCase) && key.Length > LoggingPrefix.Length);

    /// <summary>
    /// Parse has no entry for these two and throws on them, so ask this first. The match is
    /// case-sensitive and looks at every position.
    /// </summary>
    public static bool WantsHelp(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h");

    /// <summary>
    /// The arguments as configuration keys and values: <c>--switch value</c>, <c>--switch=value</c>,
    /// <c>--Section:Key value</c> or <c>--Section:Key=value</c>.
    /// </summary>
    public static Dictionary<string, string?> Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? arg : arg[..eq];
            string key;
            if (Switches.TryGetValue(name, out var mapped)) key = mapped;
            else if (name.StartsWith("--", StringComparison.Ordinal) && IsKnownKey(name[2..])) key = name[2..];
            else throw new SettingsException($"unknown option '{name}'; --help lists the options");

            // "--font=" stores an empty string, whereas "--font" as the last argument throws. In
            // the spaced form, ++i steps over the value so the loop doesn't read it as an option.
            // A repeated key keeps its last value, even when given once by switch and once by full
            // key.
            if (eq >= 0) values[key] = arg[(eq + 1)..];
            else if (i + 1 < args.Count) values[key] = args[++i];
            else throw new SettingsException($"option '{name}' needs a value");
        }
        return values;
    }

    public static string Help()
    {
        var rows = new List<(string Left, string Right)>();
        foreach (var o in Options)
            rows.Add(o.Switch is null ? ($"--{o.Key}={o.Value}", o.Meaning) : ($"{o.Switch} {o.Value}", $"{o.Meaning}; also --{o.Key}"));
        rows.Add(($"--{LoggingPrefix}LogLevel:Default=LEVEL", "log level [Information]; also per category, --Logging:LogLevel:<category>"));
        rows.Add(("--verify-draw SERVERSEED CLIENTSEED NONCE", "print the draw those give and exit (no window)"));
        rows.Add(("-h, --help", "show this text and exit"));
        // Two more than the longest left column, so even that row keeps a gap before its meaning.
        var width = rows.Max(r => r.Left.Length) + 2;

        var text = new StringBuilder();
        text.AppendLine("Usage: Musluk [options]");
        text.AppendLine();
        text.AppendLine("Settings come from appsettings.json beside the program, then environment variables");
        text.AppendLine("MUSLUK_<Section>__<Key> (MUSLUK_DATA_DIR for DataDir), then these options:");
        text.AppendLine();
        foreach (var (left, right) in rows) text.Append("  ").Append(left.PadRight(width)).AppendLine(right);
        return text.ToString();
    }

    // The client's options bind from the section "Client" by property name, so each property is a key.
    private static IEnumerable<Option> ClientKeys()
    {
        // These already have hand-written rows in Options; yielding them again would list them
        // twice in the help.
        string[] described = ["serverURL", "StoreUrl"];
        foreach (var p in typeof(ClientOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanWrite || described.Contains(p.Name, StringComparer.Ordinal)) continue;
            var meaning = p.Name == nameof(ClientOptions.AllowInsecureHttp) ? "the same as AllowInsecureHttp" : "the client's own setting";
            yield return new Option($"{ClientOptions.SectionName}:{p.Name}", null, p.PropertyType == typeof(bool) ? "true|false" : "TEXT", meaning);
        }
    }
}
