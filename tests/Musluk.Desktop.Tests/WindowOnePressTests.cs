/*
 * Drives the desktop window with pointer clicks against a service behind a proxy that counts
 * requests by code and can hold or replace replies. The first test sets a hold on one code,
 * double-clicks the button that sends it, runs some frames, releases the reply and counts how
 * often the code arrived. The second replaces one login answer and follows the waiting message
 * until the login passes. The helpers work on the dictionary of nodes read from the window. It is
 * a snapshot, so steps read a new one after a page, popup or toggle changes. Text goes in through
 * the app's command channel instead of the keyboard.
 */
using System.Globalization;
using System.Text.Json;

namespace Musluk.Desktop.Tests;

/// <summary>
/// The real window against the real service, with real zero-hold double clicks (xdotool) while the reply
/// of the request they start is held: a claim, a withdrawal and a password change each reach the
/// service once.
/// </summary>
public sealed class WindowOnePressTests
{
    /// <summary>
    /// Single throws when no shown node has the handler, and also when two have it, so a click
    /// can't land on an arbitrary match. Nodes without a handler are passed over, and hidden ones
    /// don't count. Call it on a tree in which the control is already known to be shown.
    /// </summary>
    private static JsonElement ByHandler(Dictionary<string, JsonElement> tree, string handler) =>
        tree.Values.Single(n => n.TryGetProperty("handler", out var h) && h.GetString() == handler && n.GetProperty("shown").GetBoolean());

    /// <summary>
    /// The same match as ByHandler, but it answers false instead of throwing, so a wait can poll
    /// with it until the control appears.
    /// </summary>
    private static bool HasShown(Dictionary<string, JsonElement> tree, string handler) =>
        tree.Values.Any(n => n.TryGetProperty("handler", out var h) && h.GetString() == handler && n.GetProperty("shown").GetBoolean());

    /// <summary>
    /// A page can be shown while the loading overlay still lies over it and takes the clicks, so
    /// both conditions must hold in the same tree.
    /// </summary>
    private static async Task<Dictionary<string, JsonElement>> Settled(AppProcess app, string page, string what) =>
        await app.WaitForAsync(t => AppProcess.Shown(t, page) && !AppProcess.Shown(t, "loadinggolge"), what);

