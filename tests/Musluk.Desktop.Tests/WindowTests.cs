/*
 * Starts the desktop app as a separate process on a fresh temporary data folder and checks what it
 * shows, writes and returns as its exit code. The channel tests send JSON commands, then poll a
 * tree of named screen nodes until a condition holds, so they depend on states reached and not on
 * fixed sleeps. Where a test needs settings or news in the database, an admin process writes them
 * and must exit before the app starts. Screenshots go through one sequence: delete the old file,
 * take the picture, check that it is not blank. The screenshot-mode test and the plain http test
 * use no channel and judge the process by its exit code and output.
 */
namespace Musluk.Desktop.Tests;

/// <summary>The real window under Xvfb, driven through the automation channel.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// The folder lies beside the test binaries and outlives the run, so the returned path may
    /// already hold a picture from an earlier run. Callers delete that file before taking a new
    /// one.
    /// </summary>
    private static string Artifacts(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Judges a picture by how much its pixels differ. When that cannot be measured it falls back
    /// to the file size, a weaker check.
    /// </summary>
    private static void AssertNotBlank(string png)
    {
        Assert.True(File.Exists(png), $"no screenshot at {png}");
        var spread = AppProcess.PixelSpread(png);
        if (spread is null)
        {
            // A null spread means the measuring tool is absent. With MUSLUK_REQUIRE_ALL=1 that is
            // a failure; otherwise a file over 10,000 bytes is accepted.
            if (Environment.GetEnvironmentVariable("MUSLUK_REQUIRE_ALL") == "1") Assert.Fail("MUSLUK_REQUIRE_ALL=1 but ImageMagick's identify is missing");
            Assert.True(new FileInfo(png).Length > 10_000, "the screenshot is suspiciously small");
            return;
        }
        Assert.True(spread > 0.02, $"the screenshot {png} looks blank (pixel spread {spread})");
    }

    [Fact]
    public async Task Splash_then_login_screen_takes_typing_and_clicks()
    {
        AppProcess.RequireWindow();
        // Declared before the app, so it is disposed after it: using declarations unwind in
        // reverse order, and the app keeps its log and database in this folder.
        using var data = new TempFolder();
        await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), "--data-dir", data.Path);

        var tree = await app.WaitForAsync(t => AppProcess.Text(t, "ustbasliktext") == "Login / Register" && AppProcess.Shown(t, "loginusername"),
            "the login / register screen");

        // The reply carries the field's resulting text. Letters outside ASCII show that the name
        // survives the channel's JSON in both directions.
        var typed = await app.OkAsync("""{"cmd":"type","name":"loginusername","text":"Çağrı"}""");
        Assert.Equal("Çağrı", typed.GetProperty("text").GetString());
        await app.OkAsync("""{"cmd":"type","name":"loginpassword","text":"gizli1"}""");
        await app.OkAsync("""{"cmd":"click","name":"registertoggle"}""");
        await app.OkAsync("""{"cmd":"click","handler":"menupolitika"}""");
        // Lets three frames pass after the typing and clicks, so that the tree read next reflects
        // them.
        await app.OkAsync("""{"cmd":"frames","n":3}""");

        tree = await app.TreeAsync();
        Assert.Equal("Çağrı", AppProcess.Text(tree, "loginusername"));
        // The typed password gizli1 has six characters, hence six bullets.
        Assert.Equal("••••••", AppProcess.Text(tree, "loginpassword")); // the channel never shows a password
        Assert.True(tree["registertoggle"].GetProperty("on").GetBoolean());
        Assert.True(AppProcess.Shown(tree, "sayfapolitika"), "the policy page opened");

        var shot = Artifacts("policy-page.png");
        // Without this, a picture left by an earlier run would satisfy the existence check even if
        // the new screenshot were never written. File.Delete does not throw when the file is
        // absent.
        File.Delete(shot);
        await app.ScreenshotAsync(shot);
        AssertNotBlank(shot);

        // A bad command is answered, and the app keeps going.
        var bad = await app.SendAsync("""{"cmd":"click","name":"no such node"}""");
        // Sent with SendAsync because a refusal is expected here and the reply itself is
        // inspected. The two OkAsync calls that follow show that the app still answers.
        Assert.False(bad.GetProperty("ok").GetBoolean());
        await app.OkAsync("""{"cmd":"key","key":"Escape"}""");
        await app.OkAsync("""{"cmd":"frames","n":1}""");

        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "musluk.log"));
        var splash = log.IndexOf("first scene splash", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so the first test guards the splash line. A missing
        // menu line also fails, since -1 is never greater than a splash position of 0 or more.
        Assert.True(splash >= 0 && log.IndexOf("scene menu loaded", StringComparison.Ordinal) > splash, "the splash scene hands over to \"menu\"");
        Assert.Contains("first frame after", log, StringComparison.Ordinal);
        Assert.Contains("game service started in-process", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data.Path, "musluk.db")), "the embedded service keeps its database in the data folder");
    }

    [Fact]
    public async Task Screenshot_mode_renders_saves_and_exits()
    {
        AppProcess.RequireWindow();
        using var data = new TempFolder();
        // Twenty frames in, the splash is still up: the picture kept in docs/screenshots.
        var shot = Artifacts("splash.png");
        File.Delete(shot);
        await using var app = AppProcess.Start("--data-dir", data.Path, "--screenshot", shot, "--frames", "20");
        // The app must end by itself after saving. Waiting for exit code 0 first means the picture
        // is examined once nothing is writing it any more.
        Assert.Equal(0, await app.WaitForExitAsync(TimeSpan.FromSeconds(90)));
        AssertNotBlank(shot);
        Assert.Contains("screenshot saved to", app.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Maintenance_popup_from_the_embedded_service_and_its_exit_button_quit_the_app()
    {
        AppProcess.RequireWindow();
        using var data = new TempFolder();
        // The operator's command, on the database the app's in-process service will open.
        await using (var admin = Admin(data, "set", "maintenance", "1"))
            Assert.Equal(0, await admin.WaitForExitAsync(TimeSpan.FromSeconds(60)));

        // Started after the admin process has exited with 0, so the maintenance setting is in the
        // database before the embedded service opens it.
        await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), "--data-dir", data.Path);
        var tree = await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfabakimda"), "the maintenance popup");
        // The notice has to appear in place of the login screen, not on top of it.
        Assert.NotEqual("Login / Register", AppProcess.Text(tree, "ustbasliktext"));

        var shot = Artifacts("maintenance-popup.png");
        File.Delete(shot);
        await app.ScreenshotAsync(shot);
        AssertNotBlank(shot);

        var popup = tree["eksayfabakimda"];
        // Without xdotool just this block is passed over, and the exit button is still tested
        // through the channel.
        if (Xdo.Available())
        {
            // Neither Esc nor a click on the dim layer around the card closes a final notice.
            var x = new Xdo(app);
            x.Key("Escape");
            x.Click(new System.Numerics.Vector2(200, 900));
            // That something stays open cannot be waited for as a change, so six frames are given
            // in which a wrong close would show, and then the tree is read afresh.
            await app.OkAsync("""{"cmd":"frames","n":6}""");
            Assert.True(AppProcess.Shown(await app.TreeAsync(), "eksayfabakimda"), "the maintenance notice went");
        }
        // The button is found by what the player sees: a shown button reading Exit that lies
        // within the popup's rectangle. Single throws on no match and on more than one, so an
        // ambiguous screen fails the test too.
        var exit = tree.Values.Single(n => n.GetProperty("kind").GetString() == "button" && n.GetProperty("shown").GetBoolean()
            && n.GetProperty("text").GetString() == "Exit" && Inside(n, popup));
        // The reply's ok is not asserted, because this click ends the app. The exit code below is
        // the proof.
        await app.SendAsync(Command("click", "name", exit.GetProperty("name").GetString()!));
        Assert.Equal(0, await app.WaitForExitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task One_press_registration_through_the_channel_ends_on_the_home_page()
    {
        AppProcess.RequireWindow();
        using var data = new TempFolder();
        // No interstitial over the home page: the screenshot shows the page itself.
        await using (var admin = Admin(data, "set", "ad1", "0"))
            Assert.Equal(0, await admin.WaitForExitAsync(TimeSpan.FromSeconds(60)));

        await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), "--data-dir", data.Path);
        await app.WaitForAsync(t => AppProcess.Text(t, "ustbasliktext") == "Login / Register" && AppProcess.Shown(t, "registertoggle"),
            "the login / register screen");
        // No name or password is typed. The toggle and the register button alone create a guest,
        // whose name is read back from preferences.json further down.
        await app.OkAsync("""{"cmd":"click","name":"registertoggle"}""");
        await app.OkAsync("""{"cmd":"click","handler":"girisregister"}""");

        // Settled: the home figures are in and the overlay of the page's load is gone.
        var tree = await app.WaitForAsync(t => AppProcess.Shown(t, "sayfahome") && AppProcess.Text(t, "ustbasliktext") == "Home - Wallet Info"
            && !AppProcess.Shown(t, "loadinggolge"), "the home page after registration");
        Assert.False(AppProcess.Shown(tree, "sayfakayitekrani"));
        Assert.False(AppProcess.Shown(tree, "loadingpaket"));
        Assert.True(tree["ustmenubuton"].GetProperty("interactable").GetBoolean(), "the menu button stays unusable on the home page");
        var preferences = File.ReadAllText(Path.Combine(data.Path, "preferences.json"));
        // Group 1 is the name alone: "playerusername": "User123" gives User123, and the greeting
        // must then read "Welcome User123 !".
        var name = System.Text.RegularExpressions.Regex.Match(preferences, "\"playerusername\"\\s*:\\s*\"(User[0-9]+)\"");
        Assert.True(name.Success, "no guest name saved:\n" + preferences);
        Assert.DoesNotContain("playersifre", preferences, StringComparison.Ordinal);
        Assert.Equal("Welcome " + name.Groups[1].Value + " !", AppProcess.Text(tree, "homeusername"));

        var shot = Artifacts("home-page.png");
        File.Delete(shot);
        await app.ScreenshotAsync(shot);
        AssertNotBlank(shot);

        // The side panel from a real click on the menu button; Esc closes it through its own cross.
        if (!Xdo.Available()) return;
        var x = new Xdo(app);
        // Clicks the centre of the button as placed in the tree read above, so nothing may move
        // the page between that read and this click.
        x.Click(tree["ustmenubuton"]);
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "sayfayanpanel"), "the side panel opened by a real click");
        x.Key("Escape");
        await app.WaitForAsync(t => !AppProcess.Shown(t, "sayfayanpanel"), "Esc closing the side panel");
    }

    /// <summary>
    /// One player's session in which later steps rest on earlier ones. The claim puts the guest
    /// into the ranking, and the ranking is checked under the guest name before the confirmation
    /// replaces that name with Gezgin.
    /// </summary>
    [Fact]
    public async Task A_players_game_through_the_channel_with_every_page_on_screen()
    {
        AppProcess.RequireWindow();
        using var data = new TempFolder();
        // No advert covers a page; two news items for the news page.
        foreach (var command in new[] { new[] { "set", "ad1", "0" }, ["set", "ad2", "0"],
            ["news", "Welcome to the faucet!", "20/12/2026"], ["news", "Claims pay double this week.", "24/12/2026"] })
        {
            // Disposed at the end of each pass after its exit is awaited, so the commands run one
            // after another on the same database and the news items are added in the listed order.
            await using var admin = Admin(data, command);
            Assert.Equal(0, await admin.WaitForExitAsync(TimeSpan.FromSeconds(60)));
        }

        await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), "--data-dir", data.Path);
        await app.WaitForAsync(t => AppProcess.Shown(t, "registertoggle") && AppProcess.Text(t, "ustbasliktext") == "Login / Register",
            "the login / register screen");
        await ShotAsync(app, "login-screen.png");
        await app.OkAsync("""{"cmd":"click","name":"registertoggle"}""");
        await app.OkAsync("""{"cmd":"click","handler":"girisregister"}""");
        // The label "Referrer Code: " is there before its value, so the page counts as loaded once
        // something follows it.
        var tree = await app.WaitForAsync(t => AppProcess.Shown(t, "sayfahome") && !AppProcess.Shown(t, "loadinggolge")
            && AppProcess.Text(t, "homerefcode") != "Referrer Code: ", "the loaded home page");
        // Cuts the 8 characters of "Welcome " from the front and the 2 of " !" from the end:
        // "Welcome User123 !" leaves User123.
        var name = AppProcess.Text(tree, "homeusername")!["Welcome ".Length..^" !".Length];
        await ShotAsync(app, "page-home.png");

        tree = await OpenAsync(app, "yanpanelclaim", t => AppProcess.Shown(t, "claimobjebuton"));
        // The question as the player reads it: "a + b =".
        var terms = System.Text.RegularExpressions.Regex.Match(AppProcess.Text(tree, "claimislem")!, "^([1-5]) \\+ ([1-4]) =$");
        Assert.True(terms.Success, AppProcess.Text(tree, "claimislem"));
        // For "3 + 2 =" the groups are 3 and 2 and the answer is 5. The pattern's ranges keep the
        // sum between 2 and 9.
        var sum = int.Parse(terms.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)
            + int.Parse(terms.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        await app.OkAsync(Command("settext", "name", "claimislemsonucgir", sum.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await app.OkAsync("""{"cmd":"click","handler":"claimbutonbas"}""");
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "claimsonucsayfa") && !AppProcess.Shown(t, "loadinggolge"), "the claim result");
        // The number drawn and the amount won vary from run to run, so the patterns fix the
        // wording and the allowed EXP steps, while the level bonus must be exactly zero for this
        // new player.
        Assert.Matches("^Number: [0-9]+$", AppProcess.Text(tree, "claimsonucyazi1"));
        Assert.Matches("^You win [0-9]+ Satoshi and (1|10|100|1000) EXP!$", AppProcess.Text(tree, "claimsonucyazi2"));
        Assert.Matches("^\\+ 0\\(0\\)  Satoshi from Level!$", AppProcess.Text(tree, "claimsonucyazi3"));
        // The win must also have reached the balance in the top panel, written with a decimal
        // comma and eight places.
        Assert.NotEqual("0,00000000", AppProcess.Text(tree, "ustpanelbtc"));
        Assert.True(AppProcess.Shown(tree, "claimobjesayac"), "no countdown after the claim");
        await ShotAsync(app, "page-claim-result.png");
        await app.OkAsync("""{"cmd":"click","name":"claimsonucsayfa.tamam"}""");

        // The database is new and holds one player, so the guest must stand in the first row.
        tree = await OpenAsync(app, "yanpanelrank", t => AppProcess.Text(t, "ranklistebaslik2") == "Won Bitcoin" && AppProcess.Text(t, "rankgrupbir1") == name);
        Assert.False(tree["rankwinnerbuton"].GetProperty("interactable").GetBoolean());
        await ShotAsync(app, "page-rank.png");

        // 0,00010000 BTC is 10,000 satoshi.
        await OpenAsync(app, "yanpanelwithdraw", t => AppProcess.Text(t, "withdrawlimit") == "0,00010000 BTC");
        await ShotAsync(app, "page-withdraw.png");

        tree = await OpenAsync(app, "yanpanelnews", t => AppProcess.Text(t, "haber1yazi") == "Claims pay double this week.");
        // The item added last, which also has the later date, stands on top.
        Assert.Equal("24/12/2026", AppProcess.Text(tree, "haber1tarih"));
        Assert.Equal("Welcome to the faucet!", AppProcess.Text(tree, "haber2yazi"));
        await ShotAsync(app, "page-news.png");

        await OpenAsync(app, "yanpanelinfo", t => AppProcess.Shown(t, "sayfainfo"));
        await ShotAsync(app, "page-info.png");

        // The withdrawal's checks come before any request: without the accepted policy, its popup.
        await OpenAsync(app, "yanpanelwithdraw", t => AppProcess.Shown(t, "sayfawithdraw"));
        await app.OkAsync(Command("settext", "name", "withdrawyazilangir", "15000"));
        await app.OkAsync("""{"cmd":"click","handler":"withdrawbas"}""");
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfawithdrawhatapolitika"), "the policy popup of the withdrawal");
        await ShotAsync(app, "popup-withdraw-policy.png");
        await app.OkAsync("""{"cmd":"key","key":"Escape"}""");

        // The guest's account page with its confirmation form, then the confirmed account.
        await OpenAsync(app, "menuaccount", t => AppProcess.Shown(t, "kayitsizaccount"));
        await ShotAsync(app, "page-account-guest.png");
        // Both password fields get the same text, and the toggle is switched on before the form is
        // sent.
        foreach (var (field, text) in new[] { ("hesaponayusername1", "Gezgin"), ("hesaponaypassword1", "parola-42"),
                     ("hesaponaypassword2", "parola-42"), ("hesaponaymail1", "gezgin@example.org") })
            await app.OkAsync(Command("type", "name", field, text));
        await app.OkAsync("""{"cmd":"click","name":"hesaponaytoggle"}""");
        await app.OkAsync("""{"cmd":"click","handler":"hesaponaybas"}""");
        await app.WaitForAsync(t => AppProcess.Text(t, "homeusername") == "Welcome Gezgin !" && !AppProcess.Shown(t, "loadinggolge"),
            "the home page under the confirmed name");
        // The same menu entry now leads to kayitliaccount, where it showed kayitsizaccount before
        // the confirmation.
        tree = await OpenAsync(app, "menuaccount", t => AppProcess.Shown(t, "kayitliaccount"));
        Assert.Equal("Username:  Gezgin", AppProcess.Text(tree, "accountusername"));
        Assert.Equal("E-Mail:  gezgin@example.org", AppProcess.Text(tree, "accountmail"));
        await ShotAsync(app, "page-account-registered.png");

        // The account page's own logout button asks first, and leads to the login/register screen.
        await app.OkAsync("""{"cmd":"click","name":"sayfaaccount.cikis"}""");
        await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfalogout"), "the logout question");
        await ShotAsync(app, "popup-logout.png");
        await app.OkAsync("""{"cmd":"click","handler":"hesapcikis"}""");
        await app.WaitForAsync(t => AppProcess.Text(t, "ustbasliktext") == "Login / Register" && AppProcess.Shown(t, "loginusername"),
            "the login / register screen after the logout");
    }

    // Opens a page through the side menu; waits until its load has ended and the condition holds.
    private static async Task<Dictionary<string, System.Text.Json.JsonElement>> OpenAsync(AppProcess app, string handler,
        Func<Dictionary<string, System.Text.Json.JsonElement>, bool> loaded)
    {
        await app.OkAsync("""{"cmd":"click","handler":"yanpanelac"}""");
        // The entry is clicked once the menu is shown and no loading overlay is up, so the click
        // does not arrive while an earlier load is still running.
        await app.WaitForAsync(t => AppProcess.Shown(t, "sayfayanpanel") && !AppProcess.Shown(t, "loadinggolge"), "the side menu");
        await app.OkAsync(Command("click", "handler", handler));
        // The caller's condition is evaluated after the menu and overlay are gone, because &&
        // stops at the first false. The tree that met it is returned, so callers can assert on it
        // without another read.
        return await app.WaitForAsync(t => !AppProcess.Shown(t, "sayfayanpanel") && !AppProcess.Shown(t, "loadinggolge") && loaded(t),
            "the page of " + handler);
    }

    /// <summary>
    /// Takes a picture of whatever the app shows now, so callers first wait for the page to settle.
    /// </summary>
    private static async Task ShotAsync(AppProcess app, string file)
    {
        var shot = Artifacts(file);
        File.Delete(shot);
        await app.ScreenshotAsync(shot);
        AssertNotBlank(shot);
    }

    /// <summary>
    /// Runs the service's dll from the app's own folder with the admin verb, on the musluk.db the
    /// app will open when given the same data folder. The caller awaits the exit, checks the code
    /// and disposes the process.
    /// </summary>
    private static AppProcess Admin(TempFolder data, params string[] command) =>
        AppProcess.Run("dotnet", [Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "Musluk.Service.dll"), "admin", .. command,
            "--Storage:Provider=Sqlite", $"--Storage:ConnectionString=Data Source={Path.Combine(data.Path, "musluk.db")}"]);

    /// <summary>
    /// Serialized rather than pasted together, so quotes and other special characters in a value
    /// are escaped. Command("click", "name", "a") gives {"cmd":"click","name":"a"}. The key must
    /// not be "cmd", or it would overwrite the command.
    /// </summary>
    private static string Command(string cmd, string key, string value) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["cmd"] = cmd, [key] = value });

    /// <summary>
    /// Adds the text to enter. Numbers travel as JSON strings, so a sum of 5 is sent as "text":"5".
    /// </summary>
    private static string Command(string cmd, string key, string value, string text) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["cmd"] = cmd, [key] = value, ["text"] = text });

    /// <summary>
    /// True when the node's whole rectangle lies within the box, shared edges included. With a box
    /// at x 100 and width 400, a node at x 450 and width 60 ends at 510, past 500, and is outside.
    /// </summary>
    private static bool Inside(System.Text.Json.JsonElement n, System.Text.Json.JsonElement box)
    {
        double V(System.Text.Json.JsonElement e, string k) => e.GetProperty(k).GetDouble();
        return V(n, "x") >= V(box, "x") && V(n, "y") >= V(box, "y")
            && V(n, "x") + V(n, "w") <= V(box, "x") + V(box, "w") && V(n, "y") + V(n, "h") <= V(box, "y") + V(box, "h");
    }

    [Fact]
    public async Task Plain_http_to_another_machine_is_refused_at_start()
    {
        // The app is expected to refuse before showing anything, so this test needs the built dll
        // but no display.
        if (!File.Exists(AppProcess.AppDll)) SkipSummary.Skip("the app is not built");
        using var data = new TempFolder();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { AppProcess.AppDll, "--data-dir", data.Path, "--server", "http://games.example.org" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are drained from the start. A full pipe that nobody reads would block the
        // app, and the wait for its exit would then never finish.
        var err = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        _ = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        // If the app accepts the address and keeps running, the wait is cancelled after 60 seconds
        // and the test fails instead of hanging.
        cts.CancelAfter(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        // The exact code 2, together with the message, separates this refusal from a crash or a
        // normal end.
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("plain http", await err, StringComparison.Ordinal);
    }
}
