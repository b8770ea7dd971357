namespace Musluk.Service.Features.Claim;

/// <summary>
/// The service deals every draw itself; this audit is the second line behind it, so a fault in the
/// dealing (or a way around it) shows up. Each account's draws in bands 2, 3 and 4 are tested against
/// chance (4.5 %, 0.49 % and 0.01 %): an account where any band's count has a one-sided binomial tail
/// below 1e-6 is flagged for review.
/// </summary>
internal static class DrawAudit
{
    public const double Band2Probability = 450 / 10000.0;
    public const double Band3Probability = 49 / 10000.0;
    public const double Band4Probability = 1 / 10000.0;
    public const double Threshold = 1e-6;

    public static bool IsSuspicious(long claims, long band2, long band3, long band4) =>
        UpperTail(claims, band2, Band2Probability) < Threshold
        || UpperTail(claims, band3, Band3Probability) < Threshold
        || UpperTail(claims, band4, Band4Probability) < Threshold;

    /// <summary>P(X ≥ k) for X ~ Binomial(n, p), summed in log space from k upward.</summary>
    public static double UpperTail(long n, long k, double p)
    {
        if (k <= 0)
        {
            return 1.0;
        }

        if (k > n)
        {
            return 0.0;
        }

        if (k <= n * p)
        {
            return 1.0 - LowerTail(n, k - 1, p);
        }

        var logP = Math.Log(p);
        var logQ = double.LogP1(-p);
        var logTerm = LogChoose(n, k) + (k * logP) + ((n - k) * logQ);
        var sum = 0.0;
        for (var i = k; i <= n; i++)
        {
            var term = Math.Exp(logTerm);
            sum += term;
            if (term < sum * 1e-17)
            {
                break;
            }

            // term(i+1) / term(i) = (n - i) / (i + 1) * p / q
            logTerm += Math.Log((double)(n - i) / (i + 1)) + logP - logQ;
        }

        return Math.Min(1.0, sum);
    }

    private static double LowerTail(long n, long k, double p)
    {
        var logP = Math.Log(p);
        var logQ = double.LogP1(-p);
        var sum = 0.0;
        for (long i = 0; i <= k; i++)
        {
            sum += Math.Exp(LogChoose(n, i) + (i * logP) + ((n - i) * logQ));
        }

        return Math.Min(1.0, sum);
    }

    private static double LogChoose(long n, long k) => LogFactorial(n) - LogFactorial(k) - LogFactorial(n - k);

    private static double LogFactorial(long n)
    {
        if (n < 2)
        {
            return 0.0;
        }

        if (n < 256)
        {
            var sum = 0.0;
            for (var i = 2; i <= n; i++)
            {
                sum += Math.Log(i);
            }

            return sum;
        }

        // Stirling's series; far more precise than needed at this size.
        var x = (double)n;
        return (x * Math.Log(x)) - x + (0.5 * Math.Log(2 * Math.PI * x)) + (1 / (12 * x)) - (1 / (360 * x * x * x));
    }
}
