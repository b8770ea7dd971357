using Microsoft.Playwright;
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Dashboard;

/// <summary>
/// The system's chromium driven by Playwright (no browser download): started once for the dashboard
/// tests, each test in a context of its own (its own cookies).
/// </summary>
public sealed class Chromium : IAsyncLifetime
{
    private IPlaywright? _playwright;

    public IBrowser? Browser { get; private set; }

    /// <summary>Why there is no browser, when there is none.</summary>
    public string? Missing { get; private set; }

    /// <summary>MUSLUK_CHROMIUM, or Debian's chromium.</summary>
    public static string ExecutablePath =>
        Environment.GetEnvironmentVariable("MUSLUK_CHROMIUM") is { Length: > 0 } path ? path : "/usr/bin/chromium";

    public async ValueTask InitializeAsync()
    {
        if (!File.Exists(ExecutablePath))
        {
            Missing = $"chromium is missing at {ExecutablePath} (Debian's chromium package; MUSLUK_CHROMIUM names another)";
            return;
        }

        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = ExecutablePath, Headless = true });
    }

    /// <summary>
    /// A fresh browser context (no cookies) with JavaScript off, as the dashboard must work without
    /// it; or a skip (a failure under CI) when there is no browser.
    /// </summary>
    public async Task<IBrowserContext> ContextAsync(bool ignoreCertificateErrors = false)
    {
        if (Browser is null)
        {
            RequiredEnvironment.Unavailable(Missing ?? "no browser");
        }

        var context = await Browser!.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 1400, Height = 900 },
            AcceptDownloads = true,
            JavaScriptEnabled = false,
            IgnoreHTTPSErrors = ignoreCertificateErrors,
        });
        // A loaded machine (a whole suite beside these tests) answers slowly; a wait that fails is a fault only well past that.
        context.SetDefaultTimeout(90_000);
        return context;
    }

    public async ValueTask DisposeAsync()
    {
        if (Browser is not null)
        {
            await Browser.DisposeAsync();
        }

        _playwright?.Dispose();
    }
}
