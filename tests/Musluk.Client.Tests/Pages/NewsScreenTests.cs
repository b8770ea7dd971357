/*
 * Opens the news page on scripted replies, either with five full items or with none, and checks
 * the layout in each window size that Cases pairs with them.
 */
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests.Pages;

public class NewsScreenTests
{
    // An operator's item of about two lines on a wide card.
    private const string Item =
        "Withdrawals are paid every Monday. From next week the minimum withdrawal falls to 30000 satoshi and the claim reward rises for every level.";

    public static TheoryData<bool, int, int> Cases()
    {
        var data = new TheoryData<bool, int, int>();
        foreach (var any in new[] { true, false })
            foreach (var (w, h) in ScreenAudit.Windows) data.Add(any, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_news_page_fits_the_window_with_five_items_and_with_none(bool any, int w, int h)
    {
        var world = PageScreen.Start();
        // Both cases send five records, so the page must judge by their content, not their number:
        // without news the first card shows NoNewsText and the fifth is hidden.
        world.Service.On("/menunews.php", "newscek", Answer.Records([.. Enumerable.Range(1, 5).Select(i => any
            ? new { haber = Item, tarih = $"0{i}/01/2027" }
            : new { haber = "", tarih = "" })]));
        var c = world.Controller;
        c.yanpanelnews();
        world.RunFor(0.3);

        Assert.Equal(any ? Item : sunucukontrol.NoNewsText, c.haber1yazi.Text);
        Assert.Equal(any, world.Shown("sayfanews.haber5"));
        PageScreen.AssertFits(world, w, h);
    }
}
