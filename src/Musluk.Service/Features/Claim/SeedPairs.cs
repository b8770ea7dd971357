using System.Data.Common;
using Musluk.Fairness;
using Musluk.Service.Accounts;
using Musluk.Service.Storage;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.Claim;

/// <summary>An account's seeds as its row holds them: the open pair, and the pair and nonce of the dealt draw.</summary>
internal readonly record struct AccountSeeds(long? Open, string? ServerSeed, string? ClientSeed, long? DrawPair, long? DrawNonce)
{
    /// <summary>The open pair's credited claims: the dealt draw's nonce while it comes from that pair, else none yet.</summary>
    public long OpenNonce => Open is { } open && DrawPair == open ? DrawNonce ?? 0 : 0;
}

/// <summary>A pair just opened: its id and seeds.</summary>
internal readonly record struct OpenedPair(long Id, string ServerSeed, string ClientSeed);

/// <summary>
/// The seed pairs behind the draws. Every draw is rolled from the account's open pair at the next
/// nonce, and a dealt draw is never rolled again: rotating the pair or changing the client seed
/// opens a new pair that deals from the draw after the one already dealt.
/// </summary>
internal static class SeedPairs
{
    /// <summary>A pair is revealed by itself once this many claims have been credited under it.</summary>
    public const int ClaimsPerPair = 100;

    /// <summary>
    /// The draw after a credited claim when it stays in the open pair; null when the deal leaves it
    /// (the pair is full, the dealt draw came from an earlier pair, or there is no pair yet), which
    /// <see cref="DealAfterAsync"/> handles.
    /// </summary>
    public static (long Nonce, int Draw)? NextInPair(AccountSeeds s)
    {
        if (s is not { Open: { } open, DrawPair: { } pair, DrawNonce: { } nonce, ServerSeed: { } server, ClientSeed: { } client }
            || open != pair || nonce + 1 >= ClaimsPerPair)
        {
            return null;
        }

        return (nonce + 1, FairDraw.Roll(server, client, nonce + 1));
    }

    /// <summary>
    /// Deals the draw after a credited claim whose deal leaves the open pair: a full pair is revealed
    /// and a new one opened with the same client seed; an account with no pair gets one; a pair
    /// opened while an earlier pair's draw was still dealt starts at nonce 0.
    /// </summary>
    public static async Task DealAfterAsync(DbConnection c, DbTransaction tx, long accountId, AccountSeeds s, long now)
    {
        OpenedPair open;
        if (s is { Open: { } id, ServerSeed: { } server, ClientSeed: { } client })
        {
            open = s.DrawPair == id ? await RotateAsync(c, tx, accountId, id, client, now).ConfigureAwait(false) : new OpenedPair(id, server, client);
        }
        else
        {
            open = await OpenAsync(c, tx, accountId, ClientSeed.NewDefault(), now).ConfigureAwait(false);
        }

        await SetDealtAsync(c, tx, accountId, open, 0).ConfigureAwait(false);
    }

    /// <summary>Opens a pair under a fresh server seed and makes it the account's open pair; the dealt draw is left as it is.</summary>
    public static async Task<OpenedPair> OpenAsync(DbConnection c, DbTransaction tx, long accountId, string clientSeed, long now)
    {
        var server = ServerSeed.New();
        var id = await HotSql.QueryRowAsync(c, tx,
            """
            INSERT INTO seed_pairs (account_id, server_seed, commitment, client_seed, opened_at)
            VALUES (@account, @server, @commitment, @client, @now) RETURNING id
            """,
            r => r.GetInt64(0),
            ("@account", accountId), ("@server", server), ("@commitment", ServerSeed.Commitment(server)), ("@client", clientSeed), ("@now", now)).ConfigureAwait(false);
        await HotSql.ExecuteAsync(c, tx,
            "UPDATE accounts SET seed_pair = @pair, server_seed = @server, client_seed = @client WHERE id = @account",
            ("@pair", id), ("@server", server), ("@client", clientSeed), ("@account", accountId)).ConfigureAwait(false);
        return new OpenedPair(id, server, clientSeed);
    }

