using System.Reflection;

namespace Musluk.Engine.Platform;

/// <summary>The version text from the entry assembly's informational version, reduced to "major.minor".</summary>
public sealed class AppVersion : IAppInfo
{
    public AppVersion() : this(Assembly.GetEntryAssembly()) { }

    public AppVersion(Assembly? assembly) =>
        Version = Reduce(assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                         ?? assembly?.GetName().Version?.ToString());

    public string Version { get; }

    /// <summary>"1.0", "1.3.2+abc", "v2.7-beta" become "1.0", "1.3", "2.7"; nothing usable gives "0.0".</summary>
    /// <remarks>
    /// The first run of digits followed by a dot and digits wins; failing that, the first run of
    /// digits is the major version. Read by hand: a regular expression here would load its whole
    /// library at every start for two numbers.
    /// </remarks>
    public static string Reduce(string? informational)
    {
        if (informational is null) return "0.0";
        var text = informational.AsSpan();
        ReadOnlySpan<char> firstRun = default;
        for (var i = 0; i < text.Length;)
        {
            if (!char.IsAsciiDigit(text[i]))
            {
                i++;
                continue;
            }
            var major = Digits(text, i);
            if (firstRun.IsEmpty) firstRun = major;
            var next = i + major.Length;
            if (next + 1 < text.Length && text[next] == '.' && char.IsAsciiDigit(text[next + 1]))
                return string.Concat(major, ".", Digits(text, next + 1));
            i = next;
        }
        return firstRun.IsEmpty ? "0.0" : string.Concat(firstRun, ".0");
    }

    private static ReadOnlySpan<char> Digits(ReadOnlySpan<char> text, int start)
    {
        var end = start;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        return text[start..end];
    }
}
