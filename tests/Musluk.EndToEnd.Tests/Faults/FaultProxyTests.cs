/*
 * Posts a form through a fault proxy to the live service and checks what the client's transport
 * reports. The proxy's Choose callback picks the fault for a request, and its Log keeps the path,
 * form and fault. One test takes a single fault per case; the other alternates two over a shared
 * transport.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Musluk.Engine.Net;

namespace Musluk.EndToEnd.Tests.Faults;

/// <summary>Each fault reaches the client's transport as the network would deliver it.</summary>
public sealed class FaultProxyTests : LiveService
{
    /// <summary>
    /// The flags tell a failed exchange from an unusable answer: Garbage and Empty raise no network
    /// error, yet their body is not the service's digits.
    /// </summary>
    [Theory]
    [InlineData(Fault.None, false, true)]
    [InlineData(Fault.Delay, false, true)]
    [InlineData(Fault.DropReply, true, false)]
    [InlineData(Fault.CutBody, true, false)]
    [InlineData(Fault.ResetMidReply, true, false)]
    [InlineData(Fault.BadGateway, true, false)]
    [InlineData(Fault.Garbage, false, false)]
    [InlineData(Fault.Empty, false, false)]
    public async Task A_fault_as_the_client_sees_it(Fault fault, bool networkError, bool serviceReply)
    {
        await using var proxy = new FaultProxy(Service.BaseUrl) { DelayTime = TimeSpan.FromMilliseconds(300) };
        proxy.Choose = (_, _) => fault;
        using var transport = new HttpTransport(NullLogger.Instance);

        var reply = await transport.PostAsync(proxy.BaseUrl + "/menuilkgiris.php",
            new FormData().Add("islemkodu", "saatcek"), TestContext.Current.CancellationToken);

        Assert.Equal(networkError, reply.NetworkError);
        // A single entry also shows that the transport did not repeat the post after a fault.
        var entry = Assert.Single(proxy.Log);
        Assert.Equal(("/menuilkgiris.php", "islemkodu=saatcek", fault), entry);
        if (serviceReply) Assert.Matches("^[0-9]+$", reply.Body);
        if (fault == Fault.Empty) Assert.Equal("", reply.Body);
        if (fault == Fault.Garbage) Assert.DoesNotMatch("^[0-9]+$", reply.Body);
    }

    [Fact]
    public async Task Requests_on_one_connection_each_get_their_own_fault()
    {
        await using var proxy = new FaultProxy(Service.BaseUrl);
        var turn = 0;
        // Relies on one call per request: turns 0, 2 and 4 pass, while 1, 3 and 5 get BadGateway.
        proxy.Choose = (_, _) => turn++ % 2 == 0 ? Fault.None : Fault.BadGateway;
        using var transport = new HttpTransport(NullLogger.Instance);

        var replies = new List<bool>();
        for (var i = 0; i < 6; i++)
            replies.Add((await transport.PostAsync(proxy.BaseUrl + "/menuilkgiris.php",
                new FormData().Add("islemkodu", "saatcek"), TestContext.Current.CancellationToken)).NetworkError);

        Assert.Equal([false, true, false, true, false, true], replies);
    }
}
