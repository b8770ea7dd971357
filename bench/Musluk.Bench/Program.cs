using System.Globalization;
using System.Runtime.InteropServices;
using Musluk.Bench;

ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
ThreadPool.SetMinThreads(Math.Max(minWorkers, Environment.ProcessorCount * 2), minIo);

if (args.Length > 0 && args[0].Equals("serve", StringComparison.Ordinal))
{
    return await Serve.RunAsync(args[1..]).ConfigureAwait(false);
}

// The driver runs its socket continuations on the event threads (no hop through the pool); read
// once when the socket engine starts, so it has to be set before the first socket. Children do not
// inherit it: the servers run with the runtime's defaults.
Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");

var options = Options.Parse(args.Length > 1 ? args[1..] : []);
var scenario = args.Length > 0 ? args[0] : "help";
var known = new[] { "bare", "bare-poll", "ceiling", "claimsaatkontrol", "claimsaatkontrolx", "claimbas", "claimbas-sqlite", "claimbas-postgres", "poll", "boards", "hashflood", "failures", "instances", "all" };
if (!known.Contains(scenario, StringComparer.Ordinal))
{
    Console.Error.WriteLine("usage: Musluk.Bench <" + string.Join('|', known) + "> [--seconds N] [--warmup N] [--connections N] [--clients N] [--accounts N] [--claim-connections N] [--board-accounts N] [--board-connections N] [--rounds N] [--poll-seconds N] [--poll-sequential] [--set Key=Value]... [--pg-options Keyword=Value;...] [--pg durable|fast|external] [--pg-port N] [--instances 1,2,4] [--load-share 0.7] [--claim-rate N]");
    return scenario.Equals("help", StringComparison.Ordinal) ? 0 : 2;
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Musluk.Bench {scenario}: {Environment.ProcessorCount} cores, {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.OSDescription}, open files limit {FileLimit.Raise()}"));
await using var bench = new Runner(options);
try
{
    await bench.RunAsync(scenario).ConfigureAwait(false);
}
finally
{
    Console.WriteLine();
    Console.WriteLine(Report.Table(bench.Results));
    foreach (var line in bench.Verdicts)
    {
        Console.WriteLine(line);
    }
}

return bench.Verdicts.Any(v => v.StartsWith("FAIL", StringComparison.Ordinal)) ? 1 : 0;
