/*
 * Checks the two ways a stage's configured rewards are used: kills scatter visible drops into a
 * fixed pool, and entering PostCombat books the configured amounts into the state's rewards. The
 * number of credit drops comes from the random generator and not from the configured amount, so
 * drops and booked totals are tested apart. Most tests start from a context already walked through
 * LoadStage and InitStage, which leaves the generator freshly seeded. Tests that depend on exact
 * draws copy the generator's state into a second PCG and replay the expected draws there.
 */
using QM.Combat;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Stonks;
using QM.Rules;
using QM.Runtime;

namespace QM.Sim.Tests.Rewards;

public class RewardTests
{
    /// <summary>
    /// The rewards go into the config of stage 0 before the context is built and the stage is
    /// loaded, so loading already sees them. The order of the stonks matters to tests that replay
    /// draws, because a kill handles them in list order.
    /// </summary>
    private static CombatContext ContextWithStageRewards(float creditPct, params (StonkType Type, long Amount)[] stonks)
    {
        var state = TestCombat.NewState(seed: 99);
        state.Config.BaseStats.CreditRewardsPct = creditPct;
        var rewards = state.Config.ChapterConfig.StageConfig[0].Rewards;
        foreach (var (type, amount) in stonks)
            rewards.Stonks.Add(TestCombat.Stonk(type, amount));
        var context = TestCombat.NewContext(state);
        TestCombat.Enter(context, CDMissionStateID.LoadStage, CDMissionStateID.InitStage);
        return context;
    }

    /// <summary>
    /// Counts the pool entries in use per type. A type without an active drop has no key at all, so
    /// a test for absence uses ContainsKey and not a count of zero.
    /// </summary>
    private static Dictionary<StonkType, int> ActiveDrops(CombatContext context) =>
        context.Data.Rewards.Drops.Where(d => d.Timing.Active)
            .GroupBy(d => d.StonkType).ToDictionary(g => g.Key, g => g.Count());

    [Fact]
    public void FirstKillDropsTheStageSpecialsLaterKillsOnlyCredits()
    {
        var context = ContextWithStageRewards(0f,
            (StonkType.Credits, 100), (StonkType.EquipmentboxStandardKey, 1), (StonkType.BlueprintsWeapon, 5), (StonkType.Experience, 40));
        var reward = context.Simulator.Reward;

        reward.AddRewardForEnemy(new Vec2(3, 4), isBoss: false);
        var first = ActiveDrops(context);
        // The credit count is drawn from 5 up to but not including 15, whatever the configured
        // amount of 100.
        Assert.InRange(first[StonkType.Credits], 5, 14);
        Assert.Equal(1, first[StonkType.EquipmentboxStandardKey]);
        // The draw gives 1 to 9 and is capped at the configured amount, so a draw of 7 still drops
        // 5.
        Assert.InRange(first[StonkType.BlueprintsWeapon], 1, 5);
        // Experience is configured but has no drop; it only reaches the player through the booking
        // after combat.
        Assert.False(first.ContainsKey(StonkType.Experience));

        reward.AddRewardForEnemy(new Vec2(3, 4), isBoss: false);
        reward.AddRewardForEnemy(new Vec2(3, 4), isBoss: false);
        var after = ActiveDrops(context);
        Assert.Equal(first[StonkType.EquipmentboxStandardKey], after[StonkType.EquipmentboxStandardKey]);
        Assert.Equal(first[StonkType.BlueprintsWeapon], after[StonkType.BlueprintsWeapon]);
        // Two more kills add 5 to 14 credits each, hence 10 to 28 together.
        Assert.InRange(after[StonkType.Credits] - first[StonkType.Credits], 10, 28);

        var drop = context.Data.Rewards.Drops.First(d => d.Timing.Active);
        Assert.Equal(3f, drop.Location.X);
        // The direction carries the launch strength as its length: a uniform float from 0 to 1
        // plus 0.5.
        float strength = new Vec2(drop.Direction.X, drop.Direction.Y).magnitude;
        Assert.InRange(strength, 0.5f, 1.5f);
    }

    /// <summary>
    /// Fixes the exact order of random draws in a kill, since a changed order would give other
    /// drops for the same seed. For each stonk the count comes first, then an angle and a strength
    /// for every drop.
    /// </summary>
    [Fact]
    public void KillDrawsEachStonksCountThenItsDropsAngleBeforeStrength()
    {
        var context = ContextWithStageRewards(0f,
            (StonkType.Credits, 100), (StonkType.EquipmentboxStandardKey, 1), (StonkType.BlueprintsWeapon, 5));
        var rng = context.Simulator.RNG.pcg;
        // Copying state and increment lets the probe produce the same values without advancing the
        // real generator.
        var probe = new PCG { State = rng.State, Inc = rng.Inc };
        var expected = new List<(StonkType Type, float Delay, float X, float Y)>();
        void Drops(StonkType type, int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The angle stays a double until the final cast to float; the comparison below is
                // exact, so rounding earlier could make it fail.
                double angle = probe.RandomF32() * 2.0 * Math.PI;
                float strength = probe.RandomF32() + 0.5f;
                // Delays restart at 0 for each stonk type and grow by 0.04 s, so the third drop of
                // a type waits 0.08 s.
                expected.Add((type, i * 0.04f, (float)(strength * Math.Cos(angle)), (float)(strength * Math.Sin(angle))));
            }
        }
        // The argument is evaluated before Drops runs, which puts the count draw ahead of the
        // direction draws.
        Drops(StonkType.Credits, probe.RandomMinMax(5, 15));
        // The key has a fixed count of 1 and takes no count draw.
        Drops(StonkType.EquipmentboxStandardKey, 1);
        Drops(StonkType.BlueprintsWeapon, Math.Min(probe.RandomMinMax(1, 10), 5));

