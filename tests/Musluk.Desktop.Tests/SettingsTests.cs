using Musluk.Desktop.Settings;

namespace Musluk.Desktop.Tests;

public sealed class SettingsTests
{
    private static DesktopSettings Load(TempFolder dir, string? json, Dictionary<string, string> env, params string[] args)
    {
        if (json is not null) File.WriteAllText(dir.File("appsettings.json"), json);
        return SettingsLoader.Read(SettingsLoader.Build(args, dir.Path, env));
    }

    [Fact]
    public void Command_line_beats_environment_beats_appsettings()
    {
        using var dir = new TempFolder();
        const string json = """{ "DataDir": "/json", "Window": { "Width": 1000, "Height": 600, "FrameRate": 50 }, "Automation": { "Port": 1111 } }""";
        var env = new Dictionary<string, string>
        {
            ["MUSLUK_DATA_DIR"] = "/env",
            ["MUSLUK_Window__Width"] = "1100",
            ["OTHER_Window__Height"] = "9999", // not ours: no prefix
        };

        var s = Load(dir, json, env, "--data-dir", "/cli", "--Window:FrameRate=30");

        Assert.Equal("/cli", s.DataDir);
        Assert.Equal(1100, s.WindowWidth);   // environment over the file
        Assert.Equal(600, s.WindowHeight);   // file, the other variable has no prefix
        Assert.Equal(30, s.FrameRate);       // any --Section:Key=value
        Assert.Equal(1111, s.AutomationPort);

        Assert.Equal("/env", Load(dir, json, env).DataDir);
        Assert.Equal("/json", Load(dir, json, []).DataDir);
        using var empty = new TempFolder();
        Assert.Null(Load(empty, null, []).DataDir);
    }

    [Fact]
    public void Short_switches_map_to_their_settings()
    {
        using var dir = new TempFolder();
        var s = Load(dir, null, [], "--automation", "4711", "--screenshot", "a/b.png", "--frames", "12",
            "--font", "/f.ttf", "--server", "https://example.org/");
        Assert.Equal(4711, s.AutomationPort);
        Assert.Equal("a/b.png", s.ScreenshotPath);
        Assert.Equal(12, s.ScreenshotFrames);
        Assert.Equal("/f.ttf", s.FontPath);
        Assert.Equal("https://example.org/", s.ServerUrl);

        var defaults = Load(dir, null, []);
        Assert.Equal((0, 60, 30, 1280, 720), (defaults.AutomationPort, defaults.FrameRate, defaults.AnimationFrameRate, defaults.WindowWidth, defaults.WindowHeight));
        Assert.False(defaults.AllowInsecureHttp);
        Assert.True(Load(dir, null, [], "--Client:AllowInsecureHttp=true").AllowInsecureHttp);
    }

    [Theory]
    [InlineData("--automation", "abc", "Automation:Port")]
    [InlineData("--automation", "70000", "Automation:Port")]
    [InlineData("--frames", "0", "Screenshot:Frames")]
    [InlineData("--AllowInsecureHttp", "maybe", "AllowInsecureHttp")]
    public void A_bad_value_is_refused_naming_the_setting(string flag, string value, string key)
    {
        using var dir = new TempFolder();
        var ex = Assert.Throws<SettingsException>(() => Load(dir, null, [], flag, value));
        Assert.Contains(key, ex.Message, StringComparison.Ordinal);
        Assert.Contains(value, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_data_folder_is_created_and_private()
    {
        using var dir = new TempFolder();
        var target = Path.Combine(dir.Path, "nested", "data");
        Assert.Equal(target, DataFolder.Resolve(target));
        Assert.True(Directory.Exists(target));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(target));
        Assert.EndsWith("Musluk", DataFolder.Default(), StringComparison.Ordinal);
        Assert.True(Path.IsPathRooted(DataFolder.Default()));
    }

    [Theory]
    [InlineData("https://games.example.org", false, true)]
    [InlineData("http://127.0.0.1:5000", false, true)]
    [InlineData("http://localhost:5000", false, true)]
    [InlineData("http://[::1]:5000", false, true)]
    [InlineData("http://games.example.org", false, false)] // the password would travel in clear
    [InlineData("http://192.168.1.5:5000", false, false)]
    [InlineData("http://games.example.org", true, true)]
    [InlineData("ftp://games.example.org", true, false)]
    [InlineData("not an address", true, false)]
    public void Server_addresses_are_checked_before_use(string url, bool allowInsecure, bool usable)
    {
        var reason = ServerAddress.Check(url, allowInsecure);
        Assert.Equal(usable, reason is null);
        if (reason is not null) Assert.Contains(url, reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Logged_addresses_lose_their_user_information()
    {
        Assert.DoesNotContain("secret", ServerAddress.ForLog("https://bob:secret@example.org/x"), StringComparison.Ordinal);
        Assert.Equal("https://example.org/x", ServerAddress.ForLog("https://example.org/x"));
    }
}
