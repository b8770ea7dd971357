using System.Globalization;
using System.Text.Json;

namespace Musluk.Desktop.Tests;

/// <summary>
/// The real window in seven shapes, against its in-process service: the login screen, every page
/// of the side menu, the open menu, the claim's result and countdown, and every popup, each read
/// from the window's own tree. In each: the screen fills the window (no bars), every text and
/// control lies inside it, no two text boxes overlap, no text is cut, and every button is at
/// least 44 window pixels tall and takes a click on its middle. With MUSLUK_SHOTS set to a folder
/// every state is photographed there, one folder per shape.
/// </summary>
public sealed class WindowShapeTests
{
    public static TheoryData<int, int> Shapes => new() { { 800, 600 }, { 1280, 720 }, { 1280, 800 }, { 1920, 1080 }, { 2560, 1080 }, { 1080, 1920 }, { 1280, 1024 } };

    private const double MinButtonPixels = 44;

    // The pages of the side menu, by the handler of their entry (or the entry's name, with a dot), and the page each shows.
    private static readonly (string Handler, string Page)[] Pages =
    [
        ("yanpanelhome", "sayfahome"), ("yanpanelclaim", "sayfaclaim"), ("yanpanelrank", "sayfarank"),
        ("yanpanelwithdraw", "sayfawithdraw"), ("yanpanelnews", "sayfanews"), ("yanpanelinfo", "sayfainfo"), ("yanpanelfair", "sayfafair"),
        ("menuaccount", "sayfaaccount"), ("menupolitika.buton", "sayfapolitika"),
    ];

    private sealed record Shot(string Name, int Depth, JsonElement Node)
    {
        public string Kind => Node.GetProperty("kind").GetString()!;
        public bool Shown => Node.GetProperty("shown").GetBoolean();
        public string? Text => Node.GetProperty("text").ValueKind == JsonValueKind.String ? Node.GetProperty("text").GetString() : null;
        public (double X, double Y, double W, double H) Window
        {
            get
            {
                var w = Node.GetProperty("window");
                return (w.GetProperty("x").GetDouble(), w.GetProperty("y").GetDouble(), w.GetProperty("w").GetDouble(), w.GetProperty("h").GetDouble());
            }
        }
        public override string ToString() => $"{Kind} '{Name}'";
    }

    private static async Task<List<Shot>> NodesAsync(AppProcess app)
    {
        var reply = await app.OkAsync("""{"cmd":"tree"}""");
        return [.. reply.GetProperty("nodes").EnumerateArray().Select(n => new Shot(n.GetProperty("name").GetString()!, n.GetProperty("depth").GetInt32(), n))];
    }

    // The nodes of the subtree at `root` (an index into the depth-first list), with each one's ancestors.
    private static List<(Shot Node, int[] Ancestors)> Subtree(List<Shot> all, int root)
    {
        var result = new List<(Shot, int[])>();
        var chain = new List<int>();
        for (var i = root; i < all.Count; i++)
        {
            if (i > root && all[i].Depth <= all[root].Depth) break;
            while (chain.Count > 0 && all[chain[^1]].Depth >= all[i].Depth) chain.RemoveAt(chain.Count - 1);
            result.Add((all[i], [.. chain]));
            chain.Add(i);
        }
        return result;
    }

    /// <summary>What is wrong with the shown part of the subtree at <paramref name="root"/> in a window of w x h.</summary>
    private static List<string> Faults(List<Shot> all, int root, int w, int h)
    {
        var faults = new List<string>();
        var nodes = Subtree(all, root);
        var shown = new HashSet<int>();
        var texts = new List<(Shot Node, int Index, int[] Ancestors)>();
        for (var k = 0; k < nodes.Count; k++)
        {
            var (n, ancestors) = nodes[k];
            var index = root + k;
            if (!n.Shown) continue;
            shown.Add(index);
            var (x, y, ww, hh) = n.Window;
            var control = n.Kind is "button" or "input" or "toggle";
            var hasText = !string.IsNullOrEmpty(n.Text);
            if ((control || hasText) && ww > 0 && hh > 0 && (x < -1 || y < -1 || x + ww > w + 1 || y + hh > h + 1))
                faults.Add($"{n} at ({x:0},{y:0} {ww:0}x{hh:0}) leaves the {w}x{h} window");
            if (hasText && n.Node.TryGetProperty("cut", out var cut) && cut.GetBoolean()) faults.Add($"{n} cuts its text \"{n.Text}\"");
            if (n.Kind == "button")
            {
                if (hh < MinButtonPixels - 0.5) faults.Add($"{n} is {hh:0.#} px tall");
                if (n.Node.TryGetProperty("reachable", out var r) && !r.GetBoolean()) faults.Add($"{n}: a click on its middle does not reach it");
            }
            if (hasText && ww > 0 && hh > 0) texts.Add((n, index, ancestors));
        }
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
            {
                var (a, ai, aa) = texts[i];
                var (b, bi, ba) = texts[j];
                if (aa.Contains(bi) || ba.Contains(ai)) continue;
                var (ax, ay, aw, ah) = a.Window;
                var (bx, by, bw, bh) = b.Window;
                var ox = Math.Min(ax + aw, bx + bw) - Math.Max(ax, bx);
                var oy = Math.Min(ay + ah, by + bh) - Math.Max(ay, by);
                if (ox > 1 && oy > 1) faults.Add($"{a} overlaps {b} by {ox:0}x{oy:0} px");
            }
        return faults;
    }

