/*
 * Tests the helpers that the RNG base class builds on Random32. ScriptedRNG supplies the raw draws
 * and counts them, so a test can fix both the result and how many draws it costs; an empty script
 * throws on the first draw. The draw count matters because one extra draw would shift everything a
 * seeded generator yields afterwards. Permutations use the real PCG generator.
 */
using QM.Runtime;

namespace QM.Runtime.Tests.Random;

public class RNGTests
{
    /// <summary>
    /// The result is draw / 2^32 as a float, so 1.0 is possible. Floats just below 2^32 are 256
    /// apart: 2^32 - 129 rounds down to 2^32 - 256, giving 0.99999994.
    /// </summary>
    [Theory]
    [InlineData(0u, 0.0f)]
    [InlineData(0x80000000u, 0.5f)]
    [InlineData(uint.MaxValue - 127, 1.0f)]   // 2^32 - 128 rounds up to exactly 1
    [InlineData(uint.MaxValue, 1.0f)]
    [InlineData(uint.MaxValue - 128, 0.99999994f)]
    public void RandomF32RoundsToNearestFloat(uint draw, float expected)
    {
        Assert.Equal(expected, new ScriptedRNG(draw).RandomF32());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-5)]
    public void NextBelowTwoDrawsNothing(int maxValue)
    {
        var rng = new ScriptedRNG();
        Assert.Equal(0, rng.Next(maxValue));
        Assert.Equal(0, rng.Draws);
    }

    [Fact]
    public void NextRejectsDrawsBelowTheThreshold()
    {
        // (2^32 - 3) mod 3 = 1: the draw 0 is rejected, 4 gives 4 mod 3
        var rng = new ScriptedRNG(0, 4);
        Assert.Equal(1, rng.Next(3));
        Assert.Equal(2, rng.Draws);
    }

    [Fact]
    public void BoundedDrawRejectsExactlyTheBiasedLowValues()
    {
        // bound 10: threshold = 2^32 mod 10 = 6
        var rng = new ScriptedRNG(5, 6);
        Assert.Equal(6u, rng.BoundedRandom32(10));
        Assert.Equal(2, rng.Draws);
    }

    /// <summary>
    /// A bound of 1 can only give 0 but still uses up a draw, unlike Next(1).
    /// </summary>
    [Theory]
    [InlineData(1u, 12345u, 0u)]
    [InlineData(0u, 12345u, 12345u)]   // no guard: the raw draw
    public void BoundedRandom32DegenerateBounds(uint bound, uint draw, uint expected)
    {
        var rng = new ScriptedRNG(draw);
        Assert.Equal(expected, rng.BoundedRandom32(bound));
        Assert.Equal(1, rng.Draws);
    }

    /// <summary>
    /// An empty or reversed range is not an error here; it yields min.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void RandomMinMaxWithFewerThanTwoValuesReturnsMinWithoutDrawing(int min, int max)
    {
        var rng = new ScriptedRNG();
        Assert.Equal(min, rng.RandomMinMax(min, max));
        Assert.Equal(0, rng.Draws);
    }

    /// <summary>
    /// The result is min plus the draw modulo the span: the span of -10..10 is 20, 25 mod 20 = 5,
    /// and -10 + 5 = -5. The last row needs an unsigned span, as max - min overflows int.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 7u, 4)]
    [InlineData(-10, 10, 25u, -5)]
    [InlineData(int.MinValue, int.MaxValue, 0xFFFFFFFEu, int.MaxValue - 1)]   // the whole int range, max excluded
    public void RandomMinMaxOffsetsTheBoundedDraw(int min, int max, uint draw, int expected)
    {
        Assert.Equal(expected, new ScriptedRNG(draw).RandomMinMax(min, max));
    }

    [Fact]
    public void ShuffleIsFisherYatesFromTheEnd()
    {
        // n=4: Next(4) <- 1 swaps [1] and [3]; n=3: Next(3) <- 5 mod 3 = 2 swaps [2] with itself; n=2: Next(2) <- 0 swaps [0],[1]
        var rng = new ScriptedRNG(1, 5, 0);
        var list = new List<char> { 'a', 'b', 'c', 'd' };
        rng.Shuffle(list);
        // The list goes from abcd to adcb, stays so in the self-swap, and ends as dacb.
        Assert.Equal("dacb", new string(list.ToArray()));
        Assert.Equal(3, rng.Draws);
    }

    [Fact]
    public void ShuffleOfOneElementDrawsNothing()
    {
        var rng = new ScriptedRNG();
        var list = new List<int> { 7 };
        rng.Shuffle(list);
        Assert.Equal([7], list);
        Assert.Equal(0, rng.Draws);
    }

    [Fact]
    public void PermutationAndShuffledIndex()
    {
        var permutation = new PCG(1, 2).Permutation(10);
        // Sorting the result shows that each index from 0 to 9 occurs exactly once.
        Assert.Equal(Enumerable.Range(0, 10), permutation.Order());

        // A count of zero returns 0 before any draw, otherwise the empty script would throw.
        Assert.Equal(0u, new ScriptedRNG().ShuffledIndex(0, 99));
        // same seed, same permutation: position wraps modulo count
        uint expected = (uint)new PCG(5, 6).Permutation(4)[3];
        // Both sides need a new generator with the same seed, since building a permutation uses up
        // draws. Position 7 wraps to 7 mod 4 = 3.
        Assert.Equal(expected, new PCG(5, 6).ShuffledIndex(4, 7));
    }
}
