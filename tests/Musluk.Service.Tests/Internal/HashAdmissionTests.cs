using System.Net;
using Microsoft.Extensions.Configuration;
using Musluk.Service.Hosting;
using Musluk.Service.Security;

namespace Musluk.Service.Tests.Internal;

/// <summary>No client holds more than its share of the hashing, and the queue has an end.</summary>
public sealed class HashAdmissionTests
{
    private static PasswordHasher Hasher(int concurrency, int queue, int perAddress) => new(ServiceConfig.From(new ConfigurationBuilder()
        .AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Security:HashConcurrency"] = concurrency.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Limits:HashQueue"] = queue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Limits:HashesPerAddress"] = perAddress.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }).Build()));

    private static ClientBlock Block(string address) => ClientBlock.Of(IPAddress.Parse(address));

    [Fact]
    public void An_address_holds_two_places_an_IPv6_block_counts_as_one_and_the_queue_is_bounded()
    {
        using var hasher = Hasher(concurrency: 1, queue: 4, perAddress: 2);
        var a = Block("198.51.100.7");
        var first = hasher.Admit(a);
        var second = hasher.Admit(a);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Null(hasher.Admit(a));

        var v6 = hasher.Admit(Block("2001:db8:1:2::1"));
        Assert.NotNull(hasher.Admit(Block("2001:db8:1:2:ffff::9")));
        Assert.Null(hasher.Admit(Block("2001:db8:1:2::3")));

        // Five places in all (one running, four queued): the fifth is taken by another client.
        Assert.NotNull(hasher.Admit(Block("203.0.113.1")));
        Assert.Null(hasher.Admit(Block("203.0.113.2")));

        // A place given back (twice, as a careless caller might) frees one place, not two.
        first!.Dispose();
        first.Dispose();
        Assert.NotNull(hasher.Admit(Block("203.0.113.2")));
        Assert.Null(hasher.Admit(a));
        v6!.Dispose();
        Assert.NotNull(hasher.Admit(a));
    }
}
