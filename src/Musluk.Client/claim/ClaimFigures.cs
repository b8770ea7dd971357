using Musluk.Engine.Nodes;

namespace Musluk.Client;

/// <summary>
/// The figures of one claim: the draw band with its multiplier and colour, the level bonus and the
/// referral share, in single precision where the service works them out the same way.
/// </summary>
internal static class ClaimFigures
{
    public const int LowestDraw = 1;
    public const int HighestDraw = 10000;

    /// <summary>The multiplier (also the experience gained) of a draw; 0 for a number outside every band.</summary>
    public static int Multiplier(int draw) => draw switch
    {
        < LowestDraw or > HighestDraw => 0,
        <= 9500 => 1,
        <= 9950 => 10,
        <= 9999 => 100,
        _ => 1000,
    };

    /// <summary>The colour the drawn number is shown in, by its band.</summary>
    public static Rgba Colour(int multiplier) => multiplier switch
    {
        1 => new Rgba(0, 255, 255, 255),
        10 => new Rgba(95, 255, 0, 255),
        100 => new Rgba(255, 160, 0, 255),
        _ => new Rgba(255, 0, 255, 255),
    };

    /// <summary>Level percent of the reward, unrounded, as the result popup shows it.</summary>
    public static float ShownBonus(int reward, int level)
    {
        float onePercent = (float)reward / 100.0f;
        float bonus = onePercent * (float)level;
        return bonus;
    }

    /// <summary>
    /// The level bonus in whole satoshi: level percent truncated, the whole reward from level 100;
    /// null below level 0, where the bonus of the previous claim stands.
    /// </summary>
    public static int? LevelBonus(int reward, int level) => level switch
    {
        < 0 => null,
        >= 100 => reward,
        _ => (int)ShownBonus(reward, level),
    };

    /// <summary>The referrer's quarter of a claim's total, truncated.</summary>
    public static int ReferralShare(int total)
    {
        float share = (float)total * 0.25f;
        return (int)share;
    }
}
