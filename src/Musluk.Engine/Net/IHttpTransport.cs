namespace Musluk.Engine.Net;

/// <summary>
/// Form POST (application/x-www-form-urlencoded, UTF-8). The task never faults: a transport
/// failure, a time-out or a non-success status completes it with <see cref="HttpReply.Failed"/>.
/// The task may complete on any thread; flows only look at it from the frame thread.
/// </summary>
public interface IHttpTransport
{
    Task<HttpReply> PostAsync(string url, FormData form, CancellationToken cancellationToken = default);
}
