using System.Reflection;
using System.Text.RegularExpressions;

namespace Musluk.Engine.Platform;

/// <summary>The version text from the entry assembly's informational version, reduced to "major.minor".</summary>
public sealed partial class AppVersion : IAppInfo
{
    public AppVersion() : this(Assembly.GetEntryAssembly()) { }

    public AppVersion(Assembly? assembly) =>
        Version = Reduce(assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                         ?? assembly?.GetName().Version?.ToString());

    public string Version { get; }

    /// <summary>"1.0", "1.3.2+abc", "v2.7-beta" become "1.0", "1.3", "2.7"; nothing usable gives "0.0".</summary>
    public static string Reduce(string? informational)
    {
        if (informational is null) return "0.0";
        var m = MajorMinor().Match(informational);
        if (m.Success) return m.Groups[1].Value + "." + m.Groups[2].Value;
        var single = Major().Match(informational);
        return single.Success ? single.Groups[1].Value + ".0" : "0.0";
    }

    [GeneratedRegex(@"(\d+)\.(\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex MajorMinor();

    [GeneratedRegex(@"(\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex Major();
}
