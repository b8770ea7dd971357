using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Musluk.Client;

// Members match field names exactly; unknown members are ignored; services often send numbers as
// strings, and some send null for an empty column, which reads as the field's initial value.
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    Converters = [typeof(ReplyStringConverter), typeof(ReplyInt32Converter)])]
[JsonSerializable(typeof(Wrapper<cekilcekbilgi>))]
internal sealed partial class ReplyJsonContext : JsonSerializerContext;

/// <summary>A text field takes a JSON string, or null for the empty text; any other type makes the reply unreadable.</summary>
internal sealed class ReplyStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString()!,
            JsonTokenType.Null => "",
            _ => throw new JsonException($"expected a JSON string, found {reader.TokenType}"),
        };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value);
}

/// <summary>
/// An integer field takes a JSON number or a string of decimal digits, or null for 0. A fraction,
/// a value beyond 32 bits or any other type makes the reply unreadable.
/// </summary>
internal sealed class ReplyInt32Converter : JsonConverter<int>
{
    public override bool HandleNull => true;

    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return 0;
            case JsonTokenType.Number when reader.TryGetInt32(out var number):
                return number;
            case JsonTokenType.String when int.TryParse(reader.GetString(), NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var quoted):
                return quoted;
            default:
                throw new JsonException($"expected a 32-bit integer, found {reader.TokenType}");
        }
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(value);
}
