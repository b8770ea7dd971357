using System.Text.Json;
using System.Text.Json.Serialization;

namespace Musluk.Engine.Storage.Secrets;

/// <summary>Secrets by key, written as one JSON object inside whatever protects them.</summary>
internal static class SecretMap
{
    public static byte[] ToBytes(Dictionary<string, string> map) =>
        JsonSerializer.SerializeToUtf8Bytes(map, SecretMapContext.Default.DictionaryStringString);

    /// <summary>Null when the bytes are not a JSON object of texts.</summary>
    public static Dictionary<string, string>? FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return new(StringComparer.Ordinal);
        try
        {
            var map = JsonSerializer.Deserialize(bytes, SecretMapContext.Default.DictionaryStringString);
            return map is null ? null : new Dictionary<string, string>(map, StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class SecretMapContext : JsonSerializerContext;
