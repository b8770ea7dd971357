using System.Data.Common;
using Dapper;
using Musluk.Fairness;
using Musluk.Service.Accounts;
using Musluk.Service.Features.Claim;
using Musluk.Service.Hosting;
using Musluk.Service.Security;
using Musluk.Service.Storage;
using Musluk.Service.Totals;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.Register;

/// <summary>One-press guest accounts: the account count, the name test and the creation.</summary>
internal sealed class RegisterFeature(
    Database db,
    AccountStore accounts,
    Authenticator auth,
    PasswordHasher hasher,
    GameTotals totals,
    ServiceClock clock,
    ServiceConfig config,
    LastClaimCache lastClaims) : IFeature
{
    private readonly WindowLimiter _limiter = new(clock, config.RegisterPerWindow, config.RegisterWindowSeconds);

    public void Map(OperationTable table)
    {
        table.Add(Scripts.Register, "kullaniciregister", CountAsync);
        table.Add(Scripts.Register, "kullaniciregisterx", NameTestAsync);
        table.Add(Scripts.Register, "kullaniciregisterxx", CreateAsync);
    }

    /// <summary>
    /// The number the app builds the new guest's name and code from: the lowest one, from where the
    /// guest sequence stands, for which User{n}, User{n}x and the codes n and nx are all free. The
    /// sequence only rises, so a squatted name or code is skipped instead of blocking every later
    /// registration. The home statistics keep the real account count.
    /// </summary>
    private async Task<Reply> CountAsync(OperationRequest request)
    {
        var n = await db.ReadAsync(async c =>
        {
            var at = await c.ExecuteScalarAsync<long>("SELECT value FROM counters WHERE name = 'guest'").ConfigureAwait(false);
            return await IsFreeAsync(c, null, at).ConfigureAwait(false) ? at : (long?)null;
        }).ConfigureAwait(false);
        n ??= await db.WriteAsync(AdvanceAsync).ConfigureAwait(false);
        return Reply.Records(new Record { kayitli = Record.Clamp(n.Value) });
    }

    private async Task<long> AdvanceAsync(DbConnection c, DbTransaction tx)
    {
        var start = await c.ExecuteScalarAsync<long>(
            db.Dialect == Dialect.Postgres
                ? "SELECT value FROM counters WHERE name = 'guest' FOR UPDATE"
                : "SELECT value FROM counters WHERE name = 'guest'", transaction: tx).ConfigureAwait(false);
        var n = start;
        while (!await IsFreeAsync(c, tx, n).ConfigureAwait(false))
        {
            n++;
        }

        if (n != start)
        {
            await c.ExecuteAsync("UPDATE counters SET value = @n WHERE name = 'guest'", new { n }, tx).ConfigureAwait(false);
        }

        return n;
    }

    private static async Task<bool> IsFreeAsync(DbConnection c, DbTransaction? tx, long n) =>
        await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM accounts WHERE username_key IN (@name, @namex) OR referrer_code_key IN (@code, @codex)",
            new
            {
                name = Names.Key(GuestNames.Name(n)),
                namex = Names.Key(GuestNames.Name(n) + "x"),
                code = Names.Key(GuestNames.Code(n)),
                codex = Names.Key(GuestNames.Code(n) + "x"),
            }, tx).ConfigureAwait(false) == 0;

    private async Task<Reply> NameTestAsync(OperationRequest request)
    {
        var username = request.Form.Required("username");
        var taken = await db.ReadAsync(c => AccountStore.NameTakenAsync(c, null, username)).ConfigureAwait(false);
        return taken ? Reply.UserExists : Reply.Free;
    }

    private async Task<Reply> CreateAsync(OperationRequest request)
    {
        var username = request.Form.Required("username");
        var password = request.Form.Required("password");
        var code = request.Form.Required("referrercode");
        // Only what one-press registration makes: chosen names come through confirmation, with its rules.
        if (!GuestNames.IsGenerated(username, code) || !Names.IsPassword(password))
        {
            return Reply.Hata;
        }

        // A taken name is either a repeat of a creation whose reply was lost or a refusal; neither
        // creates an account, so neither uses up the address's permits.
        if (await accounts.FindByNameAsync(username).ConfigureAwait(false) is { } existing)
        {
            return await RepeatAsync(existing, username, password, code, request.Client).ConfigureAwait(false);
        }

        if (!_limiter.TryAcquire(request.Client))
        {
            return Reply.Hata;
        }

        using var ticket = hasher.Admit(request.Client);
        if (ticket is null)
        {
            return Reply.Bekleyin;
        }

        var hash = await hasher.HashAsync(password, ticket).ConfigureAwait(false);
        var now = clock.Now;
        var created = await db.WriteAsync(async (c, tx) =>
        {
            var id = await c.ExecuteScalarAsync<long?>(
                """
                INSERT INTO accounts (username, username_key, mail, mail_key, is_guest, pw_hash, pw_salt, pw_iter, pw_algo,
                                      referrer_code, referrer_code_key, created_at)
                VALUES (@username, @usernameKey, @mail, NULL, 1, @Hash, @Salt, @Iterations, @Algorithm, @code, @codeKey, @now)
                ON CONFLICT DO NOTHING
                RETURNING id
                """,
                new
                {
                    username,
                    usernameKey = Names.Key(username),
                    mail = Names.NoMail,
                    hash.Hash,
                    hash.Salt,
                    hash.Iterations,
                    hash.Algorithm,
                    code,
                    codeKey = Names.Key(code),
                    now,
                }, tx).ConfigureAwait(false);
            if (id is null)
            {
                return false;
            }

            await AccountStore.AddBoardRowsAsync(c, tx, id.Value).ConfigureAwait(false);
            // The first draw comes from the account's first seed pair, at nonce 0.
            var pair = await SeedPairs.OpenAsync(c, tx, id.Value, ClientSeed.NewDefault(), now).ConfigureAwait(false);
            await SeedPairs.SetDealtAsync(c, tx, id.Value, pair, 0).ConfigureAwait(false);
            await totals.AddAccountAsync(c, tx).ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);

        if (!created)
        {
            // Taken meanwhile, perhaps by this same request sent twice at once.
            return await RepeatAsync(await accounts.FindByNameAsync(username).ConfigureAwait(false), username, password, code, request.Client).ConfigureAwait(false);
        }

        totals.Changed();
        // A poll for this name just before it existed may have been remembered as unknown.
        lastClaims.Forget(username);
        return Reply.Dogru;
    }

    /// <summary>
    /// "Dogru" when the name belongs to an account exactly as this request would have created it and
    /// the password is its own: the client sends the creation again when the first reply was lost.
    /// Anything else is a taken name. The password check counts against the usual limits.
    /// </summary>
    private async Task<Reply> RepeatAsync(AccountRow? existing, string username, string password, string code, ClientBlock client)
    {
        if (existing is null || !IsAsCreated(existing, username, code))
        {
            return Reply.UserExists;
        }

        var result = await auth.AuthenticateAsync(username, password, client).ConfigureAwait(false);
        return result.IsOk && result.Account!.Id == existing.Id && IsAsCreated(result.Account, username, code) ? Reply.Dogru : Reply.UserExists;
    }

    /// <summary>A guest that has not been touched since its creation: no e-mail, no claim, credentials never changed.</summary>
    private static bool IsAsCreated(AccountRow account, string username, string code) =>
        account.IsGuest == 1
        && account.CredStamp == 0
        && account.ClaimCount == 0
        && account.Banned == 0
        && string.Equals(account.Username, username, StringComparison.Ordinal)
        && string.Equals(account.ReferrerCode, code, StringComparison.Ordinal)
        && string.Equals(account.Mail, Names.NoMail, StringComparison.Ordinal);
}
