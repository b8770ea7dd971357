using NBitcoin;

namespace Musluk.Client;

/// <summary>
/// The address field's verdict as it is typed: the kinds the service pays to on its network, or
/// "Not a bitcoin address" (a bad checksum, another network, a kind no wallet spends yet).
/// </summary>
public sealed class AddressCheck
{
    public const string NotAnAddress = "Not a bitcoin address";

    private string _networkName = "main";

    // Resolved at the first address checked: the library's networks take memory a player who
    // never types an address should not pay for.
    private Network? _network;

    /// <summary>The service's network as its payout terms name it; empty for the main one.</summary>
    public void UseNetwork(string name)
    {
        var known = name is "test" or "regtest" ? name : "main";
        if (known == _networkName) return;
        _networkName = known;
        _network = null;
    }

    /// <summary>What the field beside the address says; empty while nothing is typed.</summary>
    public string Verdict(string text)
    {
        var address = text.Trim();
        if (address.Length == 0) return "";
        if (address.Length is < 14 or > 100 || address.Any(c => c <= ' ' || c > '~')) return NotAnAddress;
        _network ??= _networkName switch
        {
            "test" => Network.TestNet,
            "regtest" => Network.RegTest,
            _ => Network.Main,
        };
        try
        {
            return BitcoinAddress.Create(address, _network) switch
            {
                BitcoinWitPubKeyAddress or BitcoinWitScriptAddress => "Bitcoin address (bech32)",
                TaprootAddress => "Bitcoin address (taproot)",
                BitcoinScriptAddress => "Bitcoin address (script hash)",
                BitcoinPubKeyAddress => "Bitcoin address (legacy)",
                _ => NotAnAddress,
            };
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            return NotAnAddress;
        }
    }
}
