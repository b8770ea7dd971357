/*
 * Covers what a player learns about withdrawals already made and about the address being typed.
 * World opens the page on given terms and past withdrawals, which the state, copy, explorer and
 * address tests then read or click. The last two tests run the background watch instead: it reads
 * "withdrawpast" at intervals, compares each reading with the one before and raises a notice when
 * a withdrawal has become sent. Their scripted reply depends on a local flag that is flipped
 * between two readings.
 */
using Musluk.Client.Tests.Support;
using Musluk.Engine.Platform;
using Musluk.Engine.Widgets;
using NBitcoin;

namespace Musluk.Client.Tests.Pages;

/// <summary>The withdrawal page's states, transaction buttons, address check as typed and the "sent" notification.</summary>
public class WithdrawalStateTests
{
    private const string Script = "/menuwithdraw.php";
    private const string Txid = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Both replies must be registered before the page opens, because opening it requests them. The
    /// half second lets them arrive and fill the labels.
    /// </summary>
    private static TestWorld World(object terms, object past)
    {
        var world = PageWorld.Start();
        world.Service.On(Script, "withdrawacis", Answer.Records(terms));
        world.Service.On(Script, "withdrawpast", Answer.Records(past));
        world.Controller.yanpanelwithdraw();
        world.RunFor(0.5);
        return world;
    }

    /// <summary>
    /// An empty link means that no transaction can be opened, and an empty network has addresses
    /// judged as main network ones.
    /// </summary>
    private static object Terms(string link = "", string network = "") =>
        new { odemesaat = "Every Monday", odemelimit = 50000, odemekesinti = 2000, odemeagi = network, odemetxlink = link };

