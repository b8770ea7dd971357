/*
 * Plays a window manager that ignores the app, using a few Xlib calls on a display of the test's
 * own. The callback claims the root window's map requests, the app then waits in vain for its
 * window, and the test checks the exit code, the time taken, the message and the log.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Musluk.Desktop.Tests;

/// <summary>
/// A window manager that never maps the window (here a client that takes the screen's map
/// requests and answers none): the app gives up with a sentence and code 1 instead of waiting for ever.
/// </summary>
public sealed class NeverMappedTests
{
    /// <summary>
    /// X grants this mask on a window to one client at a time, and sends that client a MapRequest
    /// instead of mapping the child window.
    /// </summary>
    private const long SubstructureRedirectMask = 1L << 20;

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSelectInput(nint display, nuint window, long mask);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [Fact]
    public async Task A_window_never_mapped_ends_the_app_after_ten_seconds_with_code_1_and_a_reason()
    {
        AppProcess.RequireXvfb();
        using var data = new TempFolder();
        nint holder = 0;
        await using var app = AppProcess.StartOnOwnDisplay(display =>
        {
            holder = XOpenDisplay(display);
            Assert.NotEqual(0, holder);
            XSelectInput(holder, XDefaultRootWindow(holder), SubstructureRedirectMask);
            // Xlib buffers requests; this waits until the server has handled the claim, which must
            // hold before the app maps its window.
            XSync(holder, 0);
        }, "--data-dir", data.Path);
        try
        {
            var clock = Stopwatch.StartNew();
            var code = await app.WaitForExitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(1, code);
            // The range allows for start-up time and a clock started slightly late.
            Assert.InRange(clock.Elapsed.TotalSeconds, 9, 40);
            Assert.Contains("Musluk: the window was not shown within 10 s (the window manager did not map it); giving up", app.Errors, StringComparison.Ordinal);
            var log = File.ReadAllText(Path.Combine(data.Path, "logs", "musluk.log"));
            Assert.Contains("the window was not shown within 10 s", log, StringComparison.Ordinal);
        }
        finally
        {
            // Closing the connection gives up the claim, so it has to stay open until the app has
            // exited.
            XCloseDisplay(holder);
        }
    }
}
