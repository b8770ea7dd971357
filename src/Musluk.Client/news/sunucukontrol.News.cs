#pragma warning disable CS8981 // the controller keeps its given lower-case name

using Musluk.Engine.Flows;
using Musluk.Engine.Net;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

// The news page: the service's five latest items, fetched on every visit.
public partial class sunucukontrol
{
    private const int NewsItems = 5;

    partial void StartNewsPageFlows() => StartFlow(newshaberlericek);

    /// <summary>The news; a reply of fewer than five items fills what it has and ends there.</summary>
    internal IEnumerable<FlowStep> newshaberlericek()
    {
        loadinggolge.SetActive(true);
        var r = Request("/menunews.php", new FormData().Add("islemkodu", "newscek"), newshaberlericek, ReplyKind.Records);
        yield return r;
        r.TryRecords(NewsItems, out var items);
        var texts = new[] { haber1yazi, haber2yazi, haber3yazi, haber4yazi, haber5yazi };
        var dates = new[] { haber1tarih, haber2tarih, haber3tarih, haber4tarih, haber5tarih };
        for (var k = 0; k < NewsItems; k++)
        {
            if (k >= items.Length) yield break;
            texts[k].Text = items[k].haber;
            dates[k].Text = items[k].tarih;
        }
        ShowNewsCards(texts, dates);
        loadinggolge.SetActive(false);
    }

    public const string NoNewsText = "No news yet.";

    // An item the service sent empty is no card; with none at all the first card says so.
    private static void ShowNewsCards(Label[] texts, Label[] dates)
    {
        var any = false;
        for (var k = 0; k < texts.Length; k++)
        {
            var has = texts[k].Text.Length > 0 || dates[k].Text.Length > 0;
            texts[k].Parent?.SetActive(has);
            any |= has;
        }
        if (any) return;
        texts[0].Text = NoNewsText;
        texts[0].Parent?.SetActive(true);
    }
}
