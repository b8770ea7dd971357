using System.Globalization;
using System.Text.Json;

namespace Musluk.Desktop.Tests;

/// <summary>
/// The real window against the real service on a clock the test moves: three claims, then the
/// seed pair revealed from the Fairness page, whose check of the three draws kept on this machine
/// reads "all 3 draws checked"; each claim's result names its nonce.
/// </summary>
public sealed class WindowFairnessTests
{
    // The service's clock, moved on by the test past each claim's 300 s wait.
    private sealed class SteppedTime : TimeProvider
    {
        private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    [Fact]
    public async Task Three_claims_and_a_reveal_show_all_three_draws_checked()
    {
        AppProcess.RequireXvfb();
        using var data = new TempFolder();
        var time = new SteppedTime();
        await using var proxy = await ServiceProxy.StartAsync(data.Path, time);
        var op = proxy.Service.Operator;
        await op.SetSettingAsync("ad1", "0");
        await op.SetSettingAsync("ad2", "0");
        await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), "--data-dir", data.Path, "--server", proxy.Url);

        Task Click(string handler) => app.OkAsync(JsonSerializer.Serialize(new { cmd = "click", handler }));
        async Task Open(string handler, string page)
        {
            await Click("yanpanelac");
            await app.WaitForAsync(t => AppProcess.Shown(t, "sayfayanpanel") && !AppProcess.Shown(t, "loadinggolge"), "the side menu");
            await app.OkAsync("""{"cmd":"frames","n":30}""");
            await Click(handler);
            await app.WaitForAsync(t => AppProcess.Shown(t, page) && !AppProcess.Shown(t, "loadinggolge"), page);
        }

        await app.WaitForAsync(t => AppProcess.Shown(t, "registertoggle") && !AppProcess.Shown(t, "loadingpaket"), "the login screen");
        await app.OkAsync("""{"cmd":"click","name":"registertoggle"}""");
        await Click("girisregister");
        await app.WaitForAsync(t => AppProcess.Shown(t, "sayfahome") && !AppProcess.Shown(t, "loadinggolge"), "the home page");

        await Open("yanpanelclaim", "sayfaclaim");
        for (var claim = 0; claim < 3; claim++)
        {
            var tree = await app.WaitForAsync(t => AppProcess.Shown(t, "claimobjebuton") && !AppProcess.Shown(t, "loadinggolge"), "the claim button");
            var sum = AppProcess.Text(tree, "claimislem")!.TrimEnd('=', ' ').Split(" + ").Sum(n => int.Parse(n, CultureInfo.InvariantCulture));
            await app.OkAsync(JsonSerializer.Serialize(new { cmd = "settext", name = "claimislemsonucgir", text = sum.ToString(CultureInfo.InvariantCulture) }));
            await Click("claimbutonbas");
            tree = await app.WaitForAsync(t => AppProcess.Shown(t, "claimsonucsayfa") && !AppProcess.Shown(t, "loadinggolge"), "the claim result");
            Assert.Equal("Verifiable: nonce " + claim.ToString(CultureInfo.InvariantCulture), AppProcess.Text(tree, "claimsonucyazi4"));
            await app.OkAsync("""{"cmd":"click","name":"claimsonucsayfa.tamam"}""");
            time.Advance(TimeSpan.FromSeconds(301));
        }

        await Open("yanpanelfair", "sayfafair");
        await Click("fairyenilebas");
        var shown = await app.WaitForAsync(t => t.Values.Any(n => n.GetProperty("shown").GetBoolean()
            && n.GetProperty("text").ValueKind == JsonValueKind.String && n.GetProperty("text").GetString()!.Contains("all 3 draws checked", StringComparison.Ordinal)),
            "the revealed pair's check");
        Assert.False(AppProcess.Shown(shown, "fairalarm"), "the fairness warning is shown");
        var shots = Environment.GetEnvironmentVariable("MUSLUK_SHOTS") is { Length: > 0 } dir ? Path.GetFullPath(dir) : data.Path;
        Directory.CreateDirectory(shots);
        await app.ScreenshotAsync(Path.Combine(shots, "fairness-checked.png"));
    }
}
