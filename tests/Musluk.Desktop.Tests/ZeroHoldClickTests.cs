using System.Text.Json;

namespace Musluk.Desktop.Tests;

/// <summary>
/// Clicks whose press and release reach the window together (a touchpad tap, a remote desktop,
/// xdotool's own click): each is one press, also when several come within one frame.
/// </summary>
public sealed class ZeroHoldClickTests
{
    private static int Presses(Dictionary<string, JsonElement> tree, string name) => tree[name].GetProperty("presses").GetInt32();

    [Fact]
    public async Task Twenty_zero_hold_clicks_are_twenty_presses_and_a_double_click_is_two()
    {
        Xdo.Require();
        using var data = new TempFolder();
        await using var app = await AppProcess.StartWithChannelAsync(TimeSpan.FromSeconds(60), "--data-dir", data.Path);
        var x = new Xdo(app);
        var tree = await app.WaitForAsync(t => AppProcess.Shown(t, "registertoggle") && !AppProcess.Shown(t, "loadingpaket"), "the login screen");
        Assert.Contains("mouse buttons: every press and release from the X input extension's raw events", app.Output, StringComparison.Ordinal);
        var box = tree["registertoggle"];
        var was = box.GetProperty("on").GetBoolean();

        // 40 ms apart: a few frames between clicks, none held.
        x.Tap(box, 20, 40);
        tree = await WaitForPresses(app, "registertoggle", 20);
        Assert.Equal(20, Presses(tree, "registertoggle"));
        Assert.Equal(was, tree["registertoggle"].GetProperty("on").GetBoolean());

        // A double click 1 ms apart: both clicks inside one frame.
        x.Tap(box, 2, 1);
        tree = await WaitForPresses(app, "registertoggle", 22);
        Assert.Equal(22, Presses(tree, "registertoggle"));
        Assert.Equal(was, tree["registertoggle"].GetProperty("on").GetBoolean());

        // A tap on a button that opens a page: one press opens it once.
        x.Tap(tree["menupolitika.kayit"], 1, 1);
        tree = await app.WaitForAsync(t => AppProcess.Shown(t, "sayfapolitika"), "the policy page opened by a zero-hold click");
        Assert.Equal(1, Presses(tree, "menupolitika.kayit"));
    }

    // Waits a little past the count too, so a press counted twice would show.
    private static async Task<Dictionary<string, JsonElement>> WaitForPresses(AppProcess app, string name, int count)
    {
        await app.WaitForAsync(t => Presses(t, name) >= count, $"{count} presses on {name}", 300);
        await app.OkAsync("""{"cmd":"frames","n":10}""");
        return await app.TreeAsync();
    }
}
