using System.Globalization;
using System.Text;
using Musluk.Fairness;
using Musluk.Service.Accounts;
using Musluk.Service.Hosting;
using Musluk.Service.Security;
using Musluk.Service.Storage;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.Claim;

/// <summary>
/// The player's seed pairs on the claim page: the open pair's commitment, client seed and nonce (and
/// where the dealt draw comes from), a new client seed, a rotation, and the revealed pairs with their
/// claims. Every operation takes the saved password, so its limits are those of any account operation.
/// </summary>
internal sealed class SeedFeature(Database db, Authenticator auth, ServiceClock clock) : IFeature
{
    /// <summary>At most this many claims in one reply of revealed pairs: a full pair's worth.</summary>
    public const int ClaimsPerReply = SeedPairs.ClaimsPerPair;

    private static readonly Reply Hatali = Reply.Verdict("Hatali");

    public void Map(OperationTable table)
    {
        table.Add(Scripts.Claim, "claimtohum", StateAsync);
        table.Add(Scripts.Claim, "claimtohumdegis", SetClientSeedAsync);
        table.Add(Scripts.Claim, "claimtohumyenile", RotateAsync);
        table.Add(Scripts.Claim, "claimtohumacik", RevealedAsync);
    }

    private async Task<Reply> StateAsync(OperationRequest request)
    {
        var result = await auth.AuthenticateAsync(request).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForRecords(result);
        }

        var a = result.Account!;
        if (a.SeedPair is null || a.NextDraw is null)
        {
            await db.WriteAsync((c, tx) => SeedPairs.EnsureAsync(c, tx, a.Id, clock.Now)).ConfigureAwait(false);
        }

        return await StateReplyAsync(a.Id).ConfigureAwait(false);
    }

    // A pair holds one client seed for all its draws, so a new one opens a new pair, which reveals the
    // old one's server seed; the draw already dealt stays, and the new seed deals from the next.
    private async Task<Reply> SetClientSeedAsync(OperationRequest request)
    {
        var seed = request.Form.Required("tohum");
        var result = await auth.AuthenticateAsync(request).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForRecords(result);
        }

        return ClientSeed.IsValid(seed) ? await RotateToAsync(result.Account!.Id, seed).ConfigureAwait(false) : Hatali;
    }

    private async Task<Reply> RotateAsync(OperationRequest request)
    {
        var result = await auth.AuthenticateAsync(request).ConfigureAwait(false);
        return result.IsOk ? await RotateToAsync(result.Account!.Id, null).ConfigureAwait(false) : AuthReplies.ForRecords(result);
    }

    /// <summary>Reveals the open pair and opens the next with <paramref name="clientSeed"/> (null: the open pair's own).</summary>
    private async Task<Reply> RotateToAsync(long accountId, string? clientSeed)
    {
        await db.WriteAsync(async (c, tx) =>
        {
            await SeedPairs.EnsureAsync(c, tx, accountId, clock.Now).ConfigureAwait(false);
            var a = await AccountStore.FindByIdAsync(c, tx, accountId).ConfigureAwait(false);
            return await SeedPairs.RotateAsync(c, tx, accountId, a!.SeedPair, clientSeed ?? a.ClientSeed ?? ClientSeed.NewDefault(), clock.Now).ConfigureAwait(false);
        }).ConfigureAwait(false);
        return await StateReplyAsync(accountId).ConfigureAwait(false);
    }

    private async Task<Reply> StateReplyAsync(long accountId)
    {
        var a = await db.ReadAsync(c => AccountStore.FindByIdAsync(c, null, accountId)).ConfigureAwait(false);
        if (a?.ServerSeed is not { } server)
        {
            return Reply.NoRecords;
        }

        var (commitment, clientSeed, nonce) = await SeedPairs.OriginAsync(db, accountId, a).ConfigureAwait(false);
        return Reply.Records(new Record
        {
            tohumno = Record.Clamp(a.SeedPair ?? 0),
            tohumtaahhut = ServerSeed.Commitment(server),
            istemcitohum = a.ClientSeed,
            nonce = Record.Clamp(SeedPairs.Of(a).OpenNonce),
            siradakisayi = a.NextDraw is { } next ? (int)next : null,
            siradakitaahhut = commitment,
            siradakitohum = clientSeed,
            siradakinonce = nonce,
        });
    }

    /// <summary>
    /// The revealed pairs, newest first, each with its claims in nonce order: whole pairs while the
    /// reply holds at most <see cref="ClaimsPerReply"/> claims, and always one. "oncesi" asks for the
    /// pairs before that pair number, to page back.
    /// </summary>
    private async Task<Reply> RevealedAsync(OperationRequest request)
    {
        var before = request.Form.Optional("oncesi") is { Length: > 0 } text
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : long.MaxValue;
        var result = await auth.AuthenticateAsync(request).ConfigureAwait(false);
        if (!result.IsOk)
        {
            return AuthReplies.ForRecords(result);
        }

        var accountId = result.Account!.Id;
        var records = await db.ReadAsync(async c =>
        {
            var pairs = await HotSql.QueryRowsAsync(c, null,
                """
                SELECT id, server_seed, commitment, client_seed FROM seed_pairs
                WHERE account_id = @account AND revealed_at IS NOT NULL AND id < @before
                ORDER BY id DESC LIMIT @limit
                """,
                r => (Id: r.GetInt64(0), Server: r.GetString(1), Commitment: r.GetString(2), Client: r.GetString(3)),
                ("@account", accountId), ("@before", before), ("@limit", (long)ClaimsPerReply)).ConfigureAwait(false);
            var list = new List<Record>();
            var claims = 0;
            foreach (var pair in pairs)
            {
                var draws = await HotSql.QueryRowsAsync(c, null,
                    "SELECT nonce, draw FROM claims WHERE seed_pair = @pair AND account_id = @account ORDER BY nonce",
                    r => (Nonce: r.GetInt64(0), Draw: r.GetInt64(1)), ("@pair", pair.Id), ("@account", accountId)).ConfigureAwait(false);
                if (list.Count > 0 && claims + draws.Count > ClaimsPerReply)
                {
                    break;
                }

                claims += draws.Count;
                list.Add(new Record
                {
                    tohumno = Record.Clamp(pair.Id),
                    tohumtaahhut = pair.Commitment,
                    sunucutohum = pair.Server,
                    istemcitohum = pair.Client,
                    nonce = draws.Count,
                    cekilisler = Draws(draws),
                });
            }

            return list;
        }).ConfigureAwait(false);
        return Reply.Records([.. records]);
    }

    private static string Draws(List<(long Nonce, long Draw)> draws)
    {
        var text = new StringBuilder(draws.Count * 8);
        foreach (var (nonce, draw) in draws)
        {
            if (text.Length > 0)
            {
                text.Append(',');
            }

            text.Append(nonce.ToString(CultureInfo.InvariantCulture)).Append(':').Append(draw.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }
}
