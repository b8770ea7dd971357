using NBitcoin;

namespace Musluk.Service.Payouts;

/// <summary>The service's network by its configured name (Bitcoin:Network).</summary>
internal static class BitcoinNetworks
{
    public static Network From(string name) => name switch
    {
        "test" => Network.TestNet,
        "regtest" => Network.RegTest,
        _ => Network.Main,
    };
}
