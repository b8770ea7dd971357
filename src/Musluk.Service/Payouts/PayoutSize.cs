using NBitcoin;

namespace Musluk.Service.Payouts;

/// <summary>
/// The virtual size of a segwit payout before it is signed, counting each signature at its
/// largest, so the fee paid is never below the rate asked.
/// </summary>
internal static class PayoutSize
{
    // Outpoint (36), empty script length (1), sequence (4).
    private const int InputBytes = 41;

    // Item count, then a DER signature with its sighash byte (at most 72) and a compressed key (33).
    private const int WitnessKeyHashWitness = 1 + 1 + 72 + 1 + 33;

    // Item count, then a Schnorr signature of the default sighash (64).
    private const int TaprootWitness = 1 + 1 + 64;

    public static int VirtualSize(IEnumerable<InputKind> inputs, IEnumerable<Script> outputs)
    {
        var kinds = inputs.ToList();
        var scripts = outputs.ToList();
        // Version and lock time; the segwit marker and flag count as witness.
        var baseBytes = 4 + 4 + VarIntSize(kinds.Count) + VarIntSize(scripts.Count) + (kinds.Count * InputBytes);
        baseBytes += scripts.Sum(s => 8 + VarIntSize(s.Length) + s.Length);
        var witness = 2 + kinds.Sum(k => k == InputKind.Taproot ? TaprootWitness : WitnessKeyHashWitness);
        var weight = (baseBytes * 4) + witness;
        return (weight + 3) / 4;
    }

    /// <summary>The smallest output nodes relay to this script (the default dust rule at 3 sat/vB).</summary>
    public static long DustLimit(Script script) =>
        script.IsScriptType(ScriptType.P2WPKH) ? 294 : script.IsScriptType(ScriptType.Taproot) || script.IsScriptType(ScriptType.P2WSH) ? 330 : 546;

    private static int VarIntSize(int n) => n < 0xfd ? 1 : n <= 0xffff ? 3 : 5;
}
