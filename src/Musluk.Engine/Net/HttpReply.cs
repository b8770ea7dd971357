namespace Musluk.Engine.Net;

/// <summary>What a finished request yields: a network-error flag, the body text and, for an error, why (for the log).</summary>
public readonly record struct HttpReply(bool NetworkError, string Body, string Reason = "")
{
    public static readonly HttpReply Failed = new(true, "", "network error");

    public static HttpReply Ok(string body) => new(false, body);

    public static HttpReply Fail(string reason) => new(true, "", reason);
}
