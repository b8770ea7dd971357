using System.Diagnostics;
using System.Net;
using System.Text;

namespace Musluk.Service.Tests.Infrastructure;

/// <summary>
/// The service's own executable run as a child process on 127.0.0.1, so that it can be killed with
/// SIGKILL mid-request, as a crash or an operator's kill -9 would stop it.
/// </summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    private const string Listening = "Now listening on: ";
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<string> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServiceProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Exited += (_, _) => _address.TrySetException(new InvalidOperationException($"the service exited before listening:\n{Output}"));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string BaseUrl { get; private set; } = "";

    /// <summary>The address the dashboard said it listens on, once it has said it.</summary>
    public string? DashboardUrl { get; private set; }

    /// <summary>The service build output copied beside the tests by the project reference.</summary>
    private static string Executable => Path.Combine(AppContext.BaseDirectory, "Musluk.Service.dll");

    /// <summary>The command line every child gets: cheap hashing and limits a test's worth of accounts never reaches.</summary>
    private static readonly string[] TestArguments =
    [
        "--Security:Pbkdf2Iterations=1000",
        "--Limits:RegisterPerWindow=1000000",
        "--Limits:HashesPerAddress=0",
        "--Limits:HashQueue=100000",
        "--Limits:LoginFailures=100000",
        "--Limits:LoginFailuresPerAccount=100000",
        "--Limits:LoginFailuresPerAddress=100000",
        "--Cache:Milliseconds=0",
        // Many children at once: none takes the dashboard's fixed port.
        "--Operator:Urls=none",
        "--Logging:LogLevel:Default=Warning",
        // The line that names the port the system gave.
        "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
    ];

    /// <summary>Starts the service over the given database and waits until it answers.</summary>
    public static async Task<ServiceProcess> StartAsync(string provider, string connectionString, string folder, params string[] extra)
    {
        // Port 0: a port picked here and released could be taken by another socket before the child binds it.
        var info = Command(["--urls", "http://127.0.0.1:0", "--Storage:Provider=" + provider, "--Storage:ConnectionString=" + connectionString,
            "--Mail:OutboxFolder=" + Path.Combine(folder, "outbox"), .. TestArguments, .. extra]);
        var process = Process.Start(info) ?? throw new InvalidOperationException("the service did not start");
        var service = new ServiceProcess(process);
        service.BaseUrl = await service._address.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await service.WaitUntilServingAsync(TimeSpan.FromSeconds(60));
        return service;
    }

    /// <summary>Runs the service's operator command over a database and gives its output; fails on a non-zero exit.</summary>
    public static async Task<string> AdminAsync(string provider, string connectionString, params string[] arguments)
    {
        var info = Command(["admin", .. arguments, "--Storage:Provider=" + provider, "--Storage:ConnectionString=" + connectionString,
            "--Logging:LogLevel:Default=Warning"]);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("admin did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        }
        catch (TimeoutException)
        {
            process.Kill();
            Assert.Fail($"admin {string.Join(' ', arguments)} did not finish within 120 s: {await stderr}{await stdout}");
        }
        Assert.True(process.ExitCode == 0, $"admin {string.Join(' ', arguments)} exited {process.ExitCode}: {await stderr}{await stdout}");
        return await stdout;
    }

    /// <summary>Runs the service executable with these arguments until it exits by itself; its exit code and what it wrote.</summary>
    public static async Task<(int Exit, string Output)> RunToExitAsync(params string[] arguments)
    {
        using var process = Process.Start(Command(arguments)) ?? throw new InvalidOperationException("the service did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            process.Kill();
            Assert.Fail($"the service {string.Join(' ', arguments)} did not exit within 60 s: {await stderr}{await stdout}");
        }
        return (process.ExitCode, await stderr + await stdout);
    }

    /// <summary>The dotnet host running these tests, or the one on the path.</summary>
    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";

    private static ProcessStartInfo Command(IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Executable);
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    /// <summary>SIGKILL: no shutdown code runs, nothing is flushed beyond what was already written.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }
        await _process.WaitForExitAsync();
    }

    /// <summary>Waits until the service answers a plain request again, for instance after its database came back.</summary>
    public async Task WaitUntilServingAsync(TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"the service exited with {_process.ExitCode} before serving:\n{Output}");
            }
            try
            {
                using var content = new StringContent("islemkodu=claimacis", Encoding.UTF8, "application/x-www-form-urlencoded");
                using var response = await http.PostAsync(BaseUrl + Scripts.Claim, content);
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the service did not serve within {timeout}:\n{Output}");
            }
            await Task.Delay(50);
        }
    }

    /// <summary>What the service printed, for the failure message.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }
        const string dashboard = "Operator dashboard on ";
        if (line.IndexOf(dashboard, StringComparison.Ordinal) is var on and >= 0)
        {
            DashboardUrl = line[(on + dashboard.Length)..].Trim();
        }
        var at = line.IndexOf(Listening, StringComparison.Ordinal);
        if (at >= 0)
        {
            _address.TrySetResult(line[(at + Listening.Length)..].Trim());
        }
        lock (_output)
        {
            if (_output.Length < 64 * 1024)
            {
                _output.AppendLine(line);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }
}
