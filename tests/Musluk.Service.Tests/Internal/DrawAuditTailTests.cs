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
    [InlineData(1, 1, DrawAudit.Band3Probability)]
    [InlineData(10, 0, DrawAudit.Band3Probability)]
    [InlineData(10, 3, DrawAudit.Band3Probability)]
    [InlineData(200, 1, DrawAudit.Band3Probability)]
    [InlineData(200, 4, DrawAudit.Band3Probability)]
    [InlineData(300, 12, DrawAudit.Band3Probability)]
    [InlineData(500, 2, DrawAudit.Band3Probability)]
    [InlineData(900, 30, DrawAudit.Band3Probability)]
    [InlineData(100, 18, DrawAudit.Band2Probability)]
    [InlineData(700, 40, DrawAudit.Band2Probability)]
    [InlineData(300, 3, DrawAudit.Band4Probability)]
    public void Tail_matches_the_direct_sum(int n, int k, double p)
    {
        var expected = Reference(n, k, p);
        var actual = DrawAudit.UpperTail(n, k, p);
        Assert.True(Math.Abs(actual - expected) <= 1e-9 * Math.Max(expected, 1e-300) + 1e-15,
            $"n={n} k={k} p={p}: {actual} vs {expected}");
    }

    /// <summary>Draws per band: 2 (p 4.5 %), 3 (0.49 %) and 4 (0.01 %); each band is tested on its own.</summary>
    [Theory]
    [InlineData(100, 5, 0, 0, false)]      // band 2 as expected
    [InlineData(100, 17, 0, 0, false)]     // band 2 tail 2.4e-6, inside chance
    [InlineData(100, 18, 0, 0, true)]      // band 2 tail 5.0e-7, beyond
    [InlineData(100, 100, 0, 0, true)]     // 9950 sent on every claim
    [InlineData(1000, 79, 0, 0, false)]    // band 2 tail 1.6e-6
    [InlineData(1000, 80, 0, 0, true)]     // band 2 tail 8.3e-7
    [InlineData(100, 0, 6, 0, false)]      // band 3 tail 1.1e-5
    [InlineData(100, 0, 7, 0, true)]       // band 3 tail 7.3e-7
    [InlineData(20000, 0, 148, 0, false)]  // band 3 tail 1.4e-6
    [InlineData(20000, 0, 149, 0, true)]   // band 3 tail 9.4e-7
    [InlineData(2, 0, 0, 1, false)]        // one 10000 is luck
    [InlineData(2, 0, 0, 2, true)]         // 10000 twice in two claims: 1e-8
    [InlineData(10000, 0, 0, 9, false)]    // band 4 tail 1.1e-6
    [InlineData(10000, 0, 0, 10, true)]    // band 4 tail 1.1e-7
    [InlineData(20000, 900, 98, 2, false)] // an ordinary long career
    public void Flags_only_far_beyond_chance(long claims, long band2, long band3, long band4, bool flagged) =>
        Assert.Equal(flagged, DrawAudit.IsSuspicious(claims, band2, band3, band4));
}
