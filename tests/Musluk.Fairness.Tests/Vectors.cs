namespace Musluk.Fairness.Tests;

/// <summary>
/// The published vectors of docs/fairness.md, computed there with openssl, sha256sum and Python's
/// hmac module; the tests hold the code to them.
/// </summary>
internal static class Vectors
{
    public const string SeedA = "bd3fabc2f146c444cc196f7cae579eec516f676228149f65f4436057a1b97f8c";
    public const string CommitmentA = "a179a113e91ea941b95b07aa0ba1c19f2b95ed4788e1483946ada534d57609eb";
    public const string SeedB = "f01a79e665518337195ebae2b335e0ff43381f83f793376d428c7428b48c836e";
    public const string CommitmentB = "4988e3590f06f6b72e634432398553ae2d2afe64fe4262e1c00f6b65d984ff79";
    public const string LongClient = "Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_-Ab0_";

    /// <summary>Server seed, client seed, nonce, draw, and the 4-byte chunk (0 to 7) that gave it.</summary>
    public static readonly TheoryData<string, string, long, int, int> Draws = new()
    {
        { SeedA, "lucky-7", 0, 1280, 0 },
        { SeedA, "lucky-7", 1, 2620, 0 },
        { SeedA, "lucky-7", 2, 7601, 0 },
        { SeedA, "lucky-7", 1530, 10000, 0 },
        { SeedA, "lucky-7", 41418, 1, 0 },
        { SeedA, "lucky-7", 302641, 8298, 1 },
        { SeedB, "3f9a0c12b7e45d68", 0, 9438, 0 },
        { SeedB, "3f9a0c12b7e45d68", 2363, 10000, 0 },
        { SeedB, "3f9a0c12b7e45d68", 6531, 1, 0 },
        { SeedB, "3f9a0c12b7e45d68", 161851, 9750, 1 },
        { SeedA, "lucky-8", 0, 6183, 0 },
        { SeedA, "_", 4294967296, 1595, 0 },
        { SeedB, LongClient, 7, 1144, 0 },
    };
}
