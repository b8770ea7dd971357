/*
 * Runs an admin command when the first argument is exactly "admin"; otherwise builds the service,
 * finishes its preparation and only then runs it.
 */
using Musluk.Service.Admin;
using Musluk.Service.Hosting;

if (args.Length > 0 && string.Equals(args[0], "admin", StringComparison.Ordinal))
{
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error).ConfigureAwait(false);
}

var app = ServiceApp.BuildFromArgs(args);
await ServiceApp.PrepareAsync(app.Services, CancellationToken.None).ConfigureAwait(false);
await app.RunAsync().ConfigureAwait(false);
return 0;
