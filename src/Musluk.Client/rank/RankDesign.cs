using System.Globalization;
using Musluk.Engine.Layout;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>
/// The rank page: a line of five board buttons (onto two lines when narrow) over the board,
/// whose ten places stand in two columns of five, side by side when wide and one above the
/// other when narrow.
/// </summary>
internal static class RankDesign
{
    private const float Gap = 24;
    private const float RowHeight = 66;
    private const float HeadHeight = 56;

    // Two columns this wide sit side by side in the narrowest landscape window; a twenty-letter
    // name and an amount fit one row.
    private const float ColumnWidth = 660;

    public static void Build(sunucukontrol c, MenuLayers layers)
    {
        c.sayfarank = Ui.Page(layers.Pages, "sayfarank").Pad(Gap).Arranged(Stack.Vertical(Gap)).Hidden();

        var boards = Ui.Flow(c.sayfarank, "sayfarank.panolar", 20).FillWidth();
        c.rankwinnerbuton = BoardButton(boards, "rankwinnerbuton", "Top Winners").Bind(c.rankwinnerbas);
        c.rankclaimbuton = BoardButton(boards, "rankclaimbuton", "Top Claims").Bind(c.rankclaimbas);
        c.ranklevelbuton = BoardButton(boards, "ranklevelbuton", "Top Levels").Bind(c.ranklevelbas);
        c.rankrefbtcbuton = BoardButton(boards, "rankrefbtcbuton", "Ref Bitcoins").Bind(c.rankrefbtcbas);
        c.rankrefmemberbuton = BoardButton(boards, "rankrefmemberbuton", "Ref Members").Bind(c.rankrefmemberbas);

        var table = Ui.Card(c.sayfarank, "sayfarank.tablo").FillWidth().Pad(20).Arranged(new Wrap(Gap));
        var first = Column(table, "sayfarank.tablo.ust");
        var head = Header(first, "sayfarank.tablo.baslik");
        c.ranklistebaslik1 = Ui.Text(head, "ranklistebaslik1", "Username", 0, HeadHeight, 32, DesignKit.Cyan).Grows();
        c.ranklistebaslik2 = Ui.Text(head, "ranklistebaslik2", "Won Bitcoin", 0, HeadHeight, 32, DesignKit.Cyan, TextAlign.Right);
        var second = Column(table, "sayfarank.tablo.alt");
        var secondHead = Header(second, "sayfarank.tablo.altbaslik");
        Ui.Text(secondHead, "sayfarank.tablo.altbaslik1", "Username", 0, HeadHeight, 32, DesignKit.Cyan).Grows();
        // The second column's heading names the board shown, as the first's does.
        c.ranklistealtbaslik = Ui.Text(secondHead, "sayfarank.tablo.altbaslik2", "Won Bitcoin", 0, HeadHeight, 32, DesignKit.Cyan, TextAlign.Right);

        var names = new Label[10];
        var figures = new Label[10];
        for (var i = 0; i < 10; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var row = Ui.Line(i < 5 ? first : second, "sayfarank.tablo.satir" + n, 8, 0, RowHeight).FillWidth().Pad(10, 0);
            if (i % 2 == 0) Ui.Picture(row, "sayfarank.tablo.serit" + n, "rect", 0, 0, DesignKit.CardInner, 10).FillWidth().FillHeight().Floats();
            Ui.Text(row, "sayfarank.tablo.sira" + n, n + ".", 64, RowHeight, 30, i < 3 ? DesignKit.Yellow : DesignKit.Muted);
            // The name takes the room the place and the figure leave; a longer one ends in an ellipsis.
            names[i] = Ui.Text(row, "rankgrupbir" + n, "-", 1, RowHeight, 30).Grows();
            figures[i] = Ui.Text(row, "rankgrupiki" + n, "-", 200, RowHeight, 30, DesignKit.Yellow, TextAlign.Right);
        }
        (c.rankgrupbir1, c.rankgrupbir2, c.rankgrupbir3, c.rankgrupbir4, c.rankgrupbir5) = (names[0], names[1], names[2], names[3], names[4]);
        (c.rankgrupbir6, c.rankgrupbir7, c.rankgrupbir8, c.rankgrupbir9, c.rankgrupbir10) = (names[5], names[6], names[7], names[8], names[9]);
        (c.rankgrupiki1, c.rankgrupiki2, c.rankgrupiki3, c.rankgrupiki4, c.rankgrupiki5) = (figures[0], figures[1], figures[2], figures[3], figures[4]);
        (c.rankgrupiki6, c.rankgrupiki7, c.rankgrupiki8, c.rankgrupiki9, c.rankgrupiki10) = (figures[5], figures[6], figures[7], figures[8], figures[9]);
    }

    private static Button BoardButton(Node parent, string name, string caption) =>
        Ui.Button(parent, name, caption, 250, Ui.ButtonHeight, DesignKit.Neutral, 30).Grows();

    private static Node Column(Node table, string name) => Ui.Column(table, name, 4, ColumnWidth).Grows();

    // The column's heading over a line: the place sign, then the caller's name and figure captions.
    private static Node Header(Node column, string name)
    {
        var head = Ui.Line(column, name, 8, 0, HeadHeight).FillWidth().Pad(10, 0);
        Ui.Text(head, name + ".sira", "#", 64, HeadHeight, 30, DesignKit.Muted);
        Ui.Picture(column, name + ".ayrac", "rect", 0, 2, DesignKit.Line).FillWidth();
        return head;
    }
}
