using System.Numerics;
using System.Text.Json;

namespace Musluk.Desktop.Tests;

/// <summary>
/// The real window under Xvfb with real pointer and keyboard input (xdotool): what is shown over
/// something takes the clicks and keys meant for it, Esc, the layout after a resize, the
/// unreachable-service bar and the window's place kept between runs.
/// </summary>
public sealed class WindowInputTests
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

    [Fact]
    public async Task The_unreachable_bar_then_pages_the_overlay_and_popups_take_the_clicks_and_keys_meant_for_what_is_under_them()
    {
        Xdo.Require();
        using var data = new TempFolder();
        await using var proxy = await ServiceProxy.StartAsync(data.Path);
        proxy.Failing = true;
        await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), "--data-dir", data.Path, "--server", proxy.Url);
        var x = new Xdo(app);

        // The service cannot be reached: after 3 s the bar says so, with the address, and goes at the first reply.
        var tree = await app.WaitForAsync(t => AppProcess.Shown(t, "sunucuyokbar"), "the unreachable-service bar");
        Assert.Equal("Cannot reach the game service. Retrying...", AppProcess.Text(tree, "sunucuyoktext"));
        Assert.Equal(proxy.Url, AppProcess.Text(tree, "sunucuyokadres"));
        Assert.True(AppProcess.Shown(tree, "loadingpaket"), "the bar blocks nothing and replaces nothing");
        var bar = Artifact("unreachable-bar.png");
        await app.ScreenshotAsync(bar);
        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "musluk.log"));
        Assert.Contains($"warn sunucukontrol: cannot reach the game service at {proxy.Url}: status 503", log, StringComparison.Ordinal);

        proxy.Failing = false;
        tree = await app.WaitForAsync(t => !AppProcess.Shown(t, "sunucuyokbar") && AppProcess.Shown(t, "registertoggle")
            && !AppProcess.Shown(t, "loadingpaket"), "the login screen once the service answers");

        // The policy page over the login screen: clicks where the box, the field and the link lie
        // beneath reach none of them, and typing goes nowhere. Esc closes the page.
        x.Click(tree["menupolitika.kayit"]);
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "sayfapolitika"), "the policy page opened by a real click");
        x.Click(tree["registertoggle"]);
        x.Click(tree["loginusername"]);
        x.Type("abc");
        x.Click(tree["sifrekurtar.buton"]);
        tree = await Frames(app);
        Assert.False(tree["registertoggle"].GetProperty("on").GetBoolean(), "a click through the policy page ticked the box");
        Assert.Equal("", AppProcess.Text(tree, "loginusername"));
        Assert.False(AppProcess.Shown(tree, "eksayfasifrekurtar"), "a click through the policy page pressed the link");
        x.Key("Escape");
        tree = await app.WaitForAsync(t => !AppProcess.Shown(t, "sayfapolitika"), "Esc closing the policy page");

        // With the page gone the same clicks reach the form.
        x.Click(tree["registertoggle"]);
        x.Click(tree["loginusername"]);
        x.Type("ali");
        x.Click(tree["loginpassword"]);
        x.Type("gizli1");
        tree = await Frames(app);
        Assert.True(tree["registertoggle"].GetProperty("on").GetBoolean());
        Assert.Equal("ali", AppProcess.Text(tree, "loginusername"));

        // A popup with a field of its own: the form under it takes neither clicks nor keys; Esc closes it.
        x.Click(tree["sifrekurtar.buton"]);
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfasifrekurtar"), "the recovery popup");
        x.Click(tree["loginusername"]);
        x.Type("x");
        x.Click(tree["registertoggle"]);
        tree = await Frames(app);
        Assert.Equal("ali", AppProcess.Text(tree, "loginusername"));
        Assert.True(tree["registertoggle"].GetProperty("on").GetBoolean(), "a click through the popup unticked the box");
        x.Key("Escape");
        tree = await app.WaitForAsync(t => !AppProcess.Shown(t, "eksayfasifrekurtar"), "Esc closing the recovery popup");

        // The loading overlay while the login waits on its reply: the buttons under it do nothing.
        proxy.Hold = "saatcek";
        x.Click(tree["girislogin.buton"]);
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "loadinggolge"), "the loading overlay of the login");
        x.Click(tree["girisregister.buton"]);
        x.Click(tree["registertoggle"]);
        x.Click(tree["loginusername"]);
        x.Type("y");
        x.Key("Escape");
        tree = await Frames(app);
        Assert.True(AppProcess.Shown(tree, "loadinggolge"));
        Assert.True(tree["registertoggle"].GetProperty("on").GetBoolean(), "a click through the overlay unticked the box");
        Assert.Equal("ali", AppProcess.Text(tree, "loginusername"));
        Assert.DoesNotContain(proxy.Codes, c => c.Contains("register", StringComparison.OrdinalIgnoreCase));

        // The login-failed message over the form: the form takes nothing; its OK button (a real click) closes it.
        proxy.Release();
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "eksayfahesapvar"), "the login-failed message (no such account)");
        x.Click(tree["loginusername"]);
        x.Type("z");
        x.Click(tree["girisregister.buton"]);
        tree = await Frames(app);
        Assert.Equal("ali", AppProcess.Text(tree, "loginusername"));
        Assert.True(AppProcess.Shown(tree, "eksayfahesapvar"));
        x.Click(tree["eksayfahesapvar.tamam"]);
        await app.WaitForAsync(t => !AppProcess.Shown(t, "eksayfahesapvar"), "OK closing the message");
        Assert.DoesNotContain(proxy.Codes, c => c.Contains("register", StringComparison.OrdinalIgnoreCase));
    }

    // One pixel of a PNG as "r,g,b", through ImageMagick.
    private static (int R, int G, int B) Pixel(string png, int x, int y)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("convert", [png, "-format", $"%[fx:int(255*p{{{x},{y}}}.r)],%[fx:int(255*p{{{x},{y}}}.g)],%[fx:int(255*p{{{x},{y}}}.b)]", "info:"])
        { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = System.Diagnostics.Process.Start(psi)!;
        var parts = p.StandardOutput.ReadToEnd().Trim().Split(',');
        p.WaitForExit();
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static bool IsCyan((int R, int G, int B) c) => c.R < 180 && c.G > 200 && c.B > 200;

    [Fact]
    public async Task After_a_resize_the_top_bar_keeps_to_the_top_edge_clicks_land_where_things_are_drawn_and_the_window_comes_back_where_it_was()
    {
        Xdo.Require();
        if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "convert"))))
        {
            if (Environment.GetEnvironmentVariable("MUSLUK_REQUIRE_ALL") == "1") Assert.Fail("MUSLUK_REQUIRE_ALL=1 but ImageMagick's convert is missing");
            SkipSummary.Skip("ImageMagick is not installed");
        }
        using var data = new TempFolder();
        var args = new[] { "--data-dir", data.Path };
        {
            await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), args);
            var x = new Xdo(app);
            var tree = await app.WaitForAsync(t => AppProcess.Shown(t, "registertoggle") && !AppProcess.Shown(t, "loadingpaket"), "the login screen");

            // The designs' own shape (1920 by 1080 units until they reflow), smaller and larger.
            foreach (var (w, h) in new[] { (1440, 810), (960, 540) })
            {
                x.Resize(w, h);
                tree = await Frames(app, 10);
                var shot = Artifact($"window-{w}x{h}.png");
                await app.ScreenshotAsync(shot);
                var scale = Musluk.Engine.Layout.ScreenScale.For(w, h);
                // The bar's cyan line (layout rows 116 to 120) at the very top of the window, across its whole width;
                // above it the bar's own colour, not a band of the backdrop.
                var line = (int)(118 * scale);
                Assert.True(IsCyan(Pixel(shot, 3, line)) && IsCyan(Pixel(shot, w / 2, line)) && IsCyan(Pixel(shot, w - 3, line)),
                    $"no cyan bar line at y={line} in {shot}");
                Assert.Equal(Pixel(shot, w / 2, 2), Pixel(shot, w / 2, line - 3));

                // Real clicks where the box and the link are drawn reach them.
                var was = tree["registertoggle"].GetProperty("on").GetBoolean();
                x.Click(tree["registertoggle"]);
                x.Click(tree["menupolitika.kayit"]);
                tree = await app.WaitForAsync(t => AppProcess.Shown(t, "sayfapolitika"), $"the policy page opened at {w}x{h}");
                Assert.NotEqual(was, tree["registertoggle"].GetProperty("on").GetBoolean());
                x.Key("Escape");
                tree = await app.WaitForAsync(t => !AppProcess.Shown(t, "sayfapolitika"), $"Esc closing the policy page at {w}x{h}");
            }

            // Kept once the window stays put a moment; the app is then ended without a goodbye.
            x.Resize(1000, 900);
            x.Move(60, 50);

            // A pointer leaving the window from a button takes the hover look with it; the button
            // is where this shape's layout puts it.
            tree = await Frames(app, 10);
            var login = Xdo.Centre(tree["girislogin.buton"]);
            var p = x.ToScreen(login);
            x.Run("mousemove", "--sync", ((int)p.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)p.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));
            tree = await Frames(app, 4);
            Assert.True(tree["girislogin.buton"].GetProperty("hovered").GetBoolean(), "the pointer over the button does not hover it");
            x.Run("mousemove", "--sync", "1500", "960");
            tree = await Frames(app, 4);
            Assert.False(tree["girislogin.buton"].GetProperty("hovered").GetBoolean(), "the hover look stayed after the pointer left the window");
            await Frames(app, 60);
            var placed = x.Geometry();
            Assert.Equal((1000, 900), (placed.W, placed.H));
        }
        {
            await using var again = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), args);
            await again.WaitForAsync(t => AppProcess.Shown(t, "registertoggle"), "the login screen after the restart");
            var g = new Xdo(again).Geometry();
            Assert.Equal((60, 50, 1000, 900), g);
        }
    }
}
