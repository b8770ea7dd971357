using System.Data.Common;
using Dapper;
using Musluk.Service.Accounts;
using Musluk.Service.Features.Rank;
using Musluk.Service.Hosting;
using Musluk.Service.Operator;
using Musluk.Service.Security;
using Musluk.Service.Storage;
using Musluk.Service.Totals;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.Claim;

/// <summary>
/// The claim page and the claim. The service decides: its own clock for the cooldown, its own records
/// for the level and the referrer, and the figures the client sends must match its own.
/// </summary>
internal sealed partial class ClaimFeature(
    Database db,
    Authenticator auth,
    SettingsStore settings,
    GameTotals totals,
    LastClaimCache lastClaims,
    RankCache ranks,
    OperationSweep sweep,
    ServiceClock clock) : IFeature
{
    private static readonly Reply Ban = Reply.Verdict("Ban");
    private static readonly Reply Bekle = Reply.Verdict("Bekle");
    private static readonly Reply Hatali = Reply.Verdict("Hatali");

    public void Map(OperationTable table)
    {
        table.Add(Scripts.Claim, "claimacis", BaseRewardAsync);
        table.Add(Scripts.Claim, "claimacisuser", PlayerAsync);
        table.Add(Scripts.Claim, "claimsaatkontrolx", LastClaimAsync);
        table.Add(Scripts.ClaimAction, "claimbas", ClaimAsync);
        // Totals and shares are kept by the claim itself; what a client sends here is never credited.
        table.Add(Scripts.ClaimAction, "claimstatyenile", _ => Task.FromResult(Reply.Ok));
        table.Add(Scripts.ClaimAction, "claimrefsahibi", _ => Task.FromResult(Reply.Ok));
    }

    private async Task<Reply> BaseRewardAsync(OperationRequest request)
    {
        var s = await settings.GetAsync().ConfigureAwait(false);
        return Reply.Records(new Record { claimdeger = s.BaseReward });
    }

    private async Task<Reply> PlayerAsync(OperationRequest request)
    {
        var result = await auth.AuthenticateAsync(request).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForRecords(result);
        }

        var a = result.Account!;
        var next = a.NextDraw ?? await DealFirstAsync(a.Id).ConfigureAwait(false);
        var referrerCode = a.ReferrerId is { } rid
            ? await db.ReadAsync(c => c.ExecuteScalarAsync<string?>("SELECT referrer_code FROM accounts WHERE id = @rid", new { rid })).ConfigureAwait(false)
            : null;
        // Where the dealt draw comes from, so the client keeps it with the claim; read again when
        // this request dealt it.
        var (commitment, clientSeed, nonce) = await SeedPairs.OriginAsync(db, a.Id, a.NextDraw is null ? null : a).ConfigureAwait(false);
        return Reply.Records(new Record
        {
            siradakitaahhut = commitment,
            siradakitohum = clientSeed,
            siradakinonce = nonce,
            pastclaim1 = (int)a.Past1,
            pastclaim2 = (int)a.Past2,
            pastclaim3 = (int)a.Past3,
            pastclaim4 = (int)a.Past4,
            pastclaim5 = (int)a.Past5,
            exp = Record.Clamp(a.Exp),
            referrersahip = referrerCode ?? "",
            siradakisayi = (int)next,
        });
    }

    /// <summary>An account that has never had a draw dealt (made before the service dealt them) gets one now.</summary>
    private Task<long> DealFirstAsync(long id) => db.WriteAsync((c, tx) => SeedPairs.EnsureAsync(c, tx, id, clock.Now));

    private Task<Reply> LastClaimAsync(OperationRequest request) => lastClaims.GetReplyAsync(request.Form.Required("username"));

    private async Task<Reply> ClaimAsync(OperationRequest request)
    {
        var form = request.Form;
        var username = form.Required("username");
        var draw = form.RequiredInt("cikansayi");
        var amount = form.RequiredInt("kazanc");
        var exp = form.RequiredInt("EXP");
        var opId = Idempotency.IdOf(form);

        var result = await auth.AuthenticateAsync(username, form.Optional("sifre"), request.Client).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForVerdict(result);
        }

        // Refusals the row already read shows need not wait for the writer. With an islemid the
        // decision is taken (and kept) inside the transaction only.
        var account = result.Account!;
        if (opId is null && account.Banned != 0)
        {
            return Ban;
        }

        if (opId is null && account.ClaimCount > 0 && clock.Now < account.LastClaim + ClaimRules.Cooldown)
        {
            return Bekle;
        }

        if (opId is null && account.NextDraw != draw)
        {
            return Hatali;
        }

        var baseReward = (await settings.GetAsync().ConfigureAwait(false)).BaseReward;
        var claim = new ClaimInput(account.Id, draw, amount, exp, baseReward, clock.Now, opId);
        var outcome = (db is PostgresDatabase pg ? await TryOneTripAsync(pg, account, claim).ConfigureAwait(false) : null)
            ?? await db.WriteAsync((c, tx) => ClaimInTransactionAsync(c, tx, claim)).ConfigureAwait(false);
        if (outcome.Credited)
        {
            lastClaims.Set(username, claim.Now);
            totals.Changed();
            ranks.Changed();
        }

        return outcome.Reply == Reply.Dogru.Body ? Reply.Dogru : new Reply(outcome.Reply, false);
    }

    private async Task<ClaimOutcome> ClaimInTransactionAsync(DbConnection c, DbTransaction tx, ClaimInput claim)
    {
        if (claim.OpId is not null
            && await Idempotency.ReserveAsync(c, tx, claim.AccountId, "claimbas", claim.OpId, claim.Now).ConfigureAwait(false) is { } earlier)
        {
            return new ClaimOutcome(earlier, false);
        }

        var (reply, credited) = await DecideAsync(c, tx, claim).ConfigureAwait(false);
        if (claim.OpId is not null)
        {
            await Idempotency.StoreAsync(c, tx, claim.AccountId, "claimbas", claim.OpId, reply.Body, credited).ConfigureAwait(false);
            await sweep.SweepIfDueAsync(c, tx, claim.Now).ConfigureAwait(false);
        }

        return new ClaimOutcome(reply.Body, credited);
    }

    // On PostgreSQL the player's row and its referrer's are locked first, lowest id first, so two
    // players who refer each other and claim at once queue instead of deadlocking. NO KEY UPDATE, as an
    // UPDATE itself takes: it does not wait for the key-share locks that foreign-key checks of other
    // claims' inserts hold on the same rows. SQLite has one writer.
    private const string ClaimStateColumns = "id, banned, claim_count, last_claim, exp, referrer_id, flagged, band2_draws, band3_draws, band4_draws, next_draw, "
        + "seed_pair, server_seed, client_seed, draw_pair, draw_nonce";
    private static readonly string SqliteState = $"SELECT {ClaimStateColumns} FROM accounts WHERE id = @id";
    private static readonly string PostgresState = $"""
        SELECT {ClaimStateColumns} FROM accounts
        WHERE id = @id OR id = (SELECT referrer_id FROM accounts WHERE id = @id)
        ORDER BY id FOR NO KEY UPDATE
        """;

    private async ValueTask<(Reply Reply, bool Credited)> DecideAsync(DbConnection c, DbTransaction tx, ClaimInput claim)
    {
        // SQLite reads the player's row alone; PostgreSQL also locks the referrer's.
        ClaimState? a;
        if (db.Dialect == Dialect.Postgres)
        {
            var rows = await HotSql.QueryRowsAsync(c, tx, PostgresState, ReadState, ("@id", claim.AccountId)).ConfigureAwait(false);
            a = rows.Find(r => r.Id == claim.AccountId);
        }
        else
        {
            a = await HotSql.QueryRowAsync(c, tx, SqliteState, ReadState, ("@id", claim.AccountId)).ConfigureAwait(false);
        }

        if (a is null)
        {
            return (Reply.Yanlis, false);
        }

        var (refusal, credit) = Plan(a, claim);
        if (credit is null)
        {
            return (refusal!.Value, false);
        }

        // Guarded by what was read: a concurrent claim that got in first makes this match nothing.
        // The next claim's draw is dealt here, in the claim's own transaction: the open pair's next
        // nonce, or (when the deal leaves the pair) by DealAfterAsync below.
        var next = SeedPairs.NextInPair(a.Seeds);
        var updated = await HotSql.ExecuteAsync(c, tx,
            """
            UPDATE accounts SET balance = balance + @total, total_won = total_won + @total, exp = exp + @gain,
                claim_count = claim_count + 1, last_claim = @now, flagged = @flag,
                band2_draws = band2_draws + @b2, band3_draws = band3_draws + @b3, band4_draws = band4_draws + @b4,
                next_draw = @next, draw_nonce = @nonce,
                past5 = past4, past4 = past3, past3 = past2, past2 = past1, past1 = @draw
            WHERE id = @id AND claim_count = @count AND last_claim = @last AND banned = 0
            """,
            ("@total", credit.Total), ("@gain", (long)claim.Exp), ("@now", claim.Now), ("@flag", credit.Flag),
            ("@b2", credit.B2), ("@b3", credit.B3), ("@b4", credit.B4), ("@next", (long?)next?.Draw), ("@nonce", next?.Nonce),
            ("@draw", (long)claim.Draw), ("@id", claim.AccountId), ("@count", a.ClaimCount), ("@last", a.LastClaim)).ConfigureAwait(false);
        if (updated != 1)
        {
            return (Bekle, false);
        }

        if (next is null)
        {
            await SeedPairs.DealAfterAsync(c, tx, claim.AccountId, a.Seeds, claim.Now).ConfigureAwait(false);
        }

        await HotSql.ExecuteAsync(c, tx,
            "UPDATE claim_boards SET total_won = total_won + @total, exp = exp + @gain, claim_count = claim_count + 1 WHERE account_id = @id",
            ("@total", credit.Total), ("@gain", (long)claim.Exp), ("@id", claim.AccountId)).ConfigureAwait(false);
        if (a.ReferrerId is { } referrer)
        {
            await HotSql.ExecuteAsync(c, tx,
                "UPDATE accounts SET balance = balance + @share, referrer_btc = referrer_btc + @share WHERE id = @referrer",
                ("@share", credit.Share), ("@referrer", referrer)).ConfigureAwait(false);
            await HotSql.ExecuteAsync(c, tx,
                "UPDATE referral_boards SET referrer_btc = referrer_btc + @share WHERE account_id = @referrer",
                ("@share", credit.Share), ("@referrer", referrer)).ConfigureAwait(false);
        }

        await totals.AddClaimAsync(c, tx, credit.Total, credit.Share).ConfigureAwait(false);
        await HotSql.ExecuteAsync(c, tx,
            """
            INSERT INTO claims (account_id, at, draw, band, reward, total, exp_gain, referrer_id, referral_share, seed_pair, nonce)
            VALUES (@id, @now, @draw, @band, @reward, @total, @gain, @referrer, @share, @pair, @drawNonce)
            """,
            ("@id", claim.AccountId), ("@now", claim.Now), ("@draw", (long)claim.Draw), ("@band", (long)credit.Band),
            ("@reward", (long)claim.BaseReward * claim.Exp), ("@total", credit.Total), ("@gain", (long)claim.Exp),
            ("@referrer", a.ReferrerId), ("@share", credit.Share),
            ("@pair", a.Seeds.DrawPair), ("@drawNonce", a.Seeds.DrawNonce)).ConfigureAwait(false);
        return (Reply.Dogru, true);
    }

    private static readonly Func<Row, ClaimState> ReadState = r => new ClaimState(
        r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt64(5),
        r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetInt64(9), r.IsDBNull(10) ? null : r.GetInt64(10),
        new AccountSeeds(r.IsDBNull(11) ? null : r.GetInt64(11), r.IsDBNull(12) ? null : r.GetString(12), r.IsDBNull(13) ? null : r.GetString(13),
            r.IsDBNull(14) ? null : r.GetInt64(14), r.IsDBNull(15) ? null : r.GetInt64(15)));

    /// <summary>What the claim does to the account in the state read: a refusal, or what it credits.</summary>
    private static (Reply? Refusal, Credit? Credit) Plan(ClaimState a, ClaimInput claim)
    {
        if (a.Banned != 0)
        {
            return (Ban, null);
        }

        if (a.ClaimCount > 0 && claim.Now < a.LastClaim + ClaimRules.Cooldown)
        {
            return (Bekle, null);
        }

        // The draw is the one dealt for this claim, and the figures are those it gives.
        if (claim.Draw != a.NextDraw
            || claim.Exp != ClaimRules.Multiplier(claim.Draw)
            || claim.Amount != ClaimRules.Total(claim.BaseReward, a.Exp / 100, claim.Draw))
        {
            return (Hatali, null);
        }

        var band = ClaimRules.Band(claim.Draw);
        var (b2, b3, b4) = (band == 2 ? 1L : 0L, band == 3 ? 1L : 0L, band == 4 ? 1L : 0L);
        var flag = a.Flagged != 0 || DrawAudit.IsSuspicious(a.ClaimCount + 1, a.Band2 + b2, a.Band3 + b3, a.Band4 + b4) ? 1L : 0L;
        var share = a.ReferrerId is null ? 0L : ClaimRules.ReferralShare(claim.Amount);
        return (null, new Credit(claim.Amount, band, b2, b3, b4, flag, share));
    }

    private sealed record ClaimState(
        long Id, long Banned, long ClaimCount, long LastClaim, long Exp, long? ReferrerId, long Flagged, long Band2, long Band3, long Band4, long? NextDraw,
        AccountSeeds Seeds);

    /// <summary>What a claim credits: its total, its band and the band counts it adds, the audit flag, the referrer's share.</summary>
    private sealed record Credit(long Total, int Band, long B2, long B3, long B4, long Flag, long Share);

    private sealed record ClaimInput(long AccountId, int Draw, int Amount, int Exp, int BaseReward, long Now, string? OpId);

    private sealed record ClaimOutcome(string Reply, bool Credited);
}
