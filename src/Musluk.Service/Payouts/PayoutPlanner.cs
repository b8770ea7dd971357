using System.Globalization;
using NBitcoin;

namespace Musluk.Service.Payouts;

/// <summary>An approved withdrawal as the planner pays it: its recorded net amount to its address.</summary>
internal sealed record PayableWithdrawal(long Id, string Address, long Net);

/// <summary>The unsigned batch: the PSBT and the figures printed for the operator.</summary>
internal sealed record PlannedPayout(PSBT Psbt, int VirtualSize, long NetworkFee, long Total, long Change);

/// <summary>
/// Builds one unsigned transaction paying every withdrawal given, one output per address, from
/// the largest unspent outputs first, with change back to the operator's address unless it would
/// be dust (then it goes to the fee). Every input carries its witness UTXO, so a wallet signs it
/// offline.
/// </summary>
internal static class PayoutPlanner
{
    public static PlannedPayout Plan(IReadOnlyList<PayableWithdrawal> withdrawals, IReadOnlyList<UnspentOutput> unspent, Script change, decimal feeRate, Network network)
    {
        if (withdrawals.Count == 0)
        {
            throw new InvalidOperationException("No approved withdrawal waits for a batch.");
        }

        var outputs = new List<(Script Script, long Amount)>();
        var byScript = new Dictionary<Script, int>();
        foreach (var w in withdrawals)
        {
            var script = BitcoinAddress.Create(w.Address, network).ScriptPubKey;
            if (byScript.TryGetValue(script, out var at))
            {
                outputs[at] = (script, outputs[at].Amount + w.Net);
            }
            else
            {
                byScript[script] = outputs.Count;
                outputs.Add((script, w.Net));
            }
        }

        foreach (var (script, amount) in outputs)
        {
            if (amount < PayoutSize.DustLimit(script))
            {
                throw new InvalidOperationException($"The output of {Sat(amount)} to {script.GetDestinationAddress(network)} is below the dust limit of its kind.");
            }
        }

        var total = outputs.Sum(o => o.Amount);
        var chosen = new List<UnspentOutput>();
        long inputs = 0;
        foreach (var u in unspent.OrderByDescending(u => u.Amount).ThenBy(u => u.OutPoint.ToString(), StringComparer.Ordinal))
        {
            chosen.Add(u);
            inputs += u.Amount;
            var withChange = Fee(chosen, outputs.Select(o => o.Script).Append(change), feeRate);
            if (inputs - total - withChange.Fee >= PayoutSize.DustLimit(change))
            {
                return Build(chosen, outputs.Append((change, inputs - total - withChange.Fee)).ToList(), withChange, total, inputs - total - withChange.Fee, network);
            }

            var without = Fee(chosen, outputs.Select(o => o.Script), feeRate);
            if (inputs - total >= without.Fee)
            {
                // What is left is too small to be worth an output: the miners take it.
                return Build(chosen, outputs, (without.VirtualSize, inputs - total), total, 0, network);
            }
        }

        var needed = total + Fee(unspent, outputs.Select(o => o.Script), feeRate).Fee;
        throw new InvalidOperationException(
            $"The unspent outputs hold {Sat(inputs)}; the batch of {withdrawals.Count.ToString(CultureInfo.InvariantCulture)} withdrawal(s) pays {Sat(total)} and needs at least {Sat(needed)} with the network fee.");
    }

    private static (int VirtualSize, long Fee) Fee(IEnumerable<UnspentOutput> inputs, IEnumerable<Script> outputs, decimal feeRate)
    {
        var size = PayoutSize.VirtualSize(inputs.Select(i => i.Kind), outputs);
        return (size, (long)decimal.Ceiling(size * feeRate));
    }

    private static PlannedPayout Build(List<UnspentOutput> inputs, List<(Script Script, long Amount)> outputs, (int VirtualSize, long Fee) fee, long total, long change, Network network)
    {
        var tx = network.CreateTransaction();
        foreach (var input in inputs)
        {
            tx.Inputs.Add(new TxIn(input.OutPoint));
        }

        foreach (var (script, amount) in outputs)
        {
            tx.Outputs.Add(Money.Satoshis(amount), script);
        }

        var psbt = PSBT.FromTransaction(tx, network);
        for (var i = 0; i < inputs.Count; i++)
        {
            psbt.Inputs[i].WitnessUtxo = new TxOut(Money.Satoshis(inputs[i].Amount), inputs[i].ScriptPubKey);
        }

        return new PlannedPayout(psbt, fee.VirtualSize, fee.Fee, total, change);
    }

    private static string Sat(long amount) => amount.ToString(CultureInfo.InvariantCulture) + " sat";
}
