/*
 * Runs one server, chosen by the first argument, and answers commands on standard input. RunAsync
 * starts the server, writes a LISTEN line, then reads line by line until "stop" or the end of
 * input; leaving the loop disposes the Running, which shuts the server down.
 */
namespace Musluk.Bench;

/// <summary>The child side of <see cref="ServerProcess"/>: start a server, print its address, run until told to stop.</summary>
public static partial class Serve
{
    public static async Task<int> RunAsync(string[] args)
    {
        var kind = args.Length > 0 ? args[0] : "";
        // The kind is cut off before the rest goes to ServiceAsync, which expects the provider
        // first. A missing or unknown kind throws before a LISTEN line is written.
        await using var server = kind switch
        {
            "bare" => await BareAsync().ConfigureAwait(false),
            "service" => await ServiceAsync(args[1..]).ConfigureAwait(false),
            _ => throw new ArgumentException("unknown server kind " + kind),
        };
        Console.WriteLine("LISTEN " + server.BaseUrl);
        Console.Out.Flush();
        // A null line means the input was closed, so the child also ends when its parent goes
        // away. Lines that match no command are ignored.
        while (await Console.In.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            if (line.Equals("stop", StringComparison.Ordinal))
            {
                break;
            }

            if (line.Equals("collect", StringComparison.Ordinal))
            {
                // The forced, blocking collection comes before the statistics are read, so the
                // reply already includes it.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                Console.WriteLine(GcStats.Current().ToLine());
                Console.Out.Flush();
            }

            if (line.Equals("stats", StringComparison.Ordinal))
            {
                Console.WriteLine(GcStats.Current().ToLine());
                Console.Out.Flush();
            }
        }

        return 0;
    }

    private static async Task<Running> BareAsync()
    {
        var app = await BareServer.StartAsync().ConfigureAwait(false);
        // The trailing slash is removed so that a path such as "/menuclaim.php" can be appended
        // without doubling it.
        var url = app.Urls.First().TrimEnd('/');
        return new Running(url, async () => await app.DisposeAsync().ConfigureAwait(false));
    }

    private sealed class Running(string baseUrl, Func<Task> stop) : IAsyncDisposable
    {
        public string BaseUrl { get; } = baseUrl;

        public async ValueTask DisposeAsync() => await stop().ConfigureAwait(false);
    }
}
