/*
 * Turns configuration into filter rules in two passes: Read decides which output a group of levels
 * belongs to, and AddRules makes one rule for each entry that has a value. A bad level stops the
 * reading with an exception that names the setting's full path.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Musluk.Desktop.Settings;

namespace Musluk.Desktop.Logging;

/// <summary>
/// The levels of the section "Logging", read the way the logging library reads them:
/// "LogLevel:Default" and "LogLevel:&lt;category prefix&gt;" for every output, and
/// "&lt;output&gt;:LogLevel:..." for one ("Console" or "File").
/// </summary>
public static class LogFilters
{
    public static LoggerFilterOptions Read(IConfiguration logging)
    {
        var options = new LoggerFilterOptions();
        foreach (var section in logging.GetChildren())
        {
            if (string.Equals(section.Key, "LogLevel", StringComparison.OrdinalIgnoreCase))
                AddRules(options, provider: null, section);
            else if (section.GetSection("LogLevel") is var levels && levels.Exists())
                AddRules(options, section.Key, levels);
        }
        return options;
    }

    private static void AddRules(LoggerFilterOptions options, string? provider, IConfigurationSection levels)
    {
        foreach (var entry in levels.GetChildren())
        {
            // An entry without a value of its own, such as one that only holds nested keys, makes
            // no rule.
            if (entry.Value is null) continue;
            // TryParse also accepts numbers, so "42" would parse; IsDefined rejects it, while "2"
            // passes as Information.
            if (!Enum.TryParse<LogLevel>(entry.Value, ignoreCase: true, out var level) || !Enum.IsDefined(level))
                throw new SettingsException($"setting '{entry.Path}' must be a log level (Trace, Debug, Information, Warning, Error, Critical or None), not '{entry.Value}'");
            // A null category matches every category, as a null provider matches every output.
            var category = string.Equals(entry.Key, "Default", StringComparison.OrdinalIgnoreCase) ? null : entry.Key;
            options.Rules.Add(new LoggerFilterRule(provider, category, level, filter: null));
        }
    }
}
