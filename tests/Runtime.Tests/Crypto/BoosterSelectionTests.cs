/*
 * Pins the booster selection sequence to known PCG32 output and checks that equal arguments repeat
 * it while another index or seed changes it.
 */
using QM.Runtime;

namespace QM.Runtime.Tests.Crypto;

public class BoosterSelectionTests
{
    [Fact]
    public void SequenceIsThePcg32ReferenceStreamForTheMatchingSeeding()
    {
        // index 0xF0F0F0F3 gives initseq 54 and this seed gives initstate 42: PCG32's published (42, 54) outputs
        uint seed = 42u ^ QMCrypto.BoosterSeedMix;
        // Seeding XORs the same mix into the seed again, which cancels it and leaves 42.
        Assert.Equal(new uint[] { 0xa15c02b7, 0x7b47f409, 0xba1d3330 }, QMCrypto.BoosterSelectionSequence(0xF0F0F0F3u, seed));
    }

    [Fact]
    public void SequenceDependsOnIndexAndSeedOnly()
    {
        Assert.Equal(QMCrypto.BoosterSelectionSequence(3, 777), QMCrypto.BoosterSelectionSequence(3, 777));
        Assert.NotEqual(QMCrypto.BoosterSelectionSequence(3, 777), QMCrypto.BoosterSelectionSequence(4, 777));
        Assert.NotEqual(QMCrypto.BoosterSelectionSequence(3, 777), QMCrypto.BoosterSelectionSequence(3, 778));
    }
}
