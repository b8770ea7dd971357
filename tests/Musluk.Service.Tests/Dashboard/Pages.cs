using Microsoft.Playwright;

namespace Musluk.Service.Tests.Dashboard;

/// <summary>What the dashboard tests do on a page: sign in, press a button and wait for the answer, read a line.</summary>
internal static class Pages
{
    public static async Task SignInAsync(IPage page, DashboardSite site, string password, string code, string name = DashboardSite.OperatorName)
    {
        if (!page.Url.StartsWith(site.Url("/signin"), StringComparison.Ordinal))
        {
            await page.GotoAsync(site.Url("/signin"));
        }

        await page.FillAsync("input[name=name]", name);
        await page.FillAsync("input[name=password]", password);
        await page.FillAsync("input[name=code]", code);
        await PressAsync(page, "form button[type=submit]");
    }

    /// <summary>Presses a button that posts its form, and waits for the page that answers.</summary>
    public static Task PressAsync(IPage page, string selector) => NavigatesAsync(page, () => page.Locator(selector).First.ClickAsync());

    /// <summary>
    /// Does what loads a new page, and waits until that page has loaded. The page it leaves is
    /// marked first, so that the wait cannot take the old page's loaded state for the new one's.
    /// </summary>
    public static async Task NavigatesAsync(IPage page, Func<Task> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        await page.EvalOnSelectorAsync("html", "e => e.setAttribute('data-left', '')");
        await action();
        await page.WaitForSelectorAsync("html:not([data-left])", new PageWaitForSelectorOptions { State = WaitForSelectorState.Attached });
        await page.WaitForLoadStateAsync(LoadState.Load);
    }

    public static async Task<string> TextAsync(IPage page, string selector) =>
        (await page.Locator(selector).First.TextContentAsync() ?? "").Trim();

    public static async Task<string?> NoticeAsync(IPage page) =>
        await page.Locator(".notice").CountAsync() > 0 ? await TextAsync(page, ".notice") : null;

    public static async Task<string?> ProblemAsync(IPage page) =>
        await page.Locator(".problem").CountAsync() > 0 ? await TextAsync(page, ".problem") : null;

    /// <summary>The whole page as a picture, into MUSLUK_OPERATOR_SHOTS (docs/screenshots when retaking them) or the test's output folder.</summary>
    public static Task ShotAsync(IPage page, string name)
    {
        var folder = Environment.GetEnvironmentVariable("MUSLUK_OPERATOR_SHOTS") is { Length: > 0 } f ? f : Path.Combine(AppContext.BaseDirectory, "operator-shots");
        Directory.CreateDirectory(folder);
        return page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png"), FullPage = true });
    }
}
