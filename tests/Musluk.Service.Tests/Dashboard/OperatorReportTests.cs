using Microsoft.Extensions.DependencyInjection;
using Musluk.Service.Hosting;
using Musluk.Service.Operator;
using Musluk.Service.Storage;
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Dashboard;

/// <summary>What the dashboard reads: players found as the service compares names, and the overview's figures.</summary>
public abstract class OperatorReportTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    private static OperatorReports Reports(RunningService svc) =>
        new(svc.Host.Services.GetRequiredService<Database>(), svc.Host.Services.GetRequiredService<ServiceClock>());

    [Fact]
    public async Task Players_are_found_by_name_mail_or_code_as_the_service_compares_them_and_wildcards_match_only_themselves()
    {
        await using var svc = await OwnServiceAsync();
        var member = await svc.Game.NewMemberAsync();
        var guest = await svc.Game.NewGuestAsync();
        var reports = Reports(svc);

        async Task<string[]> Found(string text) => (await reports.SearchPlayersAsync(text)).Select(p => p.Username).ToArray();

        Assert.Equal([member.Name], await Found(member.Name.ToUpperInvariant()));
        Assert.Equal([member.Name], await Found(" " + member.Mail!.ToUpperInvariant() + " "));
        Assert.Equal([guest.Name], await Found(guest.Code));
        // A start of a name finds every name that starts so: both accounts' names begin "Isim" or "User".
        Assert.Equal([member.Name], await Found(member.Name[..6]));
        Assert.Empty(await Found("%"));
        Assert.Empty(await Found("_"));
        Assert.Empty(await Found(member.Name[..4] + "%"));
        Assert.Empty(await Found(""));
    }

    [Fact]
    public async Task The_overview_counts_claims_of_the_last_hour_and_day_and_what_the_balances_owe()
    {
        await using var svc = await OwnServiceAsync();
        var early = await svc.Game.NewGuestAsync();
        await svc.Game.FundAsync(svc.Operator, early, 5_000);
        // 25 hours on: the first claim is outside both periods, the next two in both, then 2 hours on one in the day only.
        svc.Clock.Advance(25 * 3600);
        var a = await svc.Game.NewGuestAsync();
        await svc.Game.FundAsync(svc.Operator, a, 3_000);
        var b = await svc.Game.NewGuestAsync();
        await svc.Game.FundAsync(svc.Operator, b, 2_000);
        svc.Clock.Advance(2 * 3600);

        var view = await Reports(svc).OverviewAsync();
        Assert.Equal((3L, 0L, 2L, 10_000L), (view.Players, view.ClaimsLastHour, view.ClaimsLastDay, view.Owed));
        Assert.Equal(OperatorReports.States, view.States.Select(s => s.State));
    }
}

public sealed class OperatorReportSqliteTests(ServiceFixture<Sqlite> f) : OperatorReportTests<Sqlite>(f);

public sealed class OperatorReportPostgresTests(ServiceFixture<Postgres> f) : OperatorReportTests<Postgres>(f);
