using Musluk.Desktop.Platform;

namespace Musluk.Desktop.Tests;

public sealed class ProcessAgeTests
{
    // Fields from the 3rd: state, ppid, pgrp, session, tty, tpgid, flags, minflt, cminflt, majflt,
    // cmajflt, utime, stime, cutime, cstime, priority, nice, threads, itrealvalue, then the start.
    private const string AfterName = " S 1 2 3 0 -1 4194560 100 0 0 0 5 6 0 0 20 0 9 0 12345 999 ";

    [Theory]
    [InlineData("4242 (Musluk)", "200.45 1000.0\n", 77.0)]
    [InlineData("4242 (a) b (c))", "123.46 1.0", 0.01)]
    [InlineData("4242 (Musluk)", "100.00 1.0", 0.0)] // a clock behind the start reads as just started
    public void The_age_is_the_uptime_less_the_start_field(string head, string uptime, double seconds) =>
        Assert.Equal(seconds, ProcessAge.FromProc(head + AfterName, uptime)!.Value.TotalSeconds, 3);

    [Theory]
    [InlineData("4242 Musluk S 1", "1.0")]
    [InlineData("4242 (Musluk) S 1 2", "1.0")]
    [InlineData("4242 (Musluk)" + AfterName, "")]
    public void A_stat_line_it_cannot_read_gives_no_age(string stat, string uptime) =>
        Assert.Null(ProcessAge.FromProc(stat, uptime));

    [Fact]
    public void This_process_is_younger_than_a_day_and_not_unborn()
    {
        var age = ProcessAge.Now();
        Assert.InRange(age, TimeSpan.Zero, TimeSpan.FromDays(1));
    }
}
