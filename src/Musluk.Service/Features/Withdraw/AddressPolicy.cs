using NBitcoin;

namespace Musluk.Service.Features.Withdraw;

/// <summary>
/// Payout addresses the service accepts on its network: legacy P2PKH and P2SH, segwit v0 (key and
/// script hash) and v1 (taproot). Other witness versions are refused until wallets spend them.
/// </summary>
internal sealed class AddressPolicy(string networkName)
{
    // Resolved at the first address checked: the address library's networks are large to set up
    // (some 3 MiB of the app's resident memory), and a resting service never checks an address.
    private Network? _network;

    private Network Network => _network ??= networkName switch
    {
        "test" => Network.TestNet,
        "regtest" => Network.RegTest,
        _ => Network.Main,
    };

    public bool IsAccepted(string text)
    {
        if (text.Length is < 14 or > 100 || text.Any(c => c <= ' ' || c > '~'))
        {
            return false;
        }

        try
        {
            var address = BitcoinAddress.Create(text, Network);
            return address is BitcoinPubKeyAddress or BitcoinScriptAddress or BitcoinWitPubKeyAddress or BitcoinWitScriptAddress or TaprootAddress;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            return false;
        }
    }
}
