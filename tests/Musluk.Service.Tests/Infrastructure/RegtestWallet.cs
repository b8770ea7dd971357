using System.Globalization;
using NBitcoin;

namespace Musluk.Service.Tests.Infrastructure;

/// <summary>
/// An operator's wallet on regtest: keys funded by made-up transactions, their outputs listed as a
/// wallet's "list unspent" gives them, and PSBTs signed and finalized the way a wallet does.
/// </summary>
public sealed class RegtestWallet
{
    public static readonly Network Network = Network.RegTest;
    private readonly List<(Coin Coin, Key Key)> _coins = [];

    public IReadOnlyList<Coin> Coins => _coins.Select(c => c.Coin).ToList();

    /// <summary>A new output of this wallet worth the amount, from a transaction nobody else knows.</summary>
    public Coin Fund(long satoshi, ScriptPubKeyType kind = ScriptPubKeyType.Segwit)
    {
        var key = new Key();
        var funding = Network.CreateTransaction();
        funding.Inputs.Add(new TxIn(new OutPoint(RandomUtils.GetUInt256(), 0)));
        funding.Outputs.Add(Money.Satoshis(satoshi), key.PubKey.GetScriptPubKey(kind));
        var coin = new Coin(funding, 0);
        _coins.Add((coin, key));
        return coin;
    }

    public static string Address(ScriptPubKeyType kind = ScriptPubKeyType.Segwit) => new Key().PubKey.GetAddress(kind, Network).ToString();

    /// <summary>The wallet's unspent outputs as JSON: txid, vout, amount in bitcoin, scriptPubKey in hex.</summary>
    public string ListUnspent(IEnumerable<Coin>? coins = null) =>
        "[" + string.Join(",", (coins ?? Coins).Select(c =>
            $$"""{"txid":"{{c.Outpoint.Hash}}","vout":{{c.Outpoint.N.ToString(CultureInfo.InvariantCulture)}},"address":"x","amount":{{(c.Amount.Satoshi / 100_000_000m).ToString("0.00000000", CultureInfo.InvariantCulture)}},"scriptPubKey":"{{c.ScriptPubKey.ToHex()}}","confirmations":6,"spendable":true,"solvable":true,"safe":true}""")) + "]";

    /// <summary>Signs every input it holds the key of and finalizes, as a wallet given the PSBT would.</summary>
    public PSBT SignAndFinalize(string psbtBase64)
    {
        var psbt = PSBT.Parse(psbtBase64, Network);
        psbt.SignWithKeys(_coins.Select(c => c.Key).ToArray());
        psbt.Finalize();
        return psbt;
    }

    /// <summary>Signs without finalizing, as a wallet hands a PSBT over before the last step.</summary>
    public PSBT SignOnly(string psbtBase64)
    {
        var psbt = PSBT.Parse(psbtBase64, Network);
        psbt.SignWithKeys(_coins.Select(c => c.Key).ToArray());
        return psbt;
    }

    /// <summary>Signs a transaction of the wallet's own making over its coins (for transactions that stray from a plan).</summary>
    public Transaction Sign(Transaction unsigned)
    {
        var psbt = PSBT.FromTransaction(unsigned, Network);
        psbt.AddCoins(Coins.Cast<ICoin>().ToArray());
        psbt.SignWithKeys(_coins.Select(c => c.Key).ToArray());
        psbt.Finalize();
        return psbt.ExtractTransaction();
    }
}
