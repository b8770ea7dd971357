using Musluk.Service.Accounts;
using Musluk.Service.Storage;
using Musluk.Service.Transport;
using Npgsql;
using NpgsqlTypes;

namespace Musluk.Service.Features.Claim;

/// <summary>
/// On PostgreSQL a claim is decided on the account row its authentication just read and sent as one
/// statement whose every write is guarded by that row being unchanged, in a transaction it shares
/// with the claims of other requests (<see cref="PostgresBatcher"/>): one commit and one round trip
/// for all of them. When the row has changed meanwhile (or the islemid is already known), or the
/// shared transaction failed, the statement changed nothing and the claim takes the long way,
/// deciding on the locked row.
/// </summary>
internal sealed partial class ClaimFeature
{
    // Only the parts a claim needs: each part costs the server its setup at every execution (the
    // referrer's update alone opens every index of the accounts table), even when it writes nothing.
    // The account rows' updates change no indexed column; the boards' rows take the index entries.
    private static string OneTripSql(bool withReferrer, bool withOperation) => $"""
        WITH u AS (
            UPDATE accounts SET balance = balance + $2, total_won = total_won + $2, exp = exp + $3,
                claim_count = claim_count + 1, last_claim = $4, flagged = $5,
                band2_draws = band2_draws + $6, band3_draws = band3_draws + $7, band4_draws = band4_draws + $8,
                next_draw = $9, draw_nonce = $24 + 1,
                past5 = past4, past4 = past3, past3 = past2, past2 = past1, past1 = $10
            WHERE id = $1 AND claim_count = $11 AND last_claim = $12 AND banned = 0 AND next_draw = $10
                AND exp = $13 AND flagged = $14 AND band2_draws = $15 AND band3_draws = $16 AND band4_draws = $17
                AND referrer_id {(withReferrer ? "= $18" : "IS NULL AND $18::bigint IS NULL")}
                AND seed_pair = $23 AND draw_pair = $23 AND draw_nonce = $24
                {(withOperation ? "AND NOT EXISTS (SELECT 1 FROM operations WHERE account_id = $1 AND kind = 'claimbas' AND op_id = $25)" : "")}
            RETURNING id),
        b AS (
            UPDATE claim_boards SET total_won = total_won + $2, exp = exp + $3, claim_count = claim_count + 1
            WHERE account_id = $1 AND EXISTS (SELECT 1 FROM u) RETURNING account_id),
        {(withReferrer ? ReferrerParts : "")}
        t AS (
            UPDATE totals SET claims = claims + 1, paid = paid + $2, refpaid = refpaid + $19
            WHERE shard = $20 AND EXISTS (SELECT 1 FROM u) RETURNING shard),
        i AS (
            INSERT INTO claims (account_id, at, draw, band, reward, total, exp_gain, referrer_id, referral_share, seed_pair, nonce)
            SELECT $1, $4, $10, $21, $22, $2, $3, $18, $19, $23, $24 FROM u RETURNING id)
        {(withOperation ? ", o AS (INSERT INTO operations (account_id, kind, op_id, reply, at) SELECT $1, 'claimbas', $25, $26, $4 FROM u RETURNING 1)" : "")}
        SELECT count(*) FROM u
        """;

    private const string ReferrerParts = """
        r AS (UPDATE accounts SET balance = balance + $19, referrer_btc = referrer_btc + $19 WHERE id = $18 AND EXISTS (SELECT 1 FROM u) RETURNING id),
        rb AS (UPDATE referral_boards SET referrer_btc = referrer_btc + $19 WHERE account_id = $18 AND EXISTS (SELECT 1 FROM u) RETURNING account_id),
        """;

    // Indexed by (with a referrer ? 2 : 0) + (with an islemid ? 1 : 0).
    private static readonly string[] OneTrip =
        [OneTripSql(false, false), OneTripSql(false, true), OneTripSql(true, false), OneTripSql(true, true)];

    /// <summary>The claim's outcome when the one-trip batch credited it; null when it must take the long way.</summary>
    private async Task<ClaimOutcome?> TryOneTripAsync(PostgresDatabase pg, AccountRow account, ClaimInput claim)
    {
        var a = new ClaimState(account.Id, account.Banned, account.ClaimCount, account.LastClaim, account.Exp, account.ReferrerId,
            account.Flagged, account.Band2Draws, account.Band3Draws, account.Band4Draws, account.NextDraw, SeedPairs.Of(account));
        // Refusals, self-referral and a due sweep of kept replies are left to the long way.
        if (Plan(a, claim).Credit is not { } credit || a.ReferrerId == a.Id || (claim.OpId is not null && sweep.IsDue(claim.Now)))
        {
            return null;
        }

        // So is a deal that leaves the open pair (a pair to reveal or to open).
        if (SeedPairs.NextInPair(a.Seeds) is not { } next)
        {
            return null;
        }

        // Sent with the claims of other requests in one transaction: the rows locked in id order
        // first, then this statement, whose every write is guarded by the row being as it was read.
        long[] rows = a.ReferrerId is { } referrer ? [a.Id, referrer] : [a.Id];
        var credited = await pg.Claims.RunAsync(rows, lane =>
        {
            // In the order of the statement's numbered parameters: the credit, then the row as it was read.
            var write = new NpgsqlBatchCommand(OneTrip[(a.ReferrerId is null ? 0 : 2) + (claim.OpId is null ? 0 : 1)]);
            AddLongs(write,
                a.Id, credit.Total, claim.Exp, claim.Now, credit.Flag, credit.B2, credit.B3, credit.B4, next.Draw, claim.Draw,
                a.ClaimCount, a.LastClaim, a.Exp, a.Flagged, a.Band2, a.Band3, a.Band4, a.ReferrerId,
                credit.Share, totals.LaneShard(lane), credit.Band, (long)claim.BaseReward * claim.Exp,
                a.Seeds.DrawPair, a.Seeds.DrawNonce);
            if (claim.OpId is not null)
            {
                write.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = claim.OpId });
                write.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = Reply.Dogru.Body });
            }

            return write;
        }).ConfigureAwait(false);
        return credited == 1 ? new ClaimOutcome(Reply.Dogru.Body, true) : null;
    }

    private static void AddLongs(NpgsqlBatchCommand command, params ReadOnlySpan<long?> values)
    {
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bigint, Value = value is { } v ? v : DBNull.Value });
        }
    }
}
