using System.Diagnostics;
using System.Text;
using Microsoft.Extensions.Logging;
using Musluk.Engine.Storage;
using Musluk.Engine.Storage.Secrets;
using Musluk.Engine.Testing;

namespace Musluk.Engine.Tests;

public sealed class ProtectedStoreTests : IDisposable
{
    private const string Secret = "çok-Gizli-Şifre-4711";
    private readonly TempDir _dir = new();
    private readonly ListLoggerProvider _logs = new();
    private ILogger Log => _logs.CreateLogger("secrets");

    public void Dispose() => _dir.Dispose();

    private IEnumerable<string> AllFiles() => Directory.EnumerateFiles(_dir.Path, "*", SearchOption.AllDirectories);

    [Fact]
    public void The_file_fallback_round_trips_with_private_modes_and_no_secret_in_any_plain_file()
    {
        var prefs = new JsonPreferenceStore(_dir.File("preferences.json"), Log);
        prefs.SetString("playerusername", "ali");
        prefs.Flush();
        var store = ProtectedStoreFactory.Create(_dir.Path, Log, new ProtectedStoreOptions { FileOnly = true });
        Assert.Equal("file", store.Backend);
        store.Set("playersifre", Secret);
        store.Set("other", "x");
        store.Delete("other");

        var again = ProtectedStoreFactory.Create(_dir.Path, Log, new ProtectedStoreOptions { FileOnly = true });
        Assert.Equal(Secret, again.Get("playersifre"));
        Assert.Null(again.Get("other"));

        var folder = Path.Combine(_dir.Path, ProtectedStoreFactory.FileFolderName);
        var key = Path.Combine(folder, EncryptedFileStore.KeyFileName);
        var data = Path.Combine(folder, EncryptedFileStore.DataFileName);
        Assert.Equal(32, new FileInfo(key).Length);
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.Equal(rw, File.GetUnixFileMode(key));
            Assert.Equal(rw, File.GetUnixFileMode(data));
            Assert.Equal(rw | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
        var needles = new[] { Encoding.UTF8.GetBytes(Secret), Encoding.Unicode.GetBytes(Secret), Encoding.UTF8.GetBytes("Gizli") };
        foreach (var file in AllFiles())
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var n in needles) Assert.True(bytes.AsSpan().IndexOf(n) < 0, $"{file} holds the secret");
        }

        again.DeleteAll();
        Assert.Null(ProtectedStoreFactory.Create(_dir.Path, Log, new() { FileOnly = true }).Get("playersifre"));
    }

    [Fact]
    public void Tampered_data_or_a_lost_key_means_no_saved_secret_not_a_crash()
    {
        var folder = _dir.File("s");
        new EncryptedFileStore(folder, Log).Set("playersifre", Secret);
        var data = Path.Combine(folder, EncryptedFileStore.DataFileName);
        var bytes = File.ReadAllBytes(data);
        bytes[^1] ^= 1;
        File.WriteAllBytes(data, bytes);
        var tampered = new EncryptedFileStore(folder, Log);
        Assert.Null(tampered.Get("playersifre"));
        tampered.Set("playersifre", "new");
        Assert.Equal("new", new EncryptedFileStore(folder, Log).Get("playersifre"));

        File.Delete(Path.Combine(folder, EncryptedFileStore.KeyFileName));
        Assert.Null(new EncryptedFileStore(folder, Log).Get("playersifre"));
        Assert.True(_logs.AtLeast(LogLevel.Warning).Count() >= 2);
    }

    [Fact]
    public void A_keyring_that_does_not_answer_in_time_falls_back_to_the_file_and_the_choice_sticks()
    {
        using var release = new ManualResetEventSlim();
        var probes = 0;
        var options = new ProtectedStoreOptions
        {
            ProbeTimeout = TimeSpan.FromMilliseconds(100),
            Probe = () => { Interlocked.Increment(ref probes); release.Wait(TimeSpan.FromSeconds(30)); return new MemoryProtectedStore(); },
        };
        var store = ProtectedStoreFactory.Create(_dir.Path, Log, options);
        Assert.Equal("file", store.Backend);
        store.Set("playersifre", Secret);
        release.Set();
        Assert.Contains(_logs.Lines, l => l.Message.Contains("did not answer", StringComparison.Ordinal));

        var next = ProtectedStoreFactory.Create(_dir.Path, Log,
            new() { Probe = () => { Interlocked.Increment(ref probes); return new MemoryProtectedStore(); } });
        Assert.Equal("file", next.Backend);
        Assert.Equal(Secret, next.Get("playersifre"));
        Assert.Equal(1, probes);
    }

    [Fact]
    public void A_working_keyring_is_chosen_and_a_failing_one_falls_back()
    {
        var works = ProtectedStoreFactory.Create(_dir.File("a"), Log, new() { Probe = () => new MemoryProtectedStore() });
        Assert.Equal("memory", works.Backend);
        var fails = ProtectedStoreFactory.Create(_dir.File("b"), Log, new() { Probe = () => throw new InvalidOperationException("no bus") });
        Assert.Equal("file", fails.Backend);
        Assert.Contains(_logs.Lines, l => l.Message.Contains("no bus", StringComparison.Ordinal));
    }
}
