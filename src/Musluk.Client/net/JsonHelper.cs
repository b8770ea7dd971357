using System.Text.Json.Serialization.Metadata;
using Musluk.Engine.Json;

namespace Musluk.Client;

/// <summary>Reads a reply envelope as a <see cref="Wrapper{T}"/> and gives its <c>Items</c>.</summary>
public static class JsonHelper
{
    /// <summary>The array of the envelope, or null when the text does not parse as one.</summary>
    public static T[]? FromJson<T>(string json)
    {
        if (ReplyJsonContext.Default.GetTypeInfo(typeof(Wrapper<T>)) is not JsonTypeInfo<Wrapper<T>> info)
            throw new NotSupportedException($"no reply reader for {typeof(T).Name}");
        var items = JsonRecordReader.Read(json, info)?.Items;
        // A null where a record belongs is a type mismatch like any other: the reply does not parse.
        return items is not null && !items.Any(i => i is null) ? items : null;
    }
}
