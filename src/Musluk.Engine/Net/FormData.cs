using System.Globalization;

namespace Musluk.Engine.Net;

/// <summary>An ordered list of form fields with text values; integers are written in invariant decimal.</summary>
public sealed class FormData
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public FormData Add(string name, string? value)
    {
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    public FormData Add(string name, int value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The value of the first field with this name, or null.</summary>
    public string? this[string name] =>
        _fields.FirstOrDefault(f => string.Equals(f.Key, name, StringComparison.Ordinal)).Value;
}
