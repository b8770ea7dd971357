namespace Musluk.Service.Features.Claim;

/// <summary>
/// The client draws the number itself, so the service tests each account's accepted draws against
/// chance: bands 3 and 4 together come up with probability 0.5 %. An account whose count of such
/// draws has a one-sided binomial tail below 1e-6 is flagged for review.
/// </summary>
internal static class DrawAudit
{
    public const double HighBandProbability = 0.0049 + 0.0001;
    public const double Threshold = 1e-6;

    public static bool IsSuspicious(long claims, long highDraws) => UpperTail(claims, highDraws, HighBandProbability) < Threshold;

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
