/*
 * Pins when the combat random generator is reseeded and how it draws, by running a PCG beside it
 * and comparing outputs. Entering InitStage must restart the sequence from the state's seed and
 * the stage number, while the other mission states tried here leave it where it was. A missing or
 * extra draw shifts the values that follow, so equal outputs also show that both sides drew
 * equally often.
 */
using QM.Combat;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Sim.Tests.Random;

public class CombatRNGTests
{
    private static List<uint> DrawAfterInitStage(uint seed, int stage, int count = 8)
    {
        var state = TestCombat.NewState(seed);
        state.Chapter.Stage = stage;
        var context = TestCombat.NewContext(state);
        // draws before the stage starts must not matter
        context.Simulator.RNG.RandomU32();
        context.Simulator.OnEnterState(CDMissionStateID.InitStage);
        return Enumerable.Range(0, count).Select(_ => context.Simulator.RNG.RandomU32()).ToList();
    }

    [Theory]
    [InlineData(0u, 0)]
    [InlineData(1234u, 2)]
    [InlineData(uint.MaxValue, -1)]
    public void InitStageReseedsFromSeedAndStage(uint seed, int stage)
    {
        // The cast goes through long, so stage -1 is sign-extended to 18446744073709551615 as the
        // second argument.
        var expected = new PCG(seed, unchecked((ulong)(long)stage));
        var draws = DrawAfterInitStage(seed, stage);
        Assert.Equal(Enumerable.Range(0, draws.Count).Select(_ => expected.Random32()), draws);
        Assert.Equal(draws, DrawAfterInitStage(seed, stage));
    }

    [Fact]
    public void AnotherStageOrSeedGivesAnotherSequence()
    {
        Assert.NotEqual(DrawAfterInitStage(7, 1), DrawAfterInitStage(7, 2));
        Assert.NotEqual(DrawAfterInitStage(7, 1), DrawAfterInitStage(8, 1));
    }

    [Fact]
    public void OtherStatesLeaveTheGeneratorAlone()
    {
        var context = TestCombat.NewContext();
        var rng = context.Simulator.RNG;
        var reference = new PCG();
        foreach (var state in new[] { CDMissionStateID.LoadStage, CDMissionStateID.MainCombat, CDMissionStateID.PostCombat })
        {
            context.Simulator.OnEnterState(state);
            // One draw after each state is enough, since a reseed or a hidden draw would put the
            // two generators out of step.
            Assert.Equal(reference.Random32(), rng.RandomU32());
        }
    }

    [Fact]
    public void RandomMinMaxNarrowRangeDoesNotDraw()
    {
        var context = TestCombat.NewContext();
        var rng = context.Simulator.RNG;
        var reference = new PCG();
        // The upper bound is exclusive, so 5 is the only possible result and no draw is spent on
        // it.
        Assert.Equal(5, rng.RandomMinMax(5, 6));
        Assert.Equal(reference.Random32(), rng.RandomU32());
        for (int i = 0; i < 200; i++)
            Assert.InRange(rng.RandomMinMax(5, 15), 5, 14);
    }
}
