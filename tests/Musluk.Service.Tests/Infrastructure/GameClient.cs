using System.Text;

namespace Musluk.Service.Tests.Infrastructure;

/// <summary>Posts forms to the service's scripts the way the client does, and also in ways it never would.</summary>
public sealed class GameClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly string _baseUrl;
    private readonly string? _forwardedFor;

    /// <param name="forwardedFor">An X-Forwarded-For on every request: a client at that address behind a trusted proxy.</param>
    public GameClient(string baseUrl, string? forwardedFor = null)
    {
        _baseUrl = baseUrl;
        _forwardedFor = forwardedFor;
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = TimeSpan.FromSeconds(100),
        };
    }

    public Task<Reply> PostAsync(string script, params (string Name, string Value)[] fields) =>
        PostRawAsync(script, Encode(fields), "application/x-www-form-urlencoded");

    public async Task<Reply> PostRawAsync(string script, string body, string? contentType, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _baseUrl + script);
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (contentType is not null)
        {
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        request.Content = content;
        // A body the service refuses by its length is refused before it is sent, so the 400 is always read.
        request.Headers.ExpectContinue = body.Length > 16 * 1024;
        if (_forwardedFor is not null)
        {
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", _forwardedFor);
        }
        foreach (var (name, value) in headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await _http.SendAsync(request);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Form encoding with fields kept in order, duplicates and all.</summary>
    public static string Encode(IEnumerable<(string Name, string Value)> fields) =>
        string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));

    public void Dispose() => _http.Dispose();
}
