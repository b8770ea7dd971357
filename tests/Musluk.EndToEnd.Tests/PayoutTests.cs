/*
 * Drives one payout through both sides of the running service: the headless client makes the claim
 * and the withdrawal, and Service.Operator approves, plans and marks it sent. The steps depend on
 * each other's output: the claim funds the withdrawal, the withdrawal's CSV id is approved, and
 * the plan's batch and PSBT lead to the signed transaction. NBitcoin stands in for the operator's
 * wallet, so no Bitcoin node is needed.
 */
using System.Globalization;
using Musluk.Client;
using NBitcoin;

namespace Musluk.EndToEnd.Tests;

/// <summary>
/// A withdrawal from the player's press to "Sent" on their page: the operator approves it, plans
/// a batch from a regtest wallet's unspent output, signs it with the wallet's key, and marks it sent.
/// </summary>
public sealed class PayoutTests : LiveService
{
    /// <summary>
    /// {txid} is literal text here, not interpolation; the opened link at the end has the full
    /// transaction id in its place.
    /// </summary>
    private const string Explorer = "https://explorer.example.org/tx/{txid}";

    /// <summary>
    /// Runs in InitializeAsync before the service starts, so both values are in place for its first
    /// request.
    /// </summary>
    private protected override void Configure(IDictionary<string, string?> settings)
    {
        // Must match the Network.RegTest used for each address and for the PSBT below.
        settings["Bitcoin:Network"] = "regtest";
        settings["Payouts:ExplorerTxUrl"] = Explorer;
    }

    [Fact]
    public async Task A_withdrawal_approved_planned_signed_and_marked_sent_shows_sent_with_its_txid()
    {
        // Set before the claim, so that the claimed balance covers the 15000 withdrawn later.
        await Service.Operator.SetSettingAsync("basereward", "20000");
        var player = await RegisterGuestAsync();
        await ClaimAsync(player);
        player.Click("claimsonucsayfa.tamam");
        await player.WaitForAsync(c => c.Text("ustpanelbtc") != "0,00000000", "the claimed balance");

        var address = new Key().PubKey.GetAddress(ScriptPubKeyType.Segwit, Network.RegTest).ToString();
        await OpenPageAsync(player, "yanpanelwithdraw", "sayfawithdraw");
        // Typed ahead of the form helper only to see the verdict on the address; the helper's Type
        // empties the field before typing it again.
        player.Type("withdrawadresgir", address);
        await player.WaitForAsync(c => c.Text("withdrawadreskontrol") == "Bitcoin address (bech32)", "the address judged on the service's network");
        await PressWithdrawAsync(player, 15000, address);
        await player.WaitForAsync(c => c.Shown("eksayfawithdrawbasarili") && !c.Shown("loadinggolge"), "the accepted withdrawal");
        player.Click("eksayfawithdrawbasarili.tamam");
        await player.WaitForAsync(c => c.Text("withdrawpast1durum") == "Pending", "the pending state");

        // The operator: approve, plan from the wallet's one output, sign offline, mark sent.
        var line = Assert.Single((await Service.Operator.ListWithdrawalsCsvAsync()).Split('\n'), l => l.Contains(address, StringComparison.Ordinal));
        // The first CSV column is the withdrawal id; the freshly generated address picks out its
        // row.
        var id = long.Parse(line.Split(',')[0], CultureInfo.InvariantCulture);
        Assert.Equal(1, await Service.Operator.ApproveWithdrawalsAsync([id]));
        var key = new Key();
        var funding = Network.RegTest.CreateTransaction();
        // A random previous output is enough, as the funding transaction is only described to the
        // planner, never broadcast.
        funding.Inputs.Add(new TxIn(new OutPoint(RandomUtils.GetUInt256(), 0)));
        funding.Outputs.Add(Money.Satoshis(100_000), key.PubKey.GetScriptPubKey(ScriptPubKeyType.Segwit));
        // The amount is in BTC and must equal the output above: 0.00100000 BTC is 100,000
        // satoshis.
        var unspent = $$"""[{"txid":"{{funding.GetHash()}}","vout":0,"amount":0.00100000,"scriptPubKey":"{{funding.Outputs[0].ScriptPubKey.ToHex()}}"}]""";
        var change = new Key().PubKey.GetAddress(ScriptPubKeyType.Segwit, Network.RegTest).ToString();
        var plan = await Service.Operator.PlanPayoutAsync(unspent, change, 2);
        // One withdrawal is planned, at 1000 less than the 15000 requested.
        Assert.Equal((1, 14000L), (plan.Count, plan.Total));

        var psbt = PSBT.Parse(plan.Psbt, Network.RegTest);
        psbt.SignWithKeys(key);
        // Turns the signature into the final witness, which ExtractTransaction requires.
        psbt.Finalize();
        var signed = psbt.ExtractTransaction();
        var sent = await Service.Operator.MarkBatchSentAsync(plan.Batch, signed.ToHex());
        Assert.Equal(signed.GetHash().ToString(), sent.Txid);

        // The page, shown again, reads the state the service now holds.
        await OpenPageAsync(player, "yanpanelhome", "sayfahome");
        await OpenPageAsync(player, "yanpanelwithdraw", "sayfawithdraw");
        await player.WaitForAsync(c => c.Text("withdrawpast1durum") == "Sent", "the sent state");
        // The row shows a shortened id, while the link and the clipboard below must carry the full
        // one.
        Assert.Equal(WithdrawalState.ShortTxid(sent.Txid), player.Text("withdrawpast1txid"));
        Assert.True(player.Shown("withdrawpast1kopyala") && player.Shown("withdrawpast1ac"));
        player.Press("withdrawtx1ac");
        Assert.Equal(["https://explorer.example.org/tx/" + sent.Txid], ((Musluk.Engine.Testing.RecordingBrowser)player.Host.Services.Browser).Opened);
        player.Press("withdrawtx1kopyala");
        Assert.Equal(sent.Txid, ((Musluk.Engine.Platform.MemoryClipboard)player.Host.Services.Clipboard).Text);
    }
}