    /// <summary>Reveals the open pair and opens the next one with <paramref name="clientSeed"/>.</summary>
    public static async Task<OpenedPair> RotateAsync(DbConnection c, DbTransaction tx, long accountId, long? open, string clientSeed, long now)
    {
        if (open is { } id)
        {
            await HotSql.ExecuteAsync(c, tx,
                "UPDATE seed_pairs SET revealed_at = @now WHERE id = @id AND account_id = @account AND revealed_at IS NULL",
                ("@now", now), ("@id", id), ("@account", accountId)).ConfigureAwait(false);
        }

        return await OpenAsync(c, tx, accountId, clientSeed, now).ConfigureAwait(false);
    }

    /// <summary>Deals the draw of <paramref name="nonce"/> in <paramref name="pair"/> as the account's next.</summary>
    public static async Task<int> SetDealtAsync(DbConnection c, DbTransaction tx, long accountId, OpenedPair pair, long nonce)
    {
        var draw = FairDraw.Roll(pair.ServerSeed, pair.ClientSeed, nonce);
        await HotSql.ExecuteAsync(c, tx,
            "UPDATE accounts SET next_draw = @draw, draw_pair = @pair, draw_nonce = @nonce WHERE id = @account",
            ("@draw", (long)draw), ("@pair", pair.Id), ("@nonce", nonce), ("@account", accountId)).ConfigureAwait(false);
        return draw;
    }

    /// <summary>
    /// Gives an account with no seed pair (made before them) its first, and one with no dealt draw
    /// its draw from the open pair; a draw already dealt stays as it is. Answers the dealt draw.
    /// </summary>
    public static async Task<long> EnsureAsync(DbConnection c, DbTransaction tx, long accountId, long now)
    {
        // Takes the row's lock first, so two requests at once do not both open a pair.
        await HotSql.ExecuteAsync(c, tx, "UPDATE accounts SET seed_pair = seed_pair WHERE id = @id", ("@id", accountId)).ConfigureAwait(false);
        var a = await AccountStore.FindByIdAsync(c, tx, accountId).ConfigureAwait(false)
            ?? throw new InvalidOperationException("no such account");
        var seeds = Of(a);
        var open = seeds is { Open: { } id, ServerSeed: { } server, ClientSeed: { } client }
            ? new OpenedPair(id, server, client)
            : await OpenAsync(c, tx, accountId, ClientSeed.NewDefault(), now).ConfigureAwait(false);
        return a.NextDraw ?? await SetDealtAsync(c, tx, accountId, open, seeds.OpenNonce).ConfigureAwait(false);
    }

    public static AccountSeeds Of(AccountRow a) => new(a.SeedPair, a.ServerSeed, a.ClientSeed, a.DrawPair, a.DrawNonce);

    /// <summary>
    /// The commitment, client seed and nonce of the pair the dealt draw comes from (all null for a
    /// draw dealt before seed pairs), from <paramref name="row"/> when given, else read afresh.
    /// </summary>
    public static async Task<(string? Commitment, string? ClientSeed, int? Nonce)> OriginAsync(Database db, long accountId, AccountRow? row)
    {
        row ??= await db.ReadAsync(c => AccountStore.FindByIdAsync(c, null, accountId)).ConfigureAwait(false);
        if (row is not { DrawPair: { } pair, DrawNonce: { } nonce })
        {
            return (null, null, null);
        }

        if (pair == row.SeedPair && row is { ServerSeed: { } server, ClientSeed: { } client })
        {
            return (ServerSeed.Commitment(server), client, Record.Clamp(nonce));
        }

        var origin = await db.ReadAsync(c => HotSql.QueryRowAsync(c, null, "SELECT commitment, client_seed FROM seed_pairs WHERE id = @id",
            r => (Commitment: r.GetString(0), ClientSeed: r.GetString(1)), ("@id", pair))).ConfigureAwait(false);
        return (origin.Commitment, origin.ClientSeed, origin.Commitment is null ? null : Record.Clamp(nonce));
    }
}
