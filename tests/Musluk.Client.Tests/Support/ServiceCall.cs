using Musluk.Engine.Testing;

namespace Musluk.Client.Tests.Support;

/// <summary>One request the client sent: script path, operation code and every field in order.</summary>
public sealed record ServiceCall(string Path, FakeHttpTransport.Request Request, double SentAt)
{
    public string Code => Request["islemkodu"] ?? "";

    public IReadOnlyList<KeyValuePair<string, string>> Fields => Request.Fields;

    public IEnumerable<string> FieldNames => Request.FieldNames;

    public string? this[string field] => Request[field];

    public override string ToString() => $"{SentAt:0.###}s {Request}";
}
