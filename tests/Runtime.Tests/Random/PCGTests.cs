/*
 * Tests the seeded PCG generator, whose whole state is State and Inc. Known outputs fix the exact
 * sequence for given seeds, and the other tests compare two generators draw by draw after default
 * construction, reinitialisation or a state copy. A last test runs bounded draws on the real
 * generator.
 */
using QM.Runtime;

namespace QM.Runtime.Tests.Random;

public class PCGTests
{
    [Theory]
    [InlineData(42UL, 54UL, new uint[] { 0xa15c02b7, 0x7b47f409, 0xba1d3330 })]
    [InlineData(0UL, 0UL, new uint[] { 0xe4c14788 })]
    public void ProducesReferenceSequence(ulong initstate, ulong initseq, uint[] expected)
    {
        var pcg = new PCG(initstate, initseq);
        // Select only supplies the count: each expected element triggers one draw, and ToArray
        // runs them in order.
        var actual = expected.Select(_ => pcg.Random32()).ToArray();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void DefaultConstructorEqualsZeroSeed()
    {
        var a = new PCG();
        var b = new PCG(0, 0);
        Assert.Equal(b.Inc, a.Inc);
        for (int i = 0; i < 16; i++)
            Assert.Equal(b.Random32(), a.Random32());
    }

    [Fact]
    public void InitializeOnUsedGeneratorRestartsTheSequence()
    {
        var used = new PCG(7, 9);
        for (int i = 0; i < 5; i++)
            used.Random32();
        used.Initialize(42, 54);

        var fresh = new PCG(42, 54);
        for (int i = 0; i < 8; i++)
            Assert.Equal(fresh.Random32(), used.Random32());
        // The increment has to be odd for the underlying congruential generator to reach its full
        // period.
        Assert.True((used.Inc & 1) == 1);
    }

    [Fact]
    public void CopyingStateAndIncCopiesTheGenerator()
    {
        var a = new PCG(123, 456);
        a.Random32();
        // Copied after one draw, so b must continue from the middle of the sequence.
        var b = new PCG { State = a.State, Inc = a.Inc };
        for (int i = 0; i < 8; i++)
            Assert.Equal(a.Random32(), b.Random32());
    }

    [Fact]
    public void BoundedDrawsOfASeededGeneratorStayInRangeAndCoverIt()
    {
        var pcg = new PCG(42, 54);
        var seen = new HashSet<int>();
        for (int i = 0; i < 600; i++)
        {
            int v = pcg.RandomMinMax(-3, 3);
            Assert.InRange(v, -3, 2);
            seen.Add(v);
        }
        // The upper bound is excluded, which leaves the six values -3 to 2; the fixed seed makes
        // the coverage repeatable.
        Assert.Equal(6, seen.Count);
    }
}
