/*
 * Gives tests a real TCP peer whose incoming requests can be inspected. The constructor binds a
 * port and starts AcceptLoop, which hands each connection to a Serve task of its own. Serve reads
 * one request, queues it, asks the handler for an answer and writes that back. The shared _stop
 * token ends the accept loop, pending reads and unanswered requests on disposal.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Musluk.Engine.Tests;

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 that records raw requests and answers from a handler.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    public sealed record Captured(string RequestLine, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    /// <summary>Status, extra header lines and body; null means never answer.</summary>
    public sealed record Answer(int Status, string Body, string ExtraHeaders = "");

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; Url reads the
    /// chosen port back from the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Captured, Answer?> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackServer(Func<Captured, Answer?> handler)
    {
        _handler = handler;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public ConcurrentQueue<Captured> Requests { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            // Reading one byte at a time stops exactly after the blank line, so no part of the
            // body is swallowed with the head.
            var one = new byte[1];
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                // Only the first colon splits, so a Host value keeps its port. A repeated header
                // overwrites the earlier one.
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l, CultureInfo.InvariantCulture) : 0;
            var body = new byte[length];
            await stream.ReadExactlyAsync(body, _stop.Token);
            var captured = new Captured(lines[0], headers, body);
            // Queued before the answer is written, so a test that holds its reply will find the
            // request here.
            Requests.Enqueue(captured);
            var answer = _handler(captured);
            if (answer is null)
            {
                // Returning at once would close the connection, and the client would see that
                // instead of silence.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            // The length counts UTF-8 bytes, not chars. ExtraHeaders lines must end in their own
            // line break, because the blank line follows directly.
            var response = $"HTTP/1.1 {answer.Status} X\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n{answer.ExtraHeaders}\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
            await stream.WriteAsync(bytes, _stop.Token);
        }
        catch (Exception)
        {
            // The client went away or the server is stopping.
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first so that the loop can end; the token source is disposed only after
        // the loop has finished with it.
        await _stop.CancelAsync();
        _listener.Stop();
        try { await _loop; } catch (Exception) { }
        _stop.Dispose();
    }
}
