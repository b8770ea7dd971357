using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Musluk.Desktop.Window;

namespace Musluk.Desktop.Tests;

/// <summary>
/// Real pointer and keyboard input to the app's window through xdotool (the X test extension),
/// with layout units turned into screen pixels the way the window draws the screen.
/// </summary>
public sealed class Xdo(AppProcess app)
{
    private static bool Installed => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>Skips the test without xdotool (fails instead when every test must run).</summary>
    public static void Require()
    {
        AppProcess.RequireWindow();
        if (!Available()) SkipSummary.Skip("xdotool is not installed");
    }

    /// <summary>For a part of a test: true when xdotool is there; without it, false, or a failure when every test must run.</summary>
    public static bool Available()
    {
        if (Installed) return true;
        if (Environment.GetEnvironmentVariable("MUSLUK_REQUIRE_ALL") == "1") Assert.Fail("MUSLUK_REQUIRE_ALL=1 but xdotool is missing");
        return false;
    }

    public string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = app.Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) p.Kill();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        return output;
    }

    private string? _window;

    /// <summary>The app's window (the one its process owns).</summary>
    public string Window => _window ??= Run("search", "--sync", "--pid", app.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

    /// <summary>The window's place and size on the screen.</summary>
    public (int X, int Y, int W, int H) Geometry()
    {
        var values = Run("getwindowgeometry", "--shell", Window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        int V(string k) => int.Parse(values[k], CultureInfo.InvariantCulture);
        return (V("X"), V("Y"), V("WIDTH"), V("HEIGHT"));
    }

    /// <summary>The screen pixel where a point in layout units is drawn: the window's scale from its top-left corner.</summary>
    public Vector2 ToScreen(Vector2 layout)
    {
        var g = Geometry();
        return new Vector2(g.X, g.Y) + ScreenView.For(g.W, g.H).ToWindow(layout);
    }

    /// <summary>
    /// A real left click at a point in layout units, the button held for a few frames as a hand holds it.
    /// </summary>
    public void Click(Vector2 layout)
    {
        var p = ToScreen(layout);
        Run("mousemove", "--sync", Px(p.X), Px(p.Y), "mousedown", "1", "sleep", "0.06", "mouseup", "1", "sleep", "0.03");
    }

    /// <summary>
    /// Real left clicks with no hold at all (press and release sent together, as a touchpad tap
    /// or a remote desktop sends them), <paramref name="delayMs"/> apart.
    /// </summary>
    public void Tap(System.Text.Json.JsonElement node, int times, int delayMs)
    {
        var p = ToScreen(Centre(node));
        Run("mousemove", "--sync", Px(p.X), Px(p.Y), "click", "--repeat", Px(times), "--delay", Px(delayMs), "1", "sleep", "0.05");
    }

    /// <summary>A real left click in the middle of a node of the channel's tree.</summary>
    public void Click(System.Text.Json.JsonElement node) => Click(Centre(node));

    public static Vector2 Centre(System.Text.Json.JsonElement n) =>
        new((float)(n.GetProperty("x").GetDouble() + n.GetProperty("w").GetDouble() / 2),
            (float)(n.GetProperty("y").GetDouble() + n.GetProperty("h").GetDouble() / 2));

    /// <summary>A key press to the focused window (with no window manager, the one under the pointer).</summary>
    public void Key(string key) => Run("key", key);

    public void Type(string text) => Run("type", "--delay", "30", text);

    public void Resize(int w, int h) => Run("windowsize", "--sync", Window, Px(w), Px(h));

    public void Move(int x, int y) => Run("windowmove", "--sync", Window, Px(x), Px(y));

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
