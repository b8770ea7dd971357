namespace Musluk.Service;

/// <summary>A batch planned: its number, how many withdrawals it pays, their total, the transaction's virtual size and network fee, and the unsigned PSBT in base64.</summary>
public sealed record PayoutPlan(long Batch, int Count, long Total, int VirtualSize, long NetworkFee, string Psbt);

/// <summary>A batch marked sent: the transaction id and how many withdrawals it paid.</summary>
public sealed record PayoutSent(long Batch, string Txid, int Count);
