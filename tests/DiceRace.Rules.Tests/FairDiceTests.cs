using DiceRace.Rules;

namespace DiceRace.Rules.Tests;

public sealed class FairDiceTests
{
    private static readonly byte[] Seed = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
    private const string Seeds = "1=ana,2=ben";

    /// Computed with Python's hmac module from the documented formula, so another implementation of
    /// the check gets the same faces. Rolls 57, 102 and 116 (k = 56, 101, 115) skip a first byte of 252 or more.
    [Fact]
    public void Faces_follow_the_documented_formula_including_rejected_bytes()
    {
        Assert.Equal([5, 3, 5, 5, 6, 3, 6, 1, 1, 3, 5, 3, 3, 6, 4, 2, 4, 1, 3, 4], Enumerable.Range(0, 20).Select(k => FairDice.Face(Seed, Seeds, k)));
        Assert.Equal([6, 3, 5], new[] { 56, 101, 115 }.Select(k => FairDice.Face(Seed, Seeds, k)));
        Assert.Equal("630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd", FairDice.Commitment(Seed));
    }

    [Fact]
    public void A_player_seed_changes_the_faces()
    {
        var with = Enumerable.Range(0, 64).Select(k => FairDice.Face(Seed, Seeds, k));
        var without = Enumerable.Range(0, 64).Select(k => FairDice.Face(Seed, "", k));
        Assert.NotEqual(with, without);
    }

    /// A million faces of fixed seeds: each face and each ordered pair of consecutive faces as often
    /// as a fair die gives them (chi² under the 0.1 % critical value: 20.52 for 5 degrees of freedom,
    /// 66.62 for 35). Fixed seeds keep the test deterministic.
    [Fact]
    public void A_million_faces_are_uniform_alone_and_in_consecutive_pairs()
    {
        const int n = 1_000_000;
        var faces = new long[6];
        var pairs = new long[36];
        var previous = -1;
        for (var k = 0; k < n; k++)
        {
            // A new match every 200 rolls, as the server would have: seeds change, counters restart.
            var match = k / 200;
            var seed = Seed.ToArray();
            BitConverter.TryWriteBytes(seed, match);
            var face = FairDice.Face(seed, Seeds, k % 200) - 1;
            faces[face]++;
            if (previous >= 0 && k % 200 != 0) pairs[previous * 6 + face]++;
            previous = face;
        }
        Assert.True(ChiSquared(faces) < 20.52, $"faces {string.Join(",", faces)}: chi² {ChiSquared(faces):F2}");
        Assert.True(ChiSquared(pairs) < 66.62, $"pairs: chi² {ChiSquared(pairs):F2}");
    }

    private static double ChiSquared(long[] counts)
    {
        var expected = counts.Sum() / (double)counts.Length;
        return counts.Sum(c => (c - expected) * (c - expected) / expected);
    }

    [Fact]
    public void The_check_says_fair_or_names_the_first_changed_roll()
    {
        var commitment = FairDice.Commitment(Seed);
        var faces = Enumerable.Range(0, 30).Select(k => FairDice.Face(Seed, Seeds, k)).ToList();
        Assert.Null(FairDice.Check(commitment, Seed, Seeds, faces));
        var changed = faces.ToList();
        changed[11] = changed[11] % 6 + 1;
        changed[20] = changed[20] % 6 + 1;
        Assert.Equal($"roll 12 shows {changed[11]}, the seed gives {faces[11]}", FairDice.Check(commitment, Seed, Seeds, changed));
        Assert.Contains("does not match the commitment", FairDice.Check(FairDice.Commitment([1, 2, 3]), Seed, Seeds, faces));
        Assert.NotNull(FairDice.Check(commitment, Seed, "1=ana", faces));
    }

    [Theory]
    [InlineData("abc-DEF_09", true)]
    [InlineData("", false)]
    [InlineData("a,b", false)]
    [InlineData("a=b", false)]
    [InlineData("é", false)]
    public void Player_seeds_are_plain_words(string seed, bool counts)
    {
        Assert.Equal(counts, FairDice.IsPlayerSeed(seed));
        Assert.False(FairDice.IsPlayerSeed(new string('a', 65)));
    }
}
