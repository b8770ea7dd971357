using System.Data.Common;
using Dapper;
using Musluk.Service.Storage;

namespace Musluk.Service.Accounts;

/// <summary>Account lookups shared by the operations.</summary>
internal sealed class AccountStore(Database db)
{
    public const string Columns = """
        id, username, mail, is_guest, pw_hash, pw_salt, pw_iter, pw_algo, temp_hash, temp_salt, temp_iter, temp_algo,
        temp_expires, cred_stamp, referrer_code, referrer_id, referrer_count, referrer_btc, balance, total_won, exp,
        claim_count, high_draws, flagged, last_claim, past1, past2, past3, past4, past5, banned, session_no, last_mail_at
        """;

    static AccountStore() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    public Task<AccountRow?> FindByNameAsync(string name) =>
        db.ReadAsync(c => FindByNameAsync(c, null, name));

    public static Task<AccountRow?> FindByNameAsync(DbConnection c, DbTransaction? tx, string name) =>
        c.QuerySingleOrDefaultAsync<AccountRow>($"SELECT {Columns} FROM accounts WHERE username_key = @key", new { key = Names.Key(name) }, tx);

    public static Task<AccountRow?> FindByIdAsync(DbConnection c, DbTransaction? tx, long id) =>
        c.QuerySingleOrDefaultAsync<AccountRow>($"SELECT {Columns} FROM accounts WHERE id = @id", new { id }, tx);

    public Task<AccountRow?> FindByMailAsync(string mail) =>
        db.ReadAsync(c => c.QuerySingleOrDefaultAsync<AccountRow>($"SELECT {Columns} FROM accounts WHERE mail_key = @key", new { key = Names.Key(mail) }));

    public static async Task<bool> NameTakenAsync(DbConnection c, DbTransaction? tx, string name) =>
        await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE username_key = @key", new { key = Names.Key(name) }, tx).ConfigureAwait(false) > 0;

    public static async Task<bool> MailTakenAsync(DbConnection c, DbTransaction? tx, string mail) =>
        await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM accounts WHERE mail_key = @key", new { key = Names.Key(mail) }, tx).ConfigureAwait(false) > 0;

    public static Task<long?> FindCodeOwnerAsync(DbConnection c, DbTransaction? tx, string code) =>
        c.ExecuteScalarAsync<long?>("SELECT id FROM accounts WHERE referrer_code_key = @key", new { key = Names.Key(code) }, tx);
}
