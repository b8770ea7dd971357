namespace Musluk.Service.Tests.Infrastructure;

/// <summary>The figures of one honest claim, worked out from the claim page the way the client does.</summary>
public sealed record ClaimPlan(int Draw, int Total, int Multiplier);

/// <summary>
/// One press of claim as the client makes it: the claim page ("claimacisuser") first, then "claimbas"
/// with the draw the page deals ("siradakisayi") and the reward the service must accept for it.
/// </summary>
public static class ClaimPress
{
    public static async Task<ClaimPlan> PlanAsync(GameClient client, Player p, int baseReward)
    {
        var page = (await client.PostAsync(Scripts.Claim, ("username", p.Name), ("islemkodu", "claimacisuser"), ("sifre", p.Password))).Record();
        var draw = page.Int("siradakisayi");
        return new ClaimPlan(draw, ClaimMath.Total(baseReward, page.Int("EXP") / 100, draw), ClaimMath.Multiplier(draw));
    }

    public static Task<Reply> SendAsync(GameClient client, Player p, ClaimPlan plan, string islemid) => client.PostAsync(Scripts.ClaimAction,
        ("username", p.Name), ("cikansayi", Game.Text(plan.Draw)), ("kazanc", Game.Text(plan.Total)), ("EXP", Game.Text(plan.Multiplier)),
        ("islemkodu", "claimbas"), ("sifre", p.Password), ("islemid", islemid));
}
