namespace Musluk.Desktop.Tests;

/// <summary>
/// One app per data folder. The later starts run without a display: one that got past the lock
/// would end at the window with code 1, so code 3 shows the refusal came before any window or service.
/// </summary>
public sealed class SingleInstanceTests
{
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_second_app_on_a_held_folder_is_refused_a_folder_beside_it_is_not_and_a_killed_holder_frees_it()
    {
        AppProcess.RequireWindow();
        using var held = new TempFolder();
        using var beside = new TempFolder();
        await using var holder = await AppProcess.StartWithChannelAsync(Within, "--data-dir", held.Path);

        await using (var second = AppProcess.Start(withDisplay: false, "--data-dir", held.Path))
        {
            Assert.Equal(3, await second.WaitForExitAsync(Within));
            Assert.Equal($"Musluk is already running with this data folder ({held.Path}).", second.Errors.Trim());
            Assert.DoesNotContain("starting", second.Output, StringComparison.Ordinal);
        }
        await using (var other = AppProcess.Start(withDisplay: false, "--data-dir", beside.Path))
            Assert.Equal(1, await other.WaitForExitAsync(Within));

        holder.Process.Kill(); // SIGKILL: the holder gets no chance to let go itself
        await holder.Process.WaitForExitAsync(TestContext.Current.CancellationToken);
        await using var after = AppProcess.Start(withDisplay: false, "--data-dir", held.Path);
        Assert.Equal(1, await after.WaitForExitAsync(Within));
        Assert.DoesNotContain("already running", after.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_lock_is_refused_while_held_and_free_once_released()
    {
        using var dir = new TempFolder();
        using (var first = Settings.DataFolder.TryLock(dir.Path))
        {
            Assert.NotNull(first);
            Assert.Null(Settings.DataFolder.TryLock(dir.Path));
        }
        using var again = Settings.DataFolder.TryLock(dir.Path);
        Assert.NotNull(again);
    }
}
