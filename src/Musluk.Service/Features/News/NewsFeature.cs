/*
 * Serves the news list from one cached reply. NewsFeature passes each request to NewsCache, whose
 * FreshCache runs LoadAsync to build the reply from the rows with the highest ids. Code that adds
 * news must call Changed, or readers can keep getting the old list until the cache period ends.
 */
using Dapper;
using Musluk.Service.Hosting;
using Musluk.Service.Storage;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.News;

/// <summary>The five newest news items, padded to five.</summary>
internal sealed class NewsFeature(NewsCache news) : IFeature
{
    public void Map(OperationTable table) => table.Add(Scripts.News, "newscek", _ => news.GetAsync());
}

/// <summary>The news reply, rebuilt when news is added here and at least every cache period.</summary>
internal sealed class NewsCache
{
    private readonly FreshCache<Reply> _cache;

    public NewsCache(Database db, ServiceConfig config) =>
        _cache = new FreshCache<Reply>(() => LoadAsync(db), config.CacheMilliseconds);

    private static Task<Reply> LoadAsync(Database db) => db.ReadAsync(async c =>
    {
        var items = (await c.QueryAsync<NewsRow>(
            "SELECT text AS Text, date_text AS DateText FROM news ORDER BY id DESC LIMIT 5").ConfigureAwait(false)).ToList();
        var records = new Record[5];
        // With 3 rows, records 0 to 2 carry news and 3 and 4 hold empty strings; an empty table
        // still gives five records.
        for (var i = 0; i < records.Length; i++)
        {
            records[i] = i < items.Count
                ? new Record { haber = items[i].Text, tarih = items[i].DateText }
                : new Record { haber = "", tarih = "" };
        }

        return Reply.Records(records).Prebuilt();
    });

    public Task<Reply> GetAsync() => _cache.GetAsync();

    public void Changed() => _cache.Invalidate();

    /// <summary>
    /// Dapper fills these properties by name, so they must match the aliases in the query.
    /// </summary>
    internal sealed class NewsRow
    {
        public string Text { get; set; } = "";
        public string DateText { get; set; } = "";
    }
}
