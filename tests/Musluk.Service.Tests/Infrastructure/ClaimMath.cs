/*
 * Computes the claim figures that tests send and expect, where Total applies the draw's multiplier
 * first and then adds the level bonus on that larger reward.
 */
namespace Musluk.Service.Tests.Infrastructure;

/// <summary>The figures of one claim worked out the way the client does, single-precision steps included.</summary>
public static class ClaimMath
{
    public static int Multiplier(int draw) => draw switch
    {
        <= 9500 => 1,
        <= 9950 => 10,
        <= 9999 => 100,
        _ => 1000,
    };

    public static int Bonus(int reward, int level)
    {
        if (level >= 100)
        {
            return reward;
        }
        if (level < 0)
        {
            return 0;
        }
        // Dividing before multiplying, in float, keeps the client's rounding; the cast then drops
        // the fraction: reward 150 at level 3 gives 1.5 * 3 = 4.5, so 4.
        float onePercent = (float)reward / 100.0f;
        float bonus = onePercent * (float)level;
        return (int)bonus;
    }

    public static int Total(int baseReward, int level, int draw)
    {
        var reward = baseReward * Multiplier(draw);
        return reward + Bonus(reward, level);
    }

    public static int ReferralShare(int total)
    {
        float share = (float)total * 0.25f;
        return (int)share;
    }
}
