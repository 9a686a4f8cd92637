/*
 * Checks the player simulator's rules on live combat data and the numbers the player view derives
 * from config and booster picks. A test builds a context through TestCombat, preparing the state
 * first where config or picks matter, then calls the module and reads the context's data or that
 * same state object, which the simulator writes to. Hits leave through the context's delegate, so
 * one must be set for damage to be recorded. The view needs Refresh after the picks are in place
 * and before its numbers are read.
 */
using QM.Combat;
using QM.Data;
using QM.Data.CombatData;
using QM.Runtime;

namespace QM.Sim.Tests.Player;

public class PlayerTests
{
    [Fact]
    public void CooldownsAndInvulnerabilityRunOutAtZero()
    {
        var context = TestCombat.NewContext();
        var sim = context.Simulator.Player;
        var player = sim.LocalPlayer;

        // Melee has a timer of its own, so ranged hits still get through. Ranged and splash share
        // the other one, which is why a ranged cooldown also covers splash below.
        sim.AddCooldown(CDDamageMask.Melee | CDDamageMask.Boss);
        Assert.True(player.IsOnCooldown(CDDamageMask.Melee));
        Assert.False(player.IsOnCooldown(CDDamageMask.Ranged));
        sim.AddCooldown(CDDamageMask.Ranged);
        Assert.True(player.IsOnCooldown(CDDamageMask.Splash));

        player.DamageCooldown.MeleeCooldown = 0.3f;
        player.AddInvulnerability(0.3f, true);
        // A shorter invulnerability without the effect must not switch off the effect of the
        // longer one still running.
        player.AddInvulnerability(0.1f, false);
        Assert.True(player.Invulnerability.ShowEffect);

        // The step of 0.5 overshoots both 0.3 timers, which must stop at 0 and not go to -0.2. The
        // normal cooldown started at 1 and has 0.5 left.
        context.Simulator.Timestep(0.5f);
        Assert.Equal(0f, player.DamageCooldown.MeleeCooldown);
        Assert.Equal(0.5f, player.DamageCooldown.NormalCooldown, 5);
        Assert.Equal(0f, player.Invulnerability.TimeRemaining);
        Assert.False(player.Invulnerability.ShowEffect);
        Assert.False(player.IsInvulnerable());
    }

    /// <summary>
    /// The limit lies between lengths 0.7 and 0.707: (0.7, 0) is ignored and the facing stays (0,
    /// 1), while (0.5, 0.5) is taken. An accepted direction is stored as given, not normalised, so
    /// (3, 0) keeps its length.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.7f, 0f, false)]
    [InlineData(3f, 0f, true)]
    public void AimIgnoresShortDirections(float x, float y, bool accepted)
    {
        var sim = TestCombat.NewContext().Simulator.Player;
        sim.SpawnAt(new Vec2(1, 2));
        sim.AimAt(new Vec2(x, y));
        var d = sim.LocalPlayer.Pose.Direction;
        Assert.Equal(accepted ? new Vec2(x, y) : new Vec2(0, 1), new Vec2(d.X, d.Y));
    }

    /// <summary>
    /// The reach is the radius 1 plus 0.5, and the limit itself is outside: 1.49 is hit, 1.5 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(1.49f, true)]
    [InlineData(1.5f, false)]
    public void AreaDamageReachesThePlayerWithinRadiusPlusHalf(float distance, bool hit)
    {
        var context = TestCombat.NewContext();
        var hits = new RecordingDelegate();
        context.Delegate = hits;
        var sim = context.Simulator.Player;
        sim.SpawnAt(new Vec2(distance, 0));

        sim.DealDamageInRadius(Vec2.Zero, 1f, 40, CDDamageMask.Splash);

        Assert.Equal(hit ? 1 : 0, hits.Hits.Count);
        if (hit)
        {
            Assert.Equal(40u, hits.Hits[0].Damage);
            Assert.Equal(CDDamageMask.Splash, hits.Hits[0].Mask);
            // The direction points from the centre of the blast to the player and has unit length,
            // although the distance is 1.49.
            Assert.Equal(1f, hits.Hits[0].Direction.X, 5);
        }
    }

