using Musluk.Service.Features.Claim;

namespace Musluk.Service.Tests.Internal;

public sealed class DrawAuditTailTests
{
    /// <summary>P(X ≥ k) summed term by term in plain doubles: slow but obviously right for small n.</summary>
    private static double Reference(int n, int k, double p)
    {
        var sum = 0.0;
        for (var i = k; i <= n; i++)
        {
            var choose = 1.0;
            for (var j = 1; j <= i; j++)
            {
                choose = choose * (n - i + j) / j;
            }

            sum += choose * Math.Pow(p, i) * Math.Pow(1 - p, n - i);
        }

        return sum;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 0)]
    [InlineData(10, 3)]
    [InlineData(200, 1)]
    [InlineData(200, 4)]
    [InlineData(300, 12)]
    [InlineData(500, 2)]
    [InlineData(900, 30)]
    public void Tail_matches_the_direct_sum(int n, int k)
    {
        var expected = Reference(n, k, DrawAudit.HighBandProbability);
        var actual = DrawAudit.UpperTail(n, k, DrawAudit.HighBandProbability);
        Assert.True(Math.Abs(actual - expected) <= 1e-9 * Math.Max(expected, 1e-300) + 1e-15,
            $"n={n} k={k}: {actual} vs {expected}");
    }

    [Theory]
    [InlineData(100, 1, false)]      // one lucky draw is nothing
    [InlineData(100, 5, false)]      // tail about 1.7e-4
    [InlineData(100, 8, true)]       // tail about 4.8e-8
    [InlineData(20000, 100, false)]  // exactly as expected
    [InlineData(20000, 151, false)]  // tail 1.15e-6, just inside chance
    [InlineData(20000, 152, true)]   // tail 7.5e-7, just beyond
    [InlineData(20000, 180, true)]   // far beyond the 100 expected
    [InlineData(5, 5, true)]         // five high bands in five claims
    public void Flags_only_far_beyond_chance(long claims, long high, bool flagged) =>
        Assert.Equal(flagged, DrawAudit.IsSuspicious(claims, high));
}
