/*
 * Checks how secrets are stored, either in a keyring or in an encrypted file, and how the factory
 * chooses between them. The factory probes the keyring, falls back to the file when the probe
 * fails or is too slow, and records its choice in the folder so that later starts keep it. Tests
 * therefore act out several app starts by calling the factory repeatedly on one temporary folder,
 * with an in-memory keyring that lives on between the calls. Others use the file store or its
 * table of values directly, to check key handling, file modes, tampering and failed writes. Values
 * that couldn't be written stay readable in memory and are retried later.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.Extensions.Logging;
using Musluk.Engine.Storage;
using Musluk.Engine.Storage.Secrets;
using Musluk.Engine.Testing;

namespace Musluk.Engine.Tests;

public sealed class ProtectedStoreTests : IDisposable
{
    /// <summary>
    /// Mixes ASCII and other letters, so its UTF-8 bytes, its UTF-16 bytes and an escaped form all
    /// differ; the search for leaks depends on that.
    /// </summary>
    private const string Secret = "çok-Gizli-Şifre-4711";
    private readonly TempDir _dir = new();
    private readonly ListLoggerProvider _logs = new();
    /// <summary>
    /// Each logger feeds the same list, so warning counts add up over all stores opened in a test.
    /// </summary>
    private ILogger Log => _logs.CreateLogger("secrets");

    public void Dispose() => _dir.Dispose();

    private IEnumerable<string> AllFiles() => Directory.EnumerateFiles(_dir.Path, "*", SearchOption.AllDirectories);

    [Fact]
    public void The_file_fallback_round_trips_with_private_modes_and_no_secret_in_any_plain_file()
    {
        // Puts an ordinary preferences file beside the secret store, so the scan below also covers
        // the plain file where a secret might end up by mistake.
        var prefs = new JsonPreferenceStore(_dir.File("preferences.json"), Log);
        prefs.SetString("playerusername", "ali");
        prefs.Flush();
        var store = ProtectedStoreFactory.Create(_dir.Path, Log, new ProtectedStoreOptions { FileOnly = true });
        Assert.Equal("file", store.Backend);
        store.Set("playersifre", Secret);
        store.Set("other", "x");
        store.Delete("other");

        // A second store on the same folder has to decrypt what the first one wrote, which proves
        // the key and data files are enough by themselves.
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
            // The owner's execute bit is needed on a folder to reach the files inside it; group
            // and others get nothing.
            Assert.Equal(rw | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
        // Covers UTF-8, UTF-16 and an ASCII fragment. The fragment would still match if the other
        // letters had been written as JSON escapes.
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
    public void The_key_is_made_with_the_first_secret_and_kept_from_then_on()
    {
        var folder = _dir.File("s");
        var key = Path.Combine(folder, EncryptedFileStore.KeyFileName);
        var fresh = new EncryptedFileStore(folder, Log);
        Assert.Null(fresh.Get("playersifre"));
        // Neither a read nor a flush with nothing pending may create the key; only a stored secret
        // does.
        Assert.True(fresh.Flush());
        Assert.False(File.Exists(key));

        fresh.Set("playersifre", Secret);
        var first = File.ReadAllBytes(key);
        var again = new EncryptedFileStore(folder, Log);
        // Uses a new instance so that the key must be loaded from disk. If it made a new key
        // instead, the secret saved under the old one would be lost.
        again.Set("other", "x");
        Assert.Equal(first, File.ReadAllBytes(key));
        Assert.Equal(Secret, new EncryptedFileStore(folder, Log).Get("playersifre"));
        Assert.Empty(_logs.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void Tampered_data_or_a_lost_key_means_no_saved_secret_not_a_crash()
    {
        var folder = _dir.File("s");
        new EncryptedFileStore(folder, Log).Set("playersifre", Secret);
        var data = Path.Combine(folder, EncryptedFileStore.DataFileName);
        var bytes = File.ReadAllBytes(data);
        // Flips the lowest bit of the last byte, the smallest possible damage. The store must
        // notice it and report no secret instead of returning altered text.
        bytes[^1] ^= 1;
        File.WriteAllBytes(data, bytes);
        var tampered = new EncryptedFileStore(folder, Log);
        Assert.Null(tampered.Get("playersifre"));
        // Data that fails its check doesn't block the store: the next Set replaces it, and a fresh
        // instance can read the result.
        tampered.Set("playersifre", "new");
        Assert.Equal("new", new EncryptedFileStore(folder, Log).Get("playersifre"));

        // This time the data is intact but can't be decrypted without its key. Damage and loss
        // each have to leave a warning, hence at least two.
        File.Delete(Path.Combine(folder, EncryptedFileStore.KeyFileName));
        Assert.Null(new EncryptedFileStore(folder, Log).Get("playersifre"));
        Assert.True(_logs.AtLeast(LogLevel.Warning).Count() >= 2);
    }

    [Fact]
    public void A_keyring_that_does_not_answer_in_time_falls_back_to_the_file_and_the_choice_sticks()
    {
        // Holds the probe far beyond its 100 ms limit until the test releases it. The 30-second
        // wait inside the probe is an upper bound, so a failing test can't leave it blocked
        // forever.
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

        // This keyring would answer at once, but the recorded choice of the file wins and the
        // probe isn't called, so the count stays 1. Switching here would hide the secret just
        // saved in the file.
        var next = ProtectedStoreFactory.Create(_dir.Path, Log,
            new() { Probe = () => { Interlocked.Increment(ref probes); return new MemoryProtectedStore(); } });
        Assert.Equal("file", next.Backend);
        Assert.Equal(Secret, next.Get("playersifre"));
        Assert.Equal(1, probes);
    }

    [Fact]
    public void A_working_keyring_is_chosen_and_a_failing_one_falls_back()
    {
        // The two cases use separate folders; in a shared one the choice recorded by the first
        // would decide the second.
        var works = ProtectedStoreFactory.Create(_dir.File("a"), Log, new() { Probe = () => new MemoryProtectedStore() });
        Assert.Equal("memory", works.Backend);
        var fails = ProtectedStoreFactory.Create(_dir.File("b"), Log, new() { Probe = () => throw new InvalidOperationException("no bus") });
        Assert.Equal("file", fails.Backend);
        Assert.Contains(_logs.Lines, l => l.Message.Contains("no bus", StringComparison.Ordinal));
    }

    public enum WriteFault { FullDisk, FolderInItsPlace }

    /// <summary>
    /// A write that fails says so, keeps the value for the session, and goes out with the next flush
    /// or the next set of the same value. The full disk is a 256 KiB tmpfs where this user may
    /// mount one; elsewhere that row injects the failure by putting a folder where the data goes.
    /// </summary>
    [Theory]
    [InlineData(WriteFault.FullDisk)]
    [InlineData(WriteFault.FolderInItsPlace)]
    public void A_failed_secret_write_reports_false_and_is_written_once_the_fault_is_gone(WriteFault fault)
    {
        // Null when the row asks for the other fault or when no small disk can be mounted here;
        // the code below then puts a folder in the data file's place for either row.
        using var disk = fault == WriteFault.FullDisk ? SmallDisk.TryMount(_dir.File("disk")) : null;
        var folder = disk is null ? _dir.File("s") : Path.Combine(disk.Path, "s");
        var store = new EncryptedFileStore(folder, Log);
        // The first write has to succeed, so that the key and data exist and the fault hits a
        // replacement, not the first creation.
        Assert.True(store.Set("playersifre", "eski"));
        var data = Path.Combine(folder, EncryptedFileStore.DataFileName);

        Action mend;
        // Filling the disk hands back the action that undoes it, so both faults are repaired
        // through the same variable.
        if (disk is not null) mend = disk.Fill();
        else
        {
            File.Delete(data);
            Directory.CreateDirectory(data);
            mend = () => Directory.Delete(data);
        }
        Assert.False(store.Set("playersifre", "yeni"));
        // The failed value replaces the old one in memory, so the session sees what the user last
        // set although the disk doesn't hold it.
        Assert.Equal("yeni", store.Get("playersifre"));
        Assert.False(store.Flush());
        // Setting an equal value must not count as unchanged while its write is still pending.
        // This is the third failed attempt in a row, yet one warning is logged in total.
        Assert.False(store.Set("playersifre", "yeni"));
        Assert.Single(_logs.AtLeast(LogLevel.Warning));

        mend();
        // The rows take different ways out of the fault: the full-disk row repeats the Set, the
        // other relies on Flush alone. Either one must write the pending value.
        if (fault == WriteFault.FullDisk) Assert.True(store.Set("playersifre", "yeni")); // the same value, written again
        else Assert.True(store.Flush());
        Assert.True(store.Flush());
        Assert.Equal("yeni", new EncryptedFileStore(folder, Log).Get("playersifre"));
        // The failed attempts have to clean up their temporary files too, not only the successful
        // one.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_failing_keyring_write_is_retried_by_the_next_flush_then_only_now_and_then_and_by_every_change()
    {
        var tries = 0;
        var failing = true;
        // The delegate plays the keyring write, counting attempts and failing on demand. The
        // one-hour retry interval is far longer than the test, so no timed retry can disturb the
        // count.
        var table = new SecretTable(new(StringComparer.Ordinal), _ =>
        {
            tries++;
            if (failing) throw new IOException("locked");
        }, Log, "secret-service", flushRetry: TimeSpan.FromHours(1));
        Assert.False(table.Update(new Dictionary<string, string?> { ["playersifre"] = "yeni" }));
        Assert.False(table.Flush());
        // Within the interval these flushes return false without calling the delegate: the change
        // is still pending, so reporting true would be wrong.
        for (var frame = 0; frame < 50; frame++) Assert.False(table.Flush());
        Assert.Equal(2, tries); // the change, then the first flush; no unlock prompt at every frame
        Assert.False(table.Update(new Dictionary<string, string?> { ["playersifre"] = "yeni" }));
        Assert.Equal(3, tries); // the same value set again is tried again at once
        failing = false;
        // A change resets the wait, so the flush right after it tries at once, without the hour
        // having passed.
        Assert.True(table.Flush()); // the first flush after that change
        Assert.Equal("yeni", table.Get("playersifre"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Loose_modes_are_tightened_with_a_warning_naming_the_path_and_stale_temporary_files_go()
    {
        if (OperatingSystem.IsWindows()) SkipSummary.Skip("Unix modes");
        var folder = _dir.File("s");
        new EncryptedFileStore(folder, Log).Set("playersifre", Secret);
        var key = Path.Combine(folder, EncryptedFileStore.KeyFileName);
        // Both names follow the pattern of an interrupted write, one for the data file and one for
        // the key file; opening the store must clear up after both.
        var stale = Path.Combine(folder, $".{EncryptedFileStore.DataFileName}.{Guid.NewGuid():N}.tmp");
        var staleKey = Path.Combine(folder, $".{EncryptedFileStore.KeyFileName}.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(stale, "x");
        File.WriteAllText(staleKey, "x");
        const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Read and write for the owner, read for group and others: 4+2, 4 and 4 give the 0644
        // expected in the warning.
        File.SetUnixFileMode(key, rw | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Set after the stale files are written, because 0555 takes away the owner's own write
        // permission. For an ordinary user the store must then restore the folder's mode before it
        // can delete them.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // Confirms that normal use has logged nothing so far, so the warnings checked below come
        // from reopening with loose modes.
        Assert.Empty(_logs.AtLeast(LogLevel.Warning));

        Assert.Equal(Secret, new EncryptedFileStore(folder, Log).Get("playersifre"));
        Assert.Equal(rw, File.GetUnixFileMode(key));
        Assert.Equal(rw | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        var warnings = _logs.AtLeast(LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Contains(warnings, m => m.Contains(key, StringComparison.Ordinal) && m.Contains("0644", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains(folder, StringComparison.Ordinal) && m.Contains("0555", StringComparison.Ordinal));
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(staleKey));
    }

    /// <summary>One start of the app against a keyring that answers or not; what it must find.</summary>
    public sealed record Start(bool KeyringAnswers, string ExpectBackend, bool ExpectReadable, string? ExpectSecret, string? Save = null);

    /// <summary>
    /// In the first scenario the keyring is recorded, so when it goes silent the store reports
    /// itself unreadable instead of quietly starting an empty file, and "s1" is back on the third
    /// start. In the second the file is recorded, and a keyring that appears later is ignored
    /// because the secret lives in the file.
    /// </summary>
    public static TheoryData<string, Start[]> ChoiceScenarios => new()
    {
        {
            "keyring present, absent, present again", [
                new(true, "memory", true, null, Save: "s1"),
                new(false, "secret-service", false, null),
                new(true, "memory", true, "s1"),
            ]
        },
        {
            "no keyring at first, then one", [
                new(false, "file", true, null, Save: "s1"),
                new(true, "file", true, "s1"),
                new(false, "file", true, "s1"),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(ChoiceScenarios))]
    public void The_recorded_store_is_kept_in_both_directions(string scenario, Start[] starts)
    {
        // One keyring serves all starts of a scenario, so a secret saved in start 1 can be found
        // again in start 3.
        var keyring = new MemoryProtectedStore();
        var record = _dir.File(ProtectedStoreFactory.ChoiceFileName);
        string? firstRecord = null;
        foreach (var (start, i) in starts.Select((s, i) => (s, i)))
        {
            var store = OpenAgainst(keyring, start.KeyringAnswers);
            var at = $"{scenario}, start {i + 1}";
            // Compared inside Assert.True so that a failure names the scenario and the start
            // number.
            Assert.True(start.ExpectBackend == store.Backend, at);
            Assert.True(start.ExpectReadable == store.Readable, at);
            Assert.True(start.ExpectSecret == store.Get("playersifre"), at);
            if (start.Save is { } value) Assert.True(store.Set("playersifre", value), at);
            // Filled on the first start only; each later start must leave the record's text
            // exactly as it was.
            firstRecord ??= File.ReadAllText(record);
            Assert.True(firstRecord == File.ReadAllText(record), at);
        }
    }

    [Fact]
    public void A_recorded_keyring_that_does_not_answer_keeps_changes_pending_until_it_does()
    {
        var keyring = new MemoryProtectedStore();
        // Records the keyring as the choice and leaves an old value in it, which the later pending
        // change has to overwrite.
        OpenAgainst(keyring, answers: true).Set("playersifre", "eski");
        // The probe captures this variable and not its current value, so setting it to true
        // further down makes the keyring answer for the store already open.
        var answers = false;
        var store = ProtectedStoreFactory.Create(_dir.Path, Log, new()
        {
            RetryInterval = TimeSpan.Zero,
            Probe = () => answers ? keyring : throw new InvalidOperationException("keyring locked"),
        });
        Assert.False(store.Readable);
        Assert.Null(store.Get("playersifre"));
        Assert.False(store.Set("playersifre", "yeni"));
        // The store can't read the keyring but still serves what was set in this session. The
        // keyring itself keeps the old value until it answers.
        Assert.Equal("yeni", store.Get("playersifre"));
        Assert.False(store.Flush());
        Assert.Equal("eski", keyring.Values["playersifre"]);
        Assert.Contains(_logs.AtLeast(LogLevel.Warning), l => l.Message.Contains("unreadable this session", StringComparison.Ordinal));

        answers = true;
        // Polled, since a single flush isn't guaranteed to see the keyring answer. With a retry
        // interval of zero no flush has to wait for its turn.
        Assert.True(SpinWait.SpinUntil(() => store.Flush() && store.Readable, TimeSpan.FromSeconds(10)));
        Assert.Equal("yeni", keyring.Values["playersifre"]);
        // The record names the kind of store, "secret-service", even though the in-memory keyring
        // used here calls its backend "memory".
        Assert.Equal("secret-service", File.ReadAllText(_dir.File(ProtectedStoreFactory.ChoiceFileName)).Trim());
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbled\u0000")]
    public void A_lost_record_while_the_file_serves_moves_the_secrets_to_an_answering_keyring(string record)
    {
        var keyring = new MemoryProtectedStore();
        OpenAgainst(keyring, answers: false).Set("playersifre", Secret);
        // Destroys the record of the choice while the secret is still in the file. With no usable
        // record, the factory has to probe again as on a first start.
        File.WriteAllText(_dir.File(ProtectedStoreFactory.ChoiceFileName), record);

        var moved = OpenAgainst(keyring, answers: true);
        Assert.Equal("memory", moved.Backend);
        Assert.Equal(Secret, moved.Get("playersifre"));
        Assert.Equal(Secret, keyring.Values["playersifre"]);
        // The file's copy must be gone after the move, or the secret would remain in two places
        // and could differ later.
        Assert.False(EncryptedFileStore.HasData(_dir.File(ProtectedStoreFactory.FileFolderName)));
        Assert.Contains(_logs.Lines, l => l.Message.Contains("moved 1 saved secrets", StringComparison.Ordinal));
        // One more start shows that the move was recorded and that the keyring alone now supplies
        // the secret.
        Assert.Equal(Secret, OpenAgainst(keyring, answers: true).Get("playersifre"));
    }

    [Fact]
    public void A_move_that_cannot_write_to_the_keyring_leaves_the_file_in_use()
    {
        // The keyring answers its probe but rejects writes, so the failure comes in the middle of
        // the move, after the keyring has been chosen.
        var keyring = new MemoryProtectedStore { FailWrites = true };
        OpenAgainst(keyring, answers: false).Set("playersifre", Secret);
        File.Delete(_dir.File(ProtectedStoreFactory.ChoiceFileName));
        var store = OpenAgainst(keyring, answers: true);
        Assert.Equal("file", store.Backend);
        Assert.Equal(Secret, store.Get("playersifre"));
        // The file is recorded again, so the secret stays reachable and later starts go on using
        // the store that really holds it.
        Assert.Equal("file", File.ReadAllText(_dir.File(ProtectedStoreFactory.ChoiceFileName)).Trim());
    }

    [Fact]
    public void Delete_all_clears_the_store_not_in_use_too()
    {
        var keyring = new MemoryProtectedStore();
        OpenAgainst(keyring, answers: false).Set("playersifre", "eski");
        // Written straight into the keyring, past the factory, to leave a value in the store that
        // the record doesn't point to.
        keyring.Set("playersifre", "stranded");
        var store = OpenAgainst(keyring, answers: true);
        Assert.Equal("file", store.Backend);
        store.Set("playersifre", Secret);
        Assert.True(store.DeleteAll());
        // The other store may be cleared after DeleteAll has returned, so the test waits for it,
        // for ten seconds at most.
        Assert.True(SpinWait.SpinUntil(() => keyring.Values.Count == 0, TimeSpan.FromSeconds(10)));
        Assert.Null(OpenAgainst(keyring, answers: false).Get("playersifre"));
    }

    [Fact]
    public void An_unreadable_secret_file_is_never_replaced_and_answers_once_it_can_be_read()
    {
        if (!OperatingSystem.IsLinux()) SkipSummary.Skip("the unreadable key is a link to /proc/self/mem, whose first read fails with an I/O error");
        var folder = _dir.File(ProtectedStoreFactory.FileFolderName);
        var first = ProtectedStoreFactory.Create(_dir.Path, Log, new() { FileOnly = true });
        first.Set("playersifre", Secret);
        var key = Path.Combine(folder, EncryptedFileStore.KeyFileName);
        var keyCopy = key + ".copy";
        File.Copy(key, keyCopy);
        File.Delete(key);
        File.CreateSymbolicLink(key, "/proc/self/mem"); // there, but every read fails

        var store = ProtectedStoreFactory.Create(_dir.Path, Log, new() { FileOnly = true, RetryInterval = TimeSpan.Zero });
        // A key that exists but can't be read differs from a lost key: the data may still be good,
        // so the store turns unreadable and refuses to write instead of starting over with a new
        // key.
        Assert.False(store.Readable);
        Assert.Null(store.Get("playersifre"));
        Assert.False(store.Set("other", "x"));
        Assert.True(EncryptedFileStore.HasData(folder));

        File.Move(keyCopy, key, overwrite: true); // in one step, so no retry sees the key missing
        // With the key back, a retry loads the old secrets and merges in the pending "other". The
        // two checks below need both: the old secret survives and the new value reaches the disk.
        Assert.True(SpinWait.SpinUntil(() => store.Flush() && store.Readable, TimeSpan.FromSeconds(10)));
        Assert.Equal(Secret, store.Get("playersifre"));
        Assert.Equal("x", ProtectedStoreFactory.Create(_dir.Path, Log, new() { FileOnly = true }).Get("other"));
    }

    /// <summary>
    /// Acts out one app start on the shared folder. A throwing probe stands for an absent keyring:
    /// with no usable record that leads to the file, with a recorded keyring to an unreadable
    /// store. The one-hour interval keeps later retries out of the test, so the outcome rests on
    /// the probe made at opening.
    /// </summary>
    private IProtectedStore OpenAgainst(MemoryProtectedStore keyring, bool answers) =>
        ProtectedStoreFactory.Create(_dir.Path, Log, new()
        {
            RetryInterval = TimeSpan.FromHours(1),
            Probe = () => answers ? keyring : throw new InvalidOperationException("no session bus"),
        });
}
