using System.Data.Common;
using System.Globalization;
using Dapper;
using Musluk.Service.Hosting;
using Musluk.Service.Operator;
using Musluk.Service.Storage;
using NBitcoin;

namespace Musluk.Service.Payouts;

/// <summary>
/// The operator's payout steps over the database: approve or reject withdrawals, plan a batch,
/// mark it sent once the signed transaction matches, or cancel it. Each step is one transaction
/// whose updates are conditional on the state they start from, so a step taken twice, or two
/// taken at once, never acts twice.
/// Every step writes its operator log entry in its own transaction, last; a step refused writes none.
/// </summary>
internal sealed class PayoutDesk(Database db, ServiceClock clock, ServiceConfig config, OperatorLog log)
{
    private const string Open = "planned";
    // Looked up at the first payout step: NBitcoin sets up its networks (hashing their genesis
    // blocks through OpenSSL) on first use, which an in-process service would otherwise pay at start.
    private Network? _network;

    private Network Network => _network ??= BitcoinNetworks.From(config.BitcoinNetwork);

    /// <summary>Approves the withdrawals named (pending or under review); all or none.</summary>
    public Task<int> ApproveAsync(OperatorActor actor, IReadOnlyList<long> ids) => db.WriteAsync(async (c, tx) =>
    {
        var approved = ids.Distinct().ToList();
        var before = new List<(long, string)>();
        foreach (var id in approved)
        {
            // Read under the row's lock, so the state the update finds is this one.
            var state = await c.ExecuteScalarAsync<string?>("SELECT status FROM withdrawals WHERE id = @id" + db.LockForUpdate, new { id }, tx).ConfigureAwait(false);
            var changed = await c.ExecuteAsync(
                "UPDATE withdrawals SET status = 'approved' WHERE id = @id AND status IN ('pending', 'review')",
                new { id }, tx).ConfigureAwait(false);
            if (changed != 1)
            {
                throw NotInState(id, state, "pending or under review");
            }

            before.Add((id, state!));
        }

        if (approved.Count > 0)
        {
            await log.AppendAsync(c, tx, actor, OperatorActions.Approve, "withdrawals " + OperatorActions.Ids(approved),
                OperatorActions.States(before), OperatorActions.States(approved.Select(id => (id, WithdrawalStates.Approved)))).ConfigureAwait(false);
        }

        return approved.Count;
    });

    /// <summary>Approves every pending withdrawal; those under review wait for their own approval.
    /// An approval that finds none pending changes nothing and writes no log entry.</summary>
    public Task<int> ApproveAllPendingAsync(OperatorActor actor) => db.WriteAsync(async (c, tx) =>
    {
        var ids = (await c.QueryAsync<long>("UPDATE withdrawals SET status = 'approved' WHERE status = 'pending' RETURNING id", null, tx).ConfigureAwait(false)).Order().ToList();
        if (ids.Count > 0)
        {
            await log.AppendAsync(c, tx, actor, OperatorActions.ApproveAllPending, "withdrawals " + OperatorActions.Ids(ids),
                OperatorActions.States(ids.Select(id => (id, WithdrawalStates.Pending))), OperatorActions.States(ids.Select(id => (id, WithdrawalStates.Approved)))).ConfigureAwait(false);
        }

        return ids.Count;
    });

    /// <summary>The longest reason a rejection carries: the player's page shows it whole, under the withdrawal.</summary>
    public const int ReasonLength = 60;

