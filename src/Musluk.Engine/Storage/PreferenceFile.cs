/*
 * Carries the store's integers and texts to and from camelCase JSON through source-generated
 * serializer code.
 */
using System.Text.Json.Serialization;

namespace Musluk.Engine.Storage;

/// <summary>The on-disk shape of the preference file.</summary>
internal sealed class PreferenceFile
{
    public int Format { get; set; } = 1;
    /// <summary>
    /// Null when the JSON omits it, which loads as empty.
    /// </summary>
    public Dictionary<string, int>? Ints { get; set; }
    /// <summary>
    /// A key also present in Ints is skipped on load.
    /// </summary>
    public Dictionary<string, string>? Texts { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PreferenceFile))]
internal sealed partial class PreferenceFileContext : JsonSerializerContext;
