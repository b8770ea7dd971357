using Musluk.Engine.Net;

namespace Musluk.Desktop.Platform;

/// <summary>
/// A transport whose requests first wait for something to be ready (what <c>ready</c> answers),
/// at most the transport's own time-out; past that the request goes out and fails, or not, as it
/// would have.
/// </summary>
internal sealed class WaitingTransport(Func<Task> ready, IHttpTransport inner) : IHttpTransport
{
    public async Task<HttpReply> PostAsync(string url, FormData form, CancellationToken cancellationToken = default)
    {
        var waited = ready();
        if (!waited.IsCompleted)
            await Task.WhenAny(waited, Task.Delay(HttpTransport.DefaultTimeout, cancellationToken)).ConfigureAwait(false);
        return await inner.PostAsync(url, form, cancellationToken).ConfigureAwait(false);
    }
}
