using System.Text.Json;
using Musluk.Engine.Net;

namespace Musluk.Client.Tests.Support;

/// <summary>How the scripted service answers one request: a body, a network error, or no answer yet.</summary>
public readonly record struct Answer(HttpReply? Reply)
{
    public static Answer Ok(string body) => new(HttpReply.Ok(body));

    public static readonly Answer NetworkError = new(HttpReply.Failed);

    /// <summary>The request stays in flight until the test completes it.</summary>
    public static readonly Answer Pending = new((HttpReply?)null);

    /// <summary>A record array from anonymous objects, e.g. <c>Answer.Records(new { bakimda = 0, version = 10 })</c>.</summary>
    public static Answer Records(params object[] records) => Ok(JsonSerializer.Serialize(records));
}
