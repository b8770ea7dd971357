/*
 * Checks the JSON preference store against real files in a temporary folder. Most tests change
 * values in one store, flush it, then open a second store on the same path, so that what they read
 * has passed through the disk and not through memory. Changes stay in memory until a flush, and a
 * failed flush keeps them pending. The fault tests separate a file that can be read but not
 * understood, which is moved aside, from one that can't be read at all, which must stay untouched.
 * The last test leaves the flushing to the game host.
 */
using Microsoft.Extensions.Logging;
using Musluk.Engine.Storage;
using Musluk.Engine.Testing;

namespace Musluk.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Collects the log lines of all stores opened in one test, so assertions on warnings cover the
    /// reopened stores as well.
    /// </summary>
    private readonly ListLoggerProvider _logs = new();
    /// <summary>
    /// The config folder isn't created here: a test that needs it before the first write makes it
    /// itself, and otherwise the flush has to create it.
    /// </summary>
    private string PrefPath => _dir.File("config/preferences.json");

    /// <summary>
    /// Reads the file anew on each call and shares nothing in memory with stores opened earlier, so
    /// a change that wasn't flushed is invisible to the next one.
    /// </summary>
    private JsonPreferenceStore Open() => new(PrefPath, _logs.CreateLogger("prefs"));

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_round_trip_through_the_file_and_absent_keys_read_as_zero_or_empty()
    {
        var a = Open();
        Assert.Equal(0, a.GetInt("girissaati"));
        Assert.Equal("", a.GetString("playerusername"));
        // Letters outside ASCII, quotes, a backslash and a control character all need correct JSON
        // encoding or escaping to come back unchanged.
        a.SetString("playerusername", "Ayşe İnce \"q\" \\ \u0001");
        a.SetInt("girissaati", -2147483648);
        a.SetInt("reklam1", 1);
        a.SetString("reklam1", "now a text"); // a key holds one kind at a time
        a.Flush();

        var b = Open();
        Assert.Equal("Ayşe İnce \"q\" \\ \u0001", b.GetString("playerusername"));
        Assert.Equal(int.MinValue, b.GetInt("girissaati"));
        Assert.Equal("now a text", b.GetString("reklam1"));
        // Reading a key as the other kind gives the default, not an error or a conversion. HasKey
        // below is what tells a key of the other kind from an absent one.
        Assert.Equal(0, b.GetInt("reklam1"));
        Assert.Equal("", b.GetString("girissaati"));
        Assert.True(b.HasKey("girissaati"));
        b.DeleteKey("girissaati");
        Assert.False(b.HasKey("girissaati"));
        Assert.Empty(_logs.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void Writes_only_when_changed_and_at_most_once_per_flush()
    {
        var a = Open();
        // Nothing has changed yet, so this flush must not even create the file.
        a.Flush();
        Assert.False(File.Exists(PrefPath));
        // A hundred changes end with n = 99 and cost one write at the next flush. The second flush
        // finds nothing pending, and setting 99 again doesn't mark the store as changed, so the
        // count stays 1 until n becomes 100.
        for (var i = 0; i < 100; i++) a.SetInt("n", i);
        a.Flush();
        a.Flush();
        a.SetInt("n", 99); // unchanged value
        a.Flush();
        Assert.Equal(1, a.WriteCount);
        a.SetInt("n", 100);
        a.Flush();
        Assert.Equal(2, a.WriteCount);
    }

    [Fact]
    public void Delete_all_empties_the_store_on_disk()
    {
        var a = Open();
        a.SetString("playerusername", "ali");
        a.SetInt("reklam2kontrol", 2);
        a.Flush();
        a.DeleteAll();
        a.Flush();
        var b = Open();
        Assert.False(b.HasKey("playerusername"));
        Assert.False(b.HasKey("reklam2kontrol"));
        // Looks at the raw text as well, since a value left behind in the file could go unnoticed
        // through HasKey.
        Assert.DoesNotContain("ali", File.ReadAllText(PrefPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_replaces_the_file_atomically_and_leaves_no_temporary_files()
    {
        var a = Open();
        a.SetString("k", "old");
        a.Flush();
        // A reader holding the old file keeps seeing the old content: the new one is a new file renamed over it.
        using var reader = new FileStream(PrefPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        a.SetString("k", "new");
        a.Flush();
        // Nothing has been read through this handle before now, so an in-place rewrite would show
        // "new" here.
        using var text = new StreamReader(reader);
        Assert.Contains("old", text.ReadToEnd(), StringComparison.Ordinal);
        Assert.Equal("new", Open().GetString("k"));
        Assert.Equal(["preferences.json"], Directory.GetFiles(Path.GetDirectoryName(PrefPath)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows cover JSON cut off midway, a root that is not an object, a value of the wrong type,
    /// a bare null and text that isn't JSON. Each is readable as a file but not as preferences.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"x\"}}")]
    [InlineData("null")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefPath)!);
        File.WriteAllText(PrefPath, content);
        var a = Open();
        Assert.False(a.HasKey("a"));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefPath)!, "preferences.json.damaged-*"));
        // The damaged content is kept unchanged under the new name, so it can still be inspected
        // or recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefPath));
        Assert.Contains(_logs.AtLeast(LogLevel.Warning), l => l.Message.Contains("damaged", StringComparison.Ordinal));

        // Setting the bad file aside frees the path, so the store stays writable, unlike the
        // read-only mode used for a file that can't be read.
        a.SetInt("a", 5);
        a.Flush();
        Assert.Equal(5, Open().GetInt("a"));
    }

    [Fact]
    public void A_failing_write_warns_once_keeps_the_values_and_succeeds_when_the_folder_is_back()
    {
        var blocker = _dir.File("config");
        File.WriteAllText(blocker, "a file where the folder should be");
        var a = Open();
        a.SetString("playerusername", "ali");
        // Ten failed attempts give one warning, because the host flushes at the end of each frame
        // and would otherwise flood the log.
        for (var i = 0; i < 10; i++) a.Flush();
        Assert.Single(_logs.AtLeast(LogLevel.Warning));
        Assert.Equal("ali", a.GetString("playerusername"));
        Assert.Equal(0, a.WriteCount);

        File.Delete(blocker);
        // No value is set again here: the change from before the fault is still pending, and this
        // flush creates the folder and writes it.
        a.Flush();
        Assert.Equal(1, a.WriteCount);
        Assert.Equal("ali", Open().GetString("playerusername"));
    }

    public enum Unreadable { Mode000, FolderInItsPlace, LinkLoop }

    /// <summary>
    /// A file that is there but cannot be read holds the player's settings: the store runs
    /// read-only, says so, and never replaces it. Root reads a mode-000 file, so as root that row
    /// puts a link to /proc/self/mem in the file's place, whose first read fails with an I/O error.
    /// </summary>
    [Theory]
    [InlineData(Unreadable.Mode000)]
    [InlineData(Unreadable.FolderInItsPlace)]
    [InlineData(Unreadable.LinkLoop)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_that_cannot_be_read_is_never_overwritten_and_the_store_runs_read_only(Unreadable fault)
    {
        if (OperatingSystem.IsWindows()) SkipSummary.Skip("the faults are made with Unix modes and links");
        var folder = Path.GetDirectoryName(PrefPath)!;
        Directory.CreateDirectory(folder);
        const string saved = "{\"texts\":{\"playerusername\":\"ali\"}}";
        var kept = PrefPath + ".kept";
        File.WriteAllText(kept, saved);
        // Each case below breaks the path in its own way and stores the matching repair here, to
        // be run once the read-only checks are done.
        Action mend;
        switch (fault)
        {
            // The guard picks the row by user: permission bits don't stop root from reading, so
            // root falls through to the next case.
            case Unreadable.Mode000 when Environment.UserName != "root":
                File.Copy(kept, PrefPath);
                File.SetUnixFileMode(PrefPath, UnixFileMode.None);
                mend = () => File.SetUnixFileMode(PrefPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                break;
            case Unreadable.Mode000:
                File.CreateSymbolicLink(PrefPath, "/proc/self/mem");
                mend = () => { File.Delete(PrefPath); File.Copy(kept, PrefPath); };
                break;
            case Unreadable.FolderInItsPlace:
                Directory.CreateDirectory(PrefPath);
                mend = () => { Directory.Delete(PrefPath); File.Copy(kept, PrefPath); };
                break;
            default:
                // A link to itself can't be resolved, so opening it fails although the directory
                // entry exists; the store must not mistake that for an absent file.
                File.CreateSymbolicLink(PrefPath, PrefPath);
                mend = () => { File.Delete(PrefPath); File.Copy(kept, PrefPath); };
                break;
        }
        // Taken after the fault is in place, so the later comparison shows that neither a flush
        // nor DeleteAll added, removed or renamed an entry.
        var before = Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal).ToArray();

        var a = Open();
        Assert.True(a.ReadOnly);
        Assert.Equal(folder, a.Folder);
        Assert.Contains(_logs.AtLeast(LogLevel.Error), l => l.Message.Contains("read-only", StringComparison.Ordinal));
        a.SetString("playerusername", "someone else");
        Assert.False(a.Flush());
        a.DeleteAll();
        Assert.False(a.Flush());
        Assert.Equal(0, a.WriteCount);
        Assert.Equal(before, Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal).ToArray());
        Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));

        mend();
        // A new store is opened because the file became readable only after the first one had
        // started read-only. Finding "ali" proves that "someone else" never reached the disk.
        var b = Open();
        Assert.False(b.ReadOnly);
        Assert.Equal("ali", b.GetString("playerusername"));
    }

    [Fact]
    public void Opening_removes_the_temporary_files_a_killed_write_left()
    {
        var folder = Path.GetDirectoryName(PrefPath)!;
        Directory.CreateDirectory(folder);
        var stale = Path.Combine(folder, $".preferences.json.{Guid.NewGuid():N}.tmp");
        // Has the same shape but belongs to another file name, so the clean-up has to match its
        // own file's prefix and not simply any .tmp file.
        var other = Path.Combine(folder, $".other.json.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(stale, "{\"texts\":{\"playerusername\":\"half");
        File.WriteAllText(other, "not ours");
        Open();
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void The_host_flushes_once_at_the_end_of_each_frame_so_many_changes_in_a_frame_make_one_write()
    {
        var store = Open();
        var host = new GameHost(TestPlatform.Create(preferences: store));
        host.Scenes.Register("s", _ => new Nodes.Node("root"));
        host.Start("s");
        var owner = host.SceneRoot.AddComponent(new Owner());
        IEnumerable<Flows.FlowStep> Writer()
        {
            for (var i = 0; i < 3; i++)
            {
                store.SetInt("reklam1kontrol", i + 1);
                store.SetString("playerusername", "u" + i);
                yield return Flows.Wait.Frame;
            }
        }
        owner.StartFlow(Writer); // changes before frame 1 and in frame 1 go out together; frame 2 writes again
        for (var i = 0; i < 5; i++) host.Tick(0.1);
        // The test never calls Flush itself, so both writes come from Tick. The values 1 and 2 are
        // set before the first flush and 3 before the second; frames 3 to 5 change nothing and
        // write nothing.
        Assert.Equal(2, store.WriteCount);
        Assert.Equal(3, Open().GetInt("reklam1kontrol"));
    }
}