    /// <summary>
    /// Opening needs a txid and a web link containing the {txid} placeholder. The approved row has
    /// the link but no txid; of the sent rows, one has no link, one has a javascript link and one
    /// lacks the placeholder, so none of these can be opened. The short form is the first eight and
    /// last eight characters of the 64.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, bool> Rows => new()
    {
        // state, reason, txid, explorer; what the row says, the short txid (empty: no txid line), whether it can be opened
        { "pending", "", "", "", "Pending", "", false },
        { "approved", "", "", "https://ex.org/tx/{txid}", "Approved", "", false },
        { "sent", "", Txid, "", "Sent", "01234567...89abcdef", false },
        { "sent", "", Txid, "https://ex.org/tx/{txid}", "Sent", "01234567...89abcdef", true },
        { "sent", "", Txid, "javascript:alert('{txid}')", "Sent", "01234567...89abcdef", false },
        { "sent", "", Txid, "https://ex.org/tx/", "Sent", "01234567...89abcdef", false },
        { "rejected", "Address used by many accounts", "", "", "Rejected: Address used by many accounts", "", false },
        { "", "", "", "", "", "", false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_state_reads_as_the_player_is_told_it(string state, string reason, string txid, string link, string says, string shortTxid, bool opens)
    {
        var world = World(Terms(link), new { withdraw1btc = 30000, withdraw1gun = "02/01/2027", withdraw1durum = state, withdraw1neden = reason, withdraw1txid = txid });
        var c = world.Controller;

        // Index 0 holds the withdraw1 fields; the lists count from 0 while the service's names
        // count from 1.
        Assert.Equal(says, c.withdrawpastdurum[0].Text);
        Assert.Equal(shortTxid.Length > 0, c.withdrawpasttxid[0].ActiveInHierarchy);
        Assert.Equal(shortTxid.Length > 0, c.withdrawpastkopyala[0].ActiveInHierarchy);
        Assert.Equal(shortTxid, c.withdrawpasttxid[0].Text);
        Assert.Equal(opens, c.withdrawpastac[0].ActiveInHierarchy);
        Assert.Equal(("02/01/2027", "0,00030000"), (c.withdrawpast1gun.Text, c.withdrawpast1btc.Text));
    }

    [Fact]
    public void Copy_puts_the_whole_txid_on_the_clipboard_and_open_shows_it_on_the_explorer()
    {
        // A second txid, different from Txid, makes a button wired to the wrong row show up in the
        // clipboard or the opened address.
        var other = new string('f', 64);
        // The text after the placeholder shows that the txid is put in its place and not just
        // appended to the link.
        var world = World(Terms("https://ex.org/tx/{txid}?net=main"), new
        {
            withdraw1btc = 30000, withdraw1gun = "02/01/2027", withdraw1durum = "pending",
            withdraw2btc = 20000, withdraw2gun = "01/01/2027", withdraw2durum = "sent", withdraw2txid = Txid,
            withdraw3btc = 10000, withdraw3gun = "31/12/2026", withdraw3durum = "sent", withdraw3txid = other,
        });

        Assert.True(world.Host.Input.Click(world.ButtonFor("withdrawtx2kopyala")));
        world.Tick();
        Assert.Equal(Txid, ((MemoryClipboard)world.Platform.Clipboard).Text);
        Assert.True(world.Host.Input.Click(world.ButtonFor("withdrawtx3ac")));
        world.Tick();
        Assert.Equal(["https://ex.org/tx/" + other + "?net=main"], world.Browser.Opened);
        Assert.False(world.Controller.withdrawpasttxid[0].ActiveInHierarchy);
    }

    /// <summary>
    /// A fresh random key on each call, so the address differs between runs; the table holds the
    /// word "regtest" as a marker, which the test swaps for this address.
    /// </summary>
    private static string RegtestAddress() => new Key().PubKey.GetAddress(ScriptPubKeyType.Segwit, Network.RegTest).ToString();

    /// <summary>
    /// Each row is network, typed text and verdict. Spaces around an address are ignored; the third
    /// row changes only the last letter, q to z, which breaks the checksum. The same tb1 address
    /// fails on the main network and passes on "test", and a bc1 address does the reverse. Empty
    /// input gets no verdict at all.
    /// </summary>
    public static TheoryData<string, string, string> Addresses => new()
    {
        { "", "bc1qar0srrr7xfkvy5l643lydnw9re59gtzzwf5mdq", "Bitcoin address (bech32)" },
        { "", "  bc1qar0srrr7xfkvy5l643lydnw9re59gtzzwf5mdq ", "Bitcoin address (bech32)" },
        { "", "bc1qar0srrr7xfkvy5l643lydnw9re59gtzzwf5mdz", "Not a bitcoin address" },
        { "", "bc1p5d7rjq7g6rdk2yhzks9smlaqtedr4dekq08ge8ztwac72sfr9rusxg3297", "Bitcoin address (taproot)" },
        { "", "1BvBMSEYstWetqTFn5Au4m4GFg7xJaNVN2", "Bitcoin address (legacy)" },
        { "", "3J98t1WpEZ73CNmQviecrnyiWrnqRhWNLy", "Bitcoin address (script hash)" },
        { "", "tb1qw508d6qejxtdg4y5r3zarvary0c5xw7kxpjzsx", "Not a bitcoin address" },
        { "test", "tb1qw508d6qejxtdg4y5r3zarvary0c5xw7kxpjzsx", "Bitcoin address (bech32)" },
        { "test", "bc1qar0srrr7xfkvy5l643lydnw9re59gtzzwf5mdq", "Not a bitcoin address" },
        { "regtest", "regtest", "Bitcoin address (bech32)" },
        { "", "my bitcoin address", "Not a bitcoin address" },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_address_is_judged_as_it_is_typed_on_the_services_network(string network, string address, string verdict)
    {
        var world = World(Terms(network: network), new { withdraw1btc = 0 });
        var c = world.Controller;
        // Typing an incomplete address first puts a verdict on the label, so the empty case proves
        // that the label is cleared and not merely untouched.
        c.withdrawadresgir.Text = "bc1q";
        world.Tick();
        Assert.Equal("Not a bitcoin address", c.withdrawadreskontrol.Text);

        c.withdrawadresgir.Text = address == "regtest" ? RegtestAddress() : address;
        world.Tick();
        Assert.Equal(verdict, c.withdrawadreskontrol.Text);
        // The verdict must come from typing alone, with no withdrawal request sent.
        Assert.Empty(world.Service.CallsOf("withdrawislem"));
    }

    [Fact]
    public void A_withdrawal_from_an_earlier_run_is_watched_from_the_login_without_the_page_being_opened()
    {
        // A full login of a saved player: the watch starts with the loops the login leaves running.
        var world = new TestWorld().WithOpenService().WithSavedUser("ayse", "gizli-1").WithLoginService();
        // The reply function reads this captured variable at each request, so setting it to true
        // changes the next reading without a new registration.
        var sent = false;
        world.Service.On(Script, "withdrawpast", _ => Answer.Records(sent
            ? new { withdraw1btc = 30000, withdraw1gun = "02/01/2027", withdraw1durum = "sent", withdraw1txid = Txid }
            : new { withdraw1btc = 30000, withdraw1gun = "02/01/2027", withdraw1durum = "approved", withdraw1txid = "" }));
        // Started only after the replies are in place, because here the gate answers and the login
        // runs by itself.
        world.StartDesigned();
        world.RunUntil(() => world.Shown("sayfahome"));

        // The first reading, a minute after the login, is what later ones are compared with.
        world.RunFor(sunucukontrol.WithdrawalWatchSeconds + 1);
        Assert.Single(world.Service.CallsOf("withdrawpast"));
        Assert.Empty(world.Window.Notices);

        sent = true;
        world.RunFor(sunucukontrol.WithdrawalWatchSeconds + 1);
        // Approved at the first reading and sent at the second: that change gives exactly one
        // notice.
        Assert.Equal([sunucukontrol.WithdrawalSentText], world.Window.Notices);
        Assert.False(world.Controller.sayfawithdraw.Active);
    }

    [Fact]
    public void A_withdrawal_that_becomes_sent_while_the_app_runs_is_announced_once_and_the_watch_then_stops()
    {
        var world = PageWorld.Start();
        var sent = false;
        world.Service.On(Script, "withdrawacis", Answer.Records(Terms()));
        // The second withdrawal is sent in both replies; only the first changes. The empty
        // withdraw1txid is needed so that both branches have the same anonymous type.
        world.Service.On(Script, "withdrawpast", _ => Answer.Records(sent
            ? new { withdraw1btc = 30000, withdraw1gun = "02/01/2027", withdraw1durum = "sent", withdraw1txid = Txid, withdraw2btc = 20000, withdraw2gun = "01/01/2027", withdraw2durum = "sent", withdraw2txid = new string('e', 64) }
            : new { withdraw1btc = 30000, withdraw1gun = "02/01/2027", withdraw1durum = "approved", withdraw1txid = "", withdraw2btc = 20000, withdraw2gun = "01/01/2027", withdraw2durum = "sent", withdraw2txid = new string('e', 64) }));
        var c = world.Controller;
        c.yanpanelwithdraw();
        world.RunFor(0.5);
        c.yanpanelhome();
        world.RunFor(0.5);
        Assert.Equal("Approved", c.withdrawpastdurum[0].Text);

        // An earlier sending, already known at the first reading, is no news.
        world.RunFor(sunucukontrol.WithdrawalWatchSeconds + 1);
        // One reading from opening the page and one from the watch.
        Assert.Equal(2, world.Service.CallsOf("withdrawpast").Count);
        Assert.Empty(world.Window.Notices);

        sent = true;
        world.RunFor(sunucukontrol.WithdrawalWatchSeconds + 1);
        Assert.Equal([sunucukontrol.WithdrawalSentText], world.Window.Notices);
        // The watch also refreshes the page's labels while the player is on another page.
        Assert.Equal(("Sent", "01234567...89abcdef"), (c.withdrawpastdurum[0].Text, c.withdrawpasttxid[0].Text));

        // Nothing on its way any more: no further readings, no second word.
        world.RunFor(3 * sunucukontrol.WithdrawalWatchSeconds);
        // The third reading found nothing left to wait for, so three more intervals add no
        // request.
        Assert.Equal(3, world.Service.CallsOf("withdrawpast").Count);
        // Reopening the page reads the same sent withdrawal again, which must not raise a second
        // notice.
        c.yanpanelwithdraw();
        world.RunFor(0.5);
        Assert.Equal([sunucukontrol.WithdrawalSentText], world.Window.Notices);
        Assert.True(c.withdrawpasttxid[0].ActiveInHierarchy);
    }
}