    private static int IndexOf(List<Shot> all, string name) => all.FindIndex(n => n.Name == name);

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task Every_page_and_popup_fits_the_window_shape(int w, int h)
    {
        AppProcess.RequireXvfb();
        using var data = new TempFolder();
        var shots = Environment.GetEnvironmentVariable("MUSLUK_SHOTS") is { Length: > 0 } dir
            ? Path.Combine(Path.GetFullPath(dir), $"{w}x{h}")
            : Path.Combine(data.Path, "shots");
        Directory.CreateDirectory(shots);
        var size = string.Create(CultureInfo.InvariantCulture, $"{w}x{h}");
        // A screen with room for the window: the app keeps a window within 90 % of its screen.
        var screen = string.Create(CultureInfo.InvariantCulture, $"{(int)(w / 0.85)}x{(int)(h / 0.85)}");
        await using var app = await AppProcess.StartWithChannelOnScreenAsync(TimeSpan.FromSeconds(90), screen,
            "--data-dir", data.Path, "--Window:Width=" + w.ToString(CultureInfo.InvariantCulture),
            "--Window:Height=" + h.ToString(CultureInfo.InvariantCulture));
        var faults = new List<string>();

        async Task Check(string state, string? layer = null)
        {
            await app.OkAsync("""{"cmd":"frames","n":3}""");
            var all = await NodesAsync(app);
            // A whole screen is read without an advert over it (its own layout is checked once on its own).
            while (layer is null && all.Any(n => n.Shown && n.Name is "reklam.video" or "reklam.interstitial"))
            {
                await CloseAdverts();
                all = await NodesAsync(app);
            }
            // The scene's root is the first node; a layer is checked alone, the rest under it does not count.
            var root = layer is null ? 0 : IndexOf(all, layer);
            Assert.True(root >= 0, $"no node '{layer}'");
            Assert.True(all[root].Shown, $"'{all[root].Name}' is not shown in {state}");
            faults.AddRange(Faults(all, root, w, h).Select(f => $"{size} {state}: {f}"));
            if (layer is null)
            {
                // No bars: the backdrop covers the whole window.
                var backdrop = all.FirstOrDefault(n => n.Name == "menu.zemin");
                if (backdrop is not null && backdrop.Window != (0, 0, w, h)) faults.Add($"{size} {state}: the backdrop covers {backdrop.Window}, not the window");
            }
            await app.ScreenshotAsync(Path.Combine(shots, state + ".png"));
        }

        var advertsSeen = new HashSet<string>(StringComparer.Ordinal);
        // An advert comes on its own pacing and takes the next click, as a modal does: checked the
        // first time it shows, then waited out (the video) or closed (the interstitial).
        async Task CloseAdverts()
        {
            var t = await app.TreeAsync();
            if (AppProcess.Shown(t, "reklam.video"))
            {
                if (advertsSeen.Add("reklam.video")) await Check("advert-video", "reklam.video");
                t = await app.WaitForAsync(t => !AppProcess.Shown(t, "reklam.video"), "the video advert's end");
            }
            if (!AppProcess.Shown(t, "reklam.interstitial")) return;
            if (advertsSeen.Add("reklam.interstitial")) await Check("advert-interstitial", "reklam.interstitial");
            await app.WaitForAsync(t =>
            {
                if (!AppProcess.Shown(t, "reklam.interstitial")) return true;
                // Its guard against early taps may refuse the first presses.
                app.SendAsync("""{"cmd":"click","name":"reklam.interstitial.kapat"}""").GetAwaiter().GetResult();
                return false;
            }, "the interstitial advert closed");
        }

        async Task Click(string handler)
        {
            var command = handler.Contains('.', StringComparison.Ordinal)
                ? JsonSerializer.Serialize(new { cmd = "click", name = handler })
                : JsonSerializer.Serialize(new { cmd = "click", handler });
            for (var attempt = 1; ; attempt++)
            {
                await CloseAdverts();
                var reply = await app.SendAsync(command);
                if (reply.GetProperty("ok").GetBoolean()) return;
                // An advert that came just before the click took it; it is closed and the click made again.
                var error = reply.GetProperty("error").GetString() ?? "";
                Assert.True(attempt < 5 && error.Contains("covered by 'reklam.", StringComparison.Ordinal), $"{command} -> {reply}");
            }
        }
        Task<Dictionary<string, JsonElement>> Settled(string page) =>
            app.WaitForAsync(t => AppProcess.Shown(t, page) && !AppProcess.Shown(t, "loadinggolge"), page);

        await app.WaitForAsync(t => AppProcess.Shown(t, "registertoggle") && !AppProcess.Shown(t, "loadingpaket"), "the login screen");
        await Check("login");
        await app.OkAsync("""{"cmd":"click","name":"registertoggle"}""");
        await Click("girisregister");
        await Settled("sayfahome");

        foreach (var (handler, page) in Pages)
        {
            await Click("yanpanelac");
            // When a video advert is due, the menu opens under a loading shade that stays some two
            // seconds while the advert is asked for; the menu is read once the shade is gone.
            await app.WaitForAsync(t => AppProcess.Shown(t, "sayfayanpanel") && !AppProcess.Shown(t, "loadinggolge"), "the side menu");
            await app.OkAsync("""{"cmd":"frames","n":30}""");
            await CloseAdverts();
            if (page == "sayfahome") await Check("menu", "sayfayanpanel");
            await Click(handler);
            await Settled(page);
            // The policy page opens over the page and under the open menu: it is read as a layer of its own.
            if (page == "sayfapolitika")
            {
                await Check(page, page);
                await app.OkAsync("""{"cmd":"hide","name":"sayfapolitika"}""");
                await app.OkAsync("""{"cmd":"hide","name":"sayfayanpanel"}""");
            }
            else await Check(page);
        }

        // A claim: its result, then the countdown.
        await Click("yanpanelac");
        await app.OkAsync("""{"cmd":"frames","n":30}""");
        await Click("yanpanelclaim");
        var tree = await app.WaitForAsync(t => AppProcess.Shown(t, "claimobjebuton") && !AppProcess.Shown(t, "loadinggolge"), "the claim button");
        var sum = AppProcess.Text(tree, "claimislem")!.TrimEnd('=', ' ').Split(" + ").Sum(n => int.Parse(n, CultureInfo.InvariantCulture));
        await app.OkAsync(JsonSerializer.Serialize(new { cmd = "settext", name = "claimislemsonucgir", text = sum.ToString(CultureInfo.InvariantCulture) }));
        await Click("claimbutonbas");
        await app.WaitForAsync(t => AppProcess.Shown(t, "claimsonucsayfa") && !AppProcess.Shown(t, "loadinggolge"), "the claim result");
        await Check("claim-result", "claimsonucsayfa");
        await app.OkAsync("""{"cmd":"hide","name":"claimsonucsayfa"}""");
        await app.WaitForAsync(t => AppProcess.Shown(t, "claimobjesayac"), "the countdown");
        await Check("claim-countdown");

        // Every popup on its own, as its design draws it. "No Internet" follows the network's state at
        // every frame, so it cannot be shown here; the screen audits lay it out in every shape.
        var popups = (await NodesAsync(app)).Where(n => n.Kind == "popup" && n.Name is not ("sayfayanpanel" or "eksayfanetyok") && !n.Shown).Select(n => n.Name).ToList();
        Assert.True(popups.Count >= 20, $"only {popups.Count} popups found");
        foreach (var popup in popups)
        {
            await app.OkAsync(JsonSerializer.Serialize(new { cmd = "show", name = popup }));
            await Check(popup, popup);
            await app.OkAsync(JsonSerializer.Serialize(new { cmd = "hide", name = popup }));
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
