/*
 * Assembles a PlatformServices in which each argument left null gets a default suited to tests.
 * Default logging runs through a small factory that sends every category to one
 * ListLoggerProvider, so a test that passes its own provider can read what was logged.
 */
using Microsoft.Extensions.Logging;
using Musluk.Engine.Net;
using Musluk.Engine.Platform;
using Musluk.Engine.Storage;

namespace Musluk.Engine.Testing;

/// <summary>Builds platform services from fakes; pass any real or custom piece to override one.</summary>
public static class TestPlatform
{
    /// <summary>
    /// A given logging factory wins over logs, which then receives nothing from here. Apart from
    /// the shared NoWindowShell.Instance, defaults are built anew on each call, so two platforms do
    /// not share preferences, secrets or recorded requests. The default random source has a
    /// constant seed, so runs repeat.
    /// </summary>
    public static PlatformServices Create(
        IPreferences? preferences = null,
        IProtectedStore? secrets = null,
        IHttpTransport? http = null,
        IReachability? reachability = null,
        IAppInfo? app = null,
        IBrowser? browser = null,
        IAppLifetime? lifetime = null,
        IRandomSource? random = null,
        IDateSource? dates = null,
        ILoggerFactory? logging = null,
        ListLoggerProvider? logs = null,
        IWindowShell? window = null) =>
        new()
        {
            Preferences = preferences ?? new MemoryPreferences(),
            Secrets = secrets ?? new MemoryProtectedStore(),
            Http = http ?? new FakeHttpTransport(),
            Reachability = reachability ?? new FakeReachability(),
            App = app ?? new FixedAppInfo(),
            Browser = browser ?? new RecordingBrowser(),
            Lifetime = lifetime ?? new FakeLifetime(),
            Random = random ?? new SeededRandom(1),
            Dates = dates ?? new FixedDates(),
            Logging = logging ?? LoggerFactoryOf(logs ?? new ListLoggerProvider()),
            Window = window ?? NoWindowShell.Instance,
        };

    /// <summary>A logger factory writing to the given list (all levels).</summary>
    public static ILoggerFactory LoggerFactoryOf(ListLoggerProvider logs) =>
        new ListLoggerFactory(logs);

    private sealed class ListLoggerFactory(ListLoggerProvider logs) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName) => logs.CreateLogger(categoryName);
        /// <summary>
        /// Added providers are ignored; lines reach only the given list.
        /// </summary>
        public void AddProvider(ILoggerProvider provider) { }
        public void Dispose() { }
    }
}
