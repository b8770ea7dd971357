/*
 * Lays out each rank board with long names and large figures in each audited window shape and
 * asserts that the audit finds no fault. Boards pairs a handler with its expected header and a
 * window size; the test loads all five boards, reaches the wanted one by a real click and hands
 * over to PageScreen.AssertFits.
 */
using Musluk.Client.Tests.Support;

namespace Musluk.Client.Tests.Pages;

public class RankScreenTests
{
    private const string Script = "/menurank.php";
    private static readonly string[] Codes = ["rankwinner", "rankclaim", "ranklevel", "rankrefbtc", "rankrefmember"];

    public static TheoryData<string, string, int, int> Boards()
    {
        var data = new TheoryData<string, string, int, int>();
        // Matched to headers by index, so both arrays must be changed together.
        string[] handlers = ["rankwinnerbas", "rankclaimbas", "ranklevelbas", "rankrefbtcbas", "rankrefmemberbas"];
        string[] headers = ["Won Bitcoin", "Claims", "Level", "Ref Bitcoins", "Ref Members"];
        for (var i = 0; i < handlers.Length; i++)
            foreach (var (w, h) in ScreenAudit.Windows) data.Add(handlers[i], headers[i], w, h);
        return data;
    }

    // Ten players of twenty-letter names with large figures on every board.
    private static Answer Board() =>
        Answer.Records([.. Enumerable.Range(0, 10).Select(i => new
        {
            username = PageScreen.LongUser[..19] + (char)('a' + i),
            bitcointoplam = 2_123_456_789 - i, claimbasmasayisi = 1_234_567 - i, EXP = 1_234_567 - i,
            referrerbtc = 2_123_456_789 - i, referrersayi = 123_456 - i,
        })]);

    [Theory]
    [MemberData(nameof(Boards))]
    public void Each_board_fits_the_window(string handler, string header, int w, int h)
    {
        var world = PageScreen.Start();
        foreach (var code in Codes) world.Service.On(Script, code, Board());
        var c = world.Controller;
        c.yanpanelrank();
        world.RunFor(0.5);
        // The winners show first; another board first, so that every board is reached by its button.
        c.rankclaimbas();
        world.Tick();
        // The claims board is already on show and its button is not usable then, so that case
        // skips the click.
        if (handler != "rankclaimbas") Assert.True(world.Host.Input.Click(world.ButtonFor(handler)));
        world.Tick();

        Assert.Equal(header, c.ranklistebaslik2.Text);
        Assert.Equal(header, world.Text("sayfarank.tablo.altbaslik2"));
        // Proves that a full-length name reached the last row, so the audit does not pass on an
        // empty table.
        Assert.Equal(20, c.rankgrupbir10.Text.Length);
        PageScreen.AssertFits(world, w, h);
    }
}
