using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Musluk.Bench;

/// <summary>The reference point: Kestrel on loopback that reads one form field and answers "ok".</summary>
public static class BareServer
{
    public static async Task<WebApplication> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        RequestDelegate handler = async context =>
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            _ = form["islemkodu"];
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("ok", context.RequestAborted).ConfigureAwait(false);
        };
        app.MapPost("/menuclaim.php", handler);
        app.MapPost("/menuclaimislem.php", handler);
        app.MapPost("/menuregister.php", handler);
        await app.StartAsync().ConfigureAwait(false);
        return app;
    }
}
