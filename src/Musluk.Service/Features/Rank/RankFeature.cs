/*
 * Serves the ranking boards from memory, with one cached reply per board. RankFeature registers an
 * operation for each entry of RankCache.Boards, and a request goes through GetAsync to that
 * board's FreshCache, which calls LoadAsync when it needs a new reply. Code that alters names or
 * figures shown on a board calls Changed once its write is done, as ConfirmFeature does.
 */
using Dapper;
using Musluk.Service.Hosting;
using Musluk.Service.Storage;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.Rank;

/// <summary>The five top-ten boards, each read from its own index on its board table.</summary>
internal sealed class RankFeature(RankCache ranks) : IFeature
{
    public void Map(OperationTable table)
    {
        foreach (var board in RankCache.Boards)
        {
            table.Add(Scripts.Rank, board.Code, _ => ranks.GetAsync(board));
        }
    }
}

/// <summary>
/// Table and Column are pasted into the SQL text of LoadAsync, where parameters cannot stand for
/// identifiers, so they must be fixed names from code and never request data. SetFigure picks the
/// one Record field that carries this board's figure.
/// </summary>
internal sealed record Board(string Code, string Table, string Column, Action<Record, int> SetFigure);

/// <summary>Board replies, rebuilt after local changes to the figures and at least every cache period.</summary>
internal sealed class RankCache
{
    public static readonly Board[] Boards =
    [
        new("rankwinner", "claim_boards", "total_won", (r, v) => r.bitcointoplam = v),
        new("rankclaim", "claim_boards", "claim_count", (r, v) => r.claimbasmasayisi = v),
        new("ranklevel", "claim_boards", "exp", (r, v) => r.exp = v),
        new("rankrefbtc", "referral_boards", "referrer_btc", (r, v) => r.referrerbtc = v),
        new("rankrefmember", "referral_boards", "referrer_count", (r, v) => r.referrersayi = v),
    ];

    /// <summary>
    /// Filled only in the constructor and just read afterwards, so concurrent requests need no lock
    /// on the dictionary itself.
    /// </summary>
    private readonly Dictionary<string, FreshCache<Reply>> _caches = new(StringComparer.Ordinal);

    public RankCache(Database db, ServiceConfig config)
    {
        foreach (var board in Boards)
        {
            _caches[board.Code] = new FreshCache<Reply>(() => LoadAsync(db, board), config.CacheMilliseconds);
        }
    }

    public Task<Reply> GetAsync(Board board) => _caches[board.Code].GetAsync();

    /// <summary>
    /// Drops all the boards at once, because a new user name can show on any of them.
    /// </summary>
    public void Changed()
    {
        foreach (var cache in _caches.Values)
        {
            cache.Invalidate();
        }
    }

    private static Task<Reply> LoadAsync(Database db, Board board) => db.ReadAsync(async c =>
    {
        // Highest first; on a tie the older account (lower id) goes first.
        var rows = (await c.QueryAsync<BoardRow>(
            $"""
            SELECT a.username AS Username, b.{board.Column} AS Figure
            FROM {board.Table} b JOIN accounts a ON a.id = b.account_id
            ORDER BY b.{board.Column} DESC, b.account_id ASC LIMIT 10
            """).ConfigureAwait(false)).ToList();
        var records = new Record[10];
        for (var i = 0; i < records.Length; i++)
        {
            // The reply has ten records whatever the table holds: with 3 rows, places 4 to 10 get
            // an empty name and figure 0.
            var record = new Record { username = i < rows.Count ? rows[i].Username : "" };
            board.SetFigure(record, i < rows.Count ? Record.Clamp(rows[i].Figure) : 0);
            records[i] = record;
        }

        return Reply.Records(records).Prebuilt();
    });

    internal sealed class BoardRow
    {
        public string Username { get; set; } = "";
        public long Figure { get; set; }
    }
}
