/*
 * Carries lines between TCP clients and the shared queue, running no command itself. Start opens
 * the listener and launches the accept loop, which gives each client its own Serve task. Serve
 * submits a line, waits for its answer and writes it back before it reads the next. The loops
 * share one cancellation source, which Dispose triggers to end them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Musluk.Desktop.Automation;

/// <summary>
/// The automation channel: a TCP listener on 127.0.0.1 only (it can drive the whole app, so it
/// is never reachable from another machine), one JSON command per line in, one JSON answer per
/// line out, answered in order per connection.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly AutomationQueue _queue;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();

    public AutomationServer(int port, AutomationQueue queue, ILogger log)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _queue = queue;
        _log = log;
    }

    /// <summary>
    /// With port 0 the system picks a free port when the listener starts, so before Start this
    /// returns 0 and afterwards the real number.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Start()
    {
        try
        {
            _listener.Start();
        }
        catch (SocketException ex)
        {
            throw new StartupException($"the automation channel cannot listen on 127.0.0.1:{Port}: {ex.Message}");
        }
        _log.LogInformation("automation channel listening on 127.0.0.1:{Port}", Port);
        _ = AcceptLoop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Not awaited, so a slow client does not hold up the next one; Serve catches its own
            // exceptions.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, new UTF8Encoding(false));
            using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = true };
            while (!_stop.IsCancellationRequested)
            {
                var line = await reader.ReadLineAsync(_stop.Token);
                if (line is null) return;
                if (string.IsNullOrWhiteSpace(line)) continue;
                // Cancelling ends only this wait: a line already queued may still run, and its
                // answer is then dropped.
                var answer = await _queue.Submit(line).WaitAsync(_stop.Token);
                await writer.WriteLineAsync(answer);
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The tool went away or the app is closing.
        }
        catch (Exception ex)
        {
            _log.LogWarning(ex, "automation connection failed");
        }
    }

    public void Dispose()
    {
        // Cancelling first wakes the pending accept, reads and waits. A loop that reaches the
        // token after its source is disposed gets ObjectDisposedException, which both loops take
        // as an ordinary end.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
