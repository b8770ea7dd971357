/*
 * Checks the command line at two levels. Some tests call CommandLine directly, for parsing and for
 * agreement between its options, its help text and the README. The others start the real program
 * through AppProcess, wait for it to end and judge it by exit code, output, errors and the files
 * it leaves. Exit code 0 means done, 2 means refused usage and 1 an expected failure at run time,
 * which AssertExpectedFailure checks in one place. Each launched run that is given a data folder
 * gets a temporary one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Musluk.Desktop.Settings;

namespace Musluk.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Upper limit for one launched run, so that a program that hangs fails its test instead of
    /// blocking the suite.
    /// </summary>
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("--automaton", "4700")]  // a misspelled switch
    [InlineData("--Window:Widht=900")]   // a misspelled key
    [InlineData("--Sound:Volume", "3")]  // no such section
    [InlineData("--Logging:=Debug")]
    [InlineData("-x", "1")]
    [InlineData("stray")]
    public void Unknown_options_are_refused(params string[] args)
    {
        var ex = Assert.Throws<SettingsException>(() => CommandLine.Parse(args));
        // The message names the option without its value: "--Window:Widht=900" is reported as
        // '--Window:Widht'.
        Assert.StartsWith($"unknown option '{args[0].Split('=')[0]}'", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Switches_and_keys_take_a_value_after_a_space_or_an_equals_sign()
    {
        // Only the first equals sign separates name from value, so the address keeps its "?a=b".
        // Short switches are stored under their full setting key, as "--automation" under
        // Automation:Port, and a key typed in lower case is still found under its usual spelling.
        var v = CommandLine.Parse(["--automation=4711", "--window:width", "900", "--Logging:LogLevel:Musluk.Desktop=Debug",
            "--Client:StoreUrl=https://x.example/?a=b", "--data-dir", "/d"]);
        Assert.Equal("4711", v["Automation:Port"]);
        Assert.Equal("900", v["Window:Width"]);
        Assert.Equal("Debug", v["Logging:LogLevel:Musluk.Desktop"]);
        Assert.Equal("https://x.example/?a=b", v["Client:StoreUrl"]);
        Assert.Equal("/d", v["DataDir"]);

        var ex = Assert.Throws<SettingsException>(() => CommandLine.Parse(["--data-dir", "/d", "--frames"]));
        Assert.Contains("'--frames' needs a value", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_and_the_readme_table_name_the_same_switches_and_keys()
    {
        var readme = File.ReadAllLines(Path.Combine(RepoRoot(), "README.md"));
        var head = Array.FindIndex(readme, l => l.StartsWith("| Switch or key |", StringComparison.Ordinal));
        Assert.True(head >= 0, "the README has the settings table");
        // Skips the heading and the separator row and stops at the first line outside the table.
        // Each row starts with a bar, so index 0 of the split is empty and index 1 is the first
        // cell.
        var cells = readme.Skip(head + 2).TakeWhile(l => l.StartsWith('|')).Select(l => l.Split('|')[1]).ToList();
        var documented = new List<string>();
        foreach (Match m in Regex.Matches(string.Join(' ', cells), "`([^`]+)`"))
        {
            // A quoted `--automation PORT` yields "--automation" and drops the placeholder. A bare
            // setting key gets "--" put in front, to match how it is typed, while names of
            // environment variables are left out.
            var words = m.Groups[1].Value.Split(' ');
            documented.AddRange(words.Where(w => w.StartsWith("--", StringComparison.Ordinal)));
            if (!words[0].StartsWith('-') && !words[0].StartsWith(SettingsLoader.EnvPrefix, StringComparison.Ordinal))
                documented.Add("--" + words[0]);
        }
        // Without this, a change to the table's layout could leave the list nearly empty and the
        // loop below would pass with nothing checked.
        Assert.True(documented.Count > 10, $"too few names read from the table: {string.Join(", ", documented)}");

        var help = CommandLine.Help();
        // This loop goes from the README to the parser and the help text; the one after it goes
        // back from the parser's options to the README. Both are needed to catch a name missing on
        // either side.
        foreach (var name in documented)
        {
            Assert.True(name == "--help" || CommandLine.Switches.ContainsKey(name) || CommandLine.IsKnownKey(name[2..]), $"{name} is in the README but not accepted");
            Assert.Contains(name, help, StringComparison.Ordinal);
        }
        foreach (var o in CommandLine.Options)
            Assert.True(documented.Contains(o.Switch ?? "--" + o.Key, StringComparer.Ordinal), $"{o.Switch ?? o.Key} is missing from the README's table");
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_prints_the_options_and_exits_without_a_window(string flag)
    {
        using var data = new TempFolder();
        // With no display at all, an attempt at a window would end with code 1.
        await using var app = AppProcess.Start(withDisplay: false, "--data-dir", data.Path, flag);
        Assert.Equal(0, await app.WaitForExitAsync(Within));
        Assert.Contains("--automation PORT", app.Output, StringComparison.Ordinal);
        Assert.Contains("-h, --help", app.Output, StringComparison.Ordinal);
        Assert.Equal("", app.Errors);
        // The data folder is passed in, so a log folder there would show that start-up had gone on
        // past the help.
        Assert.False(Directory.Exists(Path.Combine(data.Path, "logs")), "help starts nothing");
    }

    /// <summary>
    /// Rows with code 0 expect a draw on standard output, rows with code 2 a reason on standard
    /// error. "lucky 7" has only 7 characters, so it is the space and not the length that gets it
    /// refused.
    /// </summary>
    [Theory]
    // Seed A of the published vectors: nonce 0 draws 1280, nonce 2 draws 7601.
    [InlineData(0, "1280", "0")]
    [InlineData(0, "7601", "2")]
    [InlineData(2, "The nonce is a whole number from 0.", "-1")]
    [InlineData(2, "The client seed is 1 to 64 characters", "2", "lucky 7")]
    public async Task Verify_draw_prints_the_draw_and_exits_without_a_window(int code, string expected, string nonce, string client = "lucky-7")
    {
        await using var app = AppProcess.Start(withDisplay: false, "--verify-draw",
            "bd3fabc2f146c444cc196f7cae579eec516f676228149f65f4436057a1b97f8c", client, nonce);
        Assert.Equal(code, await app.WaitForExitAsync(Within));
        Assert.Contains(expected, code == 0 ? app.Output : app.Errors, StringComparison.Ordinal);
        // The draw must be the whole output, so that a script can read it; Contains alone would
        // also accept extra text around the number.
        if (code == 0) Assert.Equal(expected, app.Output.Trim());
    }

    [Theory]
    [InlineData("unknown option '--automaton'", "--automaton", "4700")]
    [InlineData("must name a .png file", "--screenshot", "{dir}/shot.jpg")]
    [InlineData("'--data-dir' needs a value", "--data-dir")]
    public async Task Bad_usage_is_refused_with_code_2_before_anything_starts(string message, params string[] args)
    {
        using var dir = new TempFolder();
        // Attribute arguments must be constants, so the rows write {dir} and the temporary path is
        // filled in here.
        await using var app = AppProcess.Start(withDisplay: false, [.. args.Select(a => a.Replace("{dir}", dir.Path, StringComparison.Ordinal))]);
        Assert.Equal(2, await app.WaitForExitAsync(Within));
        Assert.Contains(message, OneLine(app.Errors), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// All rows run without a display, yet only the first one reports that. The font and screenshot
    /// folder problems are therefore found before the window is tried.
    /// </summary>
    [Theory]
    [InlineData("the window cannot open: there is no display", "")]
    [InlineData("font '{dir}/missing.ttf' does not exist", "--font", "{dir}/missing.ttf")]
    [InlineData("font '{dir}/a.ttc' is not a .ttf or .otf file", "--font", "{dir}/a.ttc")]
    [InlineData("cannot create the folder for the screenshot", "--screenshot", "{dir}/a-file/shot.png")]
    public async Task Expected_failures_print_one_line_and_exit_1(string message, params string[] args)
    {
        using var dir = new TempFolder();
        // A plain file where the screenshot path needs a folder makes creating that folder fail.
        // The empty a.ttc exists, so its row is refused for the file type and not as missing.
        File.WriteAllText(dir.File("a-file"), "");
        File.WriteAllText(dir.File("a.ttc"), "");
        string Fill(string s) => s.Replace("{dir}", dir.Path, StringComparison.Ordinal);
        // The first row passes an empty string because it has no options of its own; it is dropped
        // here so the program does not see it as an argument.
        await using var app = AppProcess.Start(withDisplay: false, ["--data-dir", dir.File("data"), .. args.Where(a => a.Length > 0).Select(Fill)]);
        AssertExpectedFailure(app, await app.WaitForExitAsync(Within), Fill(message), dir.File("data"));
    }

    [Fact]
    public async Task A_taken_channel_port_and_an_unreadable_font_end_the_same_way()
    {
        AppProcess.RequireWindow();
        using var dir = new TempFolder();
        // Port 0 lets the system choose a free port. The listener holds it until the test ends, so
        // the app is certain to find it taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await using (var app = AppProcess.Start("--data-dir", dir.File("a"), "--automation", port))
            AssertExpectedFailure(app, await app.WaitForExitAsync(Within), $"the automation channel cannot listen on 127.0.0.1:{port}", dir.File("a"));

        // The .ttf ending passes the check on the file name, so the failure comes only when the
        // content is loaded.
        File.WriteAllText(dir.File("broken.ttf"), "not a font");
        await using (var app = AppProcess.Start("--data-dir", dir.File("b"), "--font", dir.File("broken.ttf"), "--screenshot", dir.File("shot.png")))
            AssertExpectedFailure(app, await app.WaitForExitAsync(Within), $"font '{dir.File("broken.ttf")}' could not be loaded", dir.File("b"));
        Assert.False(File.Exists(dir.File("shot.png")));
    }

    [Fact]
    public async Task Write_icons_draws_the_logo_at_every_theme_size()
    {
        AppProcess.RequireWindow();
        using var dir = new TempFolder();
        await using var app = AppProcess.Start("--data-dir", dir.File("data"), "--write-icons", dir.File("icons"));
        Assert.Equal(0, await app.WaitForExitAsync(Within));
        foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
        {
            // A PNG starts with an 8-byte signature, a 4-byte length and the 4-byte IHDR tag,
            // which puts the width at byte 16 and the height at 20.
            var png = File.ReadAllBytes(dir.File($"icons/icon-{size}.png"));
            // The PNG header's width and height, big-endian after the IHDR tag.
            Assert.Equal((size, size), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)),
                System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
            // PixelSpread may return null, and then only the size in the header is checked.
            if (AppProcess.PixelSpread(dir.File($"icons/icon-{size}.png")) is { } spread) Assert.True(spread > 0.05, $"icon-{size}.png looks empty ({spread})");
        }
    }

    /// <summary>
    /// Requires the same reason in two places: as the single line on standard error and in the log
    /// under the data folder. Standard output may hold other lines, but no critical entry or stack
    /// trace.
    /// </summary>
    private static void AssertExpectedFailure(AppProcess app, int code, string message, string dataDir)
    {
        Assert.Equal(1, code);
        Assert.StartsWith($"Musluk: {message}", OneLine(app.Errors), StringComparison.Ordinal);
        Assert.DoesNotContain("crit", app.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", app.Output, StringComparison.Ordinal); // no stack trace
        // The log file keeps the reason for whoever reads it later.
        Assert.Contains(message, File.ReadAllText(Path.Combine(dataDir, "logs", "musluk.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Blank lines are dropped and ends trimmed, so a carriage return does not matter. No output at
    /// all fails as well as two lines do.
    /// </summary>
    private static string OneLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, $"expected one line on standard error, got:\n{text}");
        return lines[0];
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Musluk.slnx. Parent is null
    /// above the file system's root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Musluk.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above the tests");
    }
}
