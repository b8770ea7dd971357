using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Musluk.EndToEnd.Tests.Faults;

/// <summary>What the proxy does with one request.</summary>
public enum Fault
{
    /// <summary>Forward the request and relay the reply.</summary>
    None,

    /// <summary>Forward the request (the service acts on it), then drop the connection without a reply.</summary>
    DropReply,

    /// <summary>Wait 10 s, then forward and relay.</summary>
    Delay,

    /// <summary>Forward, then send the reply's head and only part of its body.</summary>
    CutBody,

    /// <summary>Answer 200 with bytes that are no reply of the service; nothing is forwarded.</summary>
    Garbage,

    /// <summary>Answer 502 with an HTML page, as a failing gateway does; nothing is forwarded.</summary>
    BadGateway,

    /// <summary>Answer 200 with an empty body; nothing is forwarded.</summary>
    Empty,

    /// <summary>Forward, send part of the reply, then reset the connection.</summary>
    ResetMidReply,
}

/// <summary>
/// An HTTP/1.1 proxy on 127.0.0.1 that sits between a client and the service and, request by
/// request, relays or breaks the exchange the way networks, proxies and portals do. The fault of
/// each request comes from <see cref="Choose"/>; <see cref="Log"/> keeps what was done.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly HttpClient _upstream;
    private readonly Uri _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private readonly Lock _gate = new();
    private readonly List<(string Path, string Form, Fault Fault)> _log = [];

    public FaultProxy(string targetBaseUrl)
    {
        _target = new Uri(targetBaseUrl.TrimEnd('/') + "/", UriKind.Absolute);
        _upstream = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
        _listener.Start();
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>Decides the fault of each request from its path and form text; relays everything by default.</summary>
    public Func<string, string, Fault> Choose { get; set; } = (_, _) => Fault.None;

    /// <summary>How long <see cref="Fault.Delay"/> holds a request [10 s].</summary>
    public TimeSpan DelayTime { get; set; } = TimeSpan.FromSeconds(10);

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<(string Path, string Form, Fault Fault)> Log
    {
        get { lock (_gate) return [.. _log]; }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    // One connection: requests in turn (keep-alive) until a fault ends it or the client leaves.
    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                while (await ReadRequestAsync(stream).ConfigureAwait(false) is { } request)
                {
                    if (!await AnswerAsync(client, stream, request).ConfigureAwait(false)) return;
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the proxy stops.
            }
        }
    }

    private sealed record Request(string Method, string Path, string ContentType, byte[] Body);

    // True when the connection can carry another request.
    private async Task<bool> AnswerAsync(TcpClient client, NetworkStream stream, Request request)
    {
        var form = Encoding.UTF8.GetString(request.Body);
        var fault = Choose(request.Path, form);
        lock (_gate) _log.Add((request.Path, form, fault));

        switch (fault)
        {
            case Fault.Garbage:
                await WriteAsync(stream, 200, "OK", "application/octet-stream", RandomGarbage()).ConfigureAwait(false);
                return true;
            case Fault.BadGateway:
                await WriteAsync(stream, 502, "Bad Gateway", "text/html",
                    Encoding.UTF8.GetBytes("<html><body><h1>502 Bad Gateway</h1></body></html>")).ConfigureAwait(false);
                return true;
            case Fault.Empty:
                await WriteAsync(stream, 200, "OK", "text/html", []).ConfigureAwait(false);
                return true;
            case Fault.Delay:
                await Task.Delay(DelayTime, _stop.Token).ConfigureAwait(false);
                break;
        }

        var (status, reason, type, body) = await ForwardAsync(request).ConfigureAwait(false);
        switch (fault)
        {
            case Fault.DropReply:
                return false;
            case Fault.CutBody:
                await WriteHeadAsync(stream, status, reason, type, body.Length).ConfigureAwait(false);
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2), _stop.Token).ConfigureAwait(false);
                await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
                return false;
            case Fault.ResetMidReply:
                await WriteHeadAsync(stream, status, reason, type, body.Length).ConfigureAwait(false);
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2), _stop.Token).ConfigureAwait(false);
                client.Client.LingerState = new LingerOption(true, 0);   // close with a reset
                return false;
            default:
                await WriteAsync(stream, status, reason, type, body).ConfigureAwait(false);
                return true;
        }
    }

    private async Task<(int Status, string Reason, string Type, byte[] Body)> ForwardAsync(Request request)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(_target, request.Path.TrimStart('/')));
        if (request.Body.Length > 0 || request.Method == "POST")
        {
            message.Content = new ByteArrayContent(request.Body);
            if (request.ContentType.Length > 0) message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }
        using var response = await _upstream.SendAsync(message, _stop.Token).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync(_stop.Token).ConfigureAwait(false);
        var type = response.Content.Headers.ContentType?.ToString() ?? "text/plain";
        return ((int)response.StatusCode, response.ReasonPhrase ?? "", type, body);
    }

    private static byte[] RandomGarbage()
    {
        var bytes = new byte[Random.Shared.Next(1, 200)];
        Random.Shared.NextBytes(bytes);
        return bytes;
    }

    private async Task WriteAsync(NetworkStream stream, int status, string reason, string type, byte[] body)
    {
        await WriteHeadAsync(stream, status, reason, type, body.Length).ConfigureAwait(false);
        await stream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
        await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
    }

    private Task WriteHeadAsync(NetworkStream stream, int status, string reason, string type, int length)
    {
        var head = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {length}\r\n\r\n");
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).AsTask();
    }

    // The head up to the blank line, then Content-Length bytes of body; null when the client closed.
    private async Task<Request?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, _stop.Token).ConfigureAwait(false) == 0) return null;
            head.Add(one[0]);
            if (head.Count > 64 * 1024) throw new IOException("request head too large");
        }

        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n");
        var first = lines[0].Split(' ');
        var length = 0;
        var type = "";
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value, CultureInfo.InvariantCulture);
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) type = value;
        }

        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), _stop.Token).ConfigureAwait(false);
            if (n == 0) return null;
            read += n;
        }
        return new Request(first[0], first[1], type, body);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        try { await _accepting.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        _upstream.Dispose();
        _stop.Dispose();
    }
}
