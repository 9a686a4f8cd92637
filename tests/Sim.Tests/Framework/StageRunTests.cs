/*
 * Plays one stage from loading through combat and the exit door to the next load, then compares
 * whole results between runs. Play enters the mission states by hand and advances the simulator in
 * steps of 0.02 s, while ClientStandIn answers the damage calls made through the context's
 * delegate. It returns clones, because the live data keeps changing after the combat snapshot is
 * taken. Every run builds its own state and context, so the seed is the only input that differs.
 */
using QM.Combat;
using QM.Combat.Native.Nav;
using QM.Data;
using QM.Data.Combat;
using QM.Data.CombatData;
using QM.Data.Stonks;
using QM.Rules;
using QM.Runtime;

namespace QM.Sim.Tests.Framework;

/// <summary>A whole stage played the way the client drives it, twice, to show the run is reproducible.</summary>
public class StageRunTests
{
    private sealed class ClientStandIn : ICombatEngineDelegate
    {
        public CombatContext Context = null!;
        public int Landed;

        public uint PlayerTakeDamage(uint damage, Vec2 direction, CDDamageMask mask)
        {
            var player = Context.Data.Player.Local;
            // A hit during the cooldown for this mask returns 0 and changes nothing, so Landed
            // counts only damage that was applied.
            if (player.IsOnCooldown(mask))
                return 0;
            Context.State.Player.DamageReceived += damage;
            Context.Simulator.Player.TakeDamage(player, direction, damage, mask);
            // Starting the cooldown is what spaces the hits out; without it the slime could land
            // on many more of the 60 combat steps and break the bound of 2.
            Context.Simulator.Player.AddCooldown(mask);
            Landed++;
            return damage;
        }
    }

    private static CDStageData Stage()
    {
        var stage = new CDStageData { Navmesh = NavMeshBuilder.Grid(10, 10, 1f, Vec2.Zero, (_, _) => true) };
        ObjectNormalizer.EnsureNoNullPointers(stage);
        // The slime is later centred on this point. PlayerSpawn lies about 1.41 away, outside the
        // slime's radius of 1, so the hit count depends on which spawn is used.
        stage.PlayerFirstSpawn = new CDVec2 { X = 1.5f, Y = 1.5f };
        stage.PlayerSpawn = new CDVec2 { X = 2.5f, Y = 2.5f };
        stage.Door = new CDStageDoor { Position = new CDVec2 { X = 8.5f, Y = 8.5f }, Radius = 0.5f };
        stage.BoosterCrates.Add(new CDBoosterCrate { Id = 1 });
        return stage;
    }

