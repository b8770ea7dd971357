using System.Data.Common;
using Dapper;

namespace Musluk.Service.Accounts;

/// <summary>
/// Recomputes the lookup keys of names, e-mail addresses and referrer codes after the key changed
/// (NFKC, I/İ/ı/i as one letter; later the confusable skeleton of names and codes). Accounts that now
/// share a key are not merged: the one that already held the key (else the oldest) keeps it, each
/// other one gets a key of its own that no lookup produces, and every such account is written to
/// key_collisions for the operator to settle.
/// </summary>
internal static class KeyMigration
{
    public const string Table = """
        CREATE TABLE key_collisions (
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            kind TEXT NOT NULL,
            text TEXT NOT NULL,
            key TEXT NOT NULL,
            kept_by BIGINT NOT NULL REFERENCES accounts(id),
            PRIMARY KEY (account_id, kind));
        """;

    private static readonly (string Kind, string TextColumn, string KeyColumn, Func<string, string> KeyOf)[] Columns =
    [
        ("name", "username", "username_key", Names.Key),
        ("mail", "mail", "mail_key", Names.MailKey),
        ("code", "referrer_code", "referrer_code_key", Names.Key),
    ];

    public static async Task ApplyAsync(DbConnection c, DbTransaction tx)
    {
        foreach (var (kind, textColumn, keyColumn, keyOf) in Columns)
        {
            var rows = (await c.QueryAsync<KeyRow>(
                $"SELECT id AS Id, {textColumn} AS Text, {keyColumn} AS KeyText FROM accounts WHERE {keyColumn} IS NOT NULL ORDER BY id", transaction: tx).ConfigureAwait(false))
                .Select(r => (r.Id, r.Text, Key: r.KeyText)).ToList();
            var changes = new List<(long Id, string Key)>();
            foreach (var group in rows.GroupBy(r => keyOf(r.Text), StringComparer.Ordinal))
            {
                var members = group.ToList();
                var keeper = members.FirstOrDefault(m => string.Equals(m.Key, group.Key, StringComparison.Ordinal));
                if (keeper == default)
                {
                    keeper = members[0];
                }

                foreach (var m in members)
                {
                    var key = m.Id == keeper.Id ? group.Key : Unreachable(m.Id, group.Key);
                    if (!string.Equals(key, m.Key, StringComparison.Ordinal))
                    {
                        changes.Add((m.Id, key));
                    }

                    if (m.Id != keeper.Id)
                    {
                        // An account kept apart by an earlier key change is listed once, by the newest key.
                        await c.ExecuteAsync(
                            """
                            INSERT INTO key_collisions (account_id, kind, text, key, kept_by) VALUES (@id, @kind, @text, @key, @kept)
                            ON CONFLICT (account_id, kind) DO UPDATE SET text = excluded.text, key = excluded.key, kept_by = excluded.kept_by
                            """,
                            new { id = m.Id, kind, text = m.Text, key = group.Key, kept = keeper.Id }, tx).ConfigureAwait(false);
                    }
                }
            }

            // Through a key of each row's own first, so no update meets a key another row gives up later.
            foreach (var (id, _) in changes)
            {
                await c.ExecuteAsync($"UPDATE accounts SET {keyColumn} = @key WHERE id = @id", new { key = Unreachable(id, "moving"), id }, tx).ConfigureAwait(false);
            }

            foreach (var (id, key) in changes)
            {
                await c.ExecuteAsync($"UPDATE accounts SET {keyColumn} = @key WHERE id = @id", new { key, id }, tx).ConfigureAwait(false);
            }
        }
    }

    internal sealed class KeyRow
    {
        public long Id { get; set; }
        public string Text { get; set; } = "";
        public string KeyText { get; set; } = "";
    }

    // No name a client generates or a player may choose holds a control character (PostgreSQL text
    // cannot hold a NUL, so U+0001); behind its password the account stays as safe as before.
    private static string Unreachable(long id, string key) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"\u0001{id}\u0001{key}");
}
