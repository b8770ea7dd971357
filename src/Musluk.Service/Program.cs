using Musluk.Service.Admin;
using Musluk.Service.Dashboard;
using Musluk.Service.Hosting;

if (args.Length > 0 && string.Equals(args[0], "admin", StringComparison.Ordinal))
{
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error).ConfigureAwait(false);
}

var app = ServiceApp.BuildFromArgs(args);
await ServiceApp.PrepareAsync(app.Services, CancellationToken.None).ConfigureAwait(false);

// The executable runs on the JIT, where the dashboard's Razor components work; the desktop app's
// trimmed build hosts the service through ServiceHost and never reaches this.
#pragma warning disable IL2026, IL3050
await using var dashboard = DashboardHost.Build(app.Services, app.Configuration);
#pragma warning restore IL2026, IL3050
if (dashboard is not null)
{
    await dashboard.StartAsync().ConfigureAwait(false);
}

await app.RunAsync().ConfigureAwait(false);
if (dashboard is not null)
{
    await dashboard.StopAsync().ConfigureAwait(false);
}

return 0;
