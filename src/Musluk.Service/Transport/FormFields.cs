using System.Globalization;

namespace Musluk.Service.Transport;

/// <summary>Thrown for a request the service will not read; it becomes a 400 with the message.</summary>
internal sealed class BadRequestException(string message) : Exception(message);

/// <summary>The fields of one form post, each given once.</summary>
internal sealed class FormFields
{
    private readonly Dictionary<string, string> _fields;

    public FormFields(Dictionary<string, string> fields) => _fields = fields;

    public int Count => _fields.Count;

    public string? Optional(string name) => _fields.TryGetValue(name, out var value) ? value : null;

    public string Required(string name) =>
        _fields.TryGetValue(name, out var value) ? value : throw new BadRequestException($"missing field {name}");

    /// <summary>A decimal integer in the 32-bit range, as the client sends them.</summary>
    public int RequiredInt(string name)
    {
        var text = Required(name);
        return int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new BadRequestException($"field {name} is not a whole number");
    }
}