    /// <summary>Rejects a withdrawal not yet planned, and gives its whole amount back to the balance.</summary>
    public async Task RejectAsync(OperatorActor actor, long id, string reason)
    {
        if (string.IsNullOrWhiteSpace(reason) || reason.Trim().Length > ReasonLength || reason.Any(char.IsControl))
        {
            throw new ArgumentException($"A rejection needs a reason of 1 to {ReasonLength.ToString(CultureInfo.InvariantCulture)} characters without control characters; the player is shown it.", nameof(reason));
        }

        await db.WriteAsync(async (c, tx) =>
        {
            var before = await c.ExecuteScalarAsync<string?>("SELECT status FROM withdrawals WHERE id = @id" + db.LockForUpdate, new { id }, tx).ConfigureAwait(false);
            var refund = (await c.QueryAsync<Refund>(
                """
                UPDATE withdrawals SET status = 'rejected', reason = @reason
                WHERE id = @id AND status IN ('pending', 'review', 'approved')
                RETURNING account_id AS AccountId, amount AS Amount
                """,
                new { id, reason = reason.Trim() }, tx).ConfigureAwait(false)).SingleOrDefault()
                ?? throw NotInState(id, before, "pending, under review or approved");
            // In the same transaction as the state, so the amount comes back exactly once.
            var username = await c.ExecuteScalarAsync<string?>("UPDATE accounts SET balance = balance + @amount WHERE id = @account RETURNING username",
                new { amount = refund.Amount, account = refund.AccountId }, tx).ConfigureAwait(false);
            await log.AppendAsync(c, tx, actor, OperatorActions.Reject, OperatorActions.Withdrawal(id), "status=" + before,
                OperatorActions.Fields(("status", WithdrawalStates.Rejected), ("reason", reason.Trim()), ("refund", Id(refund.Amount) + " sat to " + username))).ConfigureAwait(false);
            return 0;
        }).ConfigureAwait(false);
    }

