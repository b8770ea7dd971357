namespace Musluk.Service.Features.Claim;

/// <summary>
/// The claim figures exactly as the client works them out, single-precision steps included, so both
/// sides agree to the satoshi.
/// </summary>
internal static class ClaimRules
{
    public const int Cooldown = 300;

    /// <summary>Draw bands: 1–9500, 9501–9950, 9951–9999, 10000.</summary>
    public static int Band(int draw) => draw switch
    {
        <= 9500 => 1,
        <= 9950 => 2,
        <= 9999 => 3,
        _ => 4,
    };

    public static int Multiplier(int draw) => Band(draw) switch
    {
        1 => 1,
        2 => 10,
        3 => 100,
        _ => 1000,
    };

    /// <summary>Level percent of the reward, truncated; the whole reward from level 100.</summary>
    public static int LevelBonus(int reward, long level)
    {
        if (level >= 100)
        {
            return reward;
        }

        if (level < 0)
        {
            return 0;
        }

        float onePercent = (float)reward / 100.0f;
        float bonus = onePercent * (float)level;
        return (int)bonus;
    }

    public static int Total(int baseReward, long level, int draw)
    {
        var reward = baseReward * Multiplier(draw);
        return reward + LevelBonus(reward, level);
    }

    /// <summary>A quarter of the total in single precision, truncated.</summary>
    public static int ReferralShare(int total)
    {
        float share = (float)total * 0.25f;
        return (int)share;
    }
}
