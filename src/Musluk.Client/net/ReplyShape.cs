using System.Text.Json;

namespace Musluk.Client;

/// <summary>
/// Whether a body has the shape its flow reads. A captive portal or a proxy can answer 200 with a
/// page, garbage or nothing; read as records or a clock it would end the flow for good, so such a
/// body is taken for a network error and the flow retries.
/// </summary>
internal static class ReplyShape
{
    public static bool Fits(ReplyKind kind, string body) => kind switch
    {
        ReplyKind.Records => IsJsonArray(body),
        ReplyKind.Integer => ReplyReaders.TryParseInt32(body, out _),
        _ => true,
    };

    // Well-formed JSON whose root is an array; what the elements hold is for the record reader.
    private static bool IsJsonArray(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Array;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
