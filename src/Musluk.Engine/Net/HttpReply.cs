namespace Musluk.Engine.Net;

/// <summary>What a finished request yields: a network-error flag and the body text.</summary>
public readonly record struct HttpReply(bool NetworkError, string Body)
{
    public static readonly HttpReply Failed = new(true, "");

    public static HttpReply Ok(string body) => new(false, body);
}
