/*
 * Turns the command line into the settings of a benchmark run, with defaults for whatever is not
 * given. Parse walks the arguments in name and value pairs, apart from the one switch that stands
 * alone, and throws on the first one it cannot use. The setters are private, so after parsing only
 * the ServiceSettings list can still change.
 */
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

    /// <summary>Extra service settings (key=value), for trying a configuration.</summary>
    public List<string> ServiceSettings { get; } = [];

    /// <summary>Extra Npgsql connection string keywords for the service's database, e.g. "No Reset On Close=true".</summary>
    public string PostgresOptions { get; private set; } = "";

    /// <summary>Poll the bare endpoint and the service one after the other instead of at once.</summary>
    public bool PollSequential { get; private set; }

    /// <summary>
    /// A repeated option overwrites its earlier value, except --set, which adds an entry each time.
    /// Numbers are read with the invariant culture, so "1.5" means the same on every machine;
    /// malformed ones throw from the number parser.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Handled before a value is looked up, so it may stand last and does not swallow the
            // argument after it.
            if (args[i].Equals("--poll-sequential", StringComparison.Ordinal))
            {
                o.PollSequential = true;
                continue;
            }

            // The value is taken as it comes, even if it looks like an option. This runs before
            // the name is checked, so an unknown name in last place is reported as a missing
            // value.
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--seconds": o.Seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--set": o.ServiceSettings.Add(value.Contains('=', StringComparison.Ordinal) ? value : throw new ArgumentException("--set wants key=value")); break;
                case "--pg-options": o.PostgresOptions = value; break;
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

            // Steps over the value, and the loop then steps over the name. For "--rounds 2
            // --poll-sequential --set a=1", i takes the values 0, 2 and 3 and ends at 5.
            i++;
        }

        return o;
    }
}
