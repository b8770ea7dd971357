using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Musluk.Service.Tests.Infrastructure;

/// <summary>
/// A PostgreSQL cluster of one test's own (initdb into a temp folder, its own port), so the test can
/// crash it with an immediate stop without touching anybody else's server. As root the server runs
/// as the postgres OS user, as CI does.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    private readonly string _bin;
    private readonly string _folder;
    private readonly int _port;

    private PostgresCluster(string bin, string folder, int port)
    {
        _bin = bin;
        _folder = folder;
        _port = port;
        AdminConnectionString = string.Create(CultureInfo.InvariantCulture, $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres");
    }

    public string AdminConnectionString { get; }

    /// <summary>The newest installed server's programs: MUSLUK_TEST_PGBIN, else /usr/lib/postgresql/N/bin.</summary>
    private static string? Bin
    {
        get
        {
            if (Environment.GetEnvironmentVariable("MUSLUK_TEST_PGBIN") is { Length: > 0 } given)
            {
                return File.Exists(Path.Combine(given, "initdb")) ? given : null;
            }
            const string root = "/usr/lib/postgresql";
            if (!Directory.Exists(root))
            {
                return null;
            }
            return Directory.GetDirectories(root)
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0))
                .Where(d => File.Exists(Path.Combine(d.Dir, "initdb")))
                .OrderByDescending(d => d.Version)
                .Select(d => d.Dir)
                .FirstOrDefault();
        }
    }

    private static bool AsRoot => Environment.UserName == "root";

    public static string? UnavailableReason =>
        Bin is null ? "PostgreSQL's initdb and pg_ctl are not installed (/usr/lib/postgresql/N/bin, or MUSLUK_TEST_PGBIN)" : null;

    public static async Task<PostgresCluster> StartNewAsync()
    {
        var bin = Bin ?? throw new InvalidOperationException(UnavailableReason);
        var folder = Directory.CreateTempSubdirectory("musluk-pg-own-").FullName;
        if (AsRoot)
        {
            await RunAsync("chown", ["postgres", folder]);
        }
        var cluster = new PostgresCluster(bin, folder, FreePort());
        try
        {
            await cluster.RunPgAsync("initdb", ["-D", cluster.Data, "-U", "postgres", "-A", "trust", "--no-sync", "-E", "UTF8", "--locale=C"]);
            await cluster.StartAsync();
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
        return cluster;
    }

    private string Data => Path.Combine(_folder, "data");

    /// <summary>
    /// Starts (or restarts after a crash, with recovery from the WAL). fsync is off: an immediate stop
    /// kills the server processes, not the machine, so what they wrote is still in the page cache.
    /// </summary>
    public Task StartAsync() => RunPgAsync("pg_ctl", ["-D", Data, "-l", Path.Combine(_folder, "log"), "-w", "-t", "60", "-o",
        string.Create(CultureInfo.InvariantCulture, $"-p {_port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300"),
        "start"]);

    /// <summary>pg_ctl -m immediate: every server process quits at once, without a checkpoint, as in a crash.</summary>
    public Task CrashAsync() => RunPgAsync("pg_ctl", ["-D", Data, "-m", "immediate", "-w", "stop"]);

    private Task RunPgAsync(string program, string[] arguments) =>
        AsRoot ? RunAsync("runuser", ["-u", "postgres", "--", Path.Combine(_bin, program), .. arguments]) : RunAsync(Path.Combine(_bin, program), arguments);

    private static async Task RunAsync(string file, string[] arguments)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException(file + " did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} exited {process.ExitCode}: {await stderr}{await stdout}");
        }
    }

    /// <summary>
    /// A free port below the system's ephemeral range (32768 and up on Linux), so that no outgoing
    /// connection takes it while the server is down between a crash and its restart.
    /// </summary>
    private static int FreePort()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = Random.Shared.Next(20000, 32000);
            try
            {
                using var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                return port;
            }
            catch (SocketException) when (attempt < 100)
            {
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            await CrashAsync();
        }
        catch (InvalidOperationException)
        {
            // Not running (a failed start, or already stopped).
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
