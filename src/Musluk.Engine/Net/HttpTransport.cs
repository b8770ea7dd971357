using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Musluk.Engine.Net;

/// <summary>
/// Form POSTs through one shared HttpClient without cookies, redirects or compression. Every
/// failure (no connection, a time-out, a non-success status, a redirect, a bad address) completes
/// the task with a network error, so an error page never reaches a reply test; the task never faults.
/// </summary>
public sealed class HttpTransport : IHttpTransport, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly HttpClient _client;
    private readonly ILogger _log;

    public HttpTransport(ILogger log) : this(log, DefaultTimeout) { }

    public HttpTransport(ILogger log, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        _log = log;
        Timeout = timeout;
        _client = new HttpClient(handler ?? CreateHandler(timeout), disposeHandler: true)
        {
            // The time-out is applied per request below, so it ends as a network error like the rest.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    public TimeSpan Timeout { get; }

    public static SocketsHttpHandler CreateHandler(TimeSpan connectTimeout) => new()
    {
        UseCookies = false,
        // A followed redirect would resend the POST as a GET without its form and hand the page
        // it lands on to the flow as the reply; a 3xx is a network error like any other status.
        AllowAutoRedirect = false,
        // No Accept-Encoding: the request carries only what the protocol needs.
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = connectTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    };

    public async Task<HttpReply> PostAsync(string url, FormData form, CancellationToken cancellationToken = default)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(form);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(Timeout);
            using var content = new FormUrlEncodedContent(form.Fields);
            using var response = await _client.PostAsync(new Uri(url, UriKind.Absolute), content, timeout.Token)
                .ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                _log.LogDebug("POST {Url}: status {Status}", url, (int)response.StatusCode);
                return HttpReply.Fail(string.Create(CultureInfo.InvariantCulture, $"status {(int)response.StatusCode}"));
            }
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            return HttpReply.Ok(body);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            _log.LogDebug("POST {Url}: no reply within {Timeout}", url, Timeout);
            return HttpReply.Fail(string.Create(CultureInfo.InvariantCulture, $"no reply within {Timeout.TotalSeconds:0} s"));
        }
        catch (Exception ex)
        {
            _log.LogDebug("POST {Url}: {Error}", url, ex.Message);
            return HttpReply.Fail(ex.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}
