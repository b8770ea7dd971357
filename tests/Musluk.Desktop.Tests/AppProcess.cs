using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Musluk.Desktop.Tests;

/// <summary>
/// The built app started as its own process, under Xvfb when there is no display, with its own
/// data folder; talks to it through the automation channel.
/// </summary>
public sealed class AppProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Process? _xvfb;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private TcpClient? _client;
    private StreamReader? _reader;
    private StreamWriter? _writer;

    private AppProcess(Process process, Process? xvfb = null, string? display = null)
    {
        _process = process;
        _xvfb = xvfb;
        Display = display ?? Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (_output)
            {
                _output.AppendLine(e.Data);
                if (e.Data is not null) _errors.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>What the process wrote to standard error alone.</summary>
    public string Errors { get { lock (_output) return _errors.ToString(); } }

    public Process Process => _process;

    /// <summary>The X display the app's window is on.</summary>
    public string Display { get; }

    /// <summary>Null when the app can be started here, else why not (no display and no Xvfb).</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux()) return "the window test runs on Linux under Xvfb";
        if (!File.Exists(AppDll)) return $"the app is not built at {AppDll}";
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) return null;
        return OnPath("Xvfb") is null ? "no DISPLAY and no Xvfb (install xvfb)" : null;
    }

    /// <summary>Skips without Xvfb (fails instead when every test must run), for a test that needs a display of its own.</summary>
    public static void RequireXvfb()
    {
        RequireWindow();
        if (OnPath("Xvfb") is not null) return;
        if (Environment.GetEnvironmentVariable("MUSLUK_REQUIRE_ALL") == "1") Assert.Fail("MUSLUK_REQUIRE_ALL=1 but Xvfb is missing");
        SkipSummary.Skip("Xvfb is not installed");
    }

    /// <summary>Skips with the reason, or fails instead when every test must run.</summary>
    public static void RequireWindow()
    {
        if (WhyNot() is not { } reason) return;
        if (Environment.GetEnvironmentVariable("MUSLUK_REQUIRE_ALL") == "1") Assert.Fail($"MUSLUK_REQUIRE_ALL=1 but {reason}");
        SkipSummary.Skip(reason);
    }

    /// <summary>The app's own build output (same configuration as this test), else the copy beside the tests.</summary>
    public static string AppDll
    {
        get
        {
            var here = AppContext.BaseDirectory;
            var dir = new DirectoryInfo(here);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Musluk.slnx"))) dir = dir.Parent;
            if (dir is not null)
            {
                var tail = Path.GetRelativePath(Path.Combine(dir.FullName, "tests", "Musluk.Desktop.Tests"), here); // bin/Debug/net10.0
                var own = Path.Combine(dir.FullName, "src", "Musluk.Desktop", tail, "Musluk.dll");
                if (File.Exists(own)) return own;
            }
            return Path.Combine(here, "Musluk.dll");
        }
    }

    /// <summary>Starts the app on the session's display, or on a private Xvfb when there is none.</summary>
    public static AppProcess Start(params string[] args) => Start(withDisplay: true, args);

    /// <summary>Starts the app on a private Xvfb, after <paramref name="prepare"/> has had the display (its name given).</summary>
    public static AppProcess StartOnOwnDisplay(Action<string> prepare, params string[] args)
    {
        var (xvfb, display) = StartXvfb();
        prepare(display);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        return new AppProcess(Process.Start(psi)!, xvfb, display);
    }

    /// <summary>Starts the app, with no display at all when <paramref name="withDisplay"/> is false.</summary>
    public static AppProcess Start(bool withDisplay, params string[] args) => Start(withDisplay, null, args);

    /// <summary>
    /// Starts the app; with <paramref name="screen"/> ("WxH") always on a private Xvfb of that size,
    /// for a window larger than a shared display may be.
    /// </summary>
    private static AppProcess Start(bool withDisplay, string? screen, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LP_NUM_THREADS"] = "2";
        Process? xvfb = null;
        string? display = null;
        if (!withDisplay) psi.Environment.Remove("DISPLAY");
        else if (screen is not null || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            (xvfb, display) = StartXvfb(screen ?? "1600x1000");
            psi.Environment["DISPLAY"] = display;
        }
        return new AppProcess(Process.Start(psi)!, xvfb, display);
    }

    // -noreset: without it the server starts over when its last client leaves, which the app's
    // own display check is, and a window opened during that restart is refused ("Failed to open
    // display"). A random display number far from the usual ones keeps servers started at once
    // apart; -displayfd still says when the server is ready.
    private static (Process Server, string Display) StartXvfb(string screen = "1600x1000")
    {
        for (var attempt = 1; ; attempt++)
        {
            var n = Random.Shared.Next(1000, 30000);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(OnPath("Xvfb")!, [":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-displayfd", "1", "-screen", "0", screen + "x24", "-nolisten", "tcp", "-noreset"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var server = Process.Start(psi)!;
            _ = server.StandardError.ReadToEndAsync();
            var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
            if (!string.IsNullOrWhiteSpace(number)) return (server, ":" + number.Trim());
            if (!server.HasExited) server.Kill();
            server.Dispose();
            if (attempt == 5) throw new InvalidOperationException("Xvfb did not start");
        }
    }

    /// <summary>Asks for a screenshot and checks the answer names the file.</summary>
    public async Task ScreenshotAsync(string path)
    {
        var reply = await OkAsync(JsonSerializer.Serialize(new Dictionary<string, string> { ["cmd"] = "screenshot", ["path"] = path }));
        Assert.Equal(path, reply.GetProperty("path").GetString());
    }

    /// <summary>Any other program, its output kept the same way.</summary>
    public static AppProcess Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new AppProcess(Process.Start(psi)!);
    }

    /// <summary>
    /// Starts the app with its automation channel and connects. The free port is only free when it
    /// was probed: another suite running at the same time may take it first, so the app's own
    /// "listening" line is awaited, and a start whose channel could not listen is tried again.
    /// </summary>
    public static Task<AppProcess> StartWithChannelAsync(TimeSpan within, params string[] args) =>
        StartWithChannelOnScreenAsync(within, null, args);

    /// <summary>As <see cref="StartWithChannelAsync"/>, on a private Xvfb screen of <paramref name="screen"/> ("WxH") when one is given.</summary>
    public static async Task<AppProcess> StartWithChannelOnScreenAsync(TimeSpan within, string? screen, params string[] args)
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var portText = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var app = Start(withDisplay: true, screen, [.. args, "--automation", portText]);
            var listening = $"automation channel listening on 127.0.0.1:{portText}";
            var until = DateTime.UtcNow + within;
            while (!app.Output.Contains(listening, StringComparison.Ordinal) && !app._process.HasExited && DateTime.UtcNow < until)
                await Task.Delay(50);
            if (app.Output.Contains(listening, StringComparison.Ordinal))
            {
                await app.ConnectAsync(port, within);
                // On a machine under heavy load the X server now and then refuses the window's
                // connection although it answered a moment before; that start is tried again.
                while (!app.Output.Contains("first frame after", StringComparison.Ordinal) && !app._process.HasExited && DateTime.UtcNow < until)
                    await Task.Delay(50);
                if (!app._process.HasExited) return app;
                app._process.WaitForExit(); // the rest of its output
                if (!app.Output.Contains(DisplayRefused, StringComparison.Ordinal) || attempt == 3) return app;
            }
            var output = app.Output;
            await app.DisposeAsync();
            if (output.Contains(DisplayRefused, StringComparison.Ordinal) && attempt < 3) continue;
            if (attempt == 3 || !output.Contains("the automation channel cannot listen", StringComparison.Ordinal))
                throw new InvalidOperationException($"the app's automation channel did not open:\n{output}");
        }
    }

    private const string DisplayRefused = "X11: Failed to open display";

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async Task ConnectAsync(int port, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (true)
        {
            if (_process.HasExited) throw new InvalidOperationException($"the app ended ({_process.ExitCode}) before its channel opened:\n{Output}");
            try
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                _client = c;
                _reader = new StreamReader(c.GetStream(), new UTF8Encoding(false));
                _writer = new StreamWriter(c.GetStream(), new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = true };
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < until)
            {
                await Task.Delay(100);
            }
        }
    }

    public async Task<JsonElement> SendAsync(string json)
    {
        await _writer!.WriteLineAsync(json);
        var line = await _reader!.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))
                   ?? throw new InvalidOperationException($"the channel closed:\n{Output}");
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    public async Task<JsonElement> OkAsync(string json)
    {
        var reply = await SendAsync(json);
        Assert.True(reply.GetProperty("ok").GetBoolean(), $"{json} -> {reply}");
        return reply;
    }

    public async Task<Dictionary<string, JsonElement>> TreeAsync()
    {
        var nodes = (await OkAsync("""{"cmd":"tree"}""")).GetProperty("nodes").EnumerateArray();
        var byName = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var n in nodes) byName.TryAdd(n.GetProperty("name").GetString()!, n);
        return byName;
    }

    /// <summary>Waits (in frames) until the tree satisfies the condition.</summary>
    public async Task<Dictionary<string, JsonElement>> WaitForAsync(Func<Dictionary<string, JsonElement>, bool> condition, string what, int maxFrames = 1800)
    {
        for (var waited = 0; waited < maxFrames; waited += 10)
        {
            var tree = await TreeAsync();
            if (condition(tree)) return tree;
            await OkAsync("""{"cmd":"frames","n":10}""");
        }
        throw new TimeoutException($"{what} did not happen within {maxFrames} frames:\n{Output}");
    }

    public static bool Shown(Dictionary<string, JsonElement> tree, string name) =>
        tree.TryGetValue(name, out var n) && n.GetProperty("shown").GetBoolean();

    public static string? Text(Dictionary<string, JsonElement> tree, string name) =>
        tree.TryGetValue(name, out var n) && n.GetProperty("text").ValueKind == JsonValueKind.String ? n.GetProperty("text").GetString() : null;

    public async Task<int> WaitForExitAsync(TimeSpan within)
    {
        using var cts = new CancellationTokenSource(within);
        await _process.WaitForExitAsync(cts.Token);
        return _process.ExitCode;
    }

    private static string? OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>Standard deviation of the picture's pixels (0 for a blank one), through ImageMagick.</summary>
    public static double? PixelSpread(string png)
    {
        if (OnPath("identify") is not { } identify) return null;
        var psi = new ProcessStartInfo(identify, ["-format", "%[fx:standard_deviation]", png]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return double.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        _client?.Dispose();
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        if (_xvfb is not null)
        {
            await StopXvfbAsync(_xvfb);
            _xvfb.Dispose();
        }
    }

    // SIGTERM, so the server removes its lock file and socket: a killed one leaves them behind,
    // and two servers starting at once can both take over that stale display number.
    private static async Task StopXvfbAsync(Process xvfb)
    {
        if (!xvfb.HasExited && Kill(xvfb.Id, SigTerm) == 0)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await xvfb.WaitForExitAsync(cts.Token);
                return;
            }
            catch (OperationCanceledException) { }
        }
        try { xvfb.Kill(); }
        catch (InvalidOperationException) { }
        await xvfb.WaitForExitAsync();
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
