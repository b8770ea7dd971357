using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Musluk.Service.Admin;
using Musluk.Service.Dashboard;
using Musluk.Service.Hosting;
using Musluk.Service.Operator;

if (!ExecutableSupport.Enabled)
{
    await Console.Error.WriteLineAsync("Musluk.Service: this build runs the service inside another program only.").ConfigureAwait(false);
    return 2;
}

if (args.Length > 0 && string.Equals(args[0], "admin", StringComparison.Ordinal))
{
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error).ConfigureAwait(false);
}

var app = ServiceApp.BuildFromArgs(args);
WebApplication? dashboard = null;
try
{
    // The executable runs on the JIT, where the dashboard's Razor components work. A build that
    // turns the operator side off (the desktop app's native one, which compiles this assembly in)
    // drops this branch and with it every page.
    if (OperatorKeys.Supported)
    {
#pragma warning disable IL2026, IL3050
        dashboard = DashboardHost.Build(app.Services, app.Configuration);
#pragma warning restore IL2026, IL3050
    }
}
catch (InvalidOperationException ex)
{
    // A dashboard that would be served in the clear beyond this machine: nothing starts.
    await Console.Error.WriteLineAsync("Musluk.Service: " + ex.Message).ConfigureAwait(false);
    await app.DisposeAsync().ConfigureAwait(false);
    return 2;
}

await using (dashboard)
{
    await ServiceApp.PrepareAsync(app.Services, CancellationToken.None).ConfigureAwait(false);
    try
    {
        if (dashboard is not null)
        {
            await dashboard.StartAsync().ConfigureAwait(false);
            var addresses = dashboard.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Musluk.Service.Dashboard")
                .LogInformation("Operator dashboard on {Addresses}", string.Join(", ", addresses));
        }

        await app.RunAsync().ConfigureAwait(false);
    }
    catch (IOException ex)
    {
        // An address taken by another program, most often: said in one line, not a stack.
        await Console.Error.WriteLineAsync("Musluk.Service: " + ex.Message).ConfigureAwait(false);
        return 1;
    }
    finally
    {
        if (dashboard is not null)
        {
            await dashboard.StopAsync().ConfigureAwait(false);
        }
    }
}

return 0;