        context.Simulator.Reward.AddRewardForEnemy(new Vec2(3, 4), isBoss: false);

        var actual = context.Data.Rewards.Drops.Where(d => d.Timing.Active)
            .Select(d => (d.StonkType, d.Timing.Delay, d.Direction.X, d.Direction.Y)).ToList();
        Assert.Equal(expected, actual);
        // Equal end states show that the kill made no further draw after the last drop.
        Assert.Equal(probe.State, rng.State);
        Assert.All(context.Data.Rewards.Drops.Where(d => d.Timing.Active), d => Assert.Equal(d.Timing.Delay, d.Timing.MaxDelay));
    }

    [Fact]
    public void BossKillDropsTwentyToTwentyNineCredits()
    {
        for (int i = 0; i < 20; i++)
        {
            var context = ContextWithStageRewards(0f, (StonkType.Credits, 1));
            // Seeds the generator after InitStage, which would otherwise overwrite it, so that
            // each round tries another sequence.
            context.Simulator.RNG.pcg.Initialize((ulong)i, 3);
            context.Simulator.Reward.AddRewardForEnemy(Vec2.Zero, isBoss: true);
            // The configured amount is only 1, yet a boss gives at least 20 drops: the amount does
            // not limit credits.
            Assert.InRange(ActiveDrops(context)[StonkType.Credits], 20, 29);
        }
    }

    [Fact]
    public void DropsOfABurstAreReleasedApartAndCollectionWaitsForTheLast()
    {
        var context = ContextWithStageRewards(0f, (StonkType.Credits, 10));
        var reward = context.Simulator.Reward;
        reward.AddRewardForEnemy(Vec2.Zero, isBoss: false);
        var delays = context.Data.Rewards.Drops.Where(d => d.Timing.Active).Select(d => d.Timing.Delay).ToList();
        for (int i = 0; i < delays.Count; i++)
            Assert.Equal(i * 0.04f, delays[i], 6);

        reward.CollectDrops();
        float lastDelay = delays[^1];
        int steps = 0;
        // With 5 to 14 drops the last delay lies between 0.16 and 0.52 s, about 8 to 26 steps of
        // 0.02 s. The limit of 100 only stops an endless loop.
        while (context.Data.Rewards.Drops.Any(d => d.Timing.IsDelayed()))
        {
            context.Simulator.Timestep(0.02f);
            steps++;
            Assert.True(steps < 100);
        }
        // The small tolerance absorbs the float error that builds up while delays are counted down
        // step by step.
        Assert.True(steps * 0.02f >= lastDelay - 1e-4f);
        float animAtRelease = context.Data.Rewards.CollectAnim;
        context.Simulator.Timestep(0.02f);
        // Once no drop is delayed, the collect animation advances by the whole step.
        Assert.Equal(animAtRelease + 0.02f, context.Data.Rewards.CollectAnim, 6);
        Assert.True(context.Data.Rewards.HasDrops());
    }

    [Fact]
    public void FullPoolDrawsCountsButNoDirections()
    {
        var context = ContextWithStageRewards(0f, (StonkType.Credits, 10));
        // Marks every pool entry as taken without giving it a type, so an entry that the kill
        // overwrote would show up as no longer Invalid.
        foreach (var drop in context.Data.Rewards.Drops)
            drop.Timing.Active = true;
        var rng = context.Simulator.RNG;
        var probe = new PCG { State = rng.pcg.State, Inc = rng.pcg.Inc };

        context.Simulator.Reward.AddRewardForEnemy(Vec2.Zero, isBoss: false);

        probe.RandomMinMax(5, 15);   // the count is drawn, nothing else
        Assert.Equal(probe.State, rng.pcg.State);
        Assert.All(context.Data.Rewards.Drops, d => Assert.Equal(StonkType.Invalid, d.StonkType));
    }

    /// <summary>
    /// The bonus is cut to a whole number: 95 with 10 percent is 104.5 and books 104, while 5 gives
    /// 5.5 and stays 5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 95L, 104L)]
    [InlineData(0.1f, 5L, 5L)]
    [InlineData(0f, 95L, 95L)]
    public void CreditBonusIsTruncatedAndMerged(float pct, long credits, long booked)
    {
        var context = ContextWithStageRewards(pct, (StonkType.Credits, credits), (StonkType.Experience, 50));
        // Booking must not write the bonus back into the stage's config, so a copy is kept for
        // comparison.
        var config = context.State.Config.ChapterConfig.StageConfig[0].Rewards.Clone();

        TestCombat.Enter(context, CDMissionStateID.EnterStageFade, CDMissionStateID.MainCombat, CDMissionStateID.PostCombat);

        var stonks = context.State.Rewards.Stonks;
        // Base amount and bonus have to end up in one Credits entry, not two.
        Assert.Single(stonks, s => s.Type == StonkType.Credits);
        Assert.Equal(booked, context.State.Rewards.Credits());
        // The percentage applies to credits alone; experience would otherwise be 55.
        Assert.Equal(50L, context.State.Rewards.Experience());
        Assert.Equal(50u, context.State.Stats.TotalXpEarned);
        Assert.Equal(config, context.State.Config.ChapterConfig.StageConfig[0].Rewards);
        Assert.True(context.Data.Rewards.Collecting);
    }

    [Fact]
    public void StageRewardsAreBookedOncePerStageEvenAfterARevive()
    {
        var context = ContextWithStageRewards(0f, (StonkType.Credits, 30), (StonkType.Experience, 5));
        TestCombat.Enter(context, CDMissionStateID.EnterStageFade, CDMissionStateID.MainCombat, CDMissionStateID.PostCombat);
        // the player dies after winning, is revived and wins the (empty) stage again
        TestCombat.Enter(context, CDMissionStateID.CheckContinue, CDMissionStateID.MainCombat, CDMissionStateID.PostCombat);
        Assert.Equal(30L, context.State.Rewards.Credits());
        Assert.Equal(5u, context.State.Stats.TotalXpEarned);

        // the next stage pays again
        context.State.Config.ChapterConfig.StageConfig[1].Rewards.Stonks.Add(TestCombat.Stonk(StonkType.Credits, 7));
        // Leaves stage 0 through its closing states before the stage number is raised, because the
        // number is what the next LoadStage and InitStage work from.
        TestCombat.Enter(context, CDMissionStateID.WaitPlayerStageExit, CDMissionStateID.ExitStageFade, CDMissionStateID.UnloadStage);
        context.State.Chapter.Stage = 1;
        TestCombat.Enter(context, CDMissionStateID.LoadStage, CDMissionStateID.InitStage, CDMissionStateID.EnterStageFade,
            CDMissionStateID.MainCombat, CDMissionStateID.PostCombat);
        // 30 from stage 0, paid once despite two wins, plus 7 from stage 1.
        Assert.Equal(37L, context.State.Rewards.Credits());
    }

    /// <summary>
    /// The flag is set before the context takes over the state, and loading the stage must keep it;
    /// otherwise the walk to PostCombat would book the 30 credits.
    /// </summary>
    [Fact]
    public void StageAlreadyBeatenWhenLoadedIsNotPaidAgain()
    {
        var state = TestCombat.NewState();
        state.Config.ChapterConfig.StageConfig[0].Rewards.Stonks.Add(TestCombat.Stonk(StonkType.Credits, 30));
        state.Chapter.HasBeatenStage = true;   // a resumed record whose stage was won before it was saved
        var context = TestCombat.NewContext(state);
        TestCombat.Enter(context, CDMissionStateID.LoadStage, CDMissionStateID.InitStage, CDMissionStateID.EnterStageFade,
            CDMissionStateID.MainCombat, CDMissionStateID.PostCombat);
        Assert.Equal(0L, state.Rewards.Credits());
    }

    /// <summary>
    /// The normalizer has filled Rewards in, so it is set back to null here. Both the kill and the
    /// booking have to accept that.
    /// </summary>
    [Fact]
    public void StageWithoutRewardsBooksAndDropsNothing()
    {
        var state = TestCombat.NewState();
        state.Config.ChapterConfig.StageConfig[0].Rewards = null;
        var context = TestCombat.NewContext(state);
        context.Simulator.Reward.AddRewardForEnemy(Vec2.Zero, true);
        context.Simulator.OnEnterState(CDMissionStateID.PostCombat);
        Assert.Empty(state.Rewards.Stonks);
        Assert.False(context.Data.Rewards.HasDrops());
    }
}

/// <summary>
/// Shares a collection with other tests that touch process-wide state, because the log is read here
/// and a parallel test could write to it.
/// </summary>
[Collection(ProcessState.Collection)]
public class RewardLogTests
{
    [Fact]
    public void UnknownStonkTypeIsLoggedAndDropsNothing()
    {
        using var log = LogCapture.Runtime();
        var state = TestCombat.NewState();
        state.Config.ChapterConfig.StageConfig[0].Rewards.Stonks.Add(TestCombat.Stonk(StonkType.Gold, 3));
        var context = TestCombat.NewContext(state);
        context.Simulator.Reward.AddRewardForEnemy(Vec2.Zero, false);
        // Gold can be configured but has no drop rule, so the kill reports it once and carries on
        // without an exception.
        Assert.Equal(1, log.Count("Unknown stonk type in AddRewards: Gold"));
        Assert.False(context.Data.Rewards.HasDrops());
    }
}
