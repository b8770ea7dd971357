using System.Globalization;
using System.Text.Json;

namespace Musluk.Desktop.Tests;

/// <summary>
/// A new player's game in the real window with real clicks and keys (xdotool), against the
/// embedded service: fields select their text when focused, Enter sends every form, notices go
/// with their cause, the empty states, the address refusal, the title's countdown straight after
/// a login, and the adverts' guard against early taps.
/// </summary>
public sealed class PlayerFeedbackTests
{
    private static string Artifact(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.Delete(path);
        return path;
    }

    private static async Task<Dictionary<string, JsonElement>> Frames(AppProcess app, int n = 6)
    {
        await app.OkAsync($$"""{"cmd":"frames","n":{{n}}}""");
        return await app.TreeAsync();
    }

    private static async Task Admin(TempFolder data, params string[] command)
    {
        await using var admin = AppProcess.Run("dotnet", [Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "Musluk.Service.dll"), "admin", .. command,
            "--Storage:Provider=Sqlite", $"--Storage:ConnectionString=Data Source={Path.Combine(data.Path, "musluk.db")}"]);
        Assert.Equal(0, await admin.WaitForExitAsync(TimeSpan.FromSeconds(60)));
    }

    private static string Command(string cmd, string key, string value) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["cmd"] = cmd, [key] = value });

    // Opens a page through the side menu; waits until its load has ended and the condition holds.
    private static async Task<Dictionary<string, JsonElement>> OpenAsync(AppProcess app, string handler,
        Func<Dictionary<string, JsonElement>, bool> loaded)
    {
        await app.OkAsync("""{"cmd":"click","handler":"yanpanelac"}""");
        await app.WaitForAsync(t => AppProcess.Shown(t, "sayfayanpanel") && !AppProcess.Shown(t, "loadinggolge"), "the side menu");
        await app.OkAsync(Command("click", "handler", handler));
        return await app.WaitForAsync(t => !AppProcess.Shown(t, "sayfayanpanel") && !AppProcess.Shown(t, "loadinggolge") && loaded(t),
            "the page of " + handler);
    }

    private static async Task<Dictionary<string, JsonElement>> Registered(AppProcess app, Xdo x)
    {
        var tree = await app.WaitForAsync(t => AppProcess.Shown(t, "registertoggle") && !AppProcess.Shown(t, "loadingpaket"), "the login screen");
        // No menu can open before the login: the menu button is not drawn.
        Assert.False(AppProcess.Shown(tree, "ustmenubuton"), "the menu button shows on the login screen");
        x.Click(tree["registertoggle"]);
        x.Click(tree["girisregister.buton"]);
        return await app.WaitForAsync(t => AppProcess.Shown(t, "sayfahome") && !AppProcess.Shown(t, "loadinggolge")
            && AppProcess.Shown(t, "ustmenubuton"), "the home page after a one-press registration");
    }

    [Fact]
    public async Task Fields_Enter_notices_empty_states_and_the_address_refusal_as_a_player_meets_them()
    {
        Xdo.Require();
        using var data = new TempFolder();
        foreach (var setting in new[] { ("ad1", "0"), ("ad2", "0"), ("withdrawmin", "1"), ("withdrawfee", "0"), ("basereward", "100") })
            await Admin(data, "set", setting.Item1, setting.Item2);
        var args = new[] { "--data-dir", data.Path };
        await using (var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), args))
        {
            var x = new Xdo(app);
            var tree = await Registered(app, x);

            // The claim: a wrong answer typed into the field's "0" replaces it, Enter presses Claim, the notice shows.
            tree = await OpenAsync(app, "yanpanelclaim", t => AppProcess.Shown(t, "claimobjebuton"));
            var terms = System.Text.RegularExpressions.Regex.Match(AppProcess.Text(tree, "claimislem")!, "^([1-5]) \\+ ([1-4]) =$");
            Assert.True(terms.Success, AppProcess.Text(tree, "claimislem"));
            var sum = int.Parse(terms.Groups[1].Value, CultureInfo.InvariantCulture) + int.Parse(terms.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.Equal("0", AppProcess.Text(tree, "claimislemsonucgir"));
            x.Click(tree["claimislemsonucgir"]);
            tree = await Frames(app);
            Assert.Equal((0, 1), (tree["claimislemsonucgir"].GetProperty("selectionStart").GetInt32(), tree["claimislemsonucgir"].GetProperty("selectionEnd").GetInt32()));
            await app.ScreenshotAsync(Artifact("claim-answer-selected.png"));
            x.Type((sum + 1).ToString(CultureInfo.InvariantCulture));
            tree = await Frames(app);
            Assert.Equal((sum + 1).ToString(CultureInfo.InvariantCulture), AppProcess.Text(tree, "claimislemsonucgir"));
            x.Key("Return");
            tree = await app.WaitForAsync(t => AppProcess.Shown(t, "claimhatalisonuc"), "the wrong-answer notice after Enter");

            // The right answer, typed over the wrong one after a click: the notice goes at the press, "Claiming..." shows alone.
            x.Click(tree["claimislemsonucgir"]);
            x.Type(sum.ToString(CultureInfo.InvariantCulture));
            tree = await Frames(app);
            Assert.Equal(sum.ToString(CultureInfo.InvariantCulture), AppProcess.Text(tree, "claimislemsonucgir"));
            x.Key("Return");
            tree = await app.WaitForAsync(t => AppProcess.Shown(t, "claimtiklandibekle") || AppProcess.Shown(t, "claimsonucsayfa"), "the claim under way", 300);
            Assert.False(AppProcess.Shown(tree, "claimhatalisonuc"), "\"Wrong answer!\" stayed during the right claim");
            tree = await app.WaitForAsync(t => AppProcess.Shown(t, "claimsonucsayfa") && !AppProcess.Shown(t, "loadinggolge"), "the claim result");
            x.Key("Return"); // the result's OK
            await app.WaitForAsync(t => !AppProcess.Shown(t, "claimsonucsayfa"), "Enter closing the claim result");

            // Empty states: one player on the boards, no news, no past withdrawal.
            tree = await OpenAsync(app, "yanpanelrank", t => AppProcess.Text(t, "ranklistebaslik2") == "Won Bitcoin" && AppProcess.Text(t, "rankgrupbir1")!.Length > 0);
            Assert.Equal(("", ""), (AppProcess.Text(tree, "rankgrupbir2"), AppProcess.Text(tree, "rankgrupiki2")));
            Assert.Equal("2.", AppProcess.Text(tree, "sayfarank.tablo.sira2"));
            tree = await OpenAsync(app, "yanpanelnews", t => AppProcess.Shown(t, "sayfanews"));
            Assert.Equal("No news yet.", AppProcess.Text(tree, "haber1yazi"));
            Assert.Equal(["sayfanews.haber1"], Enumerable.Range(1, 5).Select(i => "sayfanews.haber" + i).Where(n => AppProcess.Shown(tree, n)));
            await app.ScreenshotAsync(Artifact("page-news-empty.png"));

            // The withdrawal: Ctrl+A and Shift+Left select what typing replaces.
            tree = await OpenAsync(app, "yanpanelwithdraw", t => AppProcess.Text(t, "withdrawlimit") == "0,00000001 BTC");
            Assert.Equal(("", ""), (AppProcess.Text(tree, "withdrawpast1gun"), AppProcess.Text(tree, "withdrawpast1btc")));
            x.Click(tree["withdrawyazilangir"]);
            x.Type("12");
            x.Key("ctrl+a");
            x.Type("8");
            x.Type("34");
            x.Key("shift+Left");
            x.Key("shift+Left");
            tree = await Frames(app);
            Assert.Equal(("834", 1, 3), (AppProcess.Text(tree, "withdrawyazilangir"), tree["withdrawyazilangir"].GetProperty("selectionStart").GetInt32(),
                tree["withdrawyazilangir"].GetProperty("selectionEnd").GetInt32()));
            await app.ScreenshotAsync(Artifact("withdraw-amount-selected.png"));
            x.Key("BackSpace");
            tree = await Frames(app);
            Assert.Equal("8", AppProcess.Text(tree, "withdrawyazilangir"));

            // Without the policy: its notice and popup; ticking the box takes the notice away at once.
            x.Click(tree["withdrawadresgir"]);
            x.Type("bc1qthisisnotavalidaddress0000000000000");
            x.Key("Return");
            tree = await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfawithdrawhatapolitika"), "the policy popup after Enter in the form");
            Assert.True(AppProcess.Shown(tree, "withdrawpolitikahata"));
            x.Key("Return");
            tree = await app.WaitForAsync(t => !AppProcess.Shown(t, "eksayfawithdrawhatapolitika"), "Enter closing the policy popup");
            x.Click(tree["withdrawpolitikatoggle"]);
            tree = await Frames(app);
            Assert.False(AppProcess.Shown(tree, "withdrawpolitikahata"), "the policy notice stayed after the box was ticked");

            // The address refused by the service: its own popup, not "Address Missing".
            x.Click(tree["withdrawadresgir"]);
            x.Key("End");
            x.Key("Return");
            tree = await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfawithdrawadresgecersiz") && !AppProcess.Shown(t, "loadinggolge"), "the invalid-address popup");
            Assert.Equal("This is not a valid bitcoin address for this service.", AppProcess.Text(tree, "eksayfawithdrawadresgecersiz.mesaj"));
            Assert.False(AppProcess.Shown(tree, "eksayfawithdrawhataadres"));
            await app.ScreenshotAsync(Artifact("popup-withdraw-address.png"));
            x.Key("Escape");
            await app.WaitForAsync(t => !AppProcess.Shown(t, "eksayfawithdrawadresgecersiz"), "Esc closing the address popup");

            // The confirmation form: Tab between fields, Enter sends it; its policy notice goes with a tick.
            tree = await OpenAsync(app, "menuaccount", t => AppProcess.Shown(t, "kayitsizaccount"));
            x.Click(tree["hesaponayusername1"]);
            x.Type("Gezgin");
            x.Key("Tab");
            x.Type("parola-42");
            x.Key("Tab");
            x.Type("parola-42");
            x.Key("Tab");
            x.Type("gezgin@example.org");
            x.Key("Return");
            tree = await app.WaitForAsync(t => AppProcess.Shown(t, "hesaponaypolitikahata"), "the policy notice of the confirmation after Enter");
            x.Click(tree["hesaponaytoggle"]);
            tree = await Frames(app);
            Assert.False(AppProcess.Shown(tree, "hesaponaypolitikahata"), "the confirmation's policy notice stayed after the box was ticked");
            x.Key("Return");
            await app.WaitForAsync(t => AppProcess.Text(t, "homeusername") == "Welcome Gezgin !" && !AppProcess.Shown(t, "loadinggolge"),
                "the home page under the confirmed name, sent by Enter");

            // Show has its Hide.
            tree = await OpenAsync(app, "menuaccount", t => AppProcess.Shown(t, "kayitliaccount"));
            x.Click(tree["butonshowpassword"]);
            tree = await Frames(app);
            Assert.Equal(("Password:  parola-42", "Hide"), (AppProcess.Text(tree, "accountpassword"), AppProcess.Text(tree, "butonshowpassword")));
            x.Click(tree["butonshowpassword"]);
            tree = await Frames(app);
            Assert.Equal(("Password:  ", "Show"), (AppProcess.Text(tree, "accountpassword"), AppProcess.Text(tree, "butonshowpassword")));
        }

        // The next start logs in with the saved account: the title counts the claim down at once, the claim page never opened.
        await using (var again = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), args))
        {
            var x = new Xdo(again);
            var tree = await again.WaitForAsync(t => AppProcess.Shown(t, "sayfahome") && !AppProcess.Shown(t, "loadinggolge"), "the home page after the login");
            Assert.False(AppProcess.Shown(tree, "sayfaclaim"));
            string title = "";
            for (var i = 0; i < 30 && !title.StartsWith("Musluk - 0", StringComparison.Ordinal); i++)
            {
                await Frames(again, 10);
                title = x.Run("getwindowname", x.Window).Trim();
            }
            Assert.Matches("^Musluk - 0[0-4]:[0-5][0-9]$", title);
        }
    }

    [Fact]
    public async Task A_video_advert_takes_no_tap_in_its_first_half_second_and_its_cross_stays_44_pixels_in_a_small_window()
    {
        Xdo.Require();
        using var data = new TempFolder();
        await Admin(data, "set", "ad1", "0");
        await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), "--data-dir", data.Path);
        var x = new Xdo(app);
        var tree = await Registered(app, x);
        // A small window of the designs' shape (they are 1920 units wide until they reflow).
        x.Resize(800, 450);
        tree = await Frames(app, 10);

        // The first opening of the side menu plays the video a second later.
        x.Tap(tree["ustmenubuton"], 1, 1);
        for (var i = 0; i < 400 && !AppProcess.Shown(tree, "reklam.video"); i++) tree = await Frames(app, 1);
        Assert.True(AppProcess.Shown(tree, "reklam.video"), "no video advert after the side menu opened");
        var cross = tree["reklam.video.kapat"];
        x.Tap(cross, 1, 1);
        tree = await Frames(app, 2);
        var age = tree["reklam.video"].GetProperty("shownFor").GetDouble();
        Assert.True(age < 0.5, $"the test tapped {age:0.000} s after the video appeared, too late to see the guard");
        Assert.True(AppProcess.Shown(tree, "reklam.video"), "a tap in the video's first half second closed it");

        // At 800x450 a layout unit is 0.42 pixels: the cross has grown to stay 44 pixels across.
        cross = tree["reklam.video.kapat"];
        var pixels = cross.GetProperty("window").GetProperty("w").GetDouble();
        Assert.True(pixels >= 43.9, $"the cross is {pixels:0.0} pixels");
        await app.ScreenshotAsync(Artifact("video-advert-800x450.png"));
        while (tree["reklam.video"].GetProperty("shownFor").GetDouble() < 0.6) tree = await Frames(app, 2);
        x.Tap(cross, 1, 1);
        await app.WaitForAsync(t => !AppProcess.Shown(t, "reklam.video"), "the video's cross closing it after its first half second", 60);
    }
}
