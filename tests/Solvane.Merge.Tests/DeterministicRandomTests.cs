/*
 * Fixes the exact numbers the generator yields, since boards rebuilt from a saved seed and index
 * depend on them. Golden values guard the sequence, and the other tests guard skipping ahead and
 * the extreme seeds.
 */
using Merge;

namespace Solvane.Merge.Tests;

public class DeterministicRandomTests
{
    [Theory]
    [InlineData(0, new[] { 1559595546, 1755192844, 1649316166, 1198642031, 442452829, 1200195957 })]
    [InlineData(1, new[] { 534011718, 237820880, 1002897798, 1657007234, 1412011072, 929393559 })]
    [InlineData(12345, new[] { 143337951, 150666398, 1663795458, 1097663221, 1712597933, 1776631026 })]
    [InlineData(-12345, new[] { 143337951, 150666398, 1663795458, 1097663221, 1712597933, 1776631026 })]
    public void SameSeedGivesTheGoldenSequence(int seed, int[] golden)
    {
        var r = new DeterministicRandom(seed);
        Assert.Equal(golden, golden.Select(_ => r.Next()));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(987654321)]
    public void ResetWithIndexSkipsAndExtremeSeedsWork(int seed)
    {
        var r = new DeterministicRandom(seed);
        var first = Enumerable.Range(0, 200).Select(_ => r.Next()).ToArray();
        Assert.All(first, v => Assert.InRange(v, 0, 2_147_483_646));
        // Resetting with index 37 skips 37 draws, so the next one is the 38th, first[37].
        r.ResetWithSeed(seed, 37);
        Assert.Equal(first[37], r.Next());
        r.ResetWithSeed(seed, 0);
        Assert.Equal(first[0], r.Next());
    }

    /// <summary>
    /// int.MinValue has no positive counterpart in an int, so dropping its sign would overflow; it
    /// shares the sequence of int.MaxValue instead.
    /// </summary>
    [Fact]
    public void MinValueSeedCountsAsMaxValue()
    {
        var a = new DeterministicRandom(int.MinValue);
        var b = new DeterministicRandom(int.MaxValue);
        for (int i = 0; i < 100; i++) Assert.Equal(b.Next(), a.Next());
    }
}
