/*
 * Runs the HTTP transport against a real socket server on loopback and checks both what goes over
 * the wire and what comes back. A test gives a LoopbackServer a canned answer, posts a form
 * through the transport, then looks at the reply and, where the wire matters, at the raw requests
 * the server queued. Two rules run through the cases: a body is handed over only on success, and a
 * failure surfaces as NetworkError on the reply instead of as an exception.
 */
using System.Net;
using System.Text;
using Musluk.Engine.Net;
using Musluk.Engine.Testing;

namespace Musluk.Engine.Tests;

public sealed class HttpTransportTests
{
    private readonly ListLoggerProvider _logs = new();

    /// <summary>
    /// A null timeout falls back to the transport's own default, so only tests that depend on the
    /// wait pass a value.
    /// </summary>
    private HttpTransport Transport(TimeSpan? timeout = null) =>
        new(_logs.CreateLogger("http"), timeout ?? HttpTransport.DefaultTimeout);

    [Fact]
    public async Task Posts_a_utf8_form_in_field_order_and_returns_the_body()
    {
        await using var server = new LoopbackServer(_ => new(200, "Dogru ğüşİ\n"));
        using var http = Transport();
        var form = new FormData().Add("islemkodu", "girislogin").Add("username", "Ayşe & İnci=1+2").Add("sayi", -42);

        var reply = await http.PostAsync(server.Url("/menuilkgiris.php"), form, TestContext.Current.CancellationToken);

        Assert.False(reply.NetworkError);
        Assert.Equal("Dogru ğüşİ\n", reply.Body);
        var req = Assert.Single(server.Requests);
        Assert.Equal("POST /menuilkgiris.php HTTP/1.1", req.RequestLine);
        Assert.StartsWith("application/x-www-form-urlencoded", req.Headers["Content-Type"], StringComparison.Ordinal);
        // ASCII is enough here because letters outside it travel as percent-encoded UTF-8 bytes: ş
        // becomes %C5%9F and İ becomes %C4%B0. A space is sent as +, so a literal + has to go out
        // as %2B.
        var body = Encoding.ASCII.GetString(req.Body);
        Assert.Equal("islemkodu=girislogin&username=Ay%C5%9Fe+%26+%C4%B0nci%3D1%2B2&sayi=-42", body);
        // Splitting comes before decoding because an escaped & or = inside a value must not count
        // as a separator.
        var decoded = body.Split('&').Select(p => p.Split('=')).Select(kv => (kv[0], WebUtility.UrlDecode(kv[1]))).ToList();
        Assert.Equal([("islemkodu", "girislogin"), ("username", "Ayşe & İnci=1+2"), ("sayi", "-42")], decoded);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(302)]
    public async Task A_non_success_status_is_a_network_error_never_a_body(int status)
    {
        await using var server = new LoopbackServer(_ => new(status, "Yanlis error page"));
        using var http = Transport();
        var reply = await http.PostAsync(server.Url("/x.php"), new FormData(), TestContext.Current.CancellationToken);
        Assert.True(reply.NetworkError);
        Assert.Equal("", reply.Body);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    public async Task A_redirect_is_a_network_error_and_its_target_is_never_requested(int status)
    {
        // The Location header needs the server's port, which exists only once the server is built.
        // The lambda therefore captures this variable, which is assigned before the first request
        // is posted. The target answers 200, so a followed redirect would show up as a success and
        // as a second request.
        LoopbackServer? server = null;
        await using var s = server = new LoopbackServer(r => r.RequestLine.Contains("/page", StringComparison.Ordinal)
            ? new(200, "Dogru")
            : new(status, "", $"Location: {server!.Url("/page")}\r\n"));
        using var http = Transport();
        var reply = await http.PostAsync(server.Url("/x.php"), new FormData().Add("a", "b"), TestContext.Current.CancellationToken);
        Assert.True(reply.NetworkError);
        Assert.Equal("", reply.Body);
        var only = Assert.Single(server.Requests);
        Assert.Equal("POST /x.php HTTP/1.1", only.RequestLine);
    }

    [Fact]
    public async Task Requests_carry_only_the_headers_the_protocol_needs_and_never_a_cookie()
    {
        // The first answer sets a cookie, so the second post would carry it if the transport kept
        // cookies.
        await using var server = new LoopbackServer(_ => new(200, "ok", "Set-Cookie: s=1; Path=/\r\n"));
        using var http = Transport();
        await http.PostAsync(server.Url("/a.php"), new FormData().Add("a", "b"), TestContext.Current.CancellationToken);
        await http.PostAsync(server.Url("/a.php"), new FormData(), TestContext.Current.CancellationToken);
        Assert.Equal(2, server.Requests.Count);
        Assert.All(server.Requests, r =>
        {
            Assert.False(r.Headers.ContainsKey("Cookie"));
            Assert.False(r.Headers.ContainsKey("Accept-Encoding"));
            Assert.Equal(["Content-Length", "Content-Type", "Host"], r.Headers.Keys.Order(StringComparer.OrdinalIgnoreCase));
        });
    }

    [Fact]
    public async Task A_silent_service_ends_in_a_network_error_after_the_time_out()
    {
        // A null answer holds the connection open, so only the 200 ms limit can end the call.
        await using var server = new LoopbackServer(_ => null);
        using var http = Transport(TimeSpan.FromMilliseconds(200));
        var reply = await http.PostAsync(server.Url("/slow.php"), new FormData(), TestContext.Current.CancellationToken);
        Assert.True(reply.NetworkError);
    }

    /// <summary>
    /// The first address is well formed but is expected to refuse the connection; the other three
    /// are not usable http addresses at all.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/refused.php")]
    [InlineData("not an address")]
    [InlineData("/relative.php")]
    [InlineData("")]
    public async Task Transport_failures_are_network_errors_and_never_throw(string url)
    {
        using var http = Transport(TimeSpan.FromSeconds(5));
        var reply = await http.PostAsync(url, new FormData().Add("a", "b"), TestContext.Current.CancellationToken);
        Assert.True(reply.NetworkError);
    }
}
