using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Musluk.Bench;

/// <summary>
/// The floor: Kestrel on loopback answering a constant "ok" without reading the form (Kestrel drains
/// the small body itself), so every figure beside it is the service's whole cost over bare HTTP.
/// </summary>
public static class BareServer
{
    public static async Task<WebApplication> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var ok = "ok"u8.ToArray();
        RequestDelegate handler = context =>
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength = ok.Length;
            return context.Response.Body.WriteAsync(ok, context.RequestAborted).AsTask();
        };
        app.MapPost("/menuclaim.php", handler);
        app.MapPost("/menuclaimislem.php", handler);
        app.MapPost("/menuregister.php", handler);
        app.MapPost("/menurank.php", handler);
        await app.StartAsync().ConfigureAwait(false);
        return app;
    }
}