    /// <summary>
    /// With no delegate to take the hit, neither the area path nor the direct one may count a
    /// damage event.
    /// </summary>
    [Fact]
    public void DamageWithoutDelegateIsDropped()
    {
        var sim = TestCombat.NewContext().Simulator.Player;
        sim.DealDamageInRadius(Vec2.Zero, 5f, 10, CDDamageMask.Melee);
        sim.DealDamage(sim.LocalPlayer, Vec2.Up, 10, CDDamageMask.Melee);
        Assert.Equal(0ul, sim.LocalPlayer.HealthStats.TotalDamageEvents);
    }

    [Theory]
    [InlineData(100u, 1.5f, 120u, 120u)]   // 150 capped by the damage taken
    [InlineData(100u, 1.5f, 500u, 150u)]
    [InlineData(20000u, 1f, 30000u, 10000u)] // clamped before the damage cap
    [InlineData(100u, 1f, 0u, 0u)]          // nothing to heal
    public void HealIsScaledClampedAndCapped(uint amount, float mod, uint damage, uint healed)
    {
        var state = TestCombat.NewState();
        state.Config.BaseStats.HealEffectMod = mod;
        state.Player.DamageReceived = damage;
        var context = TestCombat.NewContext(state);
        var sim = context.Simulator.Player;

        sim.Heal(sim.LocalPlayer, amount);

        // The damage left and both statistics use the amount really healed, not the amount asked
        // for: the first row records 120, not 150.
        Assert.Equal(damage - healed, state.Player.DamageReceived);
        Assert.Equal(healed, state.Stats.PlayerHeal);
        Assert.Equal(healed, sim.LocalPlayer.HealthStats.TotalHeal);
    }

    [Fact]
    public void FootstepsAlternateSidesEveryHalfUnit()
    {
        var context = TestCombat.NewContext();
        var sim = context.Simulator.Player;
        var player = sim.LocalPlayer;
        sim.SpawnAt(Vec2.Zero);
        // The side offset grows with the length of the aim, which is not normalised: length 2
        // gives 0.4 where a unit aim would give 0.2.
        sim.AimAt(new Vec2(0, 2));  // d = (0, 2): left side is (-2, 0)

        var activeAfterCall = new List<int>();
        for (int i = 1; i <= 5; i++)
        {
            // The distance walked is passed in apart from the new position. Calls 2 and 4 carry it
            // past half a unit and leave a mark, so the marks lie at 0.6 and 1.2.
            sim.FootstepsTrait.EmitFootsteps(player, 0.3f, new Vec2(0, 0.3f * i));
            activeAfterCall.Add(context.Data.Visual.Effects.Count(e => e.Timing.Active));
        }
        Assert.Equal(new[] { 0, 1, 1, 2, 2 }, activeAfterCall);
        var marks = context.Data.Visual.Effects.Where(e => e.Timing.Active)
            .Select(e => new Vec3(e.Pose.Position.X, e.Pose.Position.Y, e.Pose.Position.Z)).ToList();

        Assert.Equal(2, marks.Count);
        // 0.2 * (-d.y, d.x) = (-0.4, 0) from the new position, then the other side
        Assert.Equal(-0.4f, marks[0].X, 5);
        Assert.Equal(0.6f, marks[0].Z, 5);
        Assert.Equal(0.4f, marks[1].X, 5);
        Assert.Equal(1.2f, marks[1].Z, 5);
        var first = context.Data.Visual.Effects.First(e => e.Timing.Active);
        Assert.Equal(CDVisualEffectType.Footstep, first.Type);
        Assert.Equal(0.7f, first.Timing.MaxAge);
    }

    [Fact]
    public void InitStageSpawnsAtFirstSpawnOnlyBeforeAnyStageWasLeft()
    {
        var context = TestCombat.NewContext();
        var stage = TestCombat.NewStageData();
        stage.PlayerFirstSpawn = new CDVec2 { X = 1, Y = 1 };
        stage.PlayerSpawn = new CDVec2 { X = 5, Y = 5 };
        context.Data.Stage.StageData = stage;

        context.Simulator.OnEnterState(CDMissionStateID.InitStage);
        Assert.Equal(1f, context.Data.Player.Local.Pose.Position.X);
        // Set by hand in place of playing through a stage; with it, InitStage uses PlayerSpawn
        // instead of PlayerFirstSpawn.
        context.Data.Mission.PastBootStage = true;
        // Turns the player sideways so that the last assert shows the spawn restoring the facing
        // to (0, 1).
        context.Simulator.Player.AimAt(new Vec2(1, 0));
        context.Simulator.OnEnterState(CDMissionStateID.InitStage);
        Assert.Equal(5f, context.Data.Player.Local.Pose.Position.X);
        Assert.Equal(1f, context.Data.Player.Local.Pose.Direction.Y);
    }
}