    /// <summary>
    /// Goes to a page through the side menu: opens the menu, lets it come to rest, clicks the entry
    /// with the given handler and answers the settled page's tree. The handler must belong to one
    /// shown entry.
    /// </summary>
    private static async Task<Dictionary<string, JsonElement>> OpenPage(AppProcess app, Xdo x, Dictionary<string, JsonElement> tree,
        string handler, string page)
    {
        tree = await app.TreeAsync();
        x.Click(ByHandler(tree, "yanpanelac"));
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "sayfayanpanel") && !AppProcess.Shown(t, "loadinggolge"), "the side menu");
        // The panel slides in: its items are clicked where they come to rest.
        await app.OkAsync("""{"cmd":"frames","n":40}""");
        x.Click(ByHandler(await app.TreeAsync(), handler));
        return await Settled(app, page, "the page " + page);
    }

    // The guest confirmed as <name> with the password "sifre-1"; answers the new home page's tree.
    private static async Task<Dictionary<string, JsonElement>> ConfirmAsync(AppProcess app, Xdo x, Dictionary<string, JsonElement> tree, string name)
    {
        // The tree of the account page is kept for the two real clicks below; the fields between
        // them are filled by name and need no position.
        tree = await OpenPage(app, x, tree, "menuaccount", "sayfaaccount");
        await SetText(app, "hesaponayusername1", name);
        await SetText(app, "hesaponaypassword1", "sifre-1");
        await SetText(app, "hesaponaypassword2", "sifre-1");
        await SetText(app, "hesaponaymail1", name.ToLowerInvariant() + "@example.org");
        x.Click(tree["hesaponaytoggle"]);
        await app.WaitForAsync(t => t["hesaponaytoggle"].GetProperty("on").GetBoolean(), "the confirmation's policy ticked");
        x.Click(ByHandler(tree, "hesaponaybas"));
        return await app.WaitForAsync(t => AppProcess.Text(t, "homeusername") == $"Welcome {name} !" && !AppProcess.Shown(t, "loadinggolge"),
            "the home page of the confirmed account");
    }

    // A guest made with real clicks on the login screen; answers the settled home page's tree.
    private static async Task<Dictionary<string, JsonElement>> RegisterAsync(AppProcess app, Xdo x)
    {
        var tree = await app.WaitForAsync(t => AppProcess.Shown(t, "registertoggle") && !AppProcess.Shown(t, "loadingpaket"), "the login screen");
        x.Click(tree["registertoggle"]);
        x.Click(ByHandler(tree, "girisregister"));
        return await Settled(app, "sayfahome", "the home page after a registration");
    }

    /// <summary>
    /// Serializing the object escapes quotes and backslashes in the text, which pasting it into a
    /// JSON string would not.
    /// </summary>
    private static Task SetText(AppProcess app, string name, string text) =>
        app.OkAsync(JsonSerializer.Serialize(new { cmd = "settext", name, text }));

    /// <summary>
    /// Runs the three requests in one session because they build on one another: the claim comes
    /// before the withdrawal, and the guest is confirmed with a known password before that password
    /// is changed.
    /// </summary>
    [Fact]
    public async Task A_double_click_on_claim_withdraw_and_change_reaches_the_service_once()
    {
        Xdo.Require();
        using var data = new TempFolder();
        await using var proxy = await ServiceProxy.StartAsync(data.Path);
        var op = proxy.Service.Operator;
        await op.SetSettingAsync("ad1", "0");
        await op.SetSettingAsync("ad2", "0");
        // The minimum equals the 10 withdrawn below, so raising it without raising that amount
        // would break the withdrawal step.
        await op.SetSettingAsync("withdrawmin", "10");
        await op.SetSettingAsync("withdrawfee", "1");
        await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), "--data-dir", data.Path, "--server", proxy.Url);
        var x = new Xdo(app);

        var tree = await RegisterAsync(app, x);

        // The claim: its reply held while the button is double-clicked.
        tree = await OpenPage(app, x, tree, "yanpanelclaim", "sayfaclaim");
        tree = await app.WaitForAsync(t => HasShown(t, "claimbutonbas"), "the claim button");
        // The page shows a sum to solve: "3 + 4 =" is trimmed to "3 + 4", split into 3 and 4, and
        // answered with 7.
        var sum = AppProcess.Text(tree, "claimislem")!.TrimEnd('=', ' ').Split(" + ").Sum(n => int.Parse(n, CultureInfo.InvariantCulture));
        await SetText(app, "claimislemsonucgir", sum.ToString(CultureInfo.InvariantCulture));
        // The hold has to be set before the presses. With the reply kept back, the first request
        // is still open when the second press comes, which is the moment under test.
        proxy.Hold = "claimbas";
        x.Tap(ByHandler(tree, "claimbutonbas"), 2, 60); // a double click with no hold
        // Gives the app frames in which to handle both presses before the reply is let go;
        // releasing at once could let the first request finish too early.
        await app.OkAsync("""{"cmd":"frames","n":30}""");
        proxy.Release();
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "claimsonucsayfa"), "the claim's result");
        Assert.Equal(1, proxy.CountOf("claimbas"));
        x.Click(tree["claimsonucsayfa.tamam"]);
        tree = await app.WaitForAsync(t => !AppProcess.Shown(t, "claimsonucsayfa") && !AppProcess.Shown(t, "loadinggolge"), "the result closed");

        // The withdrawal.
        tree = await OpenPage(app, x, tree, "yanpanelwithdraw", "sayfawithdraw");
        await SetText(app, "withdrawyazilangir", "10");
        await SetText(app, "withdrawadresgir", "bc1qw508d6qejxtdg4y5r3zarvary0c5xw7kv8f3t4");
        x.Click(tree["withdrawpolitikatoggle"]);
        tree = await app.WaitForAsync(t => t["withdrawpolitikatoggle"].GetProperty("on").GetBoolean(), "the policy ticked");
        proxy.Hold = "withdrawislemx";
        x.Tap(ByHandler(tree, "withdrawbas"), 2, 60);
        await app.OkAsync("""{"cmd":"frames","n":30}""");
        proxy.Release();
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfawithdrawbasarili"), "the withdrawal's popup");
        Assert.Equal(1, proxy.CountOf("withdrawislemx"));
        // A second check, on the service's own records rather than on the proxy's count. Dropping
        // empty entries keeps a trailing newline from counting as a row.
        var rows = (await op.ListWithdrawalsCsvAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, rows.Length); // the heading and one withdrawal
        x.Click(tree["eksayfawithdrawbasarili.tamam"]);
        tree = await app.WaitForAsync(t => !AppProcess.Shown(t, "eksayfawithdrawbasarili") && !AppProcess.Shown(t, "loadinggolge"), "the popup closed");

        // The password change of a confirmed account.
        tree = await ConfirmAsync(app, x, tree, "Cifte");
        tree = await OpenPage(app, x, tree, "menuaccount", "sayfaaccount");
        x.Click(ByHandler(tree, "degistirsifre"));
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfadegistirsifre"), "the password popup");
        await SetText(app, "degistirpassword0", "sifre-1");
        await SetText(app, "degistirpassword1", "sifre-2");
        await SetText(app, "degistirpassword2", "sifre-2");
        proxy.Hold = "sifredegis";
        var change = ByHandler(tree, "degistirsifreyes");
        // The press counter is read beforehand so that the check at the end measures just this
        // double click.
        var pressedBefore = change.GetProperty("presses").GetInt32();
        x.Tap(change, 2, 60);
        await app.OkAsync("""{"cmd":"frames","n":30}""");
        proxy.Release();
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfasifrelerbasarili"), "the password changed");
        Assert.Equal(1, proxy.CountOf("sifredegis"));
        // Popups sit above the overlay: both presses reached the button, and the second did nothing.
        var changeName = change.GetProperty("name").GetString()!;
        // Without this, a second click lost on its way to the button would also give a count of
        // one and the test would prove nothing.
        Assert.Equal(pressedBefore + 2, (await app.TreeAsync())[changeName].GetProperty("presses").GetInt32());
        Assert.False(AppProcess.Shown(tree, "eksayfasifreleryanlis"));
    }

    [Fact]
    public async Task A_manual_login_held_back_by_the_service_says_why_over_the_login_screen()
    {
        Xdo.Require();
        using var data = new TempFolder();
        await using var proxy = await ServiceProxy.StartAsync(data.Path);
        await proxy.Service.Operator.SetSettingAsync("ad1", "0");
        await proxy.Service.Operator.SetSettingAsync("ad2", "0");
        await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), "--data-dir", data.Path, "--server", proxy.Url);
        var x = new Xdo(app);
        var tree = await RegisterAsync(app, x);
        // Cuts the name out of the greeting: "Welcome Abc !" loses its first 8 and last 2
        // characters and leaves "Abc".
        var name = AppProcess.Text(tree, "homeusername")!["Welcome ".Length..^" !".Length];

        // A confirmed account, logged out, then logged in by hand; the login that follows the
        // typed credentials is held back once by the service.
        tree = await ConfirmAsync(app, x, tree, "Elle");
        Assert.NotEqual("Elle", name);
        x.Click(ByHandler(tree, "yanpanelac"));
        await app.OkAsync("""{"cmd":"frames","n":40}""");
        x.Click(ByHandler(await app.TreeAsync(), "yanpanellogout"));
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfalogout"), "the logout question");
        x.Click(ByHandler(tree, "hesapcikis"));
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "registertoggle") && !AppProcess.Shown(t, "loadingpaket"), "the login screen again");

        // Logins may already have been counted in this session, so the reply to replace is picked
        // relative to that count: with 2 before, the third gets "Bekleyin" and the fourth gets
        // null, which leaves it to the service.
        var before = proxy.CountOf("kullanicilogin");
        proxy.Answer = (code, nth) => code == "kullanicilogin" && nth == before + 1 ? "Bekleyin\n" : null;
        await SetText(app, "loginusername", "Elle");
        await SetText(app, "loginpassword", "sifre-1");
        x.Click(ByHandler(tree, "girislogin"));
        // The text is awaited along with the node, since the message could be shown before it has
        // any text.
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "loadinggolgemesaj") && AppProcess.Text(t, "loadinggolgemesaj") != "",
            "the waiting message over the login screen");
        Assert.Equal("Too many login attempts. Trying again...", AppProcess.Text(tree, "loadinggolgemesaj"));
        await app.ScreenshotAsync(Path.Combine(AppContext.BaseDirectory, "artifacts", "login-held-back.png"));
        // Nothing is clicked here: the app repeats the login by itself, and the larger frame limit
        // leaves room for its wait.
        tree = await app.WaitForAsync(t => AppProcess.Text(t, "homeusername") == "Welcome Elle !" && !AppProcess.Shown(t, "loadinggolge"),
            "the home page once the service lets the login through", maxFrames: 1800);
    }
}
