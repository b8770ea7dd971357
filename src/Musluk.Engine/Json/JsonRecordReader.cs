using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Musluk.Engine.Json;

/// <summary>
/// Reads JSON text into records through source-generated metadata. Members fill the fields of
/// the same name; unknown members are ignored, absent ones keep the record's initial values.
/// Anything else (bad JSON, a text where an object is expected, a fraction for an integer, a null
/// for a number) is "does not parse": the readers answer false or null and never throw.
/// The context should be generated with
/// <c>[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowReadingFromString)]</c>
/// so public fields are members and numbers may also come quoted.
/// </summary>
public static class JsonRecordReader
{
    public static bool TryRead<T>(string? json, JsonTypeInfo<T> typeInfo, out T? value)
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        value = default;
        if (json is null) return false;
        try
        {
            value = JsonSerializer.Deserialize(json, typeInfo);
            return value is not null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>The record, or null when the text does not parse.</summary>
    public static T? Read<T>(string? json, JsonTypeInfo<T> typeInfo) where T : class =>
        TryRead(json, typeInfo, out var value) ? value : null;
}