/// <summary>
/// Refresh fills the view's properties from the picks in the state, while the Compute methods
/// answer for a list of candidates. Attack previews add that list to the picks taken; heal and
/// shield previews count the list alone.
/// </summary>
public class PlayerViewTests
{
    [Fact]
    public void RefreshComputesNumbersFromPicksAndDropsOffers()
    {
        var state = TestCombat.NewState();
        state.Config.BaseStats.Health = 500;
        state.Config.BaseStats.CritMultiplier = 2f;
        state.Config.BaseStats.DamageReductionPower = 1f;
        state.Config.Weapon.DamageStats = new CDDamageStats { Base = 10, BonusBoss = 7 };
        state.Config.Weapon.FiringInterval = 0.5f;
        state.Player.BoosterPicks.Add(Booster.MaxHealth);
        state.Player.BoosterPicks.Add(Booster.MaxHealth);
        state.Player.BoosterPicks.Add(Booster.Pierce);
        state.Config.ChapterConfig.AvailableBoosters.Add(Booster.Evade);
        var context = TestCombat.NewContext(state);
        var view = context.Views.Player;
        // Drawn before Refresh so the two offers can be compared by reference. With one booster
        // available their content could be equal, so only a different object shows that the old
        // offer was dropped.
        var offer = context.Views.Booster.NextBoosterChoices(1);

        view.Refresh();

        // Two MaxHealth picks add 100 each to the base of 500.
        Assert.Equal(700u, view.MaxHealth);
        Assert.Equal(10u, view.DamageStats.Base);
        Assert.Equal(7u, view.DamageStats.BonusBoss);
        Assert.Equal(1u, view.PierceCount);
        Assert.Equal(0.3f, view.PierceDamageReductionPct, 5);   // (2 - 2 * 0.7) / (1 + 1)
        Assert.Equal(0.5f, view.DamageReductionMod);
        Assert.Equal(2f, view.CritMultiplier);
        Assert.NotSame(offer, context.Views.Booster.NextBoosterChoices(1));

        // candidates shown before a pick count on top of the picks taken
        var candidate = new[] { Booster.AttackDamage, Booster.AttackSpeed };
        Assert.Equal(13u, view.ComputeAttackDamage(candidate));
        // This is a factor on the firing interval, not seconds: 0.5 * 0.8 = 0.4 s between shots,
        // which is the rate of 2.5 below.
        Assert.Equal(1f / 1.25f, view.ComputeAttackInterval(candidate), 5);
        Assert.Equal(2.5f, view.ComputeAttackRate(candidate), 4);
        Assert.Equal(3u, view.CountBoostersAfterPicks(Booster.MaxHealth, new[] { Booster.MaxHealth }));
    }

    [Fact]
    public void HealAndShieldPreviewsCountOnlyTheGivenList()
    {
        var state = TestCombat.NewState();
        state.Config.BaseStats.Health = 500;
        state.Player.DamageReceived = 450;
        state.Player.Shield = 10;
        // This pick is there to be ignored: if it counted, the preview for an empty list would
        // exceed the current health of 50.
        state.Player.BoosterPicks.Add(Booster.Heal);
        var context = TestCombat.NewContext(state);
        var view = context.Views.Player;
        view.Refresh();

        Assert.Equal(200u, view.BoosterHealAmount);
        Assert.Equal(250u, view.BoosterShieldAmount);
        Assert.Equal(450u, view.ComputeHeal(new[] { Booster.Heal, Booster.Heal }));   // 500 - (450 - 400)
        // Three heals make 600, more than the 450 damage received, so the result stops at the
        // maximum health.
        Assert.Equal(500u, view.ComputeHeal(new[] { Booster.Heal, Booster.Heal, Booster.Heal }));
        Assert.Equal(50u, view.ComputeHeal(Array.Empty<Booster>()));
        // The present shield of 10 plus 2 * 250; the sum may exceed the maximum health of 500.
        Assert.Equal(510u, view.ComputeShields(new[] { Booster.Shield, Booster.Shield }));
    }
}
