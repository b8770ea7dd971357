/*
 * Checks two wrappers around an IHttpTransport that hold requests back until something is ready.
 * The first starts the embedded service on demand and is tested against the real service on the
 * loopback address, with its data in a temporary folder. The second waits for the first drawn
 * frame and is tested with a transport that merely counts what reaches it.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Musluk.Desktop.Platform;
using Musluk.Engine.Net;

namespace Musluk.Desktop.Tests;

public sealed class EmbeddedServiceTests
{
    [Fact]
    public async Task A_request_made_before_the_service_runs_starts_it_and_waits_until_it_answers()
    {
        using var dir = new TempFolder();
        using var logging = LoggerFactory.Create(_ => { });
        var service = EmbeddedService.Prepare(dir.Path, logging);
        Assert.False(service.Started);
        Assert.StartsWith("http://127.0.0.1:", service.BaseUrl, StringComparison.Ordinal);

        using var http = new HttpTransport(NullLogger.Instance);
        // Nothing has called Start yet; the request passing through the gate has to do it.
        var reply = await service.Gate(http).PostAsync(service.BaseUrl + "/menuilkgiris.php",
            new FormData().Add("islemkodu", "sunucubakimkontrol"), TestContext.Current.CancellationToken);
        Assert.True(service.Started);
        Assert.True(service.Host.IsCompletedSuccessfully);
        Assert.False(reply.NetworkError, reply.Reason);
        Assert.Equal(service.BaseUrl, (await service.Host).BaseUrl);

        service.Start(); // a second start is nothing
        // Stops the service before the temporary folder is disposed.
        await (await service.Host).StopAsync();
        Assert.True(File.Exists(dir.File(EmbeddedService.DatabaseFile)));
    }
}

public sealed class FirstFrameGateTests
{
    private sealed class Counting : IHttpTransport
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Sent;

        public Task<HttpReply> PostAsync(string url, FormData form, CancellationToken cancellationToken = default)
        {
            Interlocked.Increment(ref Sent);
            return Task.FromResult(HttpReply.Ok("Dogru"));
        }
    }

    [Fact]
    public async Task Requests_made_before_the_first_frame_go_out_once_it_is_drawn_and_later_ones_at_once()
    {
        var inner = new Counting();
        var gate = new FirstFrameGate();
        var http = gate.Wrap(inner);
        var early = http.PostAsync("http://127.0.0.1:1/x.php", new FormData(), TestContext.Current.CancellationToken);
        await Task.Delay(100, TestContext.Current.CancellationToken);
        Assert.False(early.IsCompleted);
        Assert.Equal(0, inner.Sent);

        gate.Drawn();
        Assert.Equal("Dogru", (await early).Body);
        var later = http.PostAsync("http://127.0.0.1:1/x.php", new FormData(), TestContext.Current.CancellationToken);
        // Checked without awaiting: the inner transport answers synchronously, so an open gate
        // must add no wait of its own.
        Assert.True(later.IsCompleted);
        Assert.Equal(2, inner.Sent);
    }
}
