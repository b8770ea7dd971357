namespace Musluk.Fairness.Tests;

public sealed class RevealedPairTests
{
    private static readonly RecordedDraw[] History = [new(0, 1280), new(1, 2620), new(2, 7601), new(1530, 10000)];

    [Fact]
    public void A_genuine_pair_and_its_draws_pass_in_any_order_and_commitment_case()
    {
        Assert.Equal(RevealVerdict.Holds, RevealedPair.Check(Vectors.SeedA, Vectors.CommitmentA, "lucky-7", History));
        Assert.True(RevealedPair.Check(Vectors.SeedA, Vectors.CommitmentA.ToUpperInvariant(), "lucky-7", History.Reverse()).Passed);
        Assert.True(RevealedPair.Check(Vectors.SeedA, Vectors.CommitmentA, "lucky-7", []).Passed);
    }

    [Theory]
    // One hex digit of the seed changed: still well formed, but not the committed seed.
    [InlineData("cd3fabc2f146c444cc196f7cae579eec516f676228149f65f4436057a1b97f8c", Vectors.CommitmentA, "lucky-7", RevealFault.CommitmentMismatch)]
    // The other pair's seed with this pair's commitment.
    [InlineData(Vectors.SeedB, Vectors.CommitmentA, "lucky-7", RevealFault.CommitmentMismatch)]
    [InlineData(Vectors.SeedA, "a179a113", "lucky-7", RevealFault.CommitmentMismatch)]
    [InlineData(Vectors.SeedA + "00", Vectors.CommitmentA, "lucky-7", RevealFault.SeedMalformed)]
    [InlineData("", Vectors.CommitmentA, "lucky-7", RevealFault.SeedMalformed)]
    [InlineData(Vectors.SeedA, Vectors.CommitmentA, "lucky 7", RevealFault.ClientSeedInvalid)]
    public void A_seed_that_is_not_the_committed_one_fails_before_any_draw(string seed, string commitment, string client, RevealFault fault)
    {
        Assert.Equal(new RevealVerdict(fault), RevealedPair.Check(seed, commitment, client, History));
    }

    [Fact]
    public void A_tampered_draw_names_the_lowest_failing_nonce_and_the_true_draw()
    {
        // Nonce 2 really drew 7601 and nonce 1530 drew 10000; both records are changed, and given
        // out of order.
        RecordedDraw[] tampered = [new(1530, 9999), new(0, 1280), new(2, 7600), new(1, 2620)];
        Assert.Equal(new RevealVerdict(RevealFault.DrawMismatch, new RecordedDraw(2, 7600), 7601),
            RevealedPair.Check(Vectors.SeedA, Vectors.CommitmentA, "lucky-7", tampered));

        // The same draws checked against another client seed fail at the first nonce ("lucky-8:0"
        // draws 6183, docs/fairness.md).
        Assert.Equal(new RevealVerdict(RevealFault.DrawMismatch, new RecordedDraw(0, 1280), 6183),
            RevealedPair.Check(Vectors.SeedA, Vectors.CommitmentA, "lucky-8", History));

        Assert.Equal(new RevealVerdict(RevealFault.NonceInvalid, new RecordedDraw(-1, 5)),
            RevealedPair.Check(Vectors.SeedA, Vectors.CommitmentA, "lucky-7", [new(-1, 5), .. History]));
    }
}
