using System.Globalization;

namespace Musluk.Bench;

public sealed class Options
{
    public double Seconds { get; private set; } = 12;
    public double Warmup { get; private set; } = 3;
    public int Rounds { get; private set; } = 4;
    public int Connections { get; private set; } = 256;
    public int Clients { get; private set; } = 5000;
    public double PollSeconds { get; private set; } = 16;
    public int Accounts { get; private set; } = 20000;
    public int ClaimConnections { get; private set; } = 64;
    public int BoardAccounts { get; private set; } = 1_000_000;
    public int BoardConnections { get; private set; } = 8;

    /// <summary>Where the PostgreSQL runs keep their data [durable: a private cluster that keeps every commit].</summary>
    public PostgresMode Postgres { get; private set; } = PostgresMode.Durable;

    /// <summary>The private cluster's port [55433].</summary>
    public int PostgresPort { get; private set; } = 55433;

    /// <summary>Service instances for the scaling run [1, 2, 4].</summary>
    public int[] Instances { get; private set; } = [1, 2, 4];

    /// <summary>The share of the peak claim rate the latency runs are paced to [0.7].</summary>
    public double LoadShare { get; private set; } = 0.7;

    /// <summary>A fixed claim rate for the claim scenarios (claims/s), so two builds compare at the same load; none: closed loop.</summary>
    public double? ClaimRate { get; private set; }

    /// <summary>Extra service settings (key=value), for trying a configuration.</summary>
    public List<string> ServiceSettings { get; } = [];

    /// <summary>Extra Npgsql connection string keywords for the service's database, e.g. "No Reset On Close=true".</summary>
    public string PostgresOptions { get; private set; } = "";

    /// <summary>
    /// Pin PostgreSQL, the driver and the service instances to cores of their own (taskset): a third of
    /// the cores to PostgreSQL, two to the driver, the rest split evenly among the instances of a layout.
    /// </summary>
    public bool Pin { get; private set; }

    /// <summary>
    /// Without --pin, size every instance's runtime for its share of the cores (its collector's heaps and
    /// their threads, its thread pool) instead of for all of them, as each takes by itself.
    /// </summary>
    public bool SizeRuntime { get; private set; }

    /// <summary>
    /// In the scaling run, split one instance's claim lanes (4, or --set Storage:ClaimLanes) among the
    /// instances of a layout, at least one each, as their pool is split.
    /// </summary>
    public bool SplitLanes { get; private set; }

    /// <summary>Poll the bare endpoint and the service one after the other instead of at once.</summary>
    public bool PollSequential { get; private set; }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].Equals("--poll-sequential", StringComparison.Ordinal))
            {
                o.PollSequential = true;
                continue;
            }

            if (args[i].Equals("--size-runtime", StringComparison.Ordinal))
            {
                o.SizeRuntime = true;
                continue;
            }

            if (args[i].Equals("--split-lanes", StringComparison.Ordinal))
            {
                o.SplitLanes = true;
                continue;
            }

            if (args[i].Equals("--pin", StringComparison.Ordinal))
            {
                o.Pin = true;
                continue;
            }

            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--seconds": o.Seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--set": o.ServiceSettings.Add(value.Contains('=', StringComparison.Ordinal) ? value : throw new ArgumentException("--set wants key=value")); break;
                case "--pg-options": o.PostgresOptions = value; break;
                case "--pg": o.Postgres = Enum.Parse<PostgresMode>(value, ignoreCase: true); break;
                case "--pg-port": o.PostgresPort = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--instances": o.Instances = [.. value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture))]; break;
                case "--load-share": o.LoadShare = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--claim-rate": o.ClaimRate = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--rounds": o.Rounds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--warmup": o.Warmup = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--connections": o.Connections = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--clients": o.Clients = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--poll-seconds": o.PollSeconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--accounts": o.Accounts = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--board-accounts": o.BoardAccounts = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--board-connections": o.BoardConnections = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--claim-connections": o.ClaimConnections = int.Parse(value, CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }

            i++;
        }

        return o;
    }
}