    /// <summary>Plans one batch over the approved withdrawals not in an open batch, oldest first.</summary>
    public async Task<PayoutPlan> PlanAsync(OperatorActor actor, string unspentJson, string changeAddress, decimal feeRate, int? max)
    {
        var unspent = UnspentOutputs.Parse(unspentJson);
        Script change;
        try
        {
            change = BitcoinAddress.Create(changeAddress.Trim(), Network).ScriptPubKey;
        }
        catch (FormatException)
        {
            throw new ArgumentException($"The change address '{changeAddress}' is not a bitcoin address of the {Network.ChainName} network.", nameof(changeAddress));
        }

        if (feeRate < 1 || feeRate > 10_000)
        {
            throw new ArgumentException($"The fee rate must be 1 to 10000 sat/vB, not {feeRate.ToString(CultureInfo.InvariantCulture)}.", nameof(feeRate));
        }

        if (max is < 1)
        {
            throw new ArgumentException("--max must be at least 1.", nameof(max));
        }

        return await db.WriteAsync(async (c, tx) =>
        {
            var candidates = (await c.QueryAsync<Payable>(
                "SELECT id AS Id, address AS Address, net AS Net FROM withdrawals WHERE status = 'approved' AND batch_id IS NULL ORDER BY id LIMIT @limit",
                new { limit = max ?? int.MaxValue }, tx).ConfigureAwait(false)).Select(p => new PayableWithdrawal(p.Id, p.Address, p.Net)).ToList();

            // An output two open batches spend would fail one of them at the network.
            var inOpenBatches = new HashSet<OutPoint>();
            foreach (var text in await c.QueryAsync<string>("SELECT psbt FROM payout_batches WHERE state = @open", new { open = Open }, tx).ConfigureAwait(false))
            {
                inOpenBatches.UnionWith(PSBT.Parse(text, Network).GetGlobalTransaction().Inputs.Select(i => i.PrevOut));
            }

            var free = unspent.Where(u => !inOpenBatches.Contains(u.OutPoint)).ToList();
            if (free.Count == 0)
            {
                throw new InvalidOperationException("Every unspent output listed is spent by an open batch; send or cancel it first.");
            }

            var plan = PayoutPlanner.Plan(candidates, free, change, feeRate, Network);
            var batch = await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO payout_batches (state, at, psbt, withdrawals, total, network_fee, vsize)
                VALUES (@open, @now, @psbt, @count, @total, @fee, @vsize) RETURNING id
                """,
                new { open = Open, now = clock.Now, psbt = plan.Psbt.ToBase64(), count = candidates.Count, total = plan.Total, fee = plan.NetworkFee, vsize = plan.VirtualSize },
                tx).ConfigureAwait(false);
            foreach (var w in candidates)
            {
                // A withdrawal taken meanwhile (a rejection, another plan) undoes the whole batch.
                var taken = await c.ExecuteAsync(
                    "UPDATE withdrawals SET status = 'planned', batch_id = @batch WHERE id = @id AND status = 'approved' AND batch_id IS NULL",
                    new { batch, id = w.Id }, tx).ConfigureAwait(false);
                if (taken != 1)
                {
                    throw new InvalidOperationException($"Withdrawal {Id(w.Id)} changed while the batch was planned; nothing was planned, plan again.");
                }
            }

            var ids = candidates.Select(w => w.Id).ToList();
            await log.AppendAsync(c, tx, actor, OperatorActions.PayoutPlan, OperatorActions.Batch(batch),
                OperatorActions.States(ids.Select(id => (id, WithdrawalStates.Approved))),
                OperatorActions.Fields(
                    ("state", Open), ("withdrawals", OperatorActions.Ids(ids)), ("total", Id(plan.Total) + " sat"),
                    ("network fee", Id(plan.NetworkFee) + " sat"), ("virtual size", Id(plan.VirtualSize) + " vB"), ("change", Id(plan.Change) + " sat"))).ConfigureAwait(false);

            return new PayoutPlan(batch, candidates.Count, plan.Total, plan.VirtualSize, plan.NetworkFee, plan.Psbt.ToBase64());
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads what a signed transaction pays against an open batch, marking nothing: each output with
    /// the planned withdrawals it pays (those to its address whose nets add up to its amount), the
    /// change and any output no withdrawal asked for without one, and what differs from the plan.
    /// </summary>
    public async Task<PayoutPreview> PreviewSentAsync(long batch, string signedText)
    {
        var signed = SignedPayout.Read(signedText, Network);
        var (psbt, planned) = await db.ReadAsync(async c =>
        {
            var text = await OpenBatchAsync(c, null, batch).ConfigureAwait(false);
            var rows = (await c.QueryAsync<PlannedRow>(
                """
                SELECT w.id AS Id, w.address AS Address, w.net AS Net, a.username AS Username
                FROM withdrawals w JOIN accounts a ON a.id = w.account_id
                WHERE w.batch_id = @batch AND w.status = @open ORDER BY w.id
                """, new { batch, open = Open }).ConfigureAwait(false)).ToList();
            return (PSBT.Parse(text, Network), rows);
        }).ConfigureAwait(false);

        var outputs = new List<PaidOutput>();
        var unpaid = planned.ToList();
        for (var i = 0; i < signed.Outputs.Count; i++)
        {
            var output = signed.Outputs[i];
            var address = SignedPayout.Where(output.ScriptPubKey, Network);
            var amount = output.Value.Satoshi;
            var there = unpaid.Where(w => w.Address == address).ToList();
            var paid = there.Sum(w => w.Net) == amount ? there : there.Where(w => w.Net == amount).Take(1).ToList();
            if (paid.Count == 0)
            {
                outputs.Add(new PaidOutput(address, amount, null, null, i));
                continue;
            }

            foreach (var w in paid)
            {
                outputs.Add(new PaidOutput(address, w.Net, w.Id, w.Username, i));
                unpaid.Remove(w);
            }
        }

        return new PayoutPreview(batch, signed.GetHash().ToString(), SignedPayout.Fee(SignedPayout.Spent(psbt), signed), outputs, SignedPayout.Differences(psbt, signed, Network));
    }

    /// <summary>Checks the signed transaction against the open batch, then marks its withdrawals sent.</summary>
    public async Task<PayoutSent> MarkSentAsync(OperatorActor actor, long batch, string signedText)
    {
        var signed = SignedPayout.Read(signedText, Network);
        return await db.WriteAsync(async (c, tx) =>
        {
            var psbt = await OpenBatchAsync(c, tx, batch).ConfigureAwait(false);
            var differences = SignedPayout.Differences(PSBT.Parse(psbt, Network), signed, Network);
            if (differences.Count > 0)
            {
                throw new InvalidOperationException($"The transaction does not carry out batch {Id(batch)}; nothing was marked:\n  " + string.Join("\n  ", differences));
            }

            var txid = signed.GetHash().ToString();
            var closed = await c.ExecuteAsync(
                "UPDATE payout_batches SET state = 'sent', txid = @txid, signed_tx = @hex, closed_at = @now WHERE id = @batch AND state = @open",
                new { txid, hex = signed.ToHex(), now = clock.Now, batch, open = Open }, tx).ConfigureAwait(false);
            if (closed != 1)
            {
                throw new InvalidOperationException($"Batch {Id(batch)} is no longer open.");
            }

            var ids = (await c.QueryAsync<long>(
                "UPDATE withdrawals SET status = 'sent', txid = @txid, paid_at = @now WHERE batch_id = @batch AND status = 'planned' RETURNING id",
                new { txid, now = clock.Now, batch }, tx).ConfigureAwait(false)).Order().ToList();
            await log.AppendAsync(c, tx, actor, OperatorActions.PayoutSent, OperatorActions.Batch(batch),
                OperatorActions.Fields(("state", Open), ("withdrawals", OperatorActions.Ids(ids))),
                OperatorActions.Fields(("state", WithdrawalStates.Sent), ("txid", txid))).ConfigureAwait(false);
            return new PayoutSent(batch, txid, ids.Count);
        }).ConfigureAwait(false);
    }

    /// <summary>Cancels an open batch: its withdrawals are approved again and free for the next plan.</summary>
    public Task<int> CancelAsync(OperatorActor actor, long batch) => db.WriteAsync(async (c, tx) =>
    {
        await OpenBatchAsync(c, tx, batch).ConfigureAwait(false);
        var closed = await c.ExecuteAsync(
            "UPDATE payout_batches SET state = 'cancelled', closed_at = @now WHERE id = @batch AND state = @open",
            new { now = clock.Now, batch, open = Open }, tx).ConfigureAwait(false);
        if (closed != 1)
        {
            throw new InvalidOperationException($"Batch {Id(batch)} is no longer open.");
        }

        var ids = (await c.QueryAsync<long>(
            "UPDATE withdrawals SET status = 'approved', batch_id = NULL WHERE batch_id = @batch AND status = 'planned' RETURNING id",
            new { batch }, tx).ConfigureAwait(false)).Order().ToList();
        await log.AppendAsync(c, tx, actor, OperatorActions.PayoutCancel, OperatorActions.Batch(batch),
            OperatorActions.Fields(("state", Open), ("withdrawals", OperatorActions.Ids(ids))),
            OperatorActions.Fields(("state", "cancelled"), ("approved again", OperatorActions.Ids(ids)))).ConfigureAwait(false);
        return ids.Count;
    });

    private static async Task<string> OpenBatchAsync(DbConnection c, DbTransaction? tx, long batch)
    {
        var row = (await c.QueryAsync<BatchRow>("SELECT state AS State, psbt AS Psbt FROM payout_batches WHERE id = @batch", new { batch }, tx).ConfigureAwait(false))
            .SingleOrDefault() ?? throw new ArgumentException($"No batch {Id(batch)}.", nameof(batch));
        return row.State == Open ? row.Psbt : throw new InvalidOperationException($"Batch {Id(batch)} is {row.State}, not open.");
    }

    /// <summary>Why a withdrawal (its state as read under its lock, null when there is none) cannot take the step.</summary>
    private static Exception NotInState(long id, string? state, string wanted) =>
        state is null
            ? new ArgumentException($"No withdrawal {Id(id)}.", nameof(id))
            : new InvalidOperationException($"Withdrawal {Id(id)} is {state}, not {wanted}.");

    private static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    internal sealed class Refund
    {
        public long AccountId { get; set; }
        public long Amount { get; set; }
    }

    internal sealed class Payable
    {
        public long Id { get; set; }
        public string Address { get; set; } = "";
        public long Net { get; set; }
    }

    internal sealed class PlannedRow
    {
        public long Id { get; set; }
        public string Address { get; set; } = "";
        public long Net { get; set; }
        public string Username { get; set; } = "";
    }

    internal sealed class BatchRow
    {
        public string State { get; set; } = "";
        public string Psbt { get; set; } = "";
    }
}
