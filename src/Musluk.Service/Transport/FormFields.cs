using System.Globalization;

namespace Musluk.Service.Transport;

/// <summary>Thrown for a request the service will not read; it becomes a 400 with the message.</summary>
internal sealed class BadRequestException(string message) : Exception(message);

/// <summary>The fields of one form post, each given once.</summary>
internal sealed class FormFields
{
    private readonly string[] _names;
    private readonly string[] _values;

    /// <param name="names">The field names, each once; only the first <paramref name="count"/> are read.</param>
    public FormFields(string[] names, string[] values, int count)
    {
        _names = names;
        _values = values;
        Count = count;
    }

    public int Count { get; }

    public string? Optional(string name)
    {
        // Known names are the same string as the caller's literal, so most lookups end at the reference.
        for (var i = 0; i < Count; i++)
        {
            if (ReferenceEquals(_names[i], name) || string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return _values[i];
            }
        }

        return null;
    }

    public string Required(string name) => Optional(name) ?? throw new BadRequestException($"missing field {name}");

    /// <summary>A decimal integer in the 32-bit range, as the client sends them.</summary>
    public int RequiredInt(string name)
    {
        var text = Required(name);
        return int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new BadRequestException($"field {name} is not a whole number");
    }
}