    private static (CDRoot Combat, CDRoot Data, CombatState State, Booster[] Offer, int Landed, int DoorSteps) Play(uint seed)
    {
        // Two stages, so the index still points at a configured stage after it is advanced at the
        // end of the run.
        var state = TestCombat.NewState(seed, stageCount: 2);
        state.Config.ChapterConfig.AvailableBoosters.AddRange(new[] { Booster.Heal, Booster.Evade, Booster.Pierce, Booster.Shield });
        state.Config.ChapterConfig.StageConfig[0].Rewards.Stonks.Add(TestCombat.Stonk(StonkType.Credits, 50));
        state.Config.ChapterConfig.StageConfig[0].Rewards.Stonks.Add(TestCombat.Stonk(StonkType.EquipmentboxStandardKey, 1));
        var context = new CombatContext();
        var client = new ClientStandIn { Context = context };
        context.Delegate = client;
        context.SetState(state);
        var sim = context.Simulator;

        // Stops at the first step that returns false and shows the simulator's recorded fault as
        // the failure message.
        void StepN(int n)
        {
            for (int i = 0; i < n; i++)
                Assert.True(sim.Timestep(0.02f), sim.LastFault?.ToString());
        }

        TestCombat.Enter(context, CDMissionStateID.LoadStage);
        StepN(2);
        // The stage data has to arrive after LoadStage and before InitStage is entered, the same
        // order in which the state machine test supplies it.
        context.Data.Stage.StageData = Stage();
        context.Views.Player.Refresh();
        TestCombat.Enter(context, CDMissionStateID.InitStage, CDMissionStateID.EnterStageFade);
        StepN(13);
        TestCombat.Enter(context, CDMissionStateID.MainCombat);

        var slime = sim.AreaEffect.AddEffect(new Vec2(1.5f, 1.5f), CDAreaEffectType.Slime, 1.5f);
        slime.Damage = 20;
        slime.Radius = 1f;
        // Sixty steps make 1.2 s of combat. Rewards are added at steps 0, 20 and 40, the last one
        // as a boss reward.
        for (int i = 0; i < 60; i++)
        {
            if (i % 20 == 0)
                sim.Reward.AddRewardForEnemy(new Vec2(4, 4), isBoss: i == 40);
            sim.Player.MoveTrait.MoveAlong(new Vec2(0.05f, 0.02f));
            StepN(1);
        }

        // Cloned before PostCombat, so the drops and footsteps of the fight can be checked as they
        // stood at its end.
        var combat = context.Data.Clone();
        TestCombat.Enter(context, CDMissionStateID.PostCombat);
        var offer = context.Views.Booster.NextBoosterChoices(1);
        StepN(1);
        TestCombat.Enter(context, CDMissionStateID.WaitPlayerStageExit);
        int doorSteps = 0;
        // The cap keeps a player who never reaches the door from looping forever: doorSteps then
        // ends at 500 and fails the range check of 1 to 499.
        while (!context.Data.Mission.ExitDoorTriggered && doorSteps < 500)
        {
            var to = new Vec2(8.5f, 8.5f) - SimVec.Of(context.Data.Player.Local.Pose.Position);
            sim.Player.AimAt(to);
            // 7.5 units per second over 0.02 s is 0.15 units a step; the direction is worked out
            // again each time from the current position.
            sim.Player.MoveTrait.MoveAlong(to.normalized * (7.5f * 0.02f));
            StepN(1);
            doorSteps++;
        }
        TestCombat.Enter(context, CDMissionStateID.ExitStageFade, CDMissionStateID.UnloadStage);
        StepN(1);
        state.Chapter.Stage += 1;
        TestCombat.Enter(context, CDMissionStateID.LoadStage);
        StepN(1);
        return (combat, context.Data.Clone(), state.Clone(), offer, client.Landed, doorSteps);
    }

    [Fact]
    public void StageRunIsReproducibleForASeed()
    {
        var a = Play(4242);
        var b = Play(4242);

        // compared whole; printed they would be pages long
        Assert.True(a.Combat.Equals(b.Combat));
        Assert.True(a.Data.Equals(b.Data));
        Assert.True(a.State.Equals(b.State));
        Assert.Contains(a.Combat.Rewards.Drops, d => d.Timing.Active);
        Assert.Contains(a.Combat.Visual.Effects, e => e.Type == CDVisualEffectType.Footstep);
        Assert.Equal(a.Offer, b.Offer);

        Assert.InRange(a.DoorSteps, 1, 499);
        Assert.True(a.Data.Mission.PastBootStage);
        Assert.False(a.Data.Mission.ExitDoorTriggered);
        // Leaving UnloadStage dropped the stage, and Play supplies no new one for the second load.
        Assert.Null(a.Data.Stage.StageData);
        Assert.Equal(50L, a.State.Rewards.Credits());
        Assert.Equal(1L, a.State.Rewards.StonkAmount(StonkType.EquipmentboxStandardKey));
        // The chapter index is already 1, but the name is written on leaving InitStage, which the
        // second stage has not reached.
        Assert.Equal("stage0", a.State.Chapter.StageName);
        // the slime hit once per second of cooldown while the player stood in it
        Assert.InRange(a.Landed, 1, 2);
        Assert.Equal((ulong)a.Landed, a.Data.Player.Local.HealthStats.TotalDamageEvents);
        // In order: load, fade, combat, post combat, the walk to the door, exit and unload, next
        // load. The count runs on across the stage change.
        Assert.Equal(2 + 13 + 60 + 1 + a.DoorSteps + 1 + 1, a.Data.Time.NumTimesteps);
    }

    [Fact]
    public void AnotherSeedPlaysDifferently()
    {
        Assert.False(Play(1).Combat.Equals(Play(2).Combat));
    }
}
