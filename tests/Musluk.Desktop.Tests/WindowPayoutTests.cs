/*
 * Follows withdrawals from the player's page to the operator's side and back, all in one session.
 * The local functions drive the window through its command channel, by handler or by node name,
 * while the operator object changes the state in the service. After a change, State reopens the
 * withdraw page, compares the newest row and takes a picture. The steps must keep their order: a
 * claim fills the balance, a rejection gives the first amount back, and the second withdrawal is
 * approved before it is planned, signed and marked sent.
 */
using System.Globalization;
using System.Text.Json;
using NBitcoin;

namespace Musluk.Desktop.Tests;

/// <summary>
/// The real window against the real service on regtest: two withdrawals made with the withdraw
/// page, one rejected with a reason, the other approved, planned from a wallet's unspent output,
/// signed with that wallet's key and marked sent; the page shows each state as it comes
/// (photographed into MUSLUK_SHOTS when it is set).
/// </summary>
public sealed class WindowPayoutTests
{
    [Fact]
    public async Task Each_withdrawal_state_shows_on_the_page_up_to_sent_with_its_txid()
    {
        AppProcess.RequireXvfb();
        using var data = new TempFolder();
        // The service must run on the same network as the addresses, the funding transaction and
        // the PSBT parsing below, which are all made for regtest.
        await using var proxy = await ServiceProxy.StartAsync(data.Path, settings: new Dictionary<string, string?>
        {
            ["Bitcoin:Network"] = "regtest",
            ["Payouts:ExplorerTxUrl"] = "https://explorer.example.org/tx/{txid}",
        });
        var op = proxy.Service.Operator;
        await op.SetSettingAsync("ad1", "0");
        await op.SetSettingAsync("ad2", "0");
        // Going by this reward alone, one claim pays for one withdrawal of 15000 but not for two
        // (30000), so the second relies on the rejected amount having gone back.
        await op.SetSettingAsync("basereward", "20000");
        await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), "--data-dir", data.Path, "--server", proxy.Url);
        // An unset or empty variable falls back to the test's data folder; a relative path is made
        // absolute.
        var shots = Environment.GetEnvironmentVariable("MUSLUK_SHOTS") is { Length: > 0 } dir ? Path.GetFullPath(dir) : data.Path;
        Directory.CreateDirectory(shots);

        Task Click(string handler) => app.OkAsync(JsonSerializer.Serialize(new { cmd = "click", handler }));
        Task Set(string name, string text) => app.OkAsync(JsonSerializer.Serialize(new { cmd = "settext", name, text }));
        async Task<Dictionary<string, JsonElement>> Open(string handler, string page)
        {
            await Click("yanpanelac");
            await app.WaitForAsync(t => AppProcess.Shown(t, "sayfayanpanel") && !AppProcess.Shown(t, "loadinggolge"), "the side menu");
            await app.OkAsync("""{"cmd":"frames","n":30}""");
            await Click(handler);
            return await app.WaitForAsync(t => AppProcess.Shown(t, page) && !AppProcess.Shown(t, "loadinggolge"), page);
        }
        // Fills in and sends one withdrawal, then closes the popup that accepts it. It expects the
        // withdraw page to be open already.
        async Task Withdraw(int amount, string address)
        {
            await Set("withdrawyazilangir", amount.ToString(CultureInfo.InvariantCulture));
            await Set("withdrawadresgir", address);
            await app.WaitForAsync(t => AppProcess.Text(t, "withdrawadreskontrol") == "Bitcoin address (bech32)", "the address judged as typed");
            var tree = await app.TreeAsync();
            // The box may still be ticked from an earlier withdrawal, and another click would
            // untick it.
            if (!tree["withdrawpolitikatoggle"].GetProperty("on").GetBoolean()) await app.OkAsync("""{"cmd":"click","name":"withdrawpolitikatoggle"}""");
            await Click("withdrawbas");
            await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfawithdrawbasarili") && !AppProcess.Shown(t, "loadinggolge"), "the accepted withdrawal");
            await app.OkAsync("""{"cmd":"click","name":"eksayfawithdrawbasarili.tamam"}""");
        }
        // Leaves for the home page first so that the withdraw page is opened anew after the
        // operator's change. It reads row 1, the latest withdrawal; older ones move down.
        async Task State(string state, string shot)
        {
            await Open("yanpanelhome", "sayfahome");
            await Open("yanpanelwithdraw", "sayfawithdraw");
            await app.WaitForAsync(t => AppProcess.Text(t, "withdrawpast1durum") == state, "the state " + state);
            await app.ScreenshotAsync(Path.Combine(shots, shot));
        }
        // A fresh key for every call makes each address unique, which lets IdOf find a withdrawal
        // by its address. Segwit gives the bech32 form that Withdraw waits for.
        static string NewAddress() => new Key().PubKey.GetAddress(ScriptPubKeyType.Segwit, Network.RegTest).ToString();
        // Takes the id from the first CSV column of the one line holding the address; no such
        // line, or two, fails the test.
        async Task<long> IdOf(string address)
        {
            var line = Assert.Single((await op.ListWithdrawalsCsvAsync()).Split('\n'), l => l.Contains(address, StringComparison.Ordinal));
            return long.Parse(line.Split(',')[0], CultureInfo.InvariantCulture);
        }

        await app.WaitForAsync(t => AppProcess.Shown(t, "registertoggle") && !AppProcess.Shown(t, "loadingpaket"), "the login screen");
        await app.OkAsync("""{"cmd":"click","name":"registertoggle"}""");
        await Click("girisregister");
        await app.WaitForAsync(t => AppProcess.Shown(t, "sayfahome") && !AppProcess.Shown(t, "loadinggolge"), "the home page");
        var tree = await Open("yanpanelclaim", "sayfaclaim");
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "claimobjebuton") && !AppProcess.Shown(t, "loadinggolge"), "the claim button");
        var sum = AppProcess.Text(tree, "claimislem")!.TrimEnd('=', ' ').Split(" + ").Sum(n => int.Parse(n, CultureInfo.InvariantCulture));
        await Set("claimislemsonucgir", sum.ToString(CultureInfo.InvariantCulture));
        await Click("claimbutonbas");
        await app.WaitForAsync(t => AppProcess.Shown(t, "claimsonucsayfa") && !AppProcess.Shown(t, "loadinggolge"), "the claim result");
        await app.OkAsync("""{"cmd":"click","name":"claimsonucsayfa.tamam"}""");

        // The first withdrawal is refused by the operator, with a reason; its amount goes back.
        var refused = NewAddress();
        await Open("yanpanelwithdraw", "sayfawithdraw");
        await Withdraw(15000, refused);
        await State("Pending", "withdraw-pending.png");
        await op.RejectWithdrawalAsync(await IdOf(refused), "address reused");
        await State("Rejected: address reused", "withdraw-rejected.png");

        // The second is approved, planned, signed offline and marked sent.
        var paid = NewAddress();
        await Withdraw(15000, paid);
        await State("Pending", "withdraw-pending-again.png");
        Assert.Equal(1, await op.ApproveWithdrawalsAsync([await IdOf(paid)]));
        await State("Approved", "withdraw-approved.png");
        var key = new Key();
        var funding = Network.RegTest.CreateTransaction();
        // The spent output is invented, as this transaction is never broadcast: it just supplies a
        // txid and an output that the key can sign for.
        funding.Inputs.Add(new TxIn(new OutPoint(RandomUtils.GetUInt256(), 0)));
        funding.Outputs.Add(Money.Satoshis(100_000), key.PubKey.GetScriptPubKey(ScriptPubKeyType.Segwit));
        // The amount is in bitcoin and must agree with the output above: 0.00100000 is 100,000
        // satoshis. The txid and script are taken from the same transaction, at output 0.
        var unspent = $$"""[{"txid":"{{funding.GetHash()}}","vout":0,"amount":0.00100000,"scriptPubKey":"{{funding.Outputs[0].ScriptPubKey.ToHex()}}"}]""";
        var plan = await op.PlanPayoutAsync(unspent, NewAddress(), 2);
        var psbt = PSBT.Parse(plan.Psbt, Network.RegTest);
        // Signing works because this key owns the funding output. Finalizing turns the signature
        // into the input's witness, which must happen before the transaction can be extracted.
        psbt.SignWithKeys(key);
        psbt.Finalize();
        var signed = psbt.ExtractTransaction();
        var sent = await op.MarkBatchSentAsync(plan.Batch, signed.ToHex());
        await State("Sent", "withdraw-sent.png");
        tree = await app.TreeAsync();
        // Compares the first 8 characters, so the row may show a shortened txid.
        Assert.StartsWith(sent.Txid[..8], AppProcess.Text(tree, "withdrawpast1txid"), StringComparison.Ordinal);
        Assert.True(AppProcess.Shown(tree, "withdrawpast1kopyala") && AppProcess.Shown(tree, "withdrawpast1ac"), "the copy and open buttons of a sent row");
        // The rejected withdrawal has moved to row 2 and keeps its reason after the later one was
        // sent.
        Assert.Equal("Rejected: address reused", AppProcess.Text(tree, "withdrawpast2durum"));
    }
}
