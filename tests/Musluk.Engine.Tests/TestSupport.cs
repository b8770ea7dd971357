using Musluk.Engine.Nodes;
using Musluk.Engine.Testing;

namespace Musluk.Engine.Tests;

/// <summary>A host on fakes, driven frame by frame.</summary>
internal sealed class World
{
    public World()
    {
        Host = new GameHost(TestPlatform.Create(http: Http, logs: Logs, preferences: Preferences));
    }

    public ListLoggerProvider Logs { get; } = new();
    public FakeHttpTransport Http { get; } = new();
    public MemoryPreferences Preferences { get; } = new();
    public GameHost Host { get; }

    /// <summary>Registers a scene whose root carries a fresh component built by <paramref name="make"/>.</summary>
    public void Scene<T>(string name, Func<T> make, Action<T>? created = null) where T : Component =>
        Host.Scenes.Register(name, _ =>
        {
            var root = new Node(name);
            var c = root.AddComponent(make());
            created?.Invoke(c);
            return root;
        });

    public void Frames(int n, double dt = 0.1)
    {
        for (var i = 0; i < n; i++) Host.Tick(dt);
    }
}

/// <summary>A component whose flows tests start by hand.</summary>
internal class Owner : Component
{
    public GameHost H => RequiredHost;
}

internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "musluk-engine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

internal static class Environment2
{
    public static bool RequireAll =>
        string.Equals(Environment.GetEnvironmentVariable("MUSLUK_REQUIRE_ALL"), "1", StringComparison.Ordinal);

    /// <summary>Skips with the reason, or fails when every environment-dependent test must run.</summary>
    public static void SkipOrFail(string reason)
    {
        if (RequireAll) Assert.Fail(reason + " (MUSLUK_REQUIRE_ALL=1)");
        Assert.Skip(reason);
    }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => System.IO.Path.Combine(d, program))
            .FirstOrDefault(File.Exists);
}
