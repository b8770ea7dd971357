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
        SkipSummary.Skip(reason);
    }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => System.IO.Path.Combine(d, program))
            .FirstOrDefault(File.Exists);
}

/// <summary>A small tmpfs to fill up (a full disk); null where this user may not mount one.</summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? TryMount(string path, string size = "256k")
    {
        if (!OperatingSystem.IsLinux() || Environment2.FindOnPath("mount") is null) return null;
        Directory.CreateDirectory(path);
        return Run("mount", "-t", "tmpfs", "-o", $"size={size},mode=0700", "tmpfs", path) ? new SmallDisk(path) : null;
    }

    /// <summary>Fills the disk to the last byte; the returned step frees it again.</summary>
    public Action Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        // Unbuffered, so every write meets the full disk at once and closing has nothing left to write.
        using (var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            foreach (var size in new[] { 4096, 1 })
            {
                var block = new byte[size];
                try
                {
                    while (true) fs.Write(block);
                }
                catch (IOException)
                {
                }
            }
        }
        return () => File.Delete(filler);
    }

    public void Dispose() => Run("umount", "-l", Path);

    private static bool Run(string program, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(start)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
