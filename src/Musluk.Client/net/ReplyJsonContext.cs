using System.Text.Json;
using System.Text.Json.Serialization;

namespace Musluk.Client;

// Members match field names exactly; unknown members are ignored; services often send numbers as strings.
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.AllowReadingFromString,
    Converters = [typeof(StrictStringConverter)])]
[JsonSerializable(typeof(Wrapper<cekilcekbilgi>))]
internal sealed partial class ReplyJsonContext : JsonSerializerContext;

/// <summary>A text field takes a JSON string only; null or any other type makes the reply unreadable.</summary>
internal sealed class StrictStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.String
            ? reader.GetString()!
            : throw new JsonException($"expected a JSON string, found {reader.TokenType}");

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value);
}
