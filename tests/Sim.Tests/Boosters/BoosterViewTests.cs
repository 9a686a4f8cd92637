/*
 * Checks which boosters a crate offers: the seeded choice, its caching, explicit lists and the
 * fallbacks for short or empty lists. NewContext builds a combat with a given stage, seed and
 * booster list, and Expected works the offer out a second time from the same sequence, so the view
 * is compared with an independent calculation. The tests that read the process-wide log are in a
 * class of their own, which belongs to the serial collection.
 */
using QM.Combat;
using QM.Data;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Sim.Tests.Boosters;

public class BoosterViewTests
{
    private static readonly Booster[] ManyBoosters =
    {
        Booster.Heal, Booster.AttackDamage, Booster.SecondBullet, Booster.Evade, Booster.Pierce,
        Booster.AttackSpeed, Booster.MaxHealth, Booster.Shield,
    };

    private static CombatContext NewContext(int stage, uint seed, params Booster[] available)
    {
        var state = TestCombat.NewState(seed, stageCount: 4);
        state.Chapter.Stage = stage;
        state.Config.ChapterConfig.AvailableBoosters.AddRange(available);
        var context = TestCombat.NewContext(state);
        context.Data.Stage.StageData = TestCombat.NewStageData();
        return context;
    }

    /// <summary>
    /// Picks three boosters without repeats as long as candidates last. Each index is a sequence
    /// value modulo the number of candidates left: a value of 17 with 7 candidates gives index 3.
    /// </summary>
    private static Booster[] Expected(uint choiceId, uint seed, IList<Booster> available, bool fullHealth)
    {
        var seq = QMCrypto.BoosterSelectionSequence(choiceId, seed);
        var chosen = new List<Booster>();
        for (int i = 0; i < 3; i++)
        {
            var candidates = available.Where(b => !chosen.Contains(b)).ToList();
            // At full health Heal drops out, but only while something else can be chosen; as the
            // sole candidate it stays.
            if (candidates.Count > 1 && fullHealth)
                candidates.RemoveAll(b => b == Booster.Heal);
            chosen.Add(candidates.Count > 0 ? candidates[(int)(seq[i] % (uint)candidates.Count)] : available[0]);
        }
        return chosen.ToArray();
    }

    [Fact]
    public void OfferFollowsTheSelectionSequenceAndIsShared()
    {
        var a = NewContext(stage: 2, seed: 77, ManyBoosters);
        var b = NewContext(stage: 0, seed: 77, ManyBoosters);

        var offer = a.Views.Booster.NextBoosterChoices(3);
        // The choice id is stage * 100 + crate id, here 2 * 100 + 3 = 203.
        Assert.Equal(Expected(203, 77, ManyBoosters, fullHealth: true), offer);
        Assert.Equal(3, offer.Distinct().Count());
        Assert.DoesNotContain(Booster.Heal, offer);
        // crate 3 of stage 2 and crate 203 of stage 0 share choice id 203
        Assert.Equal(offer, b.Views.Booster.NextBoosterChoices(203));
        Assert.NotEqual(offer, NewContext(stage: 2, seed: 78, ManyBoosters).Views.Booster.NextBoosterChoices(3));
    }

    [Fact]
    public void OfferIsCachedUntilRefresh()
    {
        var context = NewContext(stage: 1, seed: 5, Booster.Heal, Booster.Evade, Booster.Shield, Booster.Pierce);
        var view = context.Views.Booster;
        var first = view.NextBoosterChoices(1);
        Assert.DoesNotContain(Booster.Heal, first);

        // damage after the offer was made does not change it
        context.State.Player.DamageReceived = 100;
        // The same instance must come back: the player is no longer at full health, and a
        // recomputed offer could now contain Heal.
        Assert.Same(first, view.NextBoosterChoices(1));

        // Refreshing the player view, not the booster view, is what drops the cached offer. The
        // new one sees the damage, so Heal is a candidate again.
        context.Views.Player.Refresh();
        var second = view.NextBoosterChoices(1);
        Assert.NotSame(first, second);
        Assert.Equal(Expected(101, 5, new[] { Booster.Heal, Booster.Evade, Booster.Shield, Booster.Pierce }, fullHealth: false), second);
    }

    /// <summary>
    /// Three explicit boosters are taken unfiltered, with a duplicate and with Heal at full health.
    /// Two are ignored altogether and the seeded choice is used, not a mix of both.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void OnlyExactlyThreeExplicitBoostersAreOfferedAsGiven(int count, bool explicitUsed)
    {
        var context = NewContext(stage: 0, seed: 1, ManyBoosters);
        var crate = new CDBoosterCrate { Id = 4 };
        crate.ExplicitBoosters.AddRange(new[] { Booster.AttackSpeed, Booster.AttackSpeed, Booster.Heal }.Take(count));
        context.Data.Stage.StageData.BoosterCrates.Add(crate);

        var offer = context.Views.Booster.NextBoosterChoices(4);

        if (explicitUsed)
            Assert.Equal(new[] { Booster.AttackSpeed, Booster.AttackSpeed, Booster.Heal }, offer);
        else
            Assert.Equal(Expected(4, 1, ManyBoosters, fullHealth: true), offer);
    }
}

/// <summary>
/// The warnings are read from the process-wide log, where a test running in parallel could add
/// lines of its own.
/// </summary>
[Collection(ProcessState.Collection)]
public class BoosterFallbackTests
{
    [Fact]
    public void TooFewBoostersFallBackToTheFirstWithAWarning()
    {
        using var log = LogCapture.Runtime();
        var state = TestCombat.NewState(seed: 9);
        state.Config.ChapterConfig.AvailableBoosters.AddRange(new[] { Booster.Heal, Booster.Evade });
        var context = TestCombat.NewContext(state);

        var offer = context.Views.Booster.NextBoosterChoices(1);

        // At full health the first pick drops Heal and takes Evade. The second has only Heal left,
        // so it stays. The third has no candidate and repeats the first available booster, which
        // logs the single warning.
        Assert.Equal(new[] { Booster.Evade, Booster.Heal, Booster.Heal }, offer);
        Assert.Equal(1, log.Count("Couldn't find a valid booster, so choosing first one"));
    }

    [Fact]
    public void EmptyAvailableListOffersNothingWithAWarning()
    {
        using var log = LogCapture.Runtime();
        var context = TestCombat.NewContext();

        var offer = context.Views.Booster.NextBoosterChoices(1);

        Assert.Empty(offer);
        Assert.Contains(log.Lines, e => QMLog.LevelName(e.Level) == "Warn" && e.Text.Contains("No boosters available"));
    }
}
